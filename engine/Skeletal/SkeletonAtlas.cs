namespace Brindlow.Engine.Skeletal;

/// <summary>A rectangle of the atlas image, in pixels from its top-left corner.</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, int x, int y, int width, int height)
    {
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>The atlas page a skeleton draws from: its image's name and size and the named regions on it.</summary>
public sealed class SkeletonAtlas
{
    internal SkeletonAtlas(string image, int width, int height, Dictionary<string, AtlasRegion> regions)
    {
        Image = image;
        Width = width;
        Height = height;
        Regions = regions;
    }

    /// <summary>File name of the atlas image, beside the skeleton file.</summary>
    public string Image { get; }
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }

    public AtlasRegion? Find(string name) => Regions.TryGetValue(name, out AtlasRegion? r) ? r : null;
}
