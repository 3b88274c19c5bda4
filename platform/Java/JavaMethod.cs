namespace Brindlow.Platform.Java;

/// <summary>The body of a Java method written in C#: the receiver (null for statics) and the arguments as the JVM sees them.</summary>
public delegate object? JavaMethodBody(JavaInstance? self, object?[] args);

/// <summary>
/// One method (or constructor, named "&lt;init&gt;") of an emulated class: its parameter types and return type
/// as Java type names ("int", "boolean", "java.lang.String", "android.app.Activity", "java.lang.String[]"),
/// the last one optionally variadic ("java.lang.String...").
/// </summary>
public sealed class JavaMethod
{
    public JavaMethod(string name, bool isStatic, string returnType, string[] parameters, JavaMethodBody body)
    {
        Name = name;
        IsStatic = isStatic;
        ReturnType = returnType;
        Body = body;
        if (parameters.Length > 0 && parameters[^1].EndsWith("...", StringComparison.Ordinal))
        {
            IsVarArgs = true;
            parameters = [.. parameters[..^1], parameters[^1][..^3] + "[]"];
        }
        Parameters = parameters;
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public string ReturnType { get; }
    public IReadOnlyList<string> Parameters { get; }
    public bool IsVarArgs { get; }
    public JavaMethodBody Body { get; }

    /// <summary>"loadAd(java.lang.String...)" as a JVM names it in errors.</summary>
    public string Describe()
    {
        var ps = new List<string>(Parameters);
        if (IsVarArgs) ps[^1] = ps[^1][..^2] + "...";
        return Name + "(" + string.Join(", ", ps) + ")" + (ReturnType == "void" ? "" : " -> " + ReturnType);
    }
}
