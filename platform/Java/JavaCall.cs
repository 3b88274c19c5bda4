namespace Brindlow.Platform.Java;

/// <summary>How a recorded call crossed the bridge.</summary>
public enum JavaCallKind
{
    Static,
    Instance,
    Constructor,
    /// <summary>The Java side calling a C# interface proxy.</summary>
    Proxy,
}

/// <summary>
/// One recorded call: class, method, the Java types of the arguments and their values as text (strings
/// quoted, secrets masked).
/// </summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Method, IReadOnlyList<string> ArgTypes, IReadOnlyList<string> Args)
{
    public override string ToString() =>
        $"{Kind.ToString().ToLowerInvariant()} {ClassName}.{Method}({string.Join(", ", ArgTypes.Zip(Args, (t, v) => t + " " + v))})";
}
