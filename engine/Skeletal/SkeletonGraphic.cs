using Brindlow.Engine.UI;

namespace Brindlow.Engine.Skeletal;

/// <summary>
/// A skeleton drawn by a canvas: plays its <see cref="AnimationState"/> every frame and rebuilds its UI mesh
/// from the pose, one skeleton unit per rect pixel times <see cref="Scale"/>, with the skeleton's origin at the
/// rect's pivot, tinted with the graphic's colour.
/// </summary>
public sealed class SkeletonGraphic : Graphic, ISkeletonPlayer
{
    [SerializeField] private string _animationName = string.Empty;
    [SerializeField] private bool _loop = true;
    [SerializeField] private float _timeScale = 1f;
    [SerializeField] private float _scale = 1f;

    private readonly SkeletonMesh _mesh = new();
    [SerializeField] private SkeletonDataAsset? _asset;
    private SkeletonFrameSystem? _system;

    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _asset;
        set => Initialize(value);
    }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public float TimeScale { get => _timeScale; set => _timeScale = value; }

    /// <summary>Rect pixels per skeleton unit.</summary>
    public float Scale { get => _scale; set { _scale = value; SetVerticesDirty(); } }

    public string AnimationName { get => _animationName; set => _animationName = value ?? string.Empty; }

    public bool Loop { get => _loop; set => _loop = value; }

    public override Texture? MainTexture => _asset?.Texture;

    public void Initialize(SkeletonDataAsset? asset)
    {
        _asset = asset;
        if (asset is null) { Skeleton = null; AnimationState = null; SetVerticesDirty(); return; }
        (Skeleton, AnimationState) = SkeletonPlayback.Build(asset, _animationName, _loop);
        UpdateSkeleton(0f);
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>), poses the skeleton and marks the mesh for rebuild.</summary>
    public void UpdateSkeleton(float delta)
    {
        if (SkeletonPlayback.Advance(Skeleton, AnimationState, delta, _timeScale)) SetVerticesDirty();
    }

    void ISkeletonPlayer.Tick() => UpdateSkeleton(Brindlow.Engine.Time.DeltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Skeleton is null) return;
        _mesh.Build(Skeleton, Color);
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            Vector2 p = _mesh.Positions[i];
            // UI texture coordinates have v = 0 at the bottom.
            vh.AddVert(new Vector2(p.x * _scale, p.y * _scale), _mesh.Colors[i], new Vector2(_mesh.Uvs[i].x, 1f - _mesh.Uvs[i].y));
        }
        // One material for the whole graphic: additive slots draw with it too.
        foreach (SkeletonMesh.Run run in _mesh.Runs)
            for (int i = run.FirstIndex; i + 2 < run.FirstIndex + run.IndexCount; i += 3)
                vh.AddTriangle(run.FirstVertex + _mesh.Triangles[i], run.FirstVertex + _mesh.Triangles[i + 1], run.FirstVertex + _mesh.Triangles[i + 2]);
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
