using System.Buffers;
using System.Runtime.CompilerServices;

namespace Corrane.LuaModules;

/// <summary>Growable byte buffer on pooled arrays; the encoders write into it, then push it as one Lua string.</summary>
internal sealed class ByteBuffer : IDisposable
{
    private byte[] _data;
    private int _length;

    public ByteBuffer(int capacity = 256)
    {
        _data = ArrayPool<byte>.Shared.Rent(capacity);
    }

    public int Length => _length;

    public ReadOnlySpan<byte> WrittenSpan => _data.AsSpan(0, _length);

    public Span<byte> Data => _data;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte b)
    {
        if (_length == _data.Length)
            Grow(1);
        _data[_length++] = b;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _data.Length)
            Grow(bytes.Length);
        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    public void Add(byte b, int count)
    {
        if (_length + count > _data.Length)
            Grow(count);
        _data.AsSpan(_length, count).Fill(b);
        _length += count;
    }

    /// <summary>A writable span of at least <paramref name="size"/> bytes at the end; commit with <see cref="Advance"/>.</summary>
    public Span<byte> GetSpan(int size)
    {
        if (_length + size > _data.Length)
            Grow(size);
        return _data.AsSpan(_length);
    }

    public void Advance(int count) => _length += count;

    /// <summary>Opens a gap of <paramref name="count"/> bytes at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertGap(int offset, int count)
    {
        if (_length + count > _data.Length)
            Grow(count);
        Buffer.BlockCopy(_data, offset, _data, offset + count, _length - offset);
        _length += count;
    }

    public void Clear() => _length = 0;

    /// <summary>Drops what was written after <paramref name="length"/>.</summary>
    public void SetLength(int length) => _length = length;

    private void Grow(int extra)
    {
        long wanted = Math.Max((long)_data.Length * 2, (long)_length + extra);
        if (wanted > Array.MaxLength)
        {
            if ((long)_length + extra > Array.MaxLength)
                throw new InsufficientMemoryException("encoded output exceeds the largest buffer size");
            wanted = Array.MaxLength;
        }
        byte[] next = ArrayPool<byte>.Shared.Rent((int)wanted);
        Buffer.BlockCopy(_data, 0, next, 0, _length);
        ArrayPool<byte>.Shared.Return(_data);
        _data = next;
    }

    public void Dispose()
    {
        if (_data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_data);
            _data = [];
            _length = 0;
        }
    }
}
