/*
 * Builds a BMP in memory: a 14-byte file header, a 40-byte info header, then the pixels. Four
 * bytes per pixel keep rows aligned without padding, and a single fill colour makes row order
 * irrelevant.
 */
namespace Brindlow.Engine.Tests.Assets;

/// <summary>Uncompressed 32-bit BMP files, which the managed image decoder reads like any other image.</summary>
internal static class TestImages
{
    public static byte[] Bmp(int w, int h, Color32 fill)
    {
        // A 2 by 3 image gives 54 + 24 = 78 bytes.
        int size = 54 + w * h * 4;
        using var ms = new MemoryStream();
        using var b = new BinaryWriter(ms);
        b.Write((byte)'B'); b.Write((byte)'M'); b.Write(size); b.Write(0); b.Write(54);
        b.Write(40); b.Write(w); b.Write(h); b.Write((short)1); b.Write((short)32); b.Write(0); b.Write(w * h * 4);
        b.Write(2835); b.Write(2835); b.Write(0); b.Write(0);
        // BMP stores blue first.
        for (int i = 0; i < w * h; i++) { b.Write(fill.b); b.Write(fill.g); b.Write(fill.r); b.Write(fill.a); }
        return ms.ToArray();
    }
}
