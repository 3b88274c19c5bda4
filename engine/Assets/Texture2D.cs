using Brindlow.Engine.Rendering;
using StbImageSharp;

namespace Brindlow.Engine;

/// <summary>
/// An RGBA32 image kept CPU side (rows from the top, as decoders and the graphics device store them)
/// and uploaded to the graphics device the first time something draws it.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>Largest accepted side in pixels; larger images are refused before any pixel is decoded.</summary>
    public const int MaxSize = 8192;

    /// <summary>Largest accepted pixel count (a 128 MiB decode), so a small file cannot claim a huge canvas.</summary>
    public const long MaxPixels = 8192L * 4096L;

    private byte[] _pixels;
    private GpuTexture? _gpu;
    private IGraphicsDevice? _device;
    private bool _uploadPending = true;

    /// <summary>A transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{MaxSize}");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Name = string.Empty;
    }

    /// <summary>Sampling between pixels; off gives hard pixel edges.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Bumped by every <see cref="Apply"/> and <see cref="LoadImage"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, four bytes each (R, G, B, A), rows from the top. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawPixels => _pixels;

    /// <summary>Reads a pixel; (0, 0) is the bottom-left corner, as in the rest of the engine.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Writes a pixel; (0, 0) is the bottom-left corner. Becomes visible after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        int i = Index(x, y);
        _pixels[i] = color.r;
        _pixels[i + 1] = color.g;
        _pixels[i + 2] = color.b;
        _pixels[i + 3] = color.a;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.r;
            _pixels[i + 1] = color.g;
            _pixels[i + 2] = color.b;
            _pixels[i + 3] = color.a;
        }
    }

    /// <summary>Marks the CPU pixels as changed so the next draw uploads them again.</summary>
    public void Apply()
    {
        _uploadPending = true;
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG/JPEG/BMP/TGA/GIF image. The bytes are treated as untrusted:
    /// anything that is not a decodable image of an accepted size returns false and leaves the texture unchanged.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || data.Length == 0) return false;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                ImageInfo? info = ImageInfo.FromStream(probe);
                if (info is null) return false;
                int w = info.Value.Width, h = info.Value.Height;
                if (w <= 0 || h <= 0 || w > MaxSize || h > MaxSize || (long)w * h > MaxPixels) return false;
            }
            ImageResult image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4) return false;
            Width = image.Width;
            Height = image.Height;
            _pixels = image.Data.Length == Width * Height * 4 ? image.Data : image.Data[..(Width * Height * 4)];
            ReleaseGpu();
            Apply();
            return true;
        }
        catch (Exception)
        {
            // A malformed image must never take the caller down; the old contents stay.
            return false;
        }
    }

    /// <summary>The device copy, created or refreshed when the CPU pixels changed since the last upload.</summary>
    internal override GpuTexture GetGpuTexture(IGraphicsDevice device)
    {
        if (_gpu is not null && !ReferenceEquals(_device, device))
        {
            // Another device took over (a new engine): the old one owned and freed its textures.
            _gpu = null;
            _device = null;
        }
        if (_gpu is null || _gpu.Released)
        {
            _gpu = device.CreateTexture(Width, Height, PixelFormat.Rgba32, _pixels);
            _device = device;
            _uploadPending = false;
        }
        else if (_uploadPending)
        {
            device.UpdateTexture(_gpu, _pixels);
            _uploadPending = false;
        }
        _gpu.Bilinear = Bilinear;
        return _gpu;
    }

    /// <summary>True while a device copy exists.</summary>
    internal bool HasGpuTexture => _gpu is not null && !_gpu.Released;

    /// <summary>Frees the device copy and keeps the pixels; the next draw uploads them again.</summary>
    internal void ReleaseGpuTexture() => ReleaseGpu();

    internal override void DestroyNow()
    {
        ReleaseGpu();
        base.DestroyNow();
    }

    private void ReleaseGpu()
    {
        if (_gpu is not null && _device is not null && !_gpu.Released) _device.DestroyTexture(_gpu);
        _gpu = null;
        _device = null;
        _uploadPending = true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture");
        return ((Height - 1 - y) * Width + x) * 4;
    }
}
