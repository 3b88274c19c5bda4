namespace Brindlow.Engine.Bundles;

/// <summary>A bundle held in a caller's array; the array is used in place, not copied.</summary>
internal sealed class ByteArrayBundleSource(byte[] data) : BundleSource
{
    public override long Length => data.Length;

    public override string Description => "bundle in memory";

    public override void ReadExactly(long position, Span<byte> buffer)
    {
        if (position < 0 || position > data.Length || buffer.Length > data.Length - position)
            throw new BundleFormatException($"{Description}: {buffer.Length} bytes at {position} lie past the end ({data.Length} bytes)");
        data.AsSpan((int)position, buffer.Length).CopyTo(buffer);
    }

    public override int ReadAt(long position, Span<byte> buffer)
    {
        if (position < 0 || position >= data.Length) return 0;
        int n = (int)Math.Min(buffer.Length, data.Length - position);
        data.AsSpan((int)position, n).CopyTo(buffer);
        return n;
    }

    /// <summary>The array itself, for slices that need no copy.</summary>
    public byte[] Data => data;
}
