namespace Brindlow.Engine.Rendering;

/// <summary>
/// What the renderer needs from a graphics backend: textures, scissor, and textured triangles in
/// logical screen pixels (origin bottom-left). The raylib backend draws them; the null backend counts them.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing reaches a screen (tests, headless runs).</summary>
    bool IsHeadless { get; }

    /// <summary>Counters of the frame being drawn; reset by <see cref="BeginFrame"/>.</summary>
    FrameStats Stats { get; }

    void BeginFrame(ScreenState screen);

    void EndFrame();

    void Clear(Color color);

    GpuTexture CreateTexture(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels);

    void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels);

    void DestroyTexture(GpuTexture texture);

    /// <summary>Limits drawing to a rectangle in logical pixels, or lifts the limit with null.</summary>
    void SetScissor(Rect? rect);

    /// <summary>Draws indexed triangles with one texture (null: plain colour). One call is one draw call.</summary>
    void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices);
}
