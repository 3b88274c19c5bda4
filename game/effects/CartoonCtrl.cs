using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Corrane;
using AnimationState = Brindlow.Engine.Skeletal.AnimationState;

namespace Tavisk;

/// <summary>
/// A short skeletal cartoon played over the scene: the skeleton graphic on this object is moved onto an
/// off-screen stage (a camera on the layer "RT" drawing into a screen-sized target) and the main camera dissolves
/// from the scene to that picture. Each <see cref="Play"/> plays the next animation of "idle_1" (looping),
/// "idle_1to2", "idle_2" (looping); the call after the second one dissolves back to the scene instead. The
/// off-screen camera is an ordinary enabled camera drawn first (depth -10), so its target is rendered once every
/// frame before the main camera's dissolve reads it.
/// </summary>
public class CartoonCtrl : Behaviour
{
    public const string StageLayer = "RT";
    public const string StageSortingLayer = "SCENE_BG";
    public const string CameraName = "CameraRT";
    public const string CanvasName = "CanvasRT";

    private SkeletonGraphic? _graphic;
    private AnimationState? _state;
    private ACTION? onFinished;
    private Camera? _camera;
    private Canvas? _canvas;
    private RenderTexture? _rt;
    private Rect _rc;
    private int _idx;
    private readonly string[] _anims = ["idle_1", "idle_1to2", "idle_2"];
    private DissolveWipe? _effect;

    /// <summary>Index of the animation the next <see cref="Play"/> plays.</summary>
    public int NextIndex => _idx;

    /// <summary>The dissolve from the scene to the stage, while it lasts.</summary>
    public DissolveWipe? Effect => _effect is not null && _effect ? _effect : null;

    protected override void Awake()
    {
        _rc = new Rect(0, 0, Screen.Width, Screen.Height);
        _graphic = GetComponent<SkeletonGraphic>();
        BindState();
    }

    // The graphic makes a new animation state whenever it is given skeleton data: follow it.
    private void BindState()
    {
        AnimationState? now = _graphic is not null && _graphic ? _graphic.AnimationState : null;
        if (ReferenceEquals(now, _state)) return;
        if (_state is not null) _state.Complete -= OnComplete;
        _state = now;
        if (_state is not null) _state.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        ACTION? finished = onFinished;
        if (finished is null) return;
        onFinished = null;
        try { finished(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>True when the animation started last loops (the first or the last one).</summary>
    public bool IsLoop() => _idx == 1 || _idx == _anims.Length;

    /// <summary>Plays the next animation (building the stage and starting the dissolve the first time), or dissolves back to the scene.</summary>
    public void Play(ACTION? finished)
    {
        BindState();
        int count = _anims.Length;
        if (_idx < count - 1 || !_effect)
        {
            if (_idx >= count)
            {
                Debug.LogWarning($"CartoonCtrl on '{Name}': all {count} animations have played; nothing more to play.");
                return;
            }
            if (_state is null)
            {
                Debug.LogWarning($"CartoonCtrl on '{Name}': the skeleton graphic has no skeleton data; '{_anims[_idx]}' cannot play.");
                return;
            }
            string name = _anims[_idx];
            try { _state.SetAnimation(0, name, _idx == 0 || _idx == count - 1); }
            catch (ArgumentException e)
            {
                Debug.LogWarning($"CartoonCtrl on '{Name}': {e.Message}");
                return;
            }
            _idx++;
            onFinished = finished;
            if (_rt is null && (_idx == 1 || _idx == count)) BuildStage();
        }
        else if (!_effect!.IsInAnimation())
        {
            _effect.Revert();
        }
    }

    private void BuildStage()
    {
        int layer = LayerMask.NameToLayer(StageLayer);
        _rt = new RenderTexture(Math.Max(1, (int)_rc.width), Math.Max(1, (int)_rc.height), 0) { Name = "CartoonRT" };

        var cameraObject = new GameObject(CameraName);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Black;
        _camera.Depth = -10;
        _camera.TargetTexture = _rt;
        _camera.CullingMask = layer >= 0 ? 1 << layer : 256;

        var canvasObject = new GameObject(CanvasName) { Layer = Math.Max(0, layer) };
        canvasObject.AddComponent<RectTransform>();
        _canvas = canvasObject.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = _camera;
        _canvas.PlaneDistance = 1;
        _canvas.SortingLayerName = StageSortingLayer;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasObject.AddComponent<GraphicRaycaster>();

        Transform moved = Transform.Parent is Transform parent && parent ? parent : Transform;
        moved.SetParentAlign(_canvas.Transform);
        GameObject.Layer = Math.Max(0, layer);

        _camera.Render();
        _effect = EffectExtension.AddDissolveWipe(_rt);
    }

    protected override void OnDestroy()
    {
        if (_state is not null) _state.Complete -= OnComplete;
        if (_camera is not null && _camera)
        {
            Destroy(_camera.GameObject);
            if (_canvas is not null && _canvas) Destroy(_canvas.GameObject);
            // Its own wipe only: another dissolve on the main camera is someone else's.
            if (_effect is not null && _effect) Destroy(_effect);
            _effect = null;
        }
        if (_rt is not null && _rt) Destroy(_rt);
        _rt = null;
    }
}
