/*
 * Implements the graphics device by bookkeeping alone: nothing is rasterised, and pixel and vertex
 * data passed in are not read. BeginFrame empties the working counters, texture and draw calls add
 * to them, and EndFrame copies them into Stats and LastFrameTextures. Readers therefore see the
 * last finished frame until the next EndFrame, even while another is being built.
 */
namespace Brindlow.Engine.Rendering;

/// <summary>A graphics device without a screen: keeps textures as data and counts what would be drawn.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly HashSet<GpuTexture> _live = new();
    private readonly FrameStats _building = new();

    public NullGraphicsDevice(int width = 1080, int height = 1920)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name => "null";
    public bool IsHeadless => true;

    /// <summary>Counters of the last completed frame.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Textures used by each draw call of the last frame, in order (null for untextured).</summary>
    public List<int?> LastFrameTextures { get; } = new();

    private readonly List<int?> _frameTextures = new();

    public Rect? Scissor { get; private set; }

    public Color LastClear { get; private set; }

    public void BeginFrame(ScreenState screen)
    {
        _building.Reset();
        _frameTextures.Clear();
    }

    public void EndFrame()
    {
        // Stats keeps the same instance, so values are copied across. Only TotalDrawCalls
        // accumulates; the rest are replaced, and LiveTextures is the number of textures alive at
        // this moment.
        Stats.DrawCalls = _building.DrawCalls;
        Stats.Triangles = _building.Triangles;
        Stats.TextureUploads = _building.TextureUploads;
        Stats.LiveTextures = _live.Count;
        Stats.TotalDrawCalls += _building.DrawCalls;
        LastFrameTextures.Clear();
        LastFrameTextures.AddRange(_frameTextures);
    }

    public void Clear(Color color) => LastClear = color;

    public GpuTexture CreateTexture(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels)
    {
        var t = new GpuTexture(width, height, format);
        _live.Add(t);
        _building.TextureUploads++;
        return t;
    }

    public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels) => _building.TextureUploads++;

    public void DestroyTexture(GpuTexture texture)
    {
        texture.Released = true;
        _live.Remove(texture);
    }

    public void SetScissor(Rect? rect) => Scissor = rect;

    public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // An empty draw adds neither a count nor a texture entry, so the texture list keeps one
        // entry per counted draw. Six indices count as one draw call and two triangles.
        if (indices.Length == 0) return;
        _building.DrawCalls++;
        _building.Triangles += indices.Length / 3;
        _frameTextures.Add(texture?.Id);
    }

    public void Dispose() => _live.Clear();
}
