using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>
/// A texture that cameras and blits draw into, created on the device on first use. Temporaries come from
/// a pool keyed by size, depth and format (<see cref="GetTemporary"/>) and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private GpuRenderTarget? _target;
    private IGraphicsDevice? _device;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Bits of the depth buffer (0: none). Any depth also brings an 8-bit stencil.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>True while the device surface exists.</summary>
    public bool IsCreated => _target is { Released: false };

    /// <summary>True while handed out by the temporary pool.</summary>
    public bool IsTemporaryInUse { get; internal set; }

    internal bool FromPool { get; set; }
    internal int ReleasedFrame { get; set; }

    /// <summary>Set by <see cref="DiscardContents"/>; the next draw into it may start from anything.</summary>
    public bool ContentsDiscarded { get; private set; }

    /// <summary>The texture cameras and blits currently draw into (null: the screen).</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveTarget;
        set => Graphics.SetActiveTarget(value);
    }

    /// <summary>A pooled render texture of that size, depth and format, reused when one was released.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        (RenderingState.Current ?? throw new InvalidOperationException("No engine is running")).Pool.Get(width, height, depth, format);

    /// <summary>Gives a temporary back to the pool; null and textures not from the pool are ignored (the latter with a warning).</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        RenderingState.Current?.Pool.Release(texture);
    }

    /// <summary>Creates the device surface now instead of on first use.</summary>
    public bool Create()
    {
        Engine? e = Engine.CurrentOrNull;
        if (e is null) return false;
        return GetTarget(e.Graphics) is not null;
    }

    /// <summary>Frees the device surface; it is made again on next use.</summary>
    public void Release()
    {
        if (_target is not null && _device is not null && !_target.Released) _device.DestroyRenderTarget(_target);
        _target = null;
        _device = null;
    }

    /// <summary>Tells the renderer the old contents are not needed (they are not kept on these devices either way).</summary>
    public void DiscardContents() => ContentsDiscarded = true;

    internal void MarkDrawn() => ContentsDiscarded = false;

    internal GpuRenderTarget GetTarget(IGraphicsDevice device)
    {
        if (_target is not null && (!ReferenceEquals(_device, device) || _target.Released)) Release();
        if (_target is null)
        {
            Engine.CurrentOrNull?.RequireCapability(DeviceCapabilities.RenderTargets, "render textures and image effects draw nothing off-screen");
            _target = device.CreateRenderTarget(Width, Height, Depth > 0);
            _device = device;
        }
        return _target;
    }

    internal override GpuTexture GetGpuTexture(IGraphicsDevice device) => GetTarget(device).Color;

    internal override void DestroyNow()
    {
        Release();
        base.DestroyNow();
    }
}
