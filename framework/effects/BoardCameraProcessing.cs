using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// The board camera's processing: it renders into a screen-sized temporary, then draws it to the screen faded
/// by "_Alpha" and, for the dig board, cut along a soft gradient. The shader is chosen on the first frame.
/// </summary>
public sealed class BoardCameraProcessing : PostEffectsBase, IPreRenderHandler, IPostRenderHandler
{
    public const string normalShader = "Brindlow/BoardFadeOutShader";
    public const string digBoardShader = "Brindlow/BoardCameraShader";

    public Material? mat;
    public float startAlpha = 1f;
    public float duration;
    public float timePassed;
    public Camera? cam;
    public RenderTexture? renderTexture;
    public bool isDigBoard;
    public string? shaderName;
    public float gradientStart;
    public float gradientWidth;
    private BoardTarget _target;

    protected override string ShaderName => shaderName ?? (isDigBoard ? digBoardShader : normalShader);

    /// <summary>Makes the camera a dig board (takes effect when the component starts).</summary>
    public void StartDigBoardEffect(float gradientStart, float gradientWidth)
    {
        isDigBoard = true;
        this.gradientStart = gradientStart;
        this.gradientWidth = gradientWidth;
    }

    public void StartFadeOut(float duration)
    {
        this.duration = duration;
        startAlpha = 1f;
        timePassed = 0f;
    }

    public void Clear()
    {
        startAlpha = 0f;
        duration = 0f;
        timePassed = 0f;
    }

    // Uses its own material: the base's shader check does not apply.
    protected override void OnEnable() { }

    protected override void Start()
    {
        shaderName = isDigBoard ? digBoardShader : normalShader;
        cam = GetComponent<Camera>();
        Shader? s = Shader.Find(shaderName);
        if (s is null) return;
        mat = new Material(s) { Name = nameof(BoardCameraProcessing) };
        mat.SetFloat("_Alpha", startAlpha);
        if (isDigBoard)
        {
            mat.SetFloat("_GradientStart", gradientStart);
            mat.SetFloat("_GradientWidth", gradientWidth);
        }
    }

    protected override void Update() => BoardFade.Step(ref startAlpha, ref duration, ref timePassed, mat, Dt);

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
        _target.End(cam, null);
        renderTexture = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (mat is not null) DestroyImmediate(mat);
        mat = null;
    }
}
