namespace Brindlow.Engine.RaylibBackend;

/// <summary>The GL objects behind one render target.</summary>
internal sealed class RaylibRenderTarget
{
    public uint Framebuffer;
    public uint DepthStencil;
    public uint DepthTexture;
}
