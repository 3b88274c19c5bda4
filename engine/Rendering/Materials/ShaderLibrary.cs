/*
 * Defines the built-in shaders and finds them by name. The first access to the table runs Build,
 * which registers the basic and UI shaders through its local Add function and then hands that
 * function to AddEffects for the full-screen ones. Each entry joins fragment sources, blend modes
 * and a render queue with the property defaults that MaterialBinder writes when neither material
 * nor block overrides them. Pass order matters, because callers select a pass by its index.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>The table of built-in shaders, built once; shaders are immutable and shared by every engine.</summary>
internal static class ShaderLibrary
{
    /// <summary>
    /// Lazy's default mode lets one thread run Build while others wait, so readers see only a
    /// finished table.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Shader>> s_shaders = new(Build);

    public static IReadOnlyCollection<string> Names => s_shaders.Value.Keys;

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key; an unknown name
    /// gives null.
    /// </summary>
    public static Shader? Find(string? name) =>
        name is not null && s_shaders.Value.TryGetValue(name, out Shader? s) ? s : null;

    /// <summary>What UI graphics draw with when they name no material.</summary>
    public static Shader UIDefault => s_shaders.Value["UI/Default"];

    /// <summary>
    /// The indexer throws if the name is missing, so renaming this entry in Build means changing it
    /// here too.
    /// </summary>
    public static Shader SpritesDefault => s_shaders.Value["Sprites/Default"];

    public static Shader BlitCopy => s_shaders.Value["Hidden/BlitCopy"];

    /// <summary>The full-screen effects the scripts switch on (bloom, shock wave, wipes, dream, distortion, highlight).</summary>
    private static void AddEffects(Action<string, int, (string, BlendMode)[], ShaderProperty[]> add,
        Func<string, Vector4, ShaderProperty> color, Func<string, float, ShaderProperty> @float, Func<string, ShaderProperty> tex, ShaderProperty texel)
    {
        const int q = Shader.QueueOverlay;
        const BlendMode o = BlendMode.Opaque;
        var zero = new Vector4(0f, 0f, 0f, 0f);
        var centre = new Vector4(0.5f, 0.5f, 0f, 0f);
        // One property list serves all three passes, since the binder writes the whole list
        // whichever pass is drawn. With these defaults a flat area of 0.8 is extracted as 0.3,
        // stays 0.3 through the blur, and adds 0.15 when combined.
        add("Custom/BloomEffect", q, [(EffectShaderSources.BloomExtract, o), (EffectShaderSources.OffsetBlur7, o), (EffectShaderSources.BloomCombine, o)],
            [texel, color("_colorThreshold", new Vector4(0.5f, 0.5f, 0.5f, 1f)), color("_offsets", new Vector4(1f, 0f, 0f, 0f)), tex("_BlurTex"),
             color("_bloomColor", new Vector4(1f, 1f, 1f, 1f)), @float("_bloomFactor", 0.5f)]);
        // A zero _totalFactor gives no shift, so the picture is unchanged until a script raises
        // it.
        add("Effect/BombWave", q, [(EffectShaderSources.BombWave, o)],
            [texel, @float("_totalFactor", 0f), @float("_curWaveDis", 0f), color("_startPos", centre), @float("_waveWidth", 0.2f)]);
        add("Brindlow/Distort", q, [(EffectShaderSources.Distort, o)], [texel, tex("_NoiseTex"), @float("_Progress", 0f), @float("_Value", 0f)]);
        // At zero progress the blur taps all land on one texel with weights adding up to 1, and
        // the twist angle is 0, so both passes return the picture as it was.
        add("Brindlow/Dream", q, [(EffectShaderSources.DreamBlur, o), (EffectShaderSources.DreamTwist, o)],
            [texel, color("_offsets", zero), tex("_MaskTex"), tex("_DistortTex"), @float("_Progress", 0f), @float("_TwistProgress", 0f)]);
        // Darkening peaks at 0.75, so the darkest areas keep a quarter of their colour.
        add("Effect/LineEffect", q, [(EffectShaderSources.Line, o)],
            [texel, @float("_totalFactor", 1f), color("_curPosition", centre), @float("_radius", 0.2f), @float("_width", 1f), @float("_height", 1f)]);
        // At _Value 0 the visible radius reaches the corner farthest from _Spot, so the whole
        // picture shows; as the value rises, black closes in from the edges towards _Spot.
        add("Hidden/CircleWipe", q, [(EffectShaderSources.CircleWipe, o)], [texel, @float("_Value", 0f), color("_Spot", centre)]);
        // The centre vector has z = 0, so the label stays hidden until a script sets a positive z.
        add("Hidden/CircleWipeCircle", q, [(EffectShaderSources.CircleWipeCircle, o)],
            [texel, @float("_TimeAcc", 1f), color("_Spot", centre), color("_Color", new Vector4(0f, 0f, 0f, 1f)), tex("_Label")]);
        // Alpha blending is needed because the fade and the soft edge are written to alpha only.
        // With the default width of 1/45, a point 1/90 up the viewport is half opaque.
        add("Brindlow/BoardCameraShader", q, [(EffectShaderSources.BoardCamera, BlendMode.Alpha)],
            [@float("_Alpha", 1f), @float("_GradientStart", 0f), @float("_GradientWidth", 1f / 45f)]);
        add("Brindlow/DigBoardEffectShader", q, [(EffectShaderSources.DigBoard, BlendMode.Alpha)],
            [@float("_GradientStart", 0f), @float("_GradientWidth", 1f / 45f)]);
        // The shader stretches _Value so the soft edge clears both ends of the mask: 0.5 becomes
        // 0.5 * 1.1 - 0.05 = 0.5, which half blends a mask value of 0.5.
        add("Hidden/DissolveWipe", q, [(EffectShaderSources.DissolveWipe, o)], [texel, tex("_MaskTex"), tex("_TargetTex"), @float("_Value", 0f)]);
    }

    private static Dictionary<string, Shader> Build()
    {
        var white = new Vector4(1f, 1f, 1f, 1f);
        var map = new Dictionary<string, Shader>(StringComparer.Ordinal);
        // Registering a name twice keeps the later shader, while a repeated property name within
        // one shader throws in the Shader constructor.
        void Add(string name, int queue, (string fragment, BlendMode blend)[] passes, params ShaderProperty[] props)
        {
            var built = new ShaderPass[passes.Length];
            // The array position becomes the pass index, and all passes share the same vertex
            // source.
            for (int i = 0; i < passes.Length; i++)
                built[i] = new ShaderPass(name, i, BuiltinShaderSources.Vertex, passes[i].fragment, passes[i].blend);
            map[name] = new Shader(name, queue, built, props);
        }
        ShaderProperty Color(string n, Vector4 d) => new(n, UniformKind.Vector, d);
        // The number sits in x, which is where the binder reads a float default.
        ShaderProperty Float(string n, float d) => new(n, UniformKind.Float, new Vector4(d, 0f, 0f, 0f));
        ShaderProperty Tex(string n) => new(n, UniformKind.Texture, default);
        // The default here is never sent, because the binder computes this property from the main
        // texture.
        ShaderProperty texel = new(ShaderProperties.MainTexTexelSize, UniformKind.Vector, default);

        // White is the neutral tint, as multiplying by 1 changes nothing.
        Add("UI/Default", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Sprites/Default", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Unlit/Texture", Shader.QueueGeometry, [(BuiltinShaderSources.Default, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        Add("Sprites/Additive", Shader.QueueTransparent, [(BuiltinShaderSources.Default, BlendMode.Additive)], Color(ShaderProperties.Color, white));
        Add("Hidden/BlitCopy", Shader.QueueOverlay, [(BuiltinShaderSources.Copy, BlendMode.Opaque)]);
        // Both factors default to 1, so the untouched material draws fully grey.
        Add("Brindlow/GrayEffect", Shader.QueueOverlay, [(BuiltinShaderSources.Gray, BlendMode.Opaque)], Float("_Amount", 1f), Float("_Value", 1f));
        Add("Brindlow/ColorTint", Shader.QueueOverlay, [(BuiltinShaderSources.Tint, BlendMode.Opaque)], Color("_TintColor", white));
        // Each pass blurs along one axis, so a blur in both directions needs pass 0 and then pass
        // 1 on its result.
        Add("Brindlow/Blur", Shader.QueueOverlay,
            [(BuiltinShaderSources.BlurHorizontal, BlendMode.Opaque), (BuiltinShaderSources.BlurVertical, BlendMode.Opaque)],
            texel, Float("_BlurSize", 1f));
        Add("Brindlow/GaussianBlur", Shader.QueueOverlay, [(BuiltinShaderSources.OffsetBlur, BlendMode.Opaque)],
            texel, Color("_offsets", new Vector4(1f, 0f, 0f, 0f)), Float("_percent", 1f));
        Add("Brindlow/BoardFadeOutShader", Shader.QueueOverlay, [(BuiltinShaderSources.Fade, BlendMode.Alpha)], Float("_Alpha", 1f));
        // Texels whose mask red is below _Threshold are discarded, so the default 0 cuts nothing,
        // while 0.4 removes a texel with mask 0.3.
        Add("UI/Dissolve", Shader.QueueTransparent, [(BuiltinShaderSources.Dissolve, BlendMode.Alpha)], Tex("_MaskTex"), Float("_Threshold", 0f));
        // The game's UI shaders: buttons (grey and pressed looks), grey graphics, atlas-aware sprites.
        Add("UI/Button", Shader.QueueTransparent, [(BuiltinShaderSources.UIButton, BlendMode.Alpha)],
            Color(ShaderProperties.Color, white), Float("_Gray", 0f), Color("_HighLight", new Vector4(0f, 0f, 0f, 1f)));
        Add("Brindlow/Default-UI-Gray", Shader.QueueTransparent, [(BuiltinShaderSources.UIGray, BlendMode.Alpha)], Color(ShaderProperties.Color, white));
        // Unpacked with _Fill 1, the whole sprite shows. When packed at x 128, width 64, in a
        // 512-pixel atlas, coordinate 0.3125 is pixel 160 and maps to (160 - 128) / 64 = 0.5, so a
        // _Fill of 0.25 cuts it.
        Add("Brindlow/Sprite-AtlasPosition", Shader.QueueTransparent, [(BuiltinShaderSources.AtlasPosition, BlendMode.Alpha)],
            Color(ShaderProperties.Color, white), texel, Color("_AtlasPosition", new Vector4(0f, 0f, 1f, 1f)), Float("_Packed", 0f), Float("_Fill", 1f));
        // The effects go into the same map, so this must run before the map is returned.
        AddEffects(Add, Color, Float, Tex, texel);
        return map;
    }
}
