namespace Corrane;

/// <summary>Keeps a public member of a registered type out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;
