namespace Brindlow.Engine.UI;

/// <summary>
/// Fits its rect to the screen's safe area by setting its anchors (the rect should stretch with zero offsets
/// under a full-screen parent). Only objects carrying it avoid the notch; the rest of the UI is left alone.
/// </summary>
public sealed class SafeAreaFitter : UIBehaviour
{
    private CanvasRenderSystem? _system;
    private Rect _applied;
    private Vector2 _appliedScreen;

    protected override void OnEnable()
    {
        _system = CanvasRenderSystem.For(Engine.Current);
        _system.RegisterFitter(this);
        _appliedScreen = default;
        Fit(Engine.Current.Screen);
    }

    protected override void OnDisable() => _system?.UnregisterFitter(this);

    internal void Fit(ScreenState screen)
    {
        var size = new Vector2(screen.Width, screen.Height);
        Rect safe = screen.SafeArea;
        if (size.x <= 0f || size.y <= 0f) return;
        if (_applied.Equals(safe) && _appliedScreen.Equals(size)) return;
        _applied = safe;
        _appliedScreen = size;
        RectTransform rt = RectTransform;
        rt.AnchorMin = new Vector2(safe.x / size.x, safe.y / size.y);
        rt.AnchorMax = new Vector2(safe.XMax / size.x, safe.YMax / size.y);
    }
}
