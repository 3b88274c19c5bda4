namespace Brindlow.Engine.Skeletal;

/// <summary>Skeleton data with the atlas texture its attachments sample, ready for the skeleton components.</summary>
public sealed class SkeletonDataAsset : EngineObject
{
    public SkeletonDataAsset(SkeletonData data, Texture2D? texture)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Texture = texture;
        Name = data.Name;
    }

    public SkeletonData Data { get; }

    /// <summary>The atlas page (null: the skeleton draws in plain colour).</summary>
    public Texture2D? Texture { get; }

    /// <summary>Reads a skeleton file and its atlas image bytes; one <see cref="SkeletonDataException"/> on any fault.</summary>
    public static SkeletonDataAsset Load(ReadOnlySpan<byte> skeletonJson, byte[]? atlasImage, string source = "skeleton")
    {
        SkeletonData data = SkeletonJson.Read(skeletonJson, source);
        Texture2D? tex = null;
        if (atlasImage is not null)
        {
            tex = new Texture2D(1, 1);
            if (!tex.LoadImage(atlasImage)) throw new SkeletonDataException($"{source}: atlas image \"{data.Atlas.Image}\" could not be decoded.");
            if (tex.Width != data.Atlas.Width || tex.Height != data.Atlas.Height)
                throw new SkeletonDataException($"{source}: atlas image is {tex.Width}x{tex.Height}, the skeleton expects {data.Atlas.Width}x{data.Atlas.Height}.");
        }
        return new SkeletonDataAsset(data, tex);
    }
}
