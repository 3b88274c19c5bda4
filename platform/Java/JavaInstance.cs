namespace Brindlow.Platform.Java;

/// <summary>
/// An object living on the emulated Java side: its class and the state its class keeps for it (a string's
/// text, an array's elements, a JSON object's tree, an SDK's own record).
/// </summary>
public sealed class JavaInstance
{
    internal JavaInstance(JavaClassDef cls, object? state)
    {
        Class = cls;
        State = state;
    }

    public JavaClassDef Class { get; }

    /// <summary>What the class keeps for this object; only the class's own code reads it.</summary>
    public object? State { get; set; }

    public override string ToString() => Class.Name + "@" + GetHashCode().ToString("x");
}
