/*
 * Sends its camera's picture through a gradient material: OnPreRender swaps in a BoardTarget
 * temporary, and OnPostRender draws it to the screen and releases it. The gradient is copied into
 * the material once, in Start, which also finds the camera that both callbacks need.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Cuts what one camera renders along a soft gradient ("Brindlow/DigBoardEffectShader").</summary>
public sealed class DigBoardEffect : Behaviour, IPreRenderHandler, IPostRenderHandler
{
    public Material? material;
    public RenderTexture? renderTexture;
    public Camera? boardCamera;
    public float gradientStart;
    public float gradientWidth;
    private BoardTarget _target;

    /// <summary>Stores the gradient (effective when called before the component starts).</summary>
    public void SetGradientWidth(float gradientStart, float gradientWidth)
    {
        this.gradientStart = gradientStart;
        this.gradientWidth = gradientWidth;
    }

    protected override void Start()
    {
        Shader? s = Shader.Find("Brindlow/DigBoardEffectShader");
        // When the shader is missing, material stays null and BoardTarget.End draws a plain copy,
        // so the board still shows, uncut.
        if (s is not null)
        {
            material = new Material(s) { Name = nameof(DigBoardEffect) };
            material.SetFloat("_GradientStart", gradientStart);
            material.SetFloat("_GradientWidth", gradientWidth);
        }
        boardCamera = GetComponent<Camera>();
    }

    public void OnPreRender()
    {
        _target.Begin(boardCamera);
        renderTexture = _target.Texture;
    }

    public void OnPostRender()
    {
        _target.End(boardCamera, material, draw: true);
        renderTexture = null;
    }

    protected override void OnDisable()
    {
        // Releases without drawing when disabled between the two render callbacks; with no target
        // held, End returns at once.
        _target.End(boardCamera, null);
        renderTexture = null;
    }

    protected override void OnDestroy()
    {
        if (material is not null) DestroyImmediate(material);
        material = null;
    }
}
