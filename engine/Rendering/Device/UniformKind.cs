namespace Brindlow.Engine.Rendering;

/// <summary>What a uniform holds.</summary>
public enum UniformKind
{
    Float,
    Vector,
    Texture,
}
