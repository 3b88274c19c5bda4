using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>The table of built-in shaders, built once; shaders are immutable and shared by every engine.</summary>
internal static class ShaderLibrary
{
    private static readonly Lazy<Dictionary<string, Shader>> s_shaders = new(Build);

    public static IReadOnlyCollection<string> Names => s_shaders.Value.Keys;

    public static Shader? Find(string? name) =>
        name is not null && s_shaders.Value.TryGetValue(name, out Shader? s) ? s : null;

    /// <summary>What UI graphics draw with when they name no material.</summary>
    public static Shader UIDefault => s_shaders.Value["UI/Default"];

    public static Shader SpritesDefault => s_shaders.Value["Sprites/Default"];

    public static Shader BlitCopy => s_shaders.Value["Hidden/BlitCopy"];

    private static Dictionary<string, Shader> Build()
    {
        var white = new Vector4(1f, 1f, 1f, 1f);
        var map = new Dictionary<string, Shader>(StringComparer.Ordinal);
        void Add(string name, int queue, (string fragment, BlendMode blend)[] passes, params ShaderProperty[] props)
        {
            var built = new ShaderPass[passes.Length];
            for (int i = 0; i < passes.Length; i++)
                built[i] = new ShaderPass(name, i, BuiltinShaderSources.Vertex, passes[i].fragment, passes[i].blend);
            map[name] = new Shader(name, queue, built, props);
        }
        ShaderProperty Color(string n, Vector4 d) => new(n, UniformKind.Vector, d);
        ShaderProperty Float(string n, float d) => new(n, UniformKind.Float, new Vector4(d, 0f, 0f, 0f));
        ShaderProperty Tex(string n) => new(n, UniformKind.Texture, default);
        ShaderProperty texel = new(ShaderProperties.MainTexTexelSize, UniformKind.Vector, default);

        Add("UI/Default", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Sprites/Default", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Unlit/Texture", Shader.QueueGeometry, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Sprites/Additive", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Additive)], Color(ShaderProperties.Color, white));
        Add("Hidden/BlitCopy", Shader.QueueOverlay, [(BuiltinShaderSources.Copy, BlendMode.Opaque)]);
        Add("Brindlow/GrayEffect", Shader.QueueOverlay, [(BuiltinShaderSources.Gray, BlendMode.Opaque)], Float("_Amount", 1f));
        Add("Brindlow/ColorTint", Shader.QueueOverlay, [(BuiltinShaderSources.Tint, BlendMode.Opaque)], Color("_TintColor", white));
        Add("Brindlow/Blur", Shader.QueueOverlay,
            [(BuiltinShaderSources.BlurHorizontal, BlendMode.Opaque), (BuiltinShaderSources.BlurVertical, BlendMode.Opaque)],
            texel, Float("_BlurSize", 1f));
        Add("Brindlow/GaussianBlur", Shader.QueueOverlay, [(BuiltinShaderSources.OffsetBlur, BlendMode.Opaque)],
            texel, Color("_offsets", new Vector4(1f, 0f, 0f, 0f)), Float("_percent", 1f));
        Add("Brindlow/BoardFadeOutShader", Shader.QueueOverlay, [(BuiltinShaderSources.Fade, BlendMode.Alpha)], Float("_Alpha", 1f));
        Add("UI/Dissolve", Shader.QueueTransparent, [(BuiltinShaderSources.Dissolve, BlendMode.Alpha)], Tex("_MaskTex"), Float("_Threshold", 0f));
        // The game's UI shaders: buttons (grey and pressed looks), grey graphics, atlas-aware sprites.
        Add("UI/Button", Shader.QueueTransparent, [(BuiltinShaderSources.UIButton, BlendMode.Alpha)],
            Color(ShaderProperties.Color, white), Float("_Gray", 0f), Color("_HighLight", new Vector4(0f, 0f, 0f, 1f)));
        Add("Brindlow/Default-UI-Gray", Shader.QueueTransparent, [(BuiltinShaderSources.UIGray, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Brindlow/Sprite-AtlasPosition", Shader.QueueTransparent, [(BuiltinShaderSources.AtlasPosition, BlendMode.Alpha)],
            Color(ShaderProperties.Color, white), texel, Color("_AtlasPosition", new Vector4(0f, 0f, 1f, 1f)), Float("_Packed", 0f), Float("_Fill", 1f));
        return map;
    }
}
