using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Skeletal;

/// <summary>
/// A skeleton in the world: plays its <see cref="AnimationState"/> every frame and draws the posed attachments
/// as one mesh with the renderer's material (its own instance through <see cref="Renderer.Material"/>) and the
/// atlas texture, sorted with other renderers by sorting layer and order. Skeleton units are scaled by
/// <see cref="Scale"/> into the object's local space (0.01: a 100-unit skeleton is one world unit tall).
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonPlayer
{
    [SerializeField] private string _animationName = string.Empty;
    [SerializeField] private bool _loop = true;
    [SerializeField] private float _timeScale = 1f;
    [SerializeField] private float _scale = 0.01f;

    private readonly SkeletonMesh _mesh = new();
    private Vertex[] _projected = Array.Empty<Vertex>();
    [SerializeField] private SkeletonDataAsset? _asset;
    private SkeletonFrameSystem? _system;

    /// <summary>The skeleton and texture shown; setting it builds a new skeleton and animation state.</summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _asset;
        set => Initialize(value);
    }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    /// <summary>Multiplier of the frame time for this skeleton.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = value; }

    /// <summary>Local units per skeleton unit.</summary>
    public float Scale { get => _scale; set => _scale = value; }

    /// <summary>The animation started on track 0 when the data is set (empty: none).</summary>
    public string AnimationName { get => _animationName; set => _animationName = value ?? string.Empty; }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Sets the data, building a fresh skeleton in its setup pose and starting <see cref="AnimationName"/> if given.</summary>
    public void Initialize(SkeletonDataAsset? asset)
    {
        _asset = asset;
        if (asset is null) { Skeleton = null; AnimationState = null; return; }
        (Skeleton, AnimationState) = SkeletonPlayback.Build(asset, _animationName, _loop);
        UpdateSkeleton(0f);
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>) and poses the skeleton now.</summary>
    public void UpdateSkeleton(float delta)
    {
        SkeletonPlayback.Advance(Skeleton, AnimationState, delta, _timeScale);
    }

    void ISkeletonPlayer.Tick() => UpdateSkeleton(Brindlow.Engine.Time.DeltaTime);

    internal override Shader DefaultShader => ShaderLibrary.SpritesDefault;

    internal override void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material)
    {
        if (Skeleton is null || _asset is null) return;
        _mesh.Build(Skeleton, Color.White);
        int n = _mesh.VertexCount;
        if (n == 0) return;
        if (_projected.Length < n) _projected = new Vertex[Math.Max(n, _projected.Length * 2)];
        Matrix4x4 m = worldToPixel * Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = _mesh.Positions[i];
            Vector3 s = m.MultiplyPoint(new Vector3(p.x * _scale, p.y * _scale, 0f));
            _projected[i] = new Vertex(s.x, s.y, _mesh.Uvs[i].x, _mesh.Uvs[i].y, _mesh.Colors[i]);
        }
        Material? mat = material ?? SharedMaterial;
        Texture? tex = _asset.Texture;
        if (mat is not null && mat.MainTexture is Texture mt && !mt.IsDestroyed) tex = mt;
        GpuTexture? gpu = tex is null || tex.IsDestroyed ? null : tex.GetGpuTexture(device);
        List<SkeletonMesh.Run> runs = _mesh.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            SkeletonMesh.Run run = runs[r];
            // Additive slots draw with the renderer's additive twin of its material (same texture), unless a pass overrides the material.
            Material? runMat = run.Additive && material is null ? Additive(mat) : mat;
            batcher.SetMaterial(runMat, PropertyBlock, run.Additive ? ShaderLibrary.Find("Sprites/Additive") ?? DefaultShader : DefaultShader);
            batcher.AddVertices(gpu, _projected.AsSpan(run.FirstVertex, run.VertexCount), _mesh.Triangles.AsSpan(run.FirstIndex, run.IndexCount));
        }
    }

    private Material? _additive;
    private Material? _additiveSource;
    private int _additiveVersion;

    private Material? Additive(Material? normal)
    {
        int version = normal is null ? 0 : normal.Version;
        if (_additive is not null && ReferenceEquals(_additiveSource, normal) && version == _additiveVersion) return _additive;
        _additiveSource = normal;
        _additiveVersion = version;
        _additive = normal is null ? new Material("Sprites/Additive") : new Material(normal) { Shader = ShaderLibrary.Find("Sprites/Additive")! };
        return _additive;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A copy (Instantiate) arrives with the data but without its own skeleton yet.
        if (_asset is not null && _asset && Skeleton is null) Initialize(_asset);
        _system = Engine.Current.Systems.Get<SkeletonFrameSystem>();
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _system?.Remove(this);
    }
}
