using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>Anything a renderer or material can sample: an image (<see cref="Texture2D"/>) or a render target (<see cref="RenderTexture"/>).</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>The device copy to sample, created on first use; null when there is nothing to draw.</summary>
    internal abstract GpuTexture? GetGpuTexture(IGraphicsDevice device);
}
