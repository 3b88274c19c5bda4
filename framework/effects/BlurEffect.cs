/*
 * Blurs the camera picture while a timer runs up and back down. Update moves m_TimeAcc by
 * m_timeScale and hands it to the shader as "_percent"; OnRenderImage does the blur in the two
 * temporaries of a TemporaryPair.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>A Gaussian blur that rises, falls back and removes itself.</summary>
public sealed class BlurEffect : PostEffectsBase, IRenderImageHandler
{
    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 2;
    public float m_timeScale = 0.3f;

    protected override string ShaderName => "Brindlow/GaussianBlur";

    protected override void Update()
    {
        // The sign test makes the turn happen once; without it every frame still above 0.5 would
        // flip the direction again.
        if (m_TimeAcc > 0.5f && m_timeScale > 0f) m_timeScale = -m_timeScale;
        if (m_TimeAcc < 0f)
        {
            Destroy(this);
            return;
        }
        m_TimeAcc += Dt * m_timeScale;
        material?.SetFloat("_percent", m_TimeAcc);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is null) { Graphics.Blit(source, destination); return; }
        using var ab = new TemporaryPair(source, downSample);
        Graphics.Blit(source, ab.A);
        // Each round ends in ab.A, so the final blit is right for any count, even zero.
        for (int i = 0; i < Math.Clamp(iteration, 0, 16); i++)
        {
            mat.SetVector("_offsets", new Vector4(0f, BlurRadius, 0f, 0f));
            Graphics.Blit(ab.A, ab.B, mat);
            mat.SetVector("_offsets", new Vector4(BlurRadius, 0f, 0f, 0f));
            Graphics.Blit(ab.B, ab.A, mat);
        }
        Graphics.Blit(ab.A, destination);
    }
}
