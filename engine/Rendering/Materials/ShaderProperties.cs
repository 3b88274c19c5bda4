namespace Brindlow.Engine;

/// <summary>Names of the properties the built-in shaders and the renderers agree on.</summary>
public static class ShaderProperties
{
    public const string MainTex = "_MainTex";
    public const string Color = "_Color";

    /// <summary>(1 / width, 1 / height, width, height) of the main texture, set by the renderer when a shader asks for it.</summary>
    public const string MainTexTexelSize = "_MainTex_TexelSize";
}
