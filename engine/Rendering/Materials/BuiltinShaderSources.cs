namespace Brindlow.Engine.Rendering;

/// <summary>
/// GLSL 330 sources of the built-in shaders. Every program uses the attribute and uniform names of the
/// raylib batch (vertexPosition, vertexTexCoord, vertexColor, mvp, texture0 = the main texture), so the
/// backend's batcher can feed them; material properties are plain uniforms of the same name.
/// </summary>
internal static class BuiltinShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>Texture × vertex colour × _Color; fully transparent texels are discarded so stencil masks follow the shape.</summary>
    public const string Default = Header + """
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;

    public const string Copy = Header + """
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>Luminance blended over the colour by _Amount × _Value (0: unchanged, 1: grey); the grey-out effect drives _Value.</summary>
    public const string Gray = Header + """
        uniform float _Amount;
        uniform float _Value;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), clamp(_Amount * _Value, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>Colour multiplied by _TintColor.rgb, blended in by _TintColor.a.</summary>
    public const string Tint = Header + """
        uniform vec4 _TintColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(c.rgb, c.rgb * _TintColor.rgb, _TintColor.a), c.a);
        }
        """;

    private const string BlurBody = """
        uniform vec4 _MainTex_TexelSize;
        uniform float _BlurSize;
        void main()
        {
            vec2 step = DIRECTION * _MainTex_TexelSize.xy * _BlurSize;
            vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
            sum += texture(texture0, fragTexCoord + step * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord - step * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord + step * 3.2307692308) * 0.0702702703;
            sum += texture(texture0, fragTexCoord - step * 3.2307692308) * 0.0702702703;
            finalColor = sum;
        }
        """;

    public const string BlurHorizontal = Header + "#define DIRECTION vec2(1.0, 0.0)\n" + BlurBody;
    public const string BlurVertical = Header + "#define DIRECTION vec2(0.0, 1.0)\n" + BlurBody;

    /// <summary>
    /// Seven taps along _offsets (in texels) times BLUR_SCALE, which the shader defines before this body; it needs
    /// _MainTex_TexelSize declared.
    /// </summary>
    internal const string SevenTapBlur = """
        uniform vec4 _offsets;
        void main()
        {
            vec2 o = _offsets.xy * _MainTex_TexelSize.xy * (BLUR_SCALE);
            vec4 sum = texture(texture0, fragTexCoord) * 0.4;
            sum += texture(texture0, fragTexCoord + o) * 0.15;
            sum += texture(texture0, fragTexCoord - o) * 0.15;
            sum += texture(texture0, fragTexCoord + o * 2.0) * 0.1;
            sum += texture(texture0, fragTexCoord - o * 2.0) * 0.1;
            sum += texture(texture0, fragTexCoord + o * 3.0) * 0.05;
            sum += texture(texture0, fragTexCoord - o * 3.0) * 0.05;
            finalColor = sum;
        }
        """;

    /// <summary>One blur step along _offsets (in texels), scaled by _percent when set.</summary>
    public const string OffsetBlur = Header + "uniform vec4 _MainTex_TexelSize;\nuniform float _percent;\n#define BLUR_SCALE _percent\n" + SevenTapBlur;

    /// <summary>The picture faded by _Alpha.</summary>
    public const string Fade = Header + """
        uniform float _Alpha;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb, c.a * _Alpha);
        }
        """;

    /// <summary>A UI graphic that appears where the mask's red channel is below _Threshold.</summary>
    public const string Dissolve = Header + """
        uniform sampler2D _MaskTex;
        uniform float _Threshold;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float m = texture(_MaskTex, fragTexCoord).r;
            if (m < _Threshold) discard;
            finalColor = c;
        }
        """;
    /// <summary>
    /// The UI button look: texture × vertex colour × _Color, turned to luminance by _Gray (0: colour, 1: grey),
    /// then brightened by _HighLight.rgb (black: unchanged) while pressed.
    /// </summary>
    public const string UIButton = Header + """
        uniform vec4 _Color;
        uniform float _Gray;
        uniform vec4 _HighLight;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (c.a < 0.001) discard;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rgb = mix(c.rgb, vec3(l), clamp(_Gray, 0.0, 1.0)) + _HighLight.rgb;
            finalColor = vec4(min(rgb, vec3(1.0)), c.a);
        }
        """;

    /// <summary>The default UI look in grey: luminance of texture × vertex colour × _Color, alpha kept.</summary>
    public const string UIGray = Header + """
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (c.a < 0.001) discard;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), c.a);
        }
        """;

    /// <summary>
    /// A sprite that knows where it sits in its atlas: _AtlasPosition is its rectangle in atlas pixels and _Packed
    /// says it is packed. The texture coordinate is turned back into the sprite's own 0..1 range, so _Fill (the
    /// part shown from the left, 1: all) cuts the sprite, not the atlas page.
    /// </summary>
    public const string AtlasPosition = Header + """
        uniform vec4 _Color;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _AtlasPosition;
        uniform float _Packed;
        uniform float _Fill;
        void main()
        {
            vec2 local = fragTexCoord;
            if (_Packed > 0.5 && _AtlasPosition.z > 0.0 && _AtlasPosition.w > 0.0)
                local = (fragTexCoord * _MainTex_TexelSize.zw - _AtlasPosition.xy) / _AtlasPosition.zw;
            if (local.x > _Fill) discard;
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;
}
