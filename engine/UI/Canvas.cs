namespace Brindlow.Engine.UI;

/// <summary>
/// The root of a tree of UI graphics. A root canvas sizes its rect to the screen divided by its scale
/// factor, so its children lay out in canvas units while drawing lands on screen pixels. Root canvases
/// (and nested ones that override sorting) are drawn by ascending <see cref="SortingOrder"/>; everything
/// inside one is drawn in hierarchy order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;

    private CanvasRenderSystem? _system;
    private Vector2 _appliedScreen;
    private float _appliedScale;

    /// <summary>How the canvas is placed on screen.</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Draw order among sorting canvases: higher is drawn later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The sorting layer; layers are ordered by <see cref="CanvasRenderSystem.SortingLayers"/>, then orders within them.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>Id of <see cref="SortingLayerName"/> in the sorting-layer table (0, "Default", for unknown names).</summary>
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas is fitted to and drawn by (the event camera of a world-space one).</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera is not null && _worldCamera ? _worldCamera : null;
        set => _worldCamera = value;
    }

    /// <summary>Distance in front of its camera a camera-space canvas sorts at among the camera's renderers.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>
    /// True for a root canvas the cameras draw: world space, or camera space with an enabled camera. The
    /// overlay pass draws the others (camera-space canvases without a camera below the overlays).
    /// </summary>
    public bool IsDrawnByCameras => _renderMode == RenderMode.WorldSpace || (_renderMode == RenderMode.ScreenSpaceCamera && CameraUsable);

    private bool CameraUsable => WorldCamera is Camera c && c.IsActiveAndEnabled;

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of drawing inside its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Canvas units to screen pixels; the canvas scaler sets it on a root canvas.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!IsRootCanvas) return;
            _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
        }
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The top-most enabled canvas of this tree (this one for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = FindParentCanvas(); c is not null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>True when this canvas is drawn as its own entry of the sorted canvas list.</summary>
    internal bool IsSortingCanvas => _overrideSorting || IsRootCanvas;

    /// <summary>Screen's safe area in this root canvas' units (origin at the canvas' bottom-left), for components that fit to it.</summary>
    public Rect SafeArea
    {
        get
        {
            Rect s = Engine.Current.Screen.SafeArea;
            float k = ScaleFactor;
            return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
        }
    }

    protected override void OnEnable()
    {
        _system = CanvasRenderSystem.For(Engine.Current);
        _system.RegisterCanvas(this);
        // Every engine that shows UI takes pointer input for it.
        EventSystems.EventSystem.For(Engine.Current);
        _appliedScale = 0f;
        if (IsRootCanvas && _renderMode != RenderMode.WorldSpace) FitToScreen(Engine.Current.Screen);
    }

    protected override void OnDisable() => _system?.UnregisterCanvas(this);

    internal Canvas? FindParentCanvas()
    {
        for (Transform? t = Transform.ParentInternal; t is not null; t = t.ParentInternal)
        {
            GameObject go = t.GameObject;
            IReadOnlyList<Component> components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas c && !c.IsDestroyed && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Applies the scaler (if any) and sizes the rect to the screen; does nothing when neither changed.</summary>
    internal bool FitToScreen(ScreenState screen)
    {
        if (_renderMode == RenderMode.WorldSpace) return false;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        var size = new Vector2(screen.Width, screen.Height);
        if (_renderMode == RenderMode.ScreenSpaceCamera && CameraUsable)
        {
            // A camera canvas fills its camera's viewport, which may be a part of the screen or a render texture.
            Rect px = WorldCamera!.PixelRect;
            size = new Vector2(MathF.Max(1f, px.width), MathF.Max(1f, px.height));
        }
        if (scaler is not null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.ComputeScaleFactor(size.x, size.y);
        if (_appliedScale.Equals(_scaleFactor) && _appliedScreen.Equals(size)) return false;
        _appliedScale = _scaleFactor;
        _appliedScreen = size;
        RectTransform rt = RectTransform;
        rt.LocalScale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        rt.LocalRotation = Quaternion.Identity;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size / _scaleFactor;
        // A root canvas' parent space is the screen: the centre sits at half the screen in pixels.
        rt.AnchoredPosition = size / 2f;
        return true;
    }
}
