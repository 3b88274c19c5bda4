using System.Buffers.Binary;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// Reads fields of the table of contents out of a buffer; every read is checked against what is left,
/// so a lying length can only ever produce a <see cref="BundleFormatException"/>.
/// </summary>
internal ref struct BundleTableCursor(ReadOnlySpan<byte> table, string where)
{
    private readonly ReadOnlySpan<byte> _table = table;
    private int _position;

    public readonly int Position => _position;

    public readonly int Remaining => _table.Length - _position;

    public ushort ReadUInt16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));

    public uint ReadUInt32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));

    public ulong ReadUInt64(string field) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, field));

    /// <summary>Reads <paramref name="count"/> bytes; the count has been checked against a cap by the caller.</summary>
    public ReadOnlySpan<byte> Take(long count, string field)
    {
        if (count > Remaining)
            throw new BundleFormatException(
                $"{where}: table of contents ends inside {field} (needs {count} bytes at table offset {_position}, {Remaining} left)");
        var span = _table.Slice(_position, (int)count);
        _position += (int)count;
        return span;
    }
}
