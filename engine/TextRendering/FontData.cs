namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Bounds-checked big-endian reads over font bytes. Every offset in a font file is untrusted, so a read
/// outside the data raises <see cref="FontFormatException"/> instead of touching memory it should not.
/// </summary>
internal readonly struct FontData
{
    private readonly byte[] _bytes;

    public FontData(byte[] bytes) { _bytes = bytes; }

    public int Length => _bytes.Length;

    public bool Fits(long offset, long count) => offset >= 0 && count >= 0 && offset + count <= _bytes.Length;

    public byte U8(long offset)
    {
        Check(offset, 1);
        return _bytes[offset];
    }

    public ushort U16(long offset)
    {
        Check(offset, 2);
        return (ushort)(_bytes[offset] << 8 | _bytes[offset + 1]);
    }

    public short S16(long offset) => unchecked((short)U16(offset));

    public uint U32(long offset)
    {
        Check(offset, 4);
        return (uint)(_bytes[offset] << 24 | _bytes[offset + 1] << 16 | _bytes[offset + 2] << 8 | _bytes[offset + 3]);
    }

    private void Check(long offset, long count)
    {
        if (!Fits(offset, count))
            throw new FontFormatException($"font data is truncated or corrupt: read of {count} bytes at offset {offset} outside {_bytes.Length} bytes");
    }
}
