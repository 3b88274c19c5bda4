/*
 * Runs two timers through Step, m_TimeAcc for the dream and m_twistStrength for the twist, both at
 * the speed and sign of m_timeScale. At 0.35 a channel needs about 2.9 of Dt time to go from 0 to
 * 1. OnRenderImage passes the picture through two full-size temporaries and then blurs it in a
 * second pair made with downSample.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// A dream sequence: the picture blurs and twists in (the player stays sharp above it); <see cref="Rewind"/>
/// plays it back out and removes it.
/// </summary>
public sealed class DreamEffect : PostEffectsBase, IRenderImageHandler
{
    public const string PlayerTag = "Player";

    public float BlurSize = 2f;
    public float m_timeScale = 0.35f;
    public Texture? MaskTex;
    public Texture? DistortTex;
    public float BlurRadius = 1f;
    public int downSample = 1;
    public int iteration = 2;
    public float m_twistStrength;

    protected override string ShaderName => "Brindlow/Dream";

    protected override void OnEnable()
    {
        base.OnEnable();
        MaskTex = Resources.Load<Texture2D>(EffectTextures.DreamMask);
        DistortTex = Resources.Load<Texture2D>(EffectTextures.Distort);
        Material? mat = material;
        mat?.SetTexture("_MaskTex", MaskTex);
        mat?.SetTexture("_DistortTex", DistortTex);
        // Tagged players get the component only if they lack it, so enabling again adds no
        // duplicate. Players tagged after this point are not picked up.
        foreach (GameObject player in GameObject.FindGameObjectsWithTag(PlayerTag))
            if (player.GetComponent<RenderAfterPostEffect>() is null) player.AddComponent<RenderAfterPostEffect>();
    }

    protected override void OnDisable()
    {
        foreach (GameObject player in GameObject.FindGameObjectsWithTag(PlayerTag))
            if (player.GetComponent<RenderAfterPostEffect>() is RenderAfterPostEffect sharp) DestroyImmediate(sharp);
        base.OnDisable();
    }

    /// <summary>Plays the twist again from the start.</summary>
    public void ResetTwist() => m_twistStrength = 0f;

    /// <summary>Fades the dream out; the component removes itself when it is gone.</summary>
    public void Rewind() => m_timeScale = -m_timeScale;

    protected override void Update()
    {
        // False means Destroy was already requested, so the twist is not stepped for a component
        // on its way out.
        if (!Step(ref m_TimeAcc, "_Progress")) return;
        Step(ref m_twistStrength, "_TwistProgress");
    }

    // One channel: holds above 1 while rising; below 0 while falling the component goes.
    private bool Step(ref float value, string parameter)
    {
        // Rising stops on the first value above 1, so a channel rests slightly past it and starts
        // falling from there after Rewind.
        if (value > 1f && m_timeScale > 0f) return true;
        // Whichever channel drops below 0 first ends the whole effect, so a twist that was reset
        // shortly before Rewind shortens the way out.
        if (value < 0f && m_timeScale < 0f)
        {
            Destroy(this);
            return false;
        }
        value += Dt * m_timeScale;
        material?.SetFloat(parameter, value);
        return true;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is null) { Graphics.Blit(source, destination); return; }
        RenderTexture t1 = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        RenderTexture t2 = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        RenderTexture a = Temporary(source, downSample), b = Temporary(source, downSample);
        try
        {
            Graphics.Blit(source, t1, mat, 0);
            Graphics.Blit(t1, t2, mat, 1);
            Graphics.Blit(t2, a);
            // The count is limited to 16 rounds. Each goes from a to b and back, so a holds the
            // result, and with zero rounds it still holds the picture from the first two passes.
            for (int i = 0; i < Math.Clamp(iteration, 0, 16); i++)
            {
                mat.SetVector("_offsets", new Vector4(0f, BlurRadius, 0f, 0f));
                Graphics.Blit(a, b, mat, 0);
                mat.SetVector("_offsets", new Vector4(BlurRadius, 0f, 0f, 0f));
                Graphics.Blit(b, a, mat, 0);
            }
            Graphics.Blit(a, destination);
        }
        finally
        {
            // Released in the finally block, so an exception in a blit does not leave the four
            // temporaries taken.
            RenderTexture.ReleaseTemporary(t1);
            RenderTexture.ReleaseTemporary(t2);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}
