using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>
/// Renders the objects on the layers of its culling mask, as seen from its transform (looking along +z,
/// y up), into its viewport of the screen or of its target texture. Cameras render in ascending
/// <see cref="Depth"/> each frame; screen coordinates are logical pixels with the origin bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float _depth;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private bool _orthographic = true;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private Rect _rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private RenderTexture? _targetTexture;

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _buffers = new();
    private RenderingState? _state;
    internal int Sequence;

    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main
    {
        get
        {
            RenderingState? s = RenderingState.Current;
            if (s is null) return null;
            Camera? best = null;
            foreach (Camera c in s.Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag) && (best is null || c._depth < best._depth)) best = c;
            return best;
        }
    }

    /// <summary>The enabled cameras in render order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            RenderingState? s = RenderingState.Current;
            return s is null ? Array.Empty<Camera>() : CameraRenderSystem.Ordered(s.Cameras).ToArray();
        }
    }

    public static int AllCamerasCount => AllCameras.Length;

    /// <summary>The camera rendering right now, or null outside rendering.</summary>
    public static Camera? Current => RenderingState.Current?.RenderingCamera;

    public float Depth { get => _depth; set => _depth = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    /// <summary>Colour of a <see cref="CameraClearFlags.SolidColor"/> clear; alpha 0 leaves a transparent picture in a target texture.</summary>
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Layers drawn (bit n = layer n).</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-3f, 179f); }

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>The viewport as fractions of the target (0..1, origin bottom-left).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = Rect.MinMaxRect(Mathf.Clamp01(value.XMin), Mathf.Clamp01(value.YMin), Mathf.Clamp01(value.XMax), Mathf.Clamp01(value.YMax));
    }

    /// <summary>Where the camera renders; null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture is not null && _targetTexture ? _targetTexture : null;
        set => _targetTexture = value;
    }

    /// <summary>The viewport in pixels of the target (logical screen pixels for the screen).</summary>
    public Rect PixelRect
    {
        get
        {
            (float w, float h) = TargetSize();
            return new Rect(MathF.Round(_rect.x * w), MathF.Round(_rect.y * h), MathF.Round(_rect.width * w), MathF.Round(_rect.height * h));
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;

    public float Aspect
    {
        get
        {
            Rect r = PixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space (the transform's inverse without scale).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    /// <summary>Camera space to clip space (-1..1), left-handed: +z is forward, depth grows with distance.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane, a = Aspect;
            if (_orthographic)
            {
                float size = _orthographicSize == 0f ? 1e-6f : _orthographicSize;
                return new Matrix4x4
                {
                    m00 = 1f / (size * a),
                    m11 = 1f / size,
                    m22 = 2f / (f - n), m23 = -(f + n) / (f - n),
                    m33 = 1f,
                };
            }
            float k = 1f / MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
            return new Matrix4x4
            {
                m00 = k / a,
                m11 = k,
                m22 = (f + n) / (f - n), m23 = -2f * f * n / (f - n),
                m32 = 1f,
            };
        }
    }

    /// <summary>World space straight to target pixels (divide by w for perspective).</summary>
    internal Matrix4x4 WorldToPixelMatrix(Rect pixelRect) => ViewportMatrix(pixelRect) * ProjectionMatrix * WorldToCameraMatrix;

    internal static Matrix4x4 ViewportMatrix(Rect r) => new()
    {
        m00 = r.width / 2f, m03 = r.x + r.width / 2f,
        m11 = r.height / 2f, m13 = r.y + r.height / 2f,
        m22 = 1f, m33 = 1f,
    };

    /// <summary>Screen pixels (x, y) of a world point; z is its distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        Vector3 p = WorldToPixelMatrix(PixelRect).MultiplyPoint(world);
        return new Vector3(p.x, p.y, view.z);
    }

    /// <summary>Viewport fractions (0..1) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        Rect r = PixelRect;
        return new Vector3(r.width > 0 ? (s.x - r.x) / r.width : 0f, r.height > 0 ? (s.y - r.y) / r.height : 0f, s.z);
    }

    /// <summary>The world point at screen pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        float nx = r.width > 0 ? (screen.x - r.x) / r.width * 2f - 1f : 0f;
        float ny = r.height > 0 ? (screen.y - r.y) / r.height * 2f - 1f : 0f;
        Vector3 view;
        if (_orthographic)
        {
            view = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, screen.z);
        }
        else
        {
            float t = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
            view = new Vector3(nx * t * Aspect * screen.z, ny * t * screen.z, screen.z);
        }
        return CameraToWorld(view);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, viewport.z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        return new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, viewport.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        return new Vector3(r.width > 0 ? (screen.x - r.x) / r.width : 0f, r.height > 0 ? (screen.y - r.y) / r.height : 0f, screen.z);
    }

    /// <summary>The ray from the camera through screen pixels (x, y), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen.x, screen.y, _nearClipPlane));
        if (_orthographic) return new Ray(near, Transform.Rotation * Vector3.Forward);
        Vector3 far = ScreenToWorldPoint(new Vector3(screen.x, screen.y, _nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>Renders the camera now, outside the frame's camera pass (e.g. into a target texture on demand).</summary>
    public void Render()
    {
        Engine engine = Engine.Current;
        RenderingState state = RenderingState.For(engine);
        engine.Systems.Get<CameraRenderSystem>().RenderCamera(engine, this);
    }

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_buffers.TryGetValue(evt, out List<CommandBuffer>? list)) _buffers[evt] = list = new List<CommandBuffer>();
        if (!list.Contains(buffer)) list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_buffers.TryGetValue(evt, out List<CommandBuffer>? list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers.Remove(evt);

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        _buffers.TryGetValue(evt, out List<CommandBuffer>? list) ? list.ToArray() : Array.Empty<CommandBuffer>();

    internal List<CommandBuffer>? BuffersAt(CameraEvent evt) => _buffers.GetValueOrDefault(evt);

    internal (float w, float h) TargetSize()
    {
        RenderTexture? t = TargetTexture;
        if (t is not null) return (t.Width, t.Height);
        Engine? e = Engine.CurrentOrNull;
        return e is null ? (1f, 1f) : (e.Screen.Width, e.Screen.Height);
    }

    private Vector3 CameraToWorld(Vector3 view) => Transform.Position + Transform.Rotation * view;

    protected override void OnEnable()
    {
        _state = RenderingState.For(Engine.Current);
        if (!_state.Cameras.Contains(this))
        {
            Sequence = _state.NextSequence++;
            _state.Cameras.Add(this);
        }
    }

    protected override void OnDisable() => _state?.Cameras.Remove(this);
}
