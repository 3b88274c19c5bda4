using Brindlow.ContentTool.Build;
using StbImageSharp;

namespace Brindlow.ContentTool.Atlas;

/// <summary>
/// Packs source images into one atlas page (<see cref="ShelfPacker"/>), with each image's edge pixels repeated
/// one pixel into the padding so that filtered sampling at a sprite's edge does not pull in its neighbour.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Largest side accepted for one source image.</summary>
    public const int MaxSourceSize = ShelfPacker.MaxSize;

    /// <summary>One image to pack: its source path (for messages), asset path, bytes and nine-slice border.</summary>
    public sealed record Input(string Source, string AssetPath, byte[] Bytes, SpriteBorder Border);

    /// <summary>Packs the images in the order given; bad images or borders are a <see cref="ContentBuildException"/> naming the file.</summary>
    public static PackedAtlas Pack(string tag, IReadOnlyList<Input> inputs)
    {
        if (inputs.Count == 0) throw new ContentBuildException($"atlas {NameRules.Quote(tag)} has no images");
        var images = new List<(int W, int H, byte[] Pixels)>();
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (Input input in inputs)
        {
            (int w, int h, byte[] pixels) = Decode(tag, input);
            SpriteBorder b = input.Border;
            if (b.Left + b.Right > w || b.Bottom + b.Top > h)
                throw new ContentBuildException($"atlas {NameRules.Quote(tag)}: the border {b.Left} {b.Bottom} {b.Right} {b.Top} (left bottom right top) of {NameRules.Quote(input.Source)} does not fit its {w}x{h} pixels");
            string name = ShortName(input.AssetPath);
            // The atlas hands out sprites by name, ignoring case where no exact match exists.
            if (!names.TryAdd(name, input.Source))
                throw new ContentBuildException($"atlas {NameRules.Quote(tag)}: {NameRules.Quote(names[name])} and {NameRules.Quote(input.Source)} both give the sprite name {NameRules.Quote(name)}");
            images.Add((w, h, pixels));
        }

        PackedLayout layout;
        try
        {
            layout = ShelfPacker.Pack(images.Select(i => (i.W, i.H)).ToList());
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"atlas {NameRules.Quote(tag)}: {e.Message}", e);
        }

        var page = new byte[layout.Width * layout.Height * 4];
        var sprites = new List<AtlasSprite>();
        for (int i = 0; i < images.Count; i++)
        {
            (int w, int h, byte[] pixels) = images[i];
            (int x, int y) = layout.Positions[i];
            Blit(page, layout.Width, pixels, w, h, x, y);
            // Rows are stored from the top; the engine measures rects from the bottom.
            sprites.Add(new AtlasSprite(inputs[i].Source, inputs[i].AssetPath, ShortName(inputs[i].AssetPath),
                (x, layout.Height - y - h, w, h), inputs[i].Border));
        }
        return new PackedAtlas(tag, layout.Width, layout.Height, PngEncoder.Encode(layout.Width, layout.Height, page), sprites);
    }

    private static (int W, int H, byte[] Pixels) Decode(string tag, Input input)
    {
        string where = $"atlas {NameRules.Quote(tag)}: image {NameRules.Quote(input.Source)}";
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(input.Bytes, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e)
        {
            throw new ContentBuildException($"{where} is not a readable image: {e.Message}", e);
        }
        if (info is null) throw new ContentBuildException($"{where} is not a PNG, JPEG, BMP or TGA image");
        int w = info.Value.Width, h = info.Value.Height;
        if (w <= 0 || h <= 0 || w > MaxSourceSize || h > MaxSourceSize)
            throw new ContentBuildException($"{where} is {w}x{h}; a packed image may be at most {MaxSourceSize} pixels a side");
        try
        {
            ImageResult image = ImageResult.FromMemory(input.Bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != w || image.Height != h || image.Data is null || image.Data.Length < w * h * 4)
                throw new ContentBuildException($"{where} could not be decoded completely");
            return (w, h, image.Data.Length == w * h * 4 ? image.Data : image.Data[..(w * h * 4)]);
        }
        catch (Exception e) when (e is not ContentBuildException)
        {
            throw new ContentBuildException($"{where} could not be decoded: {e.Message}", e);
        }
    }

    private static void Blit(byte[] page, int pageWidth, byte[] pixels, int w, int h, int x, int y)
    {
        int pageHeight = page.Length / 4 / pageWidth;
        // Rows y-1 .. y+h and columns x-1 .. x+w: the image plus its repeated edge, clamped to the page.
        for (int row = -1; row <= h; row++)
        {
            int ty = y + row;
            if (ty < 0 || ty >= pageHeight) continue;
            int sy = Math.Clamp(row, 0, h - 1);
            for (int col = -1; col <= w; col++)
            {
                int tx = x + col;
                if (tx < 0 || tx >= pageWidth) continue;
                int sx = Math.Clamp(col, 0, w - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, page, (ty * pageWidth + tx) * 4, 4);
            }
        }
    }

    private static string ShortName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
