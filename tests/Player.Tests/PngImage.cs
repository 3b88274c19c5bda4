using StbImageSharp;

namespace Brindlow.Player.Tests;

/// <summary>A decoded screenshot with simple colour queries in relative coordinates (0..1 from the top-left).</summary>
public sealed class PngImage
{
    private readonly ImageResult _image;

    private PngImage(ImageResult image) => _image = image;

    public static PngImage Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int r, int g, int b) At(double fx, double fy)
    {
        int x = Math.Clamp((int)(fx * Width), 0, Width - 1), y = Math.Clamp((int)(fy * Height), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>The first pixel (x, y from the top-left) where the two images differ, or null when they are the same.</summary>
    public (int x, int y)? FirstDifference(PngImage other)
    {
        if (Width != other.Width || Height != other.Height) return (-1, -1);
        byte[] a = _image.Data, b = other._image.Data;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return (i / 4 % Width, i / 4 / Width);
        return null;
    }

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance = 12) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>Share of pixels in a region that satisfy a test.</summary>
    public double Share(double x0, double y0, double x1, double y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0, hit = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
        {
            int i = (y * Width + x) * 4;
            n++;
            if (test((_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]))) hit++;
        }
        return n == 0 ? 0 : hit / (double)n;
    }

    /// <summary>Leftmost and rightmost column (relative) of a region that holds ink; null when none does.</summary>
    public (double left, double right)? InkSpan(double x0, double y0, double x1, double y1, Func<(int r, int g, int b), bool> ink)
    {
        int left = int.MaxValue, right = -1;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
        {
            int i = (y * Width + x) * 4;
            if (!ink((_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]))) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return right < 0 ? null : (left / (double)Width, (right + 1) / (double)Width);
    }

    /// <summary>Number of distinct runs of "ink" along a horizontal line: a rough count of glyph strokes.</summary>
    public int InkRuns(double y, double x0, double x1, Func<(int r, int g, int b), bool> ink)
    {
        int runs = 0;
        bool inside = false;
        int row = (int)(y * Height);
        for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
        {
            int i = (row * Width + x) * 4;
            bool on = ink((_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]));
            if (on && !inside) runs++;
            inside = on;
        }
        return runs;
    }
}
