/*
 * Builds bundle bytes from public fields that a test may change before it calls Build. Build
 * writes the table first, because the header needs its length, then joins header, table, data and
 * tail. Counts and lengths left null are computed from the content; a value set there changes the
 * stored number alone, so header and content can disagree.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brindlow.Engine.Tests.Bundles;

/// <summary>
/// Writes the bundle layout field by field, independently of <c>BundleWriter</c>, so tests can set any
/// field to any value. The default instance is a valid two-asset bundle.
/// </summary>
internal sealed class RawBundle
{
    public static readonly byte[] ValidMagic = [0x89, (byte)'B', (byte)'R', (byte)'B', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Copied because tests overwrite single bytes of Magic, which would otherwise alter the shared
    /// array for later bundles.
    /// </summary>
    public byte[] Magic = ValidMagic.ToArray();
    public ushort Version = 1;
    public ushort Flags;
    public uint? EntryCount;
    public uint? TableLength;
    public uint Reserved;
    public ulong? DataLength;
    public byte[] Name = Utf8("ui.qbundle");
    public List<RawEntry> Entries =
    [
        new(Utf8("Assets/UI/Logo.png"), Utf8("Texture2D"), Utf8("{\"w\":2}"), 0, 5),
        new(Utf8("Assets/UI/Hello.txt"), Utf8("TextAsset"), [], 5, 3),
    ];
    public byte[] Data = [1, 2, 3, 4, 5, (byte)'h', (byte)'i', (byte)'!'];
    /// <summary>Raw bytes after the data section (a signature block, or junk).</summary>
    public byte[] Tail = [];

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Declared and actual length are separate so that a block can be cut short or run over: 64
    /// declared with 63 present lacks one byte.
    /// </summary>
    public static byte[] SignatureBlock(ushort algorithm, ushort declaredLength, int actualLength)
    {
        var block = new byte[4 + actualLength];
        BinaryPrimitives.WriteUInt16LittleEndian(block, algorithm);
        BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(2), declaredLength);
        // Filler that follows the index, not a real signature, so it suits checks made before
        // verification.
        for (int i = 4; i < block.Length; i++) block[i] = (byte)i;
        return block;
    }

    public byte[] Build()
    {
        var table = new MemoryStream();
        WriteName(table, Name);
        // One buffer serves all the numbers, as each is written to the table before the next
        // replaces it. The metadata length uses its first 4 bytes, offset and length all 8.
        Span<byte> field = stackalloc byte[8];
        foreach (var e in Entries)
        {
            WriteName(table, e.Path);
            WriteName(table, e.Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(field, e.MetadataLength ?? (uint)e.Metadata.Length);
            table.Write(field[..4]);
            table.Write(e.Metadata);
            BinaryPrimitives.WriteUInt64LittleEndian(field, e.Offset);
            table.Write(field);
            BinaryPrimitives.WriteUInt64LittleEndian(field, e.Length);
            table.Write(field);
        }

        var header = new byte[32];
        // Copies at most 8 bytes, so a longer value cannot run into the version at offset 8; a
        // shorter one leaves zeros.
        Magic.AsSpan(0, Math.Min(8, Magic.Length)).CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), Flags);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), EntryCount ?? (uint)Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), TableLength ?? (uint)table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(20), Reserved);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(24), DataLength ?? (ulong)Data.Length);

        return [.. header, .. table.ToArray(), .. Data, .. Tail];
    }

    private static void WriteName(Stream s, byte[] bytes)
    {
        Span<byte> length = stackalloc byte[2];
        // The length prefix has 16 bits, so names must stay within 65,535 bytes to be stored
        // truthfully.
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        s.Write(length);
        s.Write(bytes);
    }
}

internal sealed record RawEntry(byte[] Path, byte[] Kind, byte[] Metadata, ulong Offset, ulong Length)
{
    /// <summary>Overrides the stored metadata length without changing the bytes that follow.</summary>
    public uint? MetadataLength { get; init; }
}
