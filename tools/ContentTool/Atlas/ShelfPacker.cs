namespace Brindlow.ContentTool.Atlas;

/// <summary>
/// Places rectangles on shelves: tallest first (then widest, then in the given order), left to right, a new shelf
/// when a row is full. Every rectangle keeps <see cref="Padding"/> pixels to its neighbours and to the page edge.
/// Of the power-of-two page sizes that fit, the smallest area wins (then the narrower page), so the same input
/// always gives the same page.
/// </summary>
public static class ShelfPacker
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    /// <summary>
    /// The page size and each rectangle's top-left corner (x right, y down, as image rows are stored), in input
    /// order. Throws <see cref="ArgumentException"/> when the rectangles cannot fit a <see cref="MaxSize"/> page.
    /// </summary>
    public static PackedLayout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding = Padding, int maxSize = MaxSize)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (sizes.Count == 0) throw new ArgumentException("nothing to pack", nameof(sizes));
        for (int i = 0; i < sizes.Count; i++)
        {
            (int w, int h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentException($"rectangle {i} is {w}x{h}; sizes must be positive", nameof(sizes));
            if (w + 2 * padding > maxSize || h + 2 * padding > maxSize)
                throw new ArgumentException($"rectangle {i} is {w}x{h}; with {padding} px padding it does not fit a {maxSize}x{maxSize} page", nameof(sizes));
        }

        int[] order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i)
            .ToArray();
        int widest = sizes.Max(s => s.Width) + 2 * padding;
        PackedLayout? best = null;
        for (int width = 1; width <= maxSize; width *= 2)
        {
            if (width < widest) continue;
            var positions = new (int X, int Y)[sizes.Count];
            int x = padding, y = padding, shelf = 0;
            foreach (int i in order)
            {
                (int w, int h) = sizes[i];
                if (x + w + padding > width)
                {
                    y += shelf + padding;
                    x = padding;
                    shelf = 0;
                }
                positions[i] = (x, y);
                x += w + padding;
                shelf = Math.Max(shelf, h);
            }
            int used = y + shelf + padding;
            int height = 1;
            while (height < used) height *= 2;
            if (height > maxSize) continue;
            if (best is null || (long)width * height < (long)best.Width * best.Height)
                best = new PackedLayout(width, height, positions);
        }
        return best ?? throw new ArgumentException($"{sizes.Count} images do not fit one {maxSize}x{maxSize} page with {padding} px padding", nameof(sizes));
    }
}
