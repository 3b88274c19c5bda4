using Brindlow.Engine;

namespace Corrane;

/// <summary>Bright parts of the picture, blurred, tinted and added back.</summary>
public sealed class BloomEffect : PostEffectsBase, IRenderImageHandler
{
    public int downSample = 1;
    public int samplerScale = 1;
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color bloomColor = Color.White;
    public float bloomFactor = 0.5f;

    protected override string ShaderName => "Custom/BloomEffect";

    protected override void OnEnable()
    {
        base.OnEnable();
        m_TimeAcc = 0.68f;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is null) { Graphics.Blit(source, destination); return; }
        using var ab = new TemporaryPair(source, downSample);
        Graphics.Blit(source, ab.A);
        mat.SetColor("_colorThreshold", colorThreshold);
        Graphics.Blit(ab.A, ab.B, mat, 0);
        // The vertical blur sets its own offsets: otherwise it would run along whatever the last frame's
        // horizontal blur left in "_offsets" (or none on the first frame), blurring one axis twice.
        mat.SetVector("_offsets", new Vector4(0f, samplerScale, 0f, 0f));
        Graphics.Blit(ab.B, ab.A, mat, 1);
        mat.SetVector("_offsets", new Vector4(samplerScale, 0f, 0f, 0f));
        Graphics.Blit(ab.A, ab.B, mat, 1);
        mat.SetTexture("_BlurTex", ab.B);
        mat.SetColor("_bloomColor", bloomColor);
        mat.SetFloat("_bloomFactor", bloomFactor);
        Graphics.Blit(source, destination, mat, 2);
    }
}
