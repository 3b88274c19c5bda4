using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Particles;

/// <summary>
/// Leaves a ribbon behind a moving object: a point is recorded whenever the object has moved
/// <see cref="MinVertexDistance"/> from the last one, and points older than <see cref="Time"/> seconds fall off
/// the tail. The ribbon faces the camera; along it (0 at the object, 1 at the tail) its width follows
/// <see cref="WidthCurve"/> times <see cref="WidthMultiplier"/> and its colour <see cref="ColorGradient"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Most points a trail keeps; the oldest go first beyond it.</summary>
    public const int MaxPositions = 4096;

    private Vector3[] _points = new Vector3[32];
    private float[] _times = new float[32];
    private int _start;
    private int _count;
    private float _clock;
    private Vector3 _last;
    private bool _hasLast;
    private Vertex[] _vertices = Array.Empty<Vertex>();
    private int[] _indices = Array.Empty<int>();
    private Vector2[] _pixels = Array.Empty<Vector2>();
    private ParticleFrameSystem? _system;

    /// <summary>Seconds a point stays on the trail.</summary>
    [SerializeField] private float _time = 1f;
    public float Time { get => _time; set => _time = value; }

    /// <summary>World distance the object must move before a new point is recorded.</summary>
    [SerializeField] private float _minVertexDistance = 0.1f;
    public float MinVertexDistance { get => _minVertexDistance; set => _minVertexDistance = value; }

    /// <summary>Width along the trail, 0 at the object and 1 at the tail (no keys: 1 everywhere).</summary>
    [SerializeField] private KeyedCurve _widthCurve = new();
    public KeyedCurve WidthCurve { get => _widthCurve; set => _widthCurve = value; }

    [SerializeField] private float _widthMultiplier = 1f;

    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }

    /// <summary>Colour along the trail, 0 at the object and 1 at the tail.</summary>
    [SerializeField] private Gradient _colorGradient = Gradient.Between(Color.White, Color.White);
    public Gradient ColorGradient { get => _colorGradient; set => _colorGradient = value; }

    /// <summary>Record new points (false: the trail only shrinks).</summary>
    [SerializeField] private bool _emitting = true;
    public bool Emitting { get => _emitting; set => _emitting = value; }

    /// <summary>Points recorded and not yet expired.</summary>
    public int PositionCount => _count;

    /// <summary>The recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Removes every point; the trail starts again from where the object is.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasLast = false;
    }

    internal override Shader DefaultShader => ShaderLibrary.SpritesDefault;

    /// <summary>One frame: expire old points, record the object's position when it moved far enough.</summary>
    internal void Sample()
    {
        _clock += Brindlow.Engine.Time.DeltaTime;
        float life = MathF.Max(0f, Time);
        while (_count > 0 && _clock - _times[_start] > life)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        Vector3 pos = Transform.Position;
        // Measured from the last point recorded even when it has expired, so an object at rest leaves no new points.
        if (_hasLast && (pos - _last).Magnitude < MathF.Max(0f, MinVertexDistance)) return;
        _hasLast = true;
        _last = pos;
        Push(pos);
    }

    private void Push(Vector3 pos)
    {
        if (_count == _points.Length)
        {
            if (_points.Length >= MaxPositions) { _start = (_start + 1) % _points.Length; _count--; }
            else Regrow(Math.Min(MaxPositions, _points.Length * 2));
        }
        int i = (_start + _count) % _points.Length;
        _points[i] = pos;
        _times[i] = _clock;
        _count++;
    }

    private void Regrow(int size)
    {
        var p = new Vector3[size];
        var t = new float[size];
        for (int i = 0; i < _count; i++)
        {
            p[i] = _points[(_start + i) % _points.Length];
            t[i] = _times[(_start + i) % _points.Length];
        }
        _points = p;
        _times = t;
        _start = 0;
    }

    internal override void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material)
    {
        // The ribbon runs from the object (head) back through the recorded points, newest first.
        Vector3 head = Transform.Position;
        int n = _count + 1;
        if (_count > 0 && (head - _points[(_start + _count - 1) % _points.Length]).Magnitude < 1e-5f) n = _count;
        if (n < 2) return;
        if (_pixels.Length < n)
        {
            int size = Math.Max(n, _pixels.Length * 2);
            _pixels = new Vector2[size];
            _vertices = new Vertex[size * 2];
            _indices = new int[size * 6];
        }
        Camera? cam = Camera.Current;
        Vector3 right = cam is not null ? cam.Transform.Right : Vector3.Right;
        Vector3 origin = worldToPixel.MultiplyPoint(head);
        float pixelsPerUnit = (new Vector2(worldToPixel.MultiplyPoint(head + right).x, worldToPixel.MultiplyPoint(head + right).y) - new Vector2(origin.x, origin.y)).Magnitude;
        for (int k = 0; k < n; k++)
        {
            Vector3 w = k == 0 && n > _count ? head : _points[(_start + (_count - 1 - (k - (n - _count)))) % _points.Length];
            Vector3 p = worldToPixel.MultiplyPoint(w);
            _pixels[k] = new Vector2(p.x, p.y);
        }
        for (int k = 0; k < n; k++)
        {
            Vector2 a = _pixels[Math.Max(0, k - 1)], b = _pixels[Math.Min(n - 1, k + 1)];
            Vector2 d = b - a;
            float len = d.Magnitude;
            Vector2 normal = len > 1e-6f ? new Vector2(-d.y / len, d.x / len) : new Vector2(0f, 1f);
            float u = k / (float)(n - 1);
            float half = 0.5f * WidthCurve.Evaluate(u) * WidthMultiplier * pixelsPerUnit;
            Color32 c = ColorGradient.Evaluate(u);
            Vector2 p = _pixels[k];
            _vertices[2 * k] = new Vertex(p.x + normal.x * half, p.y + normal.y * half, u, 0f, c);
            _vertices[2 * k + 1] = new Vertex(p.x - normal.x * half, p.y - normal.y * half, u, 1f, c);
        }
        for (int k = 0; k < n - 1; k++)
        {
            int v = 2 * k, i = 6 * k;
            _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 3;
            _indices[i + 3] = v + 3; _indices[i + 4] = v + 2; _indices[i + 5] = v;
        }
        Material? mat = material ?? SharedMaterial;
        Texture? tex = mat is null ? null : mat.MainTexture;
        batcher.SetMaterial(mat, PropertyBlock, DefaultShader);
        batcher.AddVertices(tex is null || tex.IsDestroyed ? null : tex.GetGpuTexture(device), _vertices.AsSpan(0, 2 * n), _indices.AsSpan(0, 6 * (n - 1)));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _system = Engine.Current.Systems.Get<ParticleFrameSystem>();
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _system?.Remove(this);
    }
}
