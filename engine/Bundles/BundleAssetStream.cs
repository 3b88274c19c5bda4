/*
 * Presents the range of a bundle source that begins at start and runs for length bytes as a stream
 * of its own, with position 0 at the asset's first byte. Each read passes an absolute offset to
 * the source, so the cursor lives here. Disposing closes only this view and leaves the source
 * open.
 */
namespace Brindlow.Engine.Bundles;

/// <summary>Read-only, seekable view of one asset's bytes inside a bundle source.</summary>
internal sealed class BundleAssetStream(BundleSource source, long start, long length) : Stream
{
    private long _position;
    private bool _closed;

    public override bool CanRead => !_closed;
    public override bool CanSeek => !_closed;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => _position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Positions past the end are accepted, as in Seek; Read then returns 0.
            _position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (_position >= length || buffer.Length == 0) return 0;
        // Keeps reads inside the asset: with length 50 and position 40, a 64-byte buffer gets 10
        // bytes.
        int n = (int)Math.Min(buffer.Length, length - _position);
        // The entry's bounds were checked at open, so a short read means the file shrank underneath.
        source.ReadExactly(start + _position, buffer[..n]);
        // Advances only after ReadExactly succeeds, so a read that throws leaves the position
        // unchanged.
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (target < 0) throw new IOException("Cannot seek before the start of the asset.");
        _position = target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        _closed = true;
        base.Dispose(disposing);
    }
}
