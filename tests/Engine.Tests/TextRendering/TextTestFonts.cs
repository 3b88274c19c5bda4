/*
 * Supplies two font files from the repository's player/Fonts folder to text tests, as raw bytes,
 * faces or a family. Each value is lazy and chained: the family needs the bytes, and the bytes
 * need the root folder. The root search therefore runs on first use and its result is kept.
 */
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.Tests.TextRendering;

/// <summary>The fonts that ship with the player, found from the repository root.</summary>
internal static class TextTestFonts
{
    private static readonly Lazy<string> s_root = new(FindRoot);
    private static readonly Lazy<byte[]> s_latin = new(() => File.ReadAllBytes(Path.Combine(s_root.Value, "player", "Fonts", "DejaVuSans.ttf")));
    private static readonly Lazy<byte[]> s_cjk = new(() => File.ReadAllBytes(Path.Combine(s_root.Value, "player", "Fonts", "DroidSansFallbackFull.ttf")));
    private static readonly Lazy<FontFamily> s_family = new(NewFamily);

    public static byte[] LatinBytes => s_latin.Value;
    public static byte[] CjkBytes => s_cjk.Value;

    /// <summary>A shared family for tests that only read; tests that count rasterisation make their own.</summary>
    public static FontFamily Family => s_family.Value;

    /// <summary>
    /// Index 0 here and 1 below rely on the argument order in NewFamily; swapping the arguments
    /// there would swap the two faces.
    /// </summary>
    public static FontFace Latin => Family.Faces[0];
    public static FontFace Cjk => Family.Faces[1];

    public static FontFamily NewFamily() =>
        new(FontFace.FromBytes(LatinBytes, "DejaVuSans.ttf"), FontFace.FromBytes(CjkBytes, "DroidSansFallbackFull.ttf"));

    private static string FindRoot()
    {
        // Parent becomes null above the drive root, which ends the climb and leads to the throw.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brindlow.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root (Brindlow.slnx) not found above " + AppContext.BaseDirectory);
    }
}
