/*
 * Turns engine draw calls into raylib batches and keeps track of the textures it uploaded.
 * BeginFrame must come first: it computes the scale and bar offsets that SetScissor and
 * WindowToLogical reuse. Triangles then collect in raylib's batch, which takes its GL state when
 * it is flushed, so code that changes a texture or the scissor flushes first. EndFrame flushes the
 * rest, saves a requested screenshot, swaps the buffers and publishes the counters.
 */
using Brindlow.Engine.Rendering;
using Raylib_cs;
using Color = Brindlow.Engine.Color;
using Rect = Brindlow.Engine.Rect;
using RlTexture = Raylib_cs.Texture2D;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's triangles through raylib's batcher. The logical screen is letterboxed into the
/// window; projection is y-up in logical pixels, so no flip happens outside this class.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Counts the frame in progress; EndFrame copies it to Stats, so readers see totals of a
    /// completed frame.
    /// </summary>
    private readonly FrameStats _building = new();
    /// <summary>
    /// Textures created and not yet destroyed; Dispose frees what is left here.
    /// </summary>
    private readonly HashSet<GpuTexture> _live = new();
    private int _logicalW;
    private int _logicalH;
    /// <summary>
    /// Window pixels per logical pixel; starting at 1 keeps WindowToLogical from dividing by zero
    /// before the first frame.
    /// </summary>
    private float _scale = 1f;
    private int _vx;
    private int _vy;
    private string? _screenshotPath;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public FrameStats Stats { get; } = new();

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
        // Converts window units to framebuffer pixels, which differ on high-DPI screens; Max
        // avoids dividing by a zero size.
        float dpiX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float dpiY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        float fx = p.X * dpiX, fy = p.Y * dpiY;
        float lx = (fx - _vx) / _scale;
        // Measures down from the picture's top edge, then flips to y-up. With logical height 1920,
        // scale 0.5, render height 960 and no bar, fy = 960 gives 1920 - 960 / 0.5 = 0.
        float ly = _logicalH - (fy - (Raylib.GetRenderHeight() - _vy - _logicalH * _scale)) / _scale;
        return new Vector2(lx, ly);
    }

    public void BeginFrame(ScreenState screen)
    {
        _building.Reset();
        _logicalW = screen.Width;
        _logicalH = screen.Height;
        int winW = Raylib.GetRenderWidth(), winH = Raylib.GetRenderHeight();
        screen.PixelWidth = winW;
        screen.PixelHeight = winH;
        // The smaller ratio fits the whole logical screen. For 1080x1920 in a 1000x960 window it
        // is 0.5, so the picture is 540x960 with _vx = 230 and _vy = 0.
        _scale = MathF.Min(winW / (float)_logicalW, winH / (float)_logicalH);
        int vw = (int)MathF.Round(_logicalW * _scale), vh = (int)MathF.Round(_logicalH * _scale);
        _vx = (winW - vw) / 2;
        _vy = (winH - vh) / 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Flushes anything still batched before the viewport and projection change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(_vx, _vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _logicalW, 0, _logicalH, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The y-up projection mirrors the winding raylib expects; 2D quads need no face culling anyway.
        Rlgl.DisableBackfaceCulling();
    }

    public void Clear(Color color)
    {
        Color32 c = color;
        // Drawn as two triangles over the logical screen, so it keeps its order among batched
        // draws, obeys the scissor and leaves the bars alone.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.Vertex2f(0, 0); Rlgl.Vertex2f(_logicalW, 0); Rlgl.Vertex2f(_logicalW, _logicalH);
        Rlgl.Vertex2f(0, 0); Rlgl.Vertex2f(_logicalW, _logicalH); Rlgl.Vertex2f(0, _logicalH);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void EndFrame()
    {
        // Flush while the scissor is still on, or the last clipped triangles would be drawn
        // unclipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (_screenshotPath is not null)
        {
            // Reads the back buffer, so it must come before EndDrawing swaps it.
            Image img = Raylib.LoadImageFromScreen();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_screenshotPath));
            if (dir is not null) Directory.CreateDirectory(dir);
            ScreenshotSaved = Raylib.ExportImage(img, _screenshotPath);
            Raylib.UnloadImage(img);
            // One request saves one frame, even when the export failed; ScreenshotSaved tells
            // which.
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
        Stats.DrawCalls = _building.DrawCalls;
        Stats.Triangles = _building.Triangles;
        Stats.TextureUploads = _building.TextureUploads;
        Stats.LiveTextures = _live.Count;
        Stats.TotalDrawCalls += _building.DrawCalls;
    }

    public GpuTexture CreateTexture(int width, int height, Rendering.PixelFormat format, ReadOnlySpan<byte> pixels)
    {
        var t = new GpuTexture(width, height, format);
        byte[] data = ToDevice(format, pixels, width * height);
        uint id;
        fixed (byte* p = data)
            id = Rlgl.LoadTexture(p, width, height, DeviceFormat(format), 1);
        var tex = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = DeviceFormat(format) };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // The other methods recognise a live texture by finding an RlTexture here.
        t.Native = tex;
        _live.Add(t);
        _building.TextureUploads++;
        return t;
    }

    public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels)
    {
        // A destroyed texture has a null Native, so updating it does nothing.
        if (texture.Native is not RlTexture tex) return;
        // Triangles already batched must still sample the old pixels.
        Rlgl.DrawRenderBatchActive();
        byte[] data = ToDevice(texture.Format, pixels, texture.Width * texture.Height);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(tex.Id, 0, 0, texture.Width, texture.Height, DeviceFormat(texture.Format), p);
        _building.TextureUploads++;
    }

    public void DestroyTexture(GpuTexture texture)
    {
        if (texture.Native is RlTexture tex)
        {
            // Batched triangles may still use this id, so they are drawn before it is freed.
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(tex.Id);
        }
        // A second call then finds no RlTexture and skips the unload.
        texture.Native = null;
        texture.Released = true;
        _live.Remove(texture);
    }

    public void SetScissor(Rect? rect)
    {
        // Earlier triangles belong to the old clip area, so they are drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (rect is not Rect r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // Both the rectangle and GL's scissor count from the bottom left, so only scale and bar
        // offset apply. With scale 0.5, x = 10.5 and width 3 give _vx + 5 and 2 pixels.
        int x = _vx + (int)MathF.Floor(r.x * _scale);
        int y = _vy + (int)MathF.Floor(r.y * _scale);
        int w = (int)MathF.Ceiling(r.width * _scale);
        int h = (int)MathF.Ceiling(r.height * _scale);
        Rlgl.Scissor(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (indices.Length == 0) return;
        // Without a live texture, raylib's default one is used, leaving the vertex colour to show.
        uint id = texture?.Native is RlTexture tex ? tex.Id : Rlgl.GetTextureIdDefault();
        _building.DrawCalls++;
        _building.Triangles += indices.Length / 3;
        // A multiple of 3, so no triangle is split between chunks.
        const int chunk = 3 * 1024;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            // Drops an incomplete last triangle: 3074 indices draw 3072, then 2 becomes 0.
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
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.PixelFormat DeviceFormat(Rendering.PixelFormat f) =>
        f == Rendering.PixelFormat.Alpha8 ? Raylib_cs.PixelFormat.UncompressedGrayAlpha : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;

    private static byte[] ToDevice(Rendering.PixelFormat f, ReadOnlySpan<byte> pixels, int count)
    {
        if (f == Rendering.PixelFormat.Rgba32)
        {
            var copy = new byte[count * 4];
            // Surplus input is ignored and missing pixels stay transparent black, so the upload
            // gets a full-size buffer.
            pixels[..Math.Min(pixels.Length, copy.Length)].CopyTo(copy);
            return copy;
        }
        // Coverage becomes white with that alpha, so glyphs take the vertex colour.
        var ga = new byte[count * 2];
        // Pixels beyond a short input keep both bytes zero.
        for (int i = 0; i < count && i < pixels.Length; i++)
        {
            ga[i * 2] = 255;
            ga[i * 2 + 1] = pixels[i];
        }
        return ga;
    }

    public void Dispose()
    {
        // Loops over a copy because DestroyTexture removes from _live. Unloading needs the GL
        // context, so dispose before closing the window.
        foreach (GpuTexture t in _live.ToArray()) DestroyTexture(t);
    }
}
