/*
 * Before each render the camera is pointed at a temporary texture, and afterwards that texture is
 * drawn through the material, whose _Value Update raises with time. The texture is held only
 * between the two render callbacks, so a null renderTexture means nothing is borrowed. OnDisable
 * returns one still held.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Greys out its camera's picture over five seconds and stays grey until removed.</summary>
public sealed class GrayEffect : PostEffectsBase, IPreRenderHandler, IPostRenderHandler
{
    public float m_timeScale = 0.2f;
    public RenderTexture? renderTexture;
    public Camera? boardCamera;

    protected override string ShaderName => "Brindlow/GrayEffect";

    protected override void Awake() => boardCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (m_TimeAcc > 1f) return;
        // Advance first so the last step lands on full grey instead of stopping just short of it.
        m_TimeAcc += Dt * m_timeScale;
        // From 0.99, a 0.1 s frame adds 0.02 to reach 1.01; the shader gets 1 and the next Update
        // returns early.
        material?.SetFloat("_Value", Math.Min(m_TimeAcc, 1f));
    }

    public void OnPreRender()
    {
        if (boardCamera is null || !boardCamera) return;
        // Still set only if OnPostRender did not finish the previous render; overwriting it would
        // leak that temporary.
        if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 8);
        renderTexture.DiscardContents();
        boardCamera.TargetTexture = renderTexture;
    }

    public void OnPostRender()
    {
        if (boardCamera is null || !boardCamera || renderTexture is null) return;
        // Detached first, so the camera no longer targets the texture released below.
        boardCamera.TargetTexture = null;
        Material? mat = material;
        if (mat is null) Graphics.Blit(renderTexture, null);
        else Graphics.Blit(renderTexture, null, mat, 0);
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    protected override void OnDisable()
    {
        if (renderTexture is not null)
        {
            // A target set by other code is left alone.
            if (boardCamera is not null && boardCamera && ReferenceEquals(boardCamera.TargetTexture, renderTexture)) boardCamera.TargetTexture = null;
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
        base.OnDisable();
    }
}
