namespace Brindlow.Engine;

/// <summary>Components of these types are added first when a component carrying this attribute is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => Types = types;

    public Type[] Types { get; }
}
