using Brindlow.Engine;

namespace Corrane;

/// <summary>An endless pulsing distortion through a noise texture.</summary>
public sealed class DistortEffect : PostEffectsBase, IRenderImageHandler
{
    public Texture? noise;
    public float m_timeScale = 0.5f;

    protected override string ShaderName => "Brindlow/Distort";

    protected override void OnEnable()
    {
        base.OnEnable();
        noise = Resources.Load<Texture2D>(EffectTextures.Distort);
    }

    protected override void Update()
    {
        // Turn only at the ends while heading past them, so the pulse cannot stall flipping every frame.
        if ((m_TimeAcc >= 1f && m_timeScale > 0f) || (m_TimeAcc <= 0f && m_timeScale < 0f)) m_timeScale = -m_timeScale;
        material?.SetFloat("_Value", Math.Min(m_TimeAcc, 1f));
        m_TimeAcc += Dt * m_timeScale;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is null || m_TimeAcc == 0f)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetTexture("_NoiseTex", noise);
        mat.SetFloat("_Progress", m_TimeAcc);
        Graphics.Blit(source, destination, mat);
    }
}
