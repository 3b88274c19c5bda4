namespace Corrane;

/// <summary>Names the pool key of a class for <see cref="ClassObjPoolReflectionWithKey{T}"/>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ClassPoolAttribute : Attribute
{
    public ClassPoolAttribute(string prefabName) => ClassName = prefabName;

    public string ClassName { get; }
}
