using Brindlow.Engine.Rendering;
using Raylib_cs;
using BlendMode = Brindlow.Engine.Rendering.BlendMode;
using Color = Brindlow.Engine.Color;
using Rect = Brindlow.Engine.Rect;
using RlBlend = Raylib_cs.BlendMode;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's triangles through raylib's batcher. The logical screen is letterboxed into the
/// window; projection is y-up in logical pixels (target pixels for render targets), so no flip happens
/// outside this class. Every device texture is stored bottom row first, as GL stores what it renders, so
/// images and render targets sample alike: the engine's top-down texture rows are flipped on upload and
/// its top-origin texture coordinates on drawing.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private const int GL_ONE = 1, GL_ZERO = 0, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_DST_COLOR = 0x0306, GL_FUNC_ADD = 0x8006;

    private readonly FrameStats _building = new();
    private readonly HashSet<GpuTexture> _live = new();
    private readonly HashSet<GpuRenderTarget> _liveTargets = new();
    private readonly HashSet<GpuShader> _liveShaders = new();
    private GlStencil? _gl;
    private int _logicalW;
    private int _logicalH;
    private float _scale = 1f;
    private int _vx;
    private int _vy;
    private string? _screenshotPath;
    private GpuRenderTarget? _target;
    private RaylibProgram? _program;
    private BlendMode _blend = BlendMode.Alpha;
    private StencilMode _stencil;
    private enum FrameMode { Idle, Recording, Drawing }
    private FrameMode _mode;
    private FrameRecording _frame = new();
    private FrameRecording _shown = new();
    private bool _mustPresent = true;
    private int _shownW, _shownH;
    private bool _shownFocused;
    private readonly System.Diagnostics.Stopwatch _sinceShown = System.Diagnostics.Stopwatch.StartNew();

    public string Name => "raylib";
    public bool IsHeadless => false;
    public FrameStats Stats { get; } = new();

    public bool SupportsStencil => Gl.Available && Gl.WindowStencilBits > 0;

    public DeviceCapabilities Capabilities =>
        DeviceCapabilities.RenderTargets | DeviceCapabilities.Shaders | DeviceCapabilities.Screenshots |
        (SupportsStencil ? DeviceCapabilities.Stencil : DeviceCapabilities.None);

    private GlStencil Gl => _gl ??= GlStencil.Load();

    /// <summary>Set to save a PNG of the next completed frame (taken before the buffers swap).</summary>
    public string? ScreenshotPath
    {
        get => _screenshotPath;
        set => _screenshotPath = value;
    }

    /// <summary>True once the last requested screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Maps a window position (pixels, top-left origin) to logical screen pixels (bottom-left origin).</summary>
    public Vector2 WindowToLogical(System.Numerics.Vector2 p)
    {
        float dpiX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float dpiY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        float fx = p.X * dpiX, fy = p.Y * dpiY;
        float lx = (fx - _vx) / _scale;
        float ly = _logicalH - (fy - (Raylib.GetRenderHeight() - _vy - _logicalH * _scale)) / _scale;
        return new Vector2(lx, ly);
    }

    public void BeginFrame(ScreenState screen)
    {
        // A draw made between frames (a video frame copied into its render texture during the update) leaves its
        // target bound: finish it there, so that the frame's clear below goes to the window and not to that texture.
        if (_target is not null)
        {
            Rlgl.DrawRenderBatchActive();
            _target = null;
            Rlgl.DisableFramebuffer();
        }
        _building.Reset();
        _logicalW = screen.Width;
        _logicalH = screen.Height;
        int winW = Raylib.GetRenderWidth(), winH = Raylib.GetRenderHeight();
        screen.PixelWidth = winW;
        screen.PixelHeight = winH;
        _scale = MathF.Min(winW / (float)_logicalW, winH / (float)_logicalH);
        int vw = (int)MathF.Round(_logicalW * _scale), vh = (int)MathF.Round(_logicalH * _scale);
        _vx = (winW - vw) / 2;
        _vy = (winH - vh) / 2;
        _frame.Reset(enabled: RedrawOnDemand);
        if (RedrawOnDemand)
        {
            _mode = FrameMode.Recording;
            if (winW != _shownW || winH != _shownH || Raylib.IsWindowResized()) _mustPresent = true;
        }
        else
        {
            StartDrawing();
        }
    }

    /// <summary>Opens the window's frame: clears the screen and the stencil and sets the screen's projection.</summary>
    private void StartDrawing()
    {
        _mode = FrameMode.Drawing;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (SupportsStencil)
        {
            Gl.Mask(0xFF);
            Gl.Clear(GlStencil.GL_STENCIL_BUFFER_BIT);
        }
        Rlgl.DrawRenderBatchActive();
        _target = null;
        ApplyTarget();
        // The y-up projection mirrors the winding raylib expects; 2D quads need no face culling anyway.
        Rlgl.DisableBackfaceCulling();
        _blend = BlendMode.Opaque; // forces the first SetBlendMode through
        DoSetBlendMode(BlendMode.Alpha);
    }

    public void Clear(Color color)
    {
        Color32 c = color;
        if (_mode == FrameMode.Idle) { DoClear(c); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Clear, A = c.r, B = c.g, C = c.b, D = c.a });
        if (_mode == FrameMode.Drawing) DoClear(c);
    }

    private void DoClear(Color32 c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        // glClear keeps to the scissor, so a camera clears only its viewport.
        Rlgl.ClearScreenBuffers();
    }

    public void ClearDepthStencil()
    {
        if (_mode == FrameMode.Idle) { DoClearDepthStencil(); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.ClearDepthStencil });
        if (_mode == FrameMode.Drawing) DoClearDepthStencil();
    }

    private void DoClearDepthStencil()
    {
        Rlgl.DrawRenderBatchActive();
        if (!Gl.Available) return;
        Gl.Mask(0xFF);
        Gl.Clear(GlStencil.GL_DEPTH_BUFFER_BIT | GlStencil.GL_STENCIL_BUFFER_BIT);
        if (_stencil == StencilMode.Test) Gl.Mask(0x00);
    }

    public void EndFrame()
    {
        bool present = true;
        if (_mode == FrameMode.Recording)
        {
            present = _mustPresent || _screenshotPath is not null || !_frame.SameAs(_shown) || Raylib.IsWindowResized() ||
                      _sinceShown.Elapsed.TotalSeconds >= RefreshSeconds || Raylib.IsWindowFocused() != _shownFocused;
            if (present) DrawRecorded();
        }
        if (present)
        {
            FinishDrawing();
            (_shown, _frame) = (_frame, _shown);
            _mustPresent = false;
            _shownW = Raylib.GetRenderWidth();
            _shownH = Raylib.GetRenderHeight();
            _shownFocused = Raylib.IsWindowFocused();
            _sinceShown.Restart();
            FramesPresented++;
        }
        else
        {
            // Nothing on the screen would change: the last picture stays up, and only the window's events are read
            // (as the buffer swap does otherwise).
            Raylib.PollInputEvents();
            FramesSkipped++;
        }
        _mode = FrameMode.Idle;
        Stats.DrawCalls = _building.DrawCalls;
        Stats.Triangles = _building.Triangles;
        Stats.TextureUploads = _building.TextureUploads;
        Stats.LiveTextures = _live.Count;
        Stats.TotalDrawCalls += _building.DrawCalls;
    }

    private void FinishDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) DoSetRenderTarget(null);
        DoSetShader(null);
        DoSetStencil(StencilMode.Off, 0);
        Rlgl.DisableScissorTest();
        Rlgl.DrawRenderBatchActive();
        if (_screenshotPath is not null)
        {
            Image img = Raylib.LoadImageFromScreen();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_screenshotPath));
            if (dir is not null) Directory.CreateDirectory(dir);
            ScreenshotSaved = Raylib.ExportImage(img, _screenshotPath);
            Raylib.UnloadImage(img);
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws straight to the window for the rest of this frame, for code that calls raylib itself between the
    /// engine's draws; the frame is presented.
    /// </summary>
    public void DrawDirectly()
    {
        if (_mode == FrameMode.Recording) DrawRecorded();
    }

    /// <summary>Opens the window's frame and draws what this frame recorded so far; what follows draws at once (and is still recorded).</summary>
    private void DrawRecorded()
    {
        StartDrawing();
        FrameRecording f = _frame;
        for (int i = 0; i < f.Commands.Count; i++)
        {
            FrameRecording.Command c = f.Commands[i];
            switch (c.Kind)
            {
                case FrameRecording.Clear: DoClear(new Color32((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D)); break;
                case FrameRecording.ClearDepthStencil: DoClearDepthStencil(); break;
                case FrameRecording.Scissor: DoSetScissor(c.A == 0 ? null : new Rect(c.X, c.Y, c.W, c.H)); break;
                case FrameRecording.Draw: DoDrawTriangles(c.Id, f.Vertices.AsSpan(c.A, c.B), f.Indices.AsSpan(c.C, c.D)); break;
                case FrameRecording.Target: DoSetRenderTarget((GpuRenderTarget?)f.Refs[c.A]); break;
                case FrameRecording.Shader: DoSetShader((GpuShader?)f.Refs[c.A]); break;
                case FrameRecording.Uniform: DoSetUniform((string)f.Refs[c.A]!, (UniformValue)f.Refs[c.A + 1]!); break;
                case FrameRecording.Blend: DoSetBlendMode((BlendMode)c.A); break;
                case FrameRecording.Stencil: DoSetStencil((StencilMode)c.A, c.B, c.C != 0); break;
            }
        }
    }

    /// <summary>
    /// A resource changes while the frame is being recorded: what was recorded is drawn first, so the change
    /// lands between the same draws as it would have; otherwise the next frame is presented.
    /// </summary>
    private void BeforeResourceChange()
    {
        if (_mode == FrameMode.Recording) DrawRecorded();
        else if (_mode == FrameMode.Idle) _mustPresent = true;
    }

    /// <summary>
    /// When true, a frame whose draws are the same as the last presented frame's (same commands, vertices,
    /// textures, uniforms and window size, and no texture, target or shader made, changed or freed since) is
    /// not drawn again and the buffers do not swap: the picture on the screen is already that frame. A
    /// screenshot, a resize, a change of focus and <see cref="RefreshSeconds"/> without a present always present.
    /// </summary>
    public bool RedrawOnDemand { get; set; }

    /// <summary>The longest the window goes without presenting while nothing changes (a window uncovered meanwhile is repainted by then).</summary>
    public double RefreshSeconds { get; set; } = 0.5;

    /// <summary>Frames presented to the window, and frames that presented nothing because they drew the same.</summary>
    public long FramesPresented { get; private set; }

    public long FramesSkipped { get; private set; }

    public GpuTexture CreateTexture(int width, int height, Rendering.PixelFormat format, ReadOnlySpan<byte> pixels)
    {
        BeforeResourceChange();
        var t = new GpuTexture(width, height, format);
        byte[] data = ToDevice(format, pixels, width, height);
        uint id;
        fixed (byte* p = data)
            id = Rlgl.LoadTexture(p, width, height, DeviceFormat(format), 1);
        var tex = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = DeviceFormat(format) };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.Native = tex;
        _live.Add(t);
        _building.TextureUploads++;
        return t;
    }

    public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels)
    {
        BeforeResourceChange();
        if (texture.Native is not RlTexture tex) return;
        Rlgl.DrawRenderBatchActive();
        byte[] data = ToDevice(texture.Format, pixels, texture.Width, texture.Height);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(tex.Id, 0, 0, texture.Width, texture.Height, DeviceFormat(texture.Format), p);
        _building.TextureUploads++;
    }

    public void DestroyTexture(GpuTexture texture)
    {
        BeforeResourceChange();
        if (texture.Native is RlTexture tex)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(tex.Id);
        }
        texture.Native = null;
        texture.Released = true;
        _live.Remove(texture);
    }

    public GpuRenderTarget CreateRenderTarget(int width, int height, bool depthStencil)
    {
        BeforeResourceChange();
        Rlgl.DrawRenderBatchActive();
        var native = new RaylibRenderTarget { Framebuffer = Rlgl.LoadFramebuffer() };
        uint colorId = Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RlTexture { Id = colorId, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(native.Framebuffer, colorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthStencil && Gl.RenderbuffersAvailable)
        {
            Rlgl.EnableFramebuffer(native.Framebuffer);
            native.DepthStencil = Gl.AttachDepthStencil(width, height);
            Rlgl.DisableFramebuffer();
        }
        else if (depthStencil)
        {
            native.DepthTexture = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(native.Framebuffer, native.DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(native.Framebuffer)) Debug.LogError($"Render target {width}x{height} is incomplete on this GL driver.");
        // Attaching unbinds the framebuffer; draws in progress go on into the current target.
        if (_target?.Native is RaylibRenderTarget current) Rlgl.EnableFramebuffer(current.Framebuffer);

        var color = new GpuTexture(width, height, Rendering.PixelFormat.Rgba32) { Native = tex };
        _live.Add(color);
        var target = new GpuRenderTarget(width, height, color, depthStencil) { Native = native };
        _liveTargets.Add(target);
        return target;
    }

    public void DestroyRenderTarget(GpuRenderTarget target)
    {
        BeforeResourceChange();
        if (ReferenceEquals(_target, target)) DoSetRenderTarget(null);
        Rlgl.DrawRenderBatchActive();
        if (target.Native is RaylibRenderTarget native)
        {
            Rlgl.UnloadFramebuffer(native.Framebuffer);
            if (native.DepthStencil != 0) Gl.DeleteRenderbuffer(native.DepthStencil);
            if (native.DepthTexture != 0) Rlgl.UnloadTexture(native.DepthTexture);
        }
        DestroyTexture(target.Color);
        target.Native = null;
        target.Released = true;
        _liveTargets.Remove(target);
    }

    public void SetRenderTarget(GpuRenderTarget? target)
    {
        if (_mode == FrameMode.Idle) { DoSetRenderTarget(target); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Target, A = _frame.AddRef(target) });
        if (_mode == FrameMode.Drawing) DoSetRenderTarget(target);
    }

    private void DoSetRenderTarget(GpuRenderTarget? target)
    {
        if (ReferenceEquals(target, _target)) { Rlgl.DisableScissorTest(); return; }
        Rlgl.DrawRenderBatchActive();
        _target = target is { Released: false } ? target : null;
        ApplyTarget();
    }

    private void ApplyTarget()
    {
        Rlgl.DisableScissorTest();
        int w, h;
        if (_target?.Native is RaylibRenderTarget native)
        {
            Rlgl.EnableFramebuffer(native.Framebuffer);
            w = _target.Width;
            h = _target.Height;
            Rlgl.Viewport(0, 0, w, h);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            // Before the first frame the logical size is not known yet.
            w = Math.Max(1, _logicalW);
            h = Math.Max(1, _logicalH);
            Rlgl.Viewport(_vx, _vy, (int)MathF.Round(_logicalW * _scale), (int)MathF.Round(_logicalH * _scale));
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public GpuShader CreateShader(string name, string vertexSource, string fragmentSource)
    {
        BeforeResourceChange();
        var gpu = new GpuShader(name);
        Rlgl.DrawRenderBatchActive();
        RlShader shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        // raylib hands back its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            gpu.Failed = true;
            return gpu;
        }
        gpu.Native = new RaylibProgram(shader);
        _liveShaders.Add(gpu);
        return gpu;
    }

    public void DestroyShader(GpuShader shader)
    {
        BeforeResourceChange();
        if (shader.Native is RaylibProgram p)
        {
            if (ReferenceEquals(_program, p)) DoSetShader(null);
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadShader(p.Shader);
        }
        shader.Native = null;
        shader.Released = true;
        _liveShaders.Remove(shader);
    }

    public void SetShader(GpuShader? shader)
    {
        if (_mode == FrameMode.Idle) { DoSetShader(shader); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Shader, A = _frame.AddRef(shader) });
        if (_mode == FrameMode.Drawing) DoSetShader(shader);
    }

    private void DoSetShader(GpuShader? shader)
    {
        RaylibProgram? next = shader is { Failed: false, Released: false } ? shader.Native as RaylibProgram : null;
        if (ReferenceEquals(next, _program)) return;
        Rlgl.DrawRenderBatchActive();
        _program = next;
        if (next is null) Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        else Rlgl.SetShader(next.Shader.Id, next.Shader.Locs);
    }

    public void SetUniform(string name, in UniformValue value)
    {
        if (_mode == FrameMode.Idle) { DoSetUniform(name, value); return; }
        int at = _frame.AddRef(name);
        _frame.AddRef(value);
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Uniform, A = at });
        if (_mode == FrameMode.Drawing) DoSetUniform(name, value);
    }

    private void DoSetUniform(string name, in UniformValue value)
    {
        RaylibProgram? p = _program;
        if (p is null) return;
        if (p.Values.TryGetValue(name, out UniformValue old) && old.Equals(value)) return;
        int loc = p.Location(name);
        p.Values[name] = value;
        if (loc < 0) return;
        // What is already batched was meant for the old value.
        Rlgl.DrawRenderBatchActive();
        switch (value.Kind)
        {
            case UniformKind.Float:
            {
                float f = value.Float;
                Raylib.SetShaderValue(p.Shader, loc, &f, ShaderUniformDataType.Float);
                break;
            }
            case UniformKind.Vector:
            {
                Vector4 v = value.Vector;
                float* f = stackalloc float[4] { v.x, v.y, v.z, v.w };
                Raylib.SetShaderValue(p.Shader, loc, f, ShaderUniformDataType.Vec4);
                break;
            }
            default:
                p.Samplers[loc] = value.Texture?.Native is RlTexture t ? t.Id : Rlgl.GetTextureIdDefault();
                break;
        }
        Rlgl.SetShader(p.Shader.Id, p.Shader.Locs);
    }

    public void SetBlendMode(BlendMode mode)
    {
        if (_mode == FrameMode.Idle) { DoSetBlendMode(mode); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Blend, A = (int)mode });
        if (_mode == FrameMode.Drawing) DoSetBlendMode(mode);
    }

    private void DoSetBlendMode(BlendMode mode)
    {
        if (mode == _blend) return;
        Rlgl.DrawRenderBatchActive();
        _blend = mode;
        switch (mode)
        {
            case BlendMode.Additive:
                Rlgl.SetBlendMode(RlBlend.Additive);
                break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactors(GL_DST_COLOR, GL_ZERO, GL_FUNC_ADD);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
            case BlendMode.Opaque:
                Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
            default:
                // Alpha accumulates as "over" too, so pictures drawn into transparent targets keep their coverage.
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
                Rlgl.SetBlendMode(RlBlend.CustomSeparate);
                break;
        }
    }

    public void SetStencil(StencilMode mode, int reference, bool colorWrite = true)
    {
        if (_mode == FrameMode.Idle) { DoSetStencil(mode, reference, colorWrite); return; }
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Stencil, A = (int)mode, B = reference, C = colorWrite ? 1 : 0 });
        if (_mode == FrameMode.Drawing) DoSetStencil(mode, reference, colorWrite);
    }

    private void DoSetStencil(StencilMode mode, int reference, bool colorWrite = true)
    {
        if (!SupportsStencil)
        {
            _stencil = StencilMode.Off;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _stencil = mode;
        GlStencil gl = Gl;
        bool color = colorWrite || mode == StencilMode.Off || mode == StencilMode.Test;
        Rlgl.ColorMask(color, color, color, color);
        switch (mode)
        {
            case StencilMode.Off:
                gl.Mask(0xFF);
                gl.Disable(GlStencil.GL_STENCIL_TEST);
                break;
            case StencilMode.Write:
                gl.Enable(GlStencil.GL_STENCIL_TEST);
                gl.Mask(0xFF);
                gl.Func(GlStencil.GL_EQUAL, reference - 1, 0xFF);
                gl.Op(GlStencil.GL_KEEP, GlStencil.GL_KEEP, GlStencil.GL_INCR);
                break;
            case StencilMode.Test:
                gl.Enable(GlStencil.GL_STENCIL_TEST);
                gl.Mask(0x00);
                gl.Func(GlStencil.GL_EQUAL, reference, 0xFF);
                gl.Op(GlStencil.GL_KEEP, GlStencil.GL_KEEP, GlStencil.GL_KEEP);
                break;
            case StencilMode.Erase:
                gl.Enable(GlStencil.GL_STENCIL_TEST);
                gl.Mask(0xFF);
                gl.Func(GlStencil.GL_EQUAL, reference, 0xFF);
                gl.Op(GlStencil.GL_KEEP, GlStencil.GL_KEEP, GlStencil.GL_DECR);
                break;
        }
    }

    public void SetScissor(Rect? rect)
    {
        if (_mode == FrameMode.Idle) { DoSetScissor(rect); return; }
        Rect r = rect ?? default;
        _frame.Add(new FrameRecording.Command { Kind = FrameRecording.Scissor, A = rect is null ? 0 : 1, X = r.x, Y = r.y, W = r.width, H = r.height });
        if (_mode == FrameMode.Drawing) DoSetScissor(rect);
    }

    private void DoSetScissor(Rect? rect)
    {
        Rlgl.DrawRenderBatchActive();
        if (rect is not Rect r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        if (_target is not null)
        {
            int tx = (int)MathF.Floor(r.x), ty = (int)MathF.Floor(r.y);
            Rlgl.Scissor(tx, ty, Math.Max(0, (int)MathF.Ceiling(r.XMax) - tx), Math.Max(0, (int)MathF.Ceiling(r.YMax) - ty));
            return;
        }
        int x = _vx + (int)MathF.Floor(r.x * _scale);
        int y = _vy + (int)MathF.Floor(r.y * _scale);
        int w = (int)MathF.Ceiling(r.width * _scale);
        int h = (int)MathF.Ceiling(r.height * _scale);
        Rlgl.Scissor(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (indices.Length == 0) return;
        uint id = texture?.Native is RlTexture tex ? tex.Id : Rlgl.GetTextureIdDefault();
        _building.DrawCalls++;
        _building.Triangles += indices.Length / 3;
        if (_mode != FrameMode.Idle) _frame.AddDraw(id, vertices, indices);
        if (_mode != FrameMode.Recording) DoDrawTriangles(id, vertices, indices);
    }

    private void DoDrawTriangles(uint id, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        bool samplers = _program is { Samplers.Count: > 0 };
        if (samplers) BindSamplers(_program!);
        if (IsQuadList(indices))
        {
            DrawQuads(id, vertices, indices);
            if (samplers) Rlgl.DrawRenderBatchActive();
            return;
        }
        const int chunk = 3 * 1024;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);
            // Begin resets the draw's texture when the mode changes (as after a batch flush), so set it on both sides.
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (int i = start; i < start + count; i++)
            {
                ref readonly Vertex v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(v.U, 1f - v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // The extra samplers were registered for this draw only.
        if (samplers) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>True when the indices are quads as the UI batcher writes them: (b, b+1, b+2) and (b+2, b+3, b).</summary>
    private static bool IsQuadList(ReadOnlySpan<ushort> indices)
    {
        if (indices.Length % 6 != 0) return false;
        for (int i = 0; i < indices.Length; i += 6)
        {
            int b = indices[i];
            if (indices[i + 1] != b + 1 || indices[i + 2] != b + 2 || indices[i + 3] != b + 2 || indices[i + 4] != b + 3 || indices[i + 5] != b) return false;
        }
        return true;
    }

    /// <summary>Sends quads as four vertices each (raylib's quad mode) instead of six: a third fewer vertex calls for UI meshes.</summary>
    private static void DrawQuads(uint id, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        const int chunkQuads = 1024;
        int quads = indices.Length / 6;
        for (int first = 0; first < quads; first += chunkQuads)
        {
            int count = Math.Min(chunkQuads, quads - first);
            Rlgl.CheckRenderBatchLimit(count * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            for (int q = first; q < first + count; q++)
            {
                int b = indices[q * 6];
                for (int k = 0; k < 4; k++)
                {
                    ref readonly Vertex v = ref vertices[b + k];
                    Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                    Rlgl.TexCoord2f(v.U, 1f - v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void BindSamplers(RaylibProgram p)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(p.Shader.Id);
        foreach (KeyValuePair<int, uint> kv in p.Samplers) Rlgl.SetUniformSampler(kv.Key, kv.Value);
    }

    private static Raylib_cs.PixelFormat DeviceFormat(Rendering.PixelFormat f) =>
        f == Rendering.PixelFormat.Alpha8 ? Raylib_cs.PixelFormat.UncompressedGrayAlpha : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;

    /// <summary>Converts to the device layout with the rows reversed (bottom row first).</summary>
    private static byte[] ToDevice(Rendering.PixelFormat f, ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (f == Rendering.PixelFormat.Rgba32)
        {
            int row = width * 4;
            var copy = new byte[row * height];
            for (int y = 0; y < height; y++)
            {
                int src = y * row;
                if (src >= pixels.Length) break;
                int n = Math.Min(row, pixels.Length - src);
                pixels.Slice(src, n).CopyTo(copy.AsSpan((height - 1 - y) * row, n));
            }
            return copy;
        }
        // Coverage becomes white with that alpha, so glyphs take the vertex colour.
        var ga = new byte[width * height * 2];
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width * 2;
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                ga[dst + x * 2] = 255;
                ga[dst + x * 2 + 1] = i < pixels.Length ? pixels[i] : (byte)0;
            }
        }
        return ga;
    }

    public void Dispose()
    {
        foreach (GpuRenderTarget t in _liveTargets.ToArray()) DestroyRenderTarget(t);
        foreach (GpuShader s in _liveShaders.ToArray()) DestroyShader(s);
        foreach (GpuTexture t in _live.ToArray()) DestroyTexture(t);
    }
}
