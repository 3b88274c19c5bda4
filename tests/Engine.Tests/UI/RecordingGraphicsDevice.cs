/*
 * Wraps a null graphics device and forwards the calls to it, while keeping a copy of what each
 * draw submitted. Draws collect in a private list between BeginFrame and EndFrame, and EndFrame
 * publishes them through Draws, so tests read a completed frame after stepping.
 */
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.Tests.UI;

/// <summary>A null device that also remembers the scissor and vertices of every draw call of the last frame.</summary>
internal sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Draws of the frame in progress; BeginFrame empties it, so anything from an unfinished frame
    /// is dropped.
    /// </summary>
    private readonly List<(Rect? scissor, Vertex[] vertices)> _building = new();

    public RecordingGraphicsDevice(NullGraphicsDevice inner) => Inner = inner;

    public NullGraphicsDevice Inner { get; }
    /// <summary>
    /// Refilled in place by EndFrame: a reference kept across frames shows the newer frame, so copy
    /// what must outlast it.
    /// </summary>
    public List<(Rect? scissor, Vertex[] vertices)> Draws { get; } = new();
    /// <summary>
    /// When off, draws still reach the inner device but nothing is copied, and Draws is empty after
    /// the next complete frame.
    /// </summary>
    public bool Record { get; set; } = true;

    public string Name => Inner.Name;
    public bool IsHeadless => true;
    public FrameStats Stats => Inner.Stats;

    public void BeginFrame(ScreenState screen) { _building.Clear(); Inner.BeginFrame(screen); }

    public void EndFrame()
    {
        Inner.EndFrame();
        Draws.Clear();
        Draws.AddRange(_building);
    }

    public void Clear(Color color) => Inner.Clear(color);
    public GpuTexture CreateTexture(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels) => Inner.CreateTexture(width, height, format, pixels);
    public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels) => Inner.UpdateTexture(texture, pixels);
    public void DestroyTexture(GpuTexture texture) => Inner.DestroyTexture(texture);
    public void SetScissor(Rect? rect) => Inner.SetScissor(rect);

    public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // The span is valid only during the call, hence the array copy, which allocates on every
        // recorded draw. The scissor is read back from the inner device because SetScissor stores
        // nothing here.
        if (Record) _building.Add((Inner.Scissor, vertices.ToArray()));
        Inner.DrawTriangles(texture, vertices, indices);
    }

    public bool SupportsStencil => Inner.SupportsStencil;
    public GpuRenderTarget CreateRenderTarget(int width, int height, bool depthStencil) => Inner.CreateRenderTarget(width, height, depthStencil);
    public void DestroyRenderTarget(GpuRenderTarget target) => Inner.DestroyRenderTarget(target);
    public void SetRenderTarget(GpuRenderTarget? target) => Inner.SetRenderTarget(target);
    public void ClearDepthStencil() => Inner.ClearDepthStencil();
    public GpuShader CreateShader(string name, string vertexSource, string fragmentSource) => Inner.CreateShader(name, vertexSource, fragmentSource);
    public void DestroyShader(GpuShader shader) => Inner.DestroyShader(shader);
    public void SetShader(GpuShader? shader) => Inner.SetShader(shader);
    public void SetUniform(string name, in UniformValue value) => Inner.SetUniform(name, value);
    public void SetBlendMode(BlendMode mode) => Inner.SetBlendMode(mode);
    public void SetStencil(StencilMode mode, int reference, bool colorWrite = true) => Inner.SetStencil(mode, reference, colorWrite);

    public void Dispose() => Inner.Dispose();
}
