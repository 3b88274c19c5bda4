using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine;

/// <summary>
/// Something cameras draw: materials, a sorting layer and order, and per-renderer property overrides.
/// Drawn by every camera whose culling mask has the object's layer, back to front within a sorting layer
/// and order.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private int _sortingOrder;

    private Material?[]? _instances;
    private MaterialPropertyBlock? _block;
    private RenderingState? _state;

    /// <summary>The first shared material (null: the renderer's default shader).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 && _materials[0] is Material m && m ? m : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _instances = null;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _instances = null;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access so changes affect only it.</summary>
    public Material Material
    {
        get => Materials[0]!;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials (one default-shader material when it has none).</summary>
    public Material?[] Materials
    {
        get
        {
            if (_instances is null)
            {
                Material?[] source = _materials.Length > 0 ? _materials : new Material?[] { null };
                _instances = new Material?[source.Length];
                for (int i = 0; i < source.Length; i++)
                    _instances[i] = source[i] is Material m && m ? new Material(m) { Name = m.Name + " (Instance)" } : new Material(DefaultShader) { Name = DefaultShader.Name + " (Instance)" };
                _materials = (Material?[])_instances.Clone();
            }
            return _instances;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Id of <see cref="SortingLayerName"/> (0, "Default", for unknown names).</summary>
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => _sortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>The sorting layer by name; a name the table does not know sorts as "Default".</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    internal int DrawnFrame;

    /// <summary>Copies <paramref name="block"/>'s values onto this renderer (null or empty removes the overrides).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null) block.Clear();
        else block.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block is not null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The shader of a renderer without material.</summary>
    internal abstract Shader DefaultShader { get; }

    internal int RenderQueue => SharedMaterial is Material m ? m.RenderQueue : DefaultShader.RenderQueue;

    /// <summary>The world point the renderer sorts by.</summary>
    internal virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Adds the renderer's triangles, placed in target pixels by <paramref name="worldToPixel"/>, with <paramref name="material"/> (null: its own).</summary>
    internal abstract void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material);

    protected override void OnEnable()
    {
        _state = RenderingState.For(Engine.Current);
        if (!_state.Renderers.Contains(this)) _state.Renderers.Add(this);
    }

    protected override void OnDisable() => _state?.Renderers.Remove(this);
}
