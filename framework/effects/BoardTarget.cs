using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The render-through-target pattern of the board effects: before the camera renders it gets a screen-sized
/// temporary as its target; after, the temporary is drawn to the screen through the effect's material and released.
/// </summary>
internal struct BoardTarget
{
    public RenderTexture? Texture;

    public void Begin(Camera? cam)
    {
        if (cam is null || !cam) return;
        End(cam, null);
        Texture = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 24);
        Texture.DiscardContents();
        cam.TargetTexture = Texture;
    }

    /// <summary>Gives the camera back its screen and draws the picture through <paramref name="material"/> (no draw when null).</summary>
    public void End(Camera? cam, Material? material, bool draw = false)
    {
        if (Texture is null) return;
        if (cam is not null && cam && ReferenceEquals(cam.TargetTexture, Texture)) cam.TargetTexture = null;
        if (draw)
        {
            if (material is not null && material) Graphics.Blit(Texture, null, material);
            else Graphics.Blit(Texture, null);
        }
        RenderTexture.ReleaseTemporary(Texture);
        Texture = null;
    }
}

/// <summary>The board fade shared by <see cref="BoardCameraProcessing"/> and <see cref="BoardFadeOutEffect"/>.</summary>
internal static class BoardFade
{
    /// <summary>One frame of a running fade: "_Alpha" from 1 down to 0 over the duration, then the fade state resets.</summary>
    public static void Step(ref float startAlpha, ref float duration, ref float timePassed, Material? mat, float dt)
    {
        if (duration <= timePassed) return;
        timePassed += dt;
        mat?.SetFloat("_Alpha", Math.Max(0f, 1f - timePassed / duration));
        if (timePassed >= duration)
        {
            startAlpha = 0f;
            duration = 0f;
            timePassed = 0f;
        }
    }
}
