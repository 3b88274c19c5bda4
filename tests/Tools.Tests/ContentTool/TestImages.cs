using Brindlow.ContentTool.Atlas;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>Small PNG fixtures: every pixel's colour is a function of its position (x right, y down from the top).</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b, byte a) = pixel(x, y);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        return PngEncoder.Encode(width, height, rgba);
    }

    /// <summary>A pattern that differs in every pixel, so a flipped or shifted copy shows.</summary>
    public static (byte, byte, byte, byte) Pattern(int seed, int x, int y) => ((byte)(x * 7 + seed), (byte)(y * 11 + seed), (byte)(seed * 31), 255);
}
