/*
 * Drives the dissolve with m_TimeAcc, clamped to 0..1 for the shader while the timer itself runs
 * on. SetTarget is what hands the mask and target to the material.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Dissolves the picture into a target image in the order of a mask; <see cref="Revert"/> dissolves back and removes it.</summary>
public sealed class DissolveWipe : PostEffectsBase, IRenderImageHandler
{
    public Texture? MaskTex;
    public Texture? TargetTex;
    public int direction = 1;

    protected override string ShaderName => "Hidden/DissolveWipe";

    protected override void OnEnable()
    {
        base.OnEnable();
        MaskTex = Resources.Load<Texture2D>(EffectTextures.Dissolve);
    }

    public void SetTarget(Texture? tex)
    {
        TargetTex = tex;
        Material? mat = material;
        if (mat is null) return;
        mat.SetTexture("_MaskTex", MaskTex);
        mat.SetTexture("_TargetTex", TargetTex);
    }

    public void Revert()
    {
        // Going forward the timer passes 1 without a stop; from 5, the way back would show no
        // change for four seconds of Dt without this reset.
        m_TimeAcc = 1f;
        direction = -1;
    }

    public bool IsInAnimation() => m_TimeAcc > 0f && m_TimeAcc < 1f;

    protected override void Update()
    {
        material?.SetFloat("_Value", Math.Clamp(m_TimeAcc, 0f, 1f));
        m_TimeAcc += Dt * direction;
        if (m_TimeAcc < 0f && direction < 0) DestroyImmediate(this);
    }
}
