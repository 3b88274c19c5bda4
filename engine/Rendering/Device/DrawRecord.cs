namespace Brindlow.Engine.Rendering;

/// <summary>What the null device remembers of one draw call: where it went and with which state.</summary>
public readonly record struct DrawRecord(
    int? TextureId,
    int TargetId,
    string? Shader,
    BlendMode Blend,
    StencilMode Stencil,
    int StencilReference,
    bool ColorWrite,
    int Triangles,
    Rect? Scissor,
    IReadOnlyDictionary<string, UniformValue> Uniforms);
