/*
 * Draws the world part of a frame: a pass copies and sorts the cameras, then takes each live one
 * through hooks, clear, sorted scene draw, command buffers and image effects. Camera.Render enters
 * the same per-camera path on demand, outside the sorted loop. Scratch lists, one batcher and the
 * shared RenderingState carry data between the steps, so target, viewport and effects must be
 * settled before the scene is drawn. Exceptions are logged per camera, and per hook or effect
 * where possible, so the pass goes on to the next camera.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Rendering;

/// <summary>
/// The cameras' part of the render phase, before the overlay canvases: every enabled camera in ascending
/// depth runs its pre-render hooks, clears, draws its renderers and camera/world-space canvases back to
/// front, runs its post-render hooks, its image effects (each feeding the next through pooled targets) and
/// what it draws after them.
/// </summary>
public sealed class CameraRenderSystem : IFrameSystem, IDisposable
{
    private readonly RenderingState _state;
    private readonly UIBatcher _batcher = new();
    private readonly List<Camera> _order = new();
    /// <summary>
    /// Scratch list refilled by each DrawScene call, so it holds one camera's items at a time.
    /// </summary>
    private readonly List<DrawItem> _items = new();
    private readonly List<IRenderImageHandler> _effects = new();
    /// <summary>
    /// Number of the current pass; a renderer whose DrawnFrame equals it was drawn by DrawScene
    /// since this pass began.
    /// </summary>
    private int _frame;
    private CanvasRenderSystem? _canvases;

    internal CameraRenderSystem(RenderingState state) => _state = state;

    public FramePhase Phase => FramePhase.Render;

    /// <summary>Before the overlay canvases (100).</summary>
    public int Order => 0;

    /// <summary>Cameras rendered by the last frame's pass.</summary>
    public int CamerasRendered { get; private set; }

    /// <summary>Renderers drawn by the last frame's pass (over all cameras).</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>Temporaries currently handed out by the pool.</summary>
    public int TemporariesInUse => _state.Pool.InUse;

    /// <summary>Temporaries the pool has made so far.</summary>
    public int TemporariesCreated => _state.Pool.Created;

    public void Run(Engine engine)
    {
        _frame++;
        _state.Pool.EndFrame();
        int renderers = 0;
        _order.Clear();
        // Sorting and iterating a copy lets hooks enable or disable cameras during the pass. One
        // disabled meanwhile is skipped by the check in the loop; one newly enabled waits for the
        // next pass.
        _order.AddRange(_state.Cameras);
        _order.Sort(s_byDepth);
        CamerasRendered = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            Camera cam = _order[i];
            if (!cam || !cam.IsActiveAndEnabled) continue;
            renderers += RenderCamera(engine, cam);
            CamerasRendered++;
        }
        RenderersDrawn = renderers;
        // Visibility can only be decided after the last camera, since a renderer counts as visible
        // when at least one camera drew it.
        foreach (Renderer r in _state.Renderers) r.IsVisible = r.DrawnFrame == _frame;
    }

    /// <summary>
    /// Sequence breaks ties because List.Sort is not stable. Depths 0, 0, 1 with sequences 4, 2, 1
    /// render as 2, 4, 1. Keep this in step with Ordered, which reports the same order to callers.
    /// </summary>
    private static readonly Comparison<Camera> s_byDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>Cameras by depth, then in the order they were enabled.</summary>
    internal static IEnumerable<Camera> Ordered(List<Camera> cameras) =>
        cameras.Where(c => c && c.IsActiveAndEnabled).OrderBy(c => c.Depth).ThenBy(c => c.Sequence);

    /// <summary>Renders one camera into its target; returns the renderers drawn.</summary>
    internal int RenderCamera(Engine engine, Camera cam)
    {
        IGraphicsDevice device = engine.Graphics;
        // Remembered because a hook may call Camera.Render while another camera is rendering; the
        // finally block puts the outer one back.
        Camera? outer = _state.RenderingCamera;
        _state.RenderingCamera = cam;
        int drawn = 0;
        try
        {
            CallHooks<IPreRenderHandler>(cam, h => h.OnPreRender());
            // Read after the pre-render hooks, so a hook can still change the target or the
            // viewport for this frame.
            RenderTexture? target = cam.TargetTexture;
            Rect pixel = cam.PixelRect;
            // Too small to draw; the finally block still resets the device on this return.
            if (pixel.width < 1f || pixel.height < 1f) return 0;

            CollectEffects(cam);
            RenderTexture? source = _effects.Count > 0 ? _state.Pool.Get((int)pixel.width, (int)pixel.height, 24, RenderTextureFormat.Default) : null;
            // With effects the scene goes into a temporary the size of the viewport, so it is
            // drawn at the origin. A viewport of (540, 0, 540, 1920) gives a 540 by 1920 temporary
            // and the draw rect (0, 0, 540, 1920).
            Rect drawRect = source is null ? pixel : new Rect(0f, 0f, pixel.width, pixel.height);

            Graphics.SetTarget(engine, _state, source ?? target);
            Clear(device, cam, drawRect);
            drawn = DrawScene(engine, cam, drawRect);
            RunBuffers(engine, cam, CameraEvent.BeforeImageEffects, drawRect);
            CallHooks<IPostRenderHandler>(cam, h => h.OnPostRender());

            if (source is not null) RunEffects(engine, cam, source, target, pixel);
            if (cam.BuffersAt(CameraEvent.AfterImageEffects) is { Count: > 0 })
            {
                // Effects may leave another target bound, so the final one is bound again, and the
                // buffers use the viewport's real position instead of the origin.
                Graphics.SetTarget(engine, _state, target);
                RunBuffers(engine, cam, CameraEvent.AfterImageEffects, pixel);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            _state.RenderingCamera = outer;
            _state.ScreenBlitRect = null;
            device.SetScissor(null);
            device.SetShader(null);
            device.SetBlendMode(BlendMode.Alpha);
            device.SetStencil(StencilMode.Off, 0);
            Graphics.SetTarget(engine, _state, null);
        }
        return drawn;
    }

    /// <summary>The engine's canvas system.</summary>
    private CanvasRenderSystem? Canvases(Engine engine) => _canvases ??= engine.Systems.Find<CanvasRenderSystem>();

    private static void Clear(IGraphicsDevice device, Camera cam, Rect rect)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        // The scissor confines the clear to this viewport, so pictures of other cameras on the
        // same target survive.
        device.SetScissor(rect);
        if (cam.ClearFlags == CameraClearFlags.SolidColor) device.Clear(cam.BackgroundColor);
        device.ClearDepthStencil();
        device.SetScissor(null);
    }

    private int DrawScene(Engine engine, Camera cam, Rect drawRect)
    {
        Matrix4x4 worldToPixel = cam.WorldToPixelMatrix(drawRect);
        Matrix4x4 worldToCamera = cam.WorldToCameraMatrix;
        int mask = cam.CullingMask;
        _items.Clear();
        int seq = 0;
        foreach (Renderer r in _state.Renderers)
        {
            // The mask is tested bit by bit: layer 3 is drawn when bit 8 is set.
            if (!r || !r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            float z = worldToCamera.MultiplyPoint3x4(r.SortPoint).z;
            // Culling looks only at the sort point, not at the renderer's extent; a point exactly
            // on either plane is kept.
            if (z < cam.NearClipPlane || z > cam.FarClipPlane) continue;
            _items.Add(new DrawItem(r, null, r.RenderQueue, SortingLayer.GetLayerValueFromID(r.SortingLayerID), r.SortingOrder, z, seq++));
        }
        // Without a canvas system only renderers are drawn. A failed lookup is not cached, so it
        // is repeated on the next call.
        CanvasRenderSystem? canvases = Canvases(engine);
        if (canvases is not null)
        {
            IReadOnlyList<Canvas> all = canvases.Canvases;
            for (int i = 0; i < all.Count; i++)
            {
                Canvas c = all[i];
                if (!c || !c.IsActiveAndEnabled || !c.IsRootCanvas || (mask & (1 << c.GameObject.Layer)) == 0) continue;
                float z;
                // A camera-space canvas belongs to its own camera and sorts at its plane distance;
                // a world-space one is measured like a renderer. Other canvases are skipped here.
                if (c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, cam)) z = c.PlaneDistance;
                else if (c.RenderMode == RenderMode.WorldSpace) z = worldToCamera.MultiplyPoint3x4(c.Transform.Position).z;
                else continue;
                _items.Add(new DrawItem(null, c, Shader.QueueTransparent, SortingLayer.GetLayerValueFromID(c.SortingLayerID), c.SortingOrder, z, seq++));
            }
        }
        // Queue outranks sorting layer, then order, then distance. With the first three equal, an
        // item at z 10 is drawn before one at z 3, so the nearer covers it. Seq keeps full ties in
        // collection order, as List.Sort is not stable.
        _items.Sort(static (a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth); // farther first
            return a.Seq.CompareTo(b.Seq);
        });

        IGraphicsDevice device = engine.Graphics;
        _batcher.Begin(device);
        _batcher.SetClip(drawRect);
        int drawn = 0;
        foreach (DrawItem item in _items)
        {
            if (item.Renderer is Renderer r)
            {
                r.Draw(_batcher, device, worldToPixel, null);
                r.DrawnFrame = _frame;
                drawn++;
            }
            else if (item.Canvas is Canvas c)
            {
                // World-space canvases go through the camera's projection, while camera-space ones
                // are only shifted to the viewport's corner.
                Matrix4x4 pre = c.RenderMode == RenderMode.WorldSpace ? worldToPixel : Matrix4x4.Translate(new Vector3(drawRect.x, drawRect.y, 0f));
                canvases!.DrawCanvas(_batcher, c, pre, drawRect);
                // Restores the viewport clip, so whatever clip the canvas left cannot cut the next
                // item.
                _batcher.SetClip(drawRect);
            }
        }
        _batcher.End();
        return drawn;
    }

    private void RunBuffers(Engine engine, Camera cam, CameraEvent evt, Rect rect)
    {
        List<CommandBuffer>? buffers = cam.BuffersAt(evt);
        if (buffers is null || buffers.Count == 0) return;
        IGraphicsDevice device = engine.Graphics;
        Matrix4x4 worldToPixel = cam.WorldToPixelMatrix(rect);
        _batcher.Begin(device);
        _batcher.SetClip(rect);
        // The copy tolerates buffers being added or removed meanwhile, but each buffer's commands
        // are enumerated live and must not change while they run.
        foreach (CommandBuffer buffer in buffers.ToArray())
        {
            foreach (CommandBuffer.Command cmd in buffer.Commands)
            {
                if (cmd.Renderer is Renderer r)
                {
                    // The culling mask, clip planes and sorting do not apply here: commands run in
                    // recorded order, and this method neither stamps DrawnFrame nor adds to the
                    // drawn count.
                    if (r && r.GameObject.ActiveInHierarchy) r.Draw(_batcher, device, worldToPixel, cmd.Material);
                    continue;
                }
                // Draws batched so far must reach the device before the clear, or they would land
                // on top of it.
                _batcher.Flush();
                device.SetScissor(rect);
                if (cmd.ClearColor) device.Clear(cmd.Background);
                if (cmd.ClearDepth) device.ClearDepthStencil();
                device.SetScissor(null);
                _batcher.Begin(device);
                _batcher.SetClip(rect);
            }
        }
        _batcher.End();
    }

    private void RunEffects(Engine engine, Camera cam, RenderTexture source, RenderTexture? target, Rect pixel)
    {
        RenderTexture src = source;
        // Makes a blit to the null destination fill this camera's viewport instead of the whole
        // screen.
        _state.ScreenBlitRect = target is null ? pixel : null;
        int count = _effects.Count;
        // With three effects the picture goes source to A, A to B, B to target. A is released
        // after the second effect and B after the third.
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            RenderTexture? dst = last ? target : _state.Pool.Get(source.Width, source.Height, 0, source.Format);
            IRenderImageHandler effect = _effects[i];
            try
            {
                effect.OnRenderImage(src, dst);
            }
            catch (Exception e)
            {
                // A failing effect must not lose the picture: pass it on unchanged.
                Debug.LogException(new CallbackException($"{effect.GetType().Name}.OnRenderImage on '{cam.Name}' failed: {e.Message}", e));
                Graphics.Blit(src, dst);
            }
            if (!ReferenceEquals(src, source)) _state.Pool.Release(src);
            if (dst is not null) src = dst;
        }
        // The loop leaves the source out of its releases, so it is handed back exactly once, here.
        _state.Pool.Release(source);
        _state.ScreenBlitRect = null;
    }

    private void CollectEffects(Camera cam)
    {
        // Effects run in component order.
        _effects.Clear();
        IReadOnlyList<Component> components = cam.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRenderImageHandler h && components[i] is Behaviour b && b.IsActiveAndEnabled) _effects.Add(h);
    }

    private static void CallHooks<T>(Camera cam, Action<T> call) where T : class
    {
        IReadOnlyList<Component> components = cam.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T hook || components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // Caught per hook, so one failure stops neither the remaining hooks nor the camera.
            try { call(hook); }
            catch (Exception e) { Debug.LogException(new CallbackException($"{b.GetType().Name} render hook on '{cam.Name}' failed: {e.Message}", e)); }
        }
    }

    public void Dispose()
    {
        _state.Pool.Clear();
        _order.Clear();
        _items.Clear();
    }

    /// <summary>
    /// Exactly one of Renderer and Canvas is set, which decides how DrawScene draws the item.
    /// </summary>
    private readonly record struct DrawItem(Renderer? Renderer, Canvas? Canvas, int Queue, int Layer, int Order, float Depth, int Seq);
}
