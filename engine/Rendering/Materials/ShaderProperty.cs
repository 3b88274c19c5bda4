using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>A uniform a built-in shader reads, with the value used when neither the material nor a property block sets it.</summary>
public sealed record ShaderProperty(string Name, UniformKind Kind, Vector4 Default);
