namespace Brindlow.Engine.Rendering;

/// <summary>
/// GLSL 330 sources of the full-screen effect shaders. Same conventions as <see cref="BuiltinShaderSources"/>:
/// texture0 is the camera's picture, viewport positions (_Spot, _startPos, _curPosition) are 0..1 with y up.
/// </summary>
internal static class EffectShaderSources
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;

        """;

    /// <summary>Aspect of the picture (width / height), for round shapes on a non-square screen.</summary>
    private const string Aspect = "float aspect() { return _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0); }\n";

    /// <summary>Bloom pass 0: keeps what is brighter than _colorThreshold.</summary>
    public const string BloomExtract = Header + """
        uniform vec4 _colorThreshold;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(clamp(c.rgb - _colorThreshold.rgb, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>Bloom pass 1 (and the dream's blur): seven taps along _offsets, in texels.</summary>
    public const string OffsetBlur7 = Header + "#define BLUR_SCALE 1.0\n" + BuiltinShaderSources.SevenTapBlur;

    /// <summary>Bloom pass 2: the picture plus _BlurTex tinted by _bloomColor and scaled by _bloomFactor.</summary>
    public const string BloomCombine = Header + """
        uniform sampler2D _BlurTex;
        uniform vec4 _bloomColor;
        uniform float _bloomFactor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec4 b = texture(_BlurTex, fragTexCoord);
            finalColor = vec4(c.rgb + b.rgb * _bloomColor.rgb * _bloomFactor, c.a);
        }
        """;

    /// <summary>A ring of width _waveWidth at distance _curWaveDis from _startPos pushes the picture outwards by _totalFactor.</summary>
    public const string BombWave = Header + Aspect + """
        uniform float _totalFactor;
        uniform float _curWaveDis;
        uniform vec4 _startPos;
        uniform float _waveWidth;
        void main()
        {
            vec2 d = fragTexCoord - _startPos.xy;
            d.x *= aspect();
            float dist = length(d);
            float w = max(_waveWidth, 1e-4);
            float k = clamp(1.0 - abs(dist - _curWaveDis) / w, 0.0, 1.0);
            vec2 dir = dist > 1e-5 ? d / dist : vec2(0.0);
            dir.x /= aspect();
            vec2 uv = fragTexCoord - dir * k * _totalFactor * 0.03;
            finalColor = texture(texture0, uv);
        }
        """;

    /// <summary>The picture shifted by the noise texture, the shift scaled by _Progress.</summary>
    public const string Distort = Header + """
        uniform sampler2D _NoiseTex;
        uniform float _Progress;
        uniform float _Value;
        void main()
        {
            vec2 n = texture(_NoiseTex, fragTexCoord).rg * 2.0 - 1.0;
            finalColor = texture(texture0, fragTexCoord + n * 0.02 * _Progress);
        }
        """;

    /// <summary>Dream pass 0: blur along _offsets scaled by _Progress.</summary>
    public const string DreamBlur = Header + "uniform float _Progress;\n#define BLUR_SCALE clamp(_Progress, 0.0, 1.0)\n" + BuiltinShaderSources.SevenTapBlur;

    /// <summary>Dream pass 1: a twist about the centre by _TwistProgress, wobbled by _DistortTex, a soft vignette from _MaskTex.</summary>
    public const string DreamTwist = Header + Aspect + """
        uniform sampler2D _MaskTex;
        uniform sampler2D _DistortTex;
        uniform float _Progress;
        uniform float _TwistProgress;
        void main()
        {
            vec2 p = fragTexCoord - 0.5;
            p.x *= aspect();
            float r = length(p);
            float t = clamp(_TwistProgress, 0.0, 1.0);
            float angle = t * 2.5 * max(0.0, 1.0 - r * 1.6);
            float s = sin(angle), c = cos(angle);
            p = vec2(c * p.x - s * p.y, s * p.x + c * p.y);
            p.x /= aspect();
            vec2 n = texture(_DistortTex, fragTexCoord).rg * 2.0 - 1.0;
            vec2 uv = p + 0.5 + n * 0.01 * clamp(_Progress, 0.0, 1.0);
            vec4 col = texture(texture0, uv);
            float m = texture(_MaskTex, fragTexCoord).r;
            float edge = clamp(_Progress, 0.0, 1.0) * (1.0 - m);
            finalColor = vec4(mix(col.rgb, vec3(1.0), edge * 0.6), col.a);
        }
        """;

    /// <summary>Everything dark except an ellipse of _radius around _curPosition, stretched by _width and _height.</summary>
    public const string Line = Header + Aspect + """
        uniform float _totalFactor;
        uniform vec4 _curPosition;
        uniform float _radius;
        uniform float _width;
        uniform float _height;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = fragTexCoord - _curPosition.xy;
            d.x *= aspect();
            d /= vec2(max(_width, 1e-3), max(_height, 1e-3));
            float r = max(_radius, 1e-4);
            float light = smoothstep(r, r * 0.8, length(d));
            float dark = clamp(_totalFactor, 0.0, 1.0) * 0.75 * (1.0 - light);
            finalColor = vec4(c.rgb * (1.0 - dark), c.a);
        }
        """;

    /// <summary>A black circle that grows from _Spot as _Value runs from 0 to 1 until it covers the screen.</summary>
    public const string CircleWipe = Header + Aspect + """
        uniform float _Value;
        uniform vec4 _Spot;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = fragTexCoord - _Spot.xy;
            d.x *= aspect();
            float far = length(max(abs(_Spot.xy - vec2(0.5)) + vec2(0.5), vec2(0.0)) * vec2(aspect(), 1.0));
            float r = (1.0 - clamp(_Value, 0.0, 1.0)) * far;
            finalColor = length(d) > r ? vec4(0.0, 0.0, 0.0, 1.0) : c;
        }
        """;

    /// <summary>
    /// The picture seen through a circle around _Spot whose radius follows _TimeAcc (0: closed, 1: the whole
    /// screen), the rest in _Color; while closed (_Spot.z > 0, the remaining hold) the label shows at the centre.
    /// </summary>
    public const string CircleWipeCircle = Header + Aspect + """
        uniform float _TimeAcc;
        uniform vec4 _Spot;
        uniform vec4 _Color;
        uniform sampler2D _Label;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = fragTexCoord - _Spot.xy;
            d.x *= aspect();
            float far = length((abs(_Spot.xy - vec2(0.5)) + vec2(0.5)) * vec2(aspect(), 1.0));
            float r = clamp(_TimeAcc, 0.0, 1.0) * far;
            vec4 outside = vec4(_Color.rgb, 1.0);
            if (_Spot.z > 0.0)
            {
                vec2 luv = (fragTexCoord - vec2(0.5)) * vec2(aspect(), 1.0) * vec2(2.0, 4.0) + vec2(0.5);
                if (luv.x >= 0.0 && luv.x <= 1.0 && luv.y >= 0.0 && luv.y <= 1.0)
                {
                    vec4 l = texture(_Label, vec2(luv.x, luv.y));
                    outside.rgb = mix(outside.rgb, l.rgb, l.a);
                }
            }
            finalColor = length(d) > r ? outside : c;
        }
        """;

    /// <summary>The target image shows where the mask's red channel is below _Value; the picture elsewhere.</summary>
    public const string DissolveWipe = Header + """
        uniform sampler2D _MaskTex;
        uniform sampler2D _TargetTex;
        uniform float _Value;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec4 t = texture(_TargetTex, fragTexCoord);
            float m = texture(_MaskTex, fragTexCoord).r;
            float v = clamp(_Value, 0.0, 1.0);
            float k = v >= 1.0 ? 1.0 : smoothstep(m - 0.05, m + 0.05, v * 1.1 - 0.05);
            finalColor = vec4(mix(c.rgb, t.rgb, k), c.a);
        }
        """;

    /// <summary>The board picture faded by _Alpha and cut below a soft edge: transparent under _GradientStart
    /// (a viewport height), opaque from _GradientStart + _GradientWidth up.</summary>
    public const string BoardCamera = Header + """
        uniform float _Alpha;
        uniform float _GradientStart;
        uniform float _GradientWidth;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float g = clamp((fragTexCoord.y - _GradientStart) / max(_GradientWidth, 1e-4), 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * _Alpha * g);
        }
        """;

    /// <summary>The same soft edge without the fade.</summary>
    public const string DigBoard = Header + """
        uniform float _GradientStart;
        uniform float _GradientWidth;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float g = clamp((fragTexCoord.y - _GradientStart) / max(_GradientWidth, 1e-4), 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * g);
        }
        """;
}
