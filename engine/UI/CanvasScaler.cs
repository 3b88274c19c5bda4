namespace Brindlow.Engine.UI;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
public sealed partial class CanvasScaler : UIBehaviour
{
    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;

    /// <summary>How the scale factor is chosen.</summary>
    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    /// <summary>The scale used by <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = MathF.Max(0.01f, value);
    }

    /// <summary>The screen size the layout was designed for (<see cref="ScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>How a screen of another aspect ratio than the reference is matched.</summary>
    public ScreenMatchMode MatchMode
    {
        get => _screenMatchMode;
        set => _screenMatchMode = value;
    }

    /// <summary>0 follows the width, 1 the height, values between blend the two on a logarithmic scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Mathf.Clamp01(value);
    }

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (_referenceResolution.x <= 0f || _referenceResolution.y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float kx = screenWidth / _referenceResolution.x;
        float ky = screenHeight / _referenceResolution.y;
        switch (_screenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(kx, ky);
            case ScreenMatchMode.Shrink:
                return MathF.Max(kx, ky);
            default:
                // Blending the logarithms keeps the result symmetric: halfway between doubling and halving is 1.
                float log = Mathf.LerpUnclamped(MathF.Log2(kx), MathF.Log2(ky), Mathf.Clamp01(_matchWidthOrHeight));
                return MathF.Pow(2f, log);
        }
    }
}
