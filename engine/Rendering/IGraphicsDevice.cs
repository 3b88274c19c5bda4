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

    // Render targets, shaders, blending and stencil. The defaults keep simple devices (test doubles) working:
    // they draw everything with the plain program onto one surface.

    /// <summary>True when <see cref="SetStencil"/> has an effect.</summary>
    bool SupportsStencil => false;

    /// <summary>
    /// The optional features this device has (stencil, render targets, shaders, screenshots). The defaults
    /// below make a device without them still draw, onto one surface with the plain program; the engine warns
    /// once when a game needs a feature the device lacks.
    /// </summary>
    DeviceCapabilities Capabilities => SupportsStencil ? DeviceCapabilities.Stencil : DeviceCapabilities.None;

    /// <summary>Creates an off-screen surface; its colour texture can be drawn like any other texture.</summary>
    GpuRenderTarget CreateRenderTarget(int width, int height, bool depthStencil) =>
        new(width, height, CreateTexture(width, height, PixelFormat.Rgba32, new byte[width * height * 4]), depthStencil);

    void DestroyRenderTarget(GpuRenderTarget target)
    {
        DestroyTexture(target.Color);
        target.Released = true;
    }

    /// <summary>
    /// Sends the draws that follow to <paramref name="target"/> (null: the screen). Vertices are then in the
    /// target's pixels (origin bottom-left); the scissor is lifted.
    /// </summary>
    void SetRenderTarget(GpuRenderTarget? target) { }

    /// <summary>Clears depth and stencil of the current target inside the scissor.</summary>
    void ClearDepthStencil() { }

    /// <summary>Compiles a GLSL 330 program from the program's own embedded sources; a failure is marked, not thrown.</summary>
    GpuShader CreateShader(string name, string vertexSource, string fragmentSource) => new(name);

    void DestroyShader(GpuShader shader) => shader.Released = true;

    /// <summary>Draws that follow use <paramref name="shader"/> (null: the plain textured program).</summary>
    void SetShader(GpuShader? shader) { }

    /// <summary>Sets a uniform of the current shader for the draws that follow; unknown names are ignored.</summary>
    void SetUniform(string name, in UniformValue value) { }

    void SetBlendMode(BlendMode mode) { }

    /// <summary>Stencil use of the draws that follow; <paramref name="colorWrite"/> false draws into the stencil only.</summary>
    void SetStencil(StencilMode mode, int reference, bool colorWrite = true) { }
}
