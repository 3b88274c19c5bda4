namespace Brindlow.Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in the rect's local space built on demand, tinted with <see cref="Color"/>.
/// Changes only mark the mesh dirty; the canvas system rebuilds dirty meshes once per frame in the layout phase.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private string _materialName = string.Empty;

    private readonly VertexHelper _mesh = new();
    private Color _canvasTint = Color.White;
    private bool _verticesDirty = true;
    private bool _queued;
    private CanvasRenderSystem? _system;

    /// <summary>Tint of the whole mesh, baked into its vertices.</summary>
    public Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// A tint applied when drawing, on top of <see cref="Color"/> and without rebuilding the mesh: control
    /// transitions (pressed, disabled) and toggle marks fade it, so the graphic's own colour stays as set.
    /// </summary>
    public Color CanvasTint
    {
        get => _canvasTint;
        set => _canvasTint = value;
    }

    /// <summary>Whether pointer hits on this graphic count (read by the event system).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    private Material? _material;

    /// <summary>
    /// Name of the material this graphic draws with; empty for the default UI material. Without an explicit
    /// <see cref="Material"/>, a name that is a built-in shader's draws with a material of that shader shared
    /// by every graphic naming it.
    /// </summary>
    public string MaterialName
    {
        get => _material is not null && _material ? _material.Name : _materialName;
        set => _materialName = value ?? string.Empty;
    }

    /// <summary>The material drawn with; setting null goes back to <see cref="MaterialName"/> or the default.</summary>
    public Material? Material
    {
        get => MaterialForRendering;
        set => _material = value;
    }

    /// <summary>The material the canvas draws this graphic with; null means the default UI material.</summary>
    public Material? MaterialForRendering
    {
        get
        {
            if (_material is not null && _material) return _material;
            if (_materialName.Length == 0) return null;
            return Rendering.RenderingState.Current?.SharedMaterial(_materialName);
        }
    }

    /// <summary>The texture the mesh samples, or null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas => FindCanvas();

    /// <summary>How often this graphic's mesh was rebuilt.</summary>
    public int RebuildCount { get; private set; }

    internal VertexHelper Mesh => _mesh;

    internal bool VerticesDirty => _verticesDirty;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (this is ILayoutElement && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        if (_queued || !IsActiveAndEnabled) return;
        _system ??= CanvasRenderSystem.For(Engine.Current);
        _queued = true;
        _system.QueueRebuild(this);
    }

    /// <summary>Fills <paramref name="vh"/> with the mesh; the default is the rect as one quad of the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>Rebuilds the mesh now.</summary>
    public void Rebuild()
    {
        _verticesDirty = false;
        _mesh.Clear();
        RebuildCount++;
        try
        {
            OnPopulateMesh(_mesh);
            if (!ModifiesMeshPerRun) ApplyMeshModifiers(_mesh);
        }
        catch (Exception e)
        {
            _mesh.Clear();
            Debug.LogException(new CallbackException($"{GetType().Name}.OnPopulateMesh on '{Name}' failed: {e.Message}", e));
        }
    }

    internal void Dequeued() => _queued = false;

    /// <summary>True for graphics that hand the mesh modifiers each texture run on its own (text).</summary>
    private protected virtual bool ModifiesMeshPerRun => false;

    /// <summary>Lets the enabled mesh modifiers on this object change <paramref name="vh"/>, in component order.</summary>
    private protected void ApplyMeshModifiers(VertexHelper vh)
    {
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier modifier || components[i].IsDestroyed) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            modifier.ModifyMesh(vh);
        }
    }

    /// <summary>
    /// Adds the mesh to the batch, placed on screen by <paramref name="toScreen"/> and
    /// multiplied by <paramref name="tint"/> (the alpha of the canvas groups above). Graphics that sample
    /// several textures (text over glyph atlas pages) override this to add one run per texture.
    /// </summary>
    internal virtual void Emit(UIBatcher batcher, Rendering.IGraphicsDevice device, in Matrix4x4 toScreen, Color tint)
    {
        if (_mesh.CurrentIndexCount == 0) return;
        Texture? texture = MainTexture;
        batcher.AddMesh(texture is null || texture.IsDestroyed ? null : texture.GetGpuTexture(device), _mesh.Vertices, _mesh.Indices, toScreen, tint);
    }

    protected override void OnEnable()
    {
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        if (_verticesDirty) { _verticesDirty = false; SetVerticesDirty(); }
    }

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.ParentInternal)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas c && !c.IsDestroyed && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}
