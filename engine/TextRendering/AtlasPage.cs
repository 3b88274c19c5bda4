namespace Brindlow.Engine.TextRendering;

/// <summary>
/// One single-channel (8-bit coverage) page of a glyph atlas, row-major, y-down. <see cref="Version"/> moves
/// whenever pixels or size change, so a renderer re-uploads the page only when its version differs.
/// </summary>
public sealed class AtlasPage
{
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    internal AtlasPage(int index, int size, int padding)
    {
        Index = index;
        Width = Height = size;
        Pixels = new byte[size * size];
        Padding = padding;
        _nextShelfY = padding;
    }

    public int Index { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Coverage bytes, <see cref="Width"/> × <see cref="Height"/>; replaced by a bigger array when the page grows.</summary>
    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    private int Padding { get; }

    /// <summary>Finds room for a w×h bitmap on a shelf or a new shelf; false when the page is full at its size.</summary>
    internal bool TryPlace(int width, int height, out int x, out int y)
    {
        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf s = _shelves[i];
            if (s.Height < height || s.UsedX + width + Padding > Width) continue;
            int waste = s.Height - height;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        // A shelf much taller than the glyph wastes its row; open a new one while there is room for it.
        bool roomForShelf = _nextShelfY + height + Padding <= Height && Padding + width + Padding <= Width;
        if (best >= 0 && (bestWaste <= height / 2 + 2 || !roomForShelf))
        {
            Shelf s = _shelves[best];
            x = s.UsedX;
            y = s.Y;
            _shelves[best] = s with { UsedX = s.UsedX + width + Padding };
            return true;
        }
        if (roomForShelf)
        {
            x = Padding;
            y = _nextShelfY;
            _shelves.Add(new Shelf(_nextShelfY, height, Padding + width + Padding));
            _nextShelfY += height + Padding;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Doubles both sides up to the cap, keeping every placed glyph where it is.</summary>
    internal void Grow(int maxSize)
    {
        int width = Math.Min(Width * 2, maxSize), height = Math.Min(Height * 2, maxSize);
        var pixels = new byte[width * height];
        for (int row = 0; row < Height; row++)
            Array.Copy(Pixels, row * Width, pixels, row * width, Width);
        Pixels = pixels;
        Width = width;
        Height = height;
        Version++;
    }

    internal void Write(int x, int y, in GlyphBitmap bitmap)
    {
        for (int row = 0; row < bitmap.Height; row++)
            Array.Copy(bitmap.Pixels, row * bitmap.Width, Pixels, (y + row) * Width + x, bitmap.Width);
        Version++;
    }

    private readonly record struct Shelf(int Y, int Height, int UsedX);
}
