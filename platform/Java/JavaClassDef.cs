namespace Brindlow.Platform.Java;

/// <summary>
/// An emulated Java class: its name, super class and interfaces, constructors, methods and static fields, all
/// written in C#. Methods are overloaded as in Java; the bridge picks one by the run-time types of the
/// arguments.
/// </summary>
public sealed class JavaClassDef
{
    private readonly List<JavaMethod> _methods = new();
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);

    public JavaClassDef(string name, string? super = "java.lang.Object", params string[] interfaces)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A Java class needs a name.", nameof(name));
        Name = name;
        Super = name == "java.lang.Object" ? null : super;
        Interfaces = interfaces;
    }

    public string Name { get; }
    public string? Super { get; }
    public IReadOnlyList<string> Interfaces { get; }

    /// <summary>True for an interface that proxies may implement.</summary>
    public bool IsInterface { get; init; }

    public IReadOnlyList<JavaMethod> Methods => _methods;

    public JavaClassDef Static(string name, string returnType, string[] parameters, JavaMethodBody body)
    {
        _methods.Add(new JavaMethod(name, true, returnType, parameters, body));
        return this;
    }

    public JavaClassDef Instance(string name, string returnType, string[] parameters, JavaMethodBody body)
    {
        _methods.Add(new JavaMethod(name, false, returnType, parameters, body));
        return this;
    }

    /// <summary>A constructor; the body receives the new object and fills its state.</summary>
    public JavaClassDef Constructor(string[] parameters, Action<JavaInstance, object?[]> body)
    {
        _methods.Add(new JavaMethod("<init>", false, "void", parameters, (self, args) => { body(self!, args); return null; }));
        return this;
    }

    public JavaClassDef StaticField(string name, Func<object?> read)
    {
        _staticFields[name] = read;
        return this;
    }

    internal bool TryGetStaticField(string name, out Func<object?> read) => _staticFields.TryGetValue(name, out read!);
}
