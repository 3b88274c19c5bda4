namespace Brindlow.Engine;

/// <summary>The logical screen of the emulated device; the window scales it to its own size.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public Rect SafeArea { get; set; }
    public float Dpi { get; set; } = 420f;

    /// <summary>Size of the real framebuffer in pixels (the window), for backends.</summary>
    public int PixelWidth { get; set; }
    public int PixelHeight { get; set; }
}
