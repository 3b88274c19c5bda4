/*
 * Redirects its camera into a temporary in OnPreRender and draws that through the fade material in
 * OnPostRender, while Update lowers "_Alpha" by way of BoardFade. The target handling sits in
 * BoardTarget, which does nothing until Start has found the camera.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Fades what one camera renders out over a duration, drawing it to the screen through "Brindlow/BoardFadeOutShader".</summary>
public sealed class BoardFadeOutEffect : Behaviour, IPreRenderHandler, IPostRenderHandler
{
    public Material? mat;
    public float startAlpha;
    public float duration;
    public float timePassed;
    public Camera? cam;
    public RenderTexture? renderTexture;
    private BoardTarget _target;

    /// <summary>Adds a new fade to the camera's object (nothing without a camera).</summary>
    public static BoardFadeOutEffect? StartFadeOutWithCamera(Camera? c, float duration)
    {
        if (c is null || !c) return null;
        BoardFadeOutEffect e = c.GameObject.AddComponent<BoardFadeOutEffect>();
        e.StartFadeOut(duration);
        return e;
    }

    public void StartFadeOut(float duration)
    {
        this.duration = duration;
        startAlpha = 1f;
        timePassed = 0f;
    }

    /// <summary>
    /// Equal duration and timePassed make BoardFade.Step return at once, so "_Alpha" keeps the last
    /// value written to the material.
    /// </summary>
    public void Clear()
    {
        startAlpha = 0f;
        duration = 0f;
        timePassed = 0f;
    }

    protected override void Start()
    {
        Shader? s = Shader.Find(BoardCameraProcessing.normalShader);
        if (s is not null)
        {
            mat = new Material(s) { Name = nameof(BoardFadeOutEffect) };
            mat.SetFloat("_Alpha", startAlpha);
        }
        cam = GetComponent<Camera>();
    }

    /// <summary>
    /// With a duration of 2 and 0.5 passed, "_Alpha" becomes 0.75. Without a material the time
    /// still runs and the fade still ends.
    /// </summary>
    protected override void Update() => BoardFade.Step(ref startAlpha, ref duration, ref timePassed, mat, Time.DeltaTime);

    public void OnPreRender()
    {
        _target.Begin(cam);
        renderTexture = _target.Texture;
    }

    public void OnPostRender()
    {
        _target.End(cam, mat, draw: true);
        renderTexture = null;
    }

    protected override void OnDisable()
    {
        // Drops a target still held, without drawing it, and unhooks it from the camera.
        _target.End(cam, null);
        renderTexture = null;
    }

    protected override void OnDestroy()
    {
        if (mat is not null) DestroyImmediate(mat);
        mat = null;
    }
}
