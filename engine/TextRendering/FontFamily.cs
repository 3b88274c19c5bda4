namespace Brindlow.Engine.TextRendering;

/// <summary>
/// An ordered fallback chain of faces: a code point comes from the first face that has it, and one that no
/// face has draws as the first face's missing-glyph box. Lines are measured with the first face's metrics
/// so that a fallback glyph never changes the line height.
/// </summary>
public sealed class FontFamily
{
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, ResolvedGlyph> _resolved = new();

    public FontFamily(params FontFace[] faces) : this((IEnumerable<FontFace>)faces) { }

    public FontFamily(IEnumerable<FontFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _faces = faces.ToArray();
        if (_faces.Length == 0) throw new ArgumentException("a font family needs at least one face", nameof(faces));
        if (Array.IndexOf(_faces, null) >= 0) throw new ArgumentException("a font family cannot hold a null face", nameof(faces));
    }

    /// <summary>Loads each .ttf file in order into one chain; a bad file fails with its name in the message.</summary>
    public static FontFamily FromFiles(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new FontFamily(paths.Select(FontFace.FromFile));
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The first face: its metrics set the line height and its box stands in for missing glyphs.</summary>
    public FontFace Primary => _faces[0];

    public FontMetrics GetMetrics(float pixelSize) => _faces[0].GetMetrics(pixelSize);

    public ResolvedGlyph Resolve(int codePoint)
    {
        if (_resolved.TryGetValue(codePoint, out ResolvedGlyph hit)) return hit;
        ResolvedGlyph found = new(_faces[0], 0);
        foreach (FontFace face in _faces)
        {
            int glyph = face.GetGlyphIndex(codePoint);
            if (glyph != 0)
            {
                found = new ResolvedGlyph(face, glyph);
                break;
            }
        }
        _resolved[codePoint] = found;
        return found;
    }
}
