using System.Buffers.Binary;

namespace Brindlow.Engine.Skeletal;

/// <summary>
/// The packed form of a skeleton in a bundle: the skeleton file and its atlas image in one entry, so they
/// always travel together. Layout: "BSKL", version byte 1, then the skeleton JSON and the image, each as a
/// little-endian 32-bit length followed by that many bytes.
/// </summary>
public static class SkeletonPackage
{
    private static ReadOnlySpan<byte> Magic => "BSKL"u8;
    private const byte Version = 1;

    /// <summary>Most bytes of an atlas image in a package.</summary>
    public const int MaxImageBytes = 32 * 1024 * 1024;

    /// <summary>Checks the skeleton and its image and packs them; <see cref="SkeletonDataException"/> naming <paramref name="source"/> when either is unusable.</summary>
    public static byte[] Pack(byte[] skeletonJson, byte[] atlasImage, string source)
    {
        SkeletonDataAsset.Load(skeletonJson, atlasImage, source); // refuses here what a device could not read
        if (atlasImage.Length > MaxImageBytes) throw new SkeletonDataException($"{source}: the atlas image is over {MaxImageBytes} bytes.");
        var result = new byte[5 + 4 + skeletonJson.Length + 4 + atlasImage.Length];
        Magic.CopyTo(result);
        result[4] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(5), skeletonJson.Length);
        skeletonJson.CopyTo(result, 9);
        int at = 9 + skeletonJson.Length;
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(at), atlasImage.Length);
        atlasImage.CopyTo(result, at + 4);
        return result;
    }

    /// <summary>Reads a package (or a bare skeleton file, drawn without texture); one <see cref="SkeletonDataException"/> on any fault.</summary>
    public static SkeletonDataAsset Unpack(byte[] bytes, string source)
    {
        if (bytes.Length < 5 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return SkeletonDataAsset.Load(bytes, null, source);
        if (bytes[4] != Version) throw new SkeletonDataException($"{source}: skeleton package version {bytes[4]} is not supported.");
        ReadOnlySpan<byte> rest = bytes.AsSpan(5);
        ReadOnlySpan<byte> json = Chunk(ref rest, SkeletonJson.MaxBytes, source, "skeleton");
        ReadOnlySpan<byte> image = Chunk(ref rest, MaxImageBytes, source, "atlas image");
        if (rest.Length != 0) throw new SkeletonDataException($"{source}: {rest.Length} stray bytes after the skeleton package.");
        return SkeletonDataAsset.Load(json, image.ToArray(), source);
    }

    private static ReadOnlySpan<byte> Chunk(ref ReadOnlySpan<byte> rest, int max, string source, string what)
    {
        if (rest.Length < 4) throw new SkeletonDataException($"{source}: the skeleton package ends before its {what}.");
        int n = BinaryPrimitives.ReadInt32LittleEndian(rest);
        if (n < 0 || n > max || n > rest.Length - 4) throw new SkeletonDataException($"{source}: the package's {what} length {n} is out of bounds.");
        ReadOnlySpan<byte> chunk = rest.Slice(4, n);
        rest = rest[(4 + n)..];
        return chunk;
    }
}
