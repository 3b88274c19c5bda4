namespace Brindlow.Engine.Bundles;

/// <summary>Positional, read-only access to a bundle's bytes, wherever they live.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Total bytes available.</summary>
    public abstract long Length { get; }

    /// <summary>Names the source in error messages ("bundle file '...'", "bundle in memory").</summary>
    public abstract string Description { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="position"/>; throws <see cref="BundleFormatException"/> when the bytes are not there.</summary>
    public abstract void ReadExactly(long position, Span<byte> buffer);

    /// <summary>Reads up to <paramref name="buffer"/>.Length bytes; returns 0 only at the end of the source.</summary>
    public abstract int ReadAt(long position, Span<byte> buffer);

    public virtual void Dispose()
    {
    }
}
