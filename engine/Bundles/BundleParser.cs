/*
 * Parses a bundle from front to back and fails with BundleFormatException at the first rule a
 * value breaks. Parse reads the fixed header, proves that the declared sections fit the file, then
 * reads the signature block and only after that the table. ParseTable walks the table with one
 * cursor that its helpers advance, so the order of reads is the file layout itself, and
 * CheckNoOverlap then compares the finished entries. Asset bytes are not read here, and the
 * signature is only checked for shape; BundleReader verifies it. Limits come from
 * BundleReaderOptions, which BundleReader validates before calling Parse.
 */
using System.Buffers.Binary;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// Turns untrusted bytes into a <see cref="BundleLayout"/>. Every size is checked against what the source
/// holds and against the caps before anything is allocated, and every loop is bounded by a capped count.
/// </summary>
internal static class BundleParser
{
    public static BundleLayout Parse(BundleSource source, BundleReaderOptions options)
    {
        string where = source.Description;
        long fileLength = source.Length;
        if (fileLength > options.MaxBundleBytes)
            throw new BundleFormatException($"{where}: is {fileLength} bytes, more than the limit of {options.MaxBundleBytes}");
        // Must precede the header read; it also guarantees that the subtraction of HeaderSize
        // further down cannot go negative.
        if (fileLength < BundleFormat.HeaderSize)
            throw new BundleFormatException($"{where}: is {fileLength} bytes, shorter than the {BundleFormat.HeaderSize}-byte header");

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.ReadExactly(0, header);
        if (!header[..BundleFormat.Magic.Length].SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException($"{where}: is not a bundle (starts with {Convert.ToHexString(header[..BundleFormat.Magic.Length])}, expected {Convert.ToHexString(BundleFormat.Magic)})");

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[BundleFormat.VersionOffset..]);
        if (version != BundleFormat.CurrentVersion)
            throw new BundleFormatException($"{where}: format version {version} is not supported (this reader reads version {BundleFormat.CurrentVersion})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header[BundleFormat.FlagsOffset..]);
        // Rejects any bit outside KnownFlags: 0x0001 passes, while 0x0003 leaves 0x0002 after
        // masking and fails.
        if ((flags & ~BundleFormat.KnownFlags) != 0)
            throw new BundleFormatException($"{where}: unknown header flags 0x{flags:X4}");
        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.EntryCountOffset..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.TableLengthOffset..]);
        uint reserved = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.ReservedOffset..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.DataLengthOffset..]);

        if (reserved != 0)
            throw new BundleFormatException($"{where}: reserved header field is 0x{reserved:X8}, expected 0");
        // The cap is an int, so once this passes the later cast of entryCount to int loses
        // nothing.
        if (entryCount > options.MaxEntryCount)
            throw new BundleFormatException($"{where}: declares {entryCount} entries, more than the limit of {options.MaxEntryCount}");
        if (tableLength > options.MaxTableBytes)
            throw new BundleFormatException($"{where}: table of contents of {tableLength} bytes exceeds the limit of {options.MaxTableBytes}");
        // The bundle name needs at least a length field and one byte; each entry has a fixed minimum.
        long minTable = 3 + (long)entryCount * BundleFormat.MinEntrySize;
        // With 2 entries the minimum is 3 + 2 * 26 = 55 bytes, so a 54-byte table is refused here.
        // This ties the entry count to bytes really declared before ParseTable allocates an array
        // of that size.
        if (tableLength < minTable)
            throw new BundleFormatException($"{where}: table of contents of {tableLength} bytes cannot hold a name and {entryCount} entries (needs at least {minTable})");

        // Holds the bytes not yet claimed by a section. Each length is compared with it before
        // being subtracted, so it stays at zero or above and ends as the number of bytes after the
        // data section.
        long remaining = fileLength - BundleFormat.HeaderSize;
        if (tableLength > remaining)
            throw new BundleFormatException($"{where}: truncated in the table of contents ({tableLength} bytes declared, {remaining} present)");
        remaining -= tableLength;
        // Compared as unsigned because the field is 64 bits wide; passing proves that dataLength
        // fits in a long, which the casts below rely on.
        if (dataLength > (ulong)remaining)
            throw new BundleFormatException($"{where}: truncated in the data section ({dataLength} bytes declared, {remaining} present)");
        remaining -= (long)dataLength;
        long dataStart = BundleFormat.HeaderSize + (long)tableLength;
        // Equals the end of the data section, so it is both the count of bytes the signature
        // covers and the position of the signature block. A 55-byte table and 100 data bytes give
        // dataStart 87 and signedLength 187; a signed file is then 187 + 4 + 64 = 255 bytes long.
        long signedLength = dataStart + (long)dataLength;

        var (algorithm, signature) = (flags & BundleFormat.FlagSigned) != 0
            ? ReadSignatureBlock(source, signedLength, remaining, where)
            : NoSignature(remaining, where);

        // Allocated only now, when the length is known to be within both the cap and the file.
        var table = new byte[tableLength];
        source.ReadExactly(BundleFormat.HeaderSize, table);
        var (name, entries, lookup) = ParseTable(table, (int)entryCount, (long)dataLength, dataStart, options, where);
        CheckNoOverlap(entries, where);
        return new BundleLayout(version, name, entries, lookup, signedLength, algorithm, signature);
    }

    private static (BundleSignatureAlgorithm, byte[]) NoSignature(long remaining, string where)
    {
        // Without the signed flag the file must end exactly where the data ends, so stray bytes
        // are an error rather than ignored.
        if (remaining != 0)
            throw new BundleFormatException($"{where}: {remaining} unexpected bytes after the data section of an unsigned bundle");
        return (BundleSignatureAlgorithm.None, []);
    }

    private static (BundleSignatureAlgorithm, byte[]) ReadSignatureBlock(BundleSource source, long start, long remaining, string where)
    {
        if (remaining < BundleFormat.SignatureBlockHeaderSize)
            throw new BundleFormatException($"{where}: truncated in the signature block ({remaining} bytes after the data section)");
        Span<byte> head = stackalloc byte[BundleFormat.SignatureBlockHeaderSize];
        source.ReadExactly(start, head);
        ushort algorithm = BinaryPrimitives.ReadUInt16LittleEndian(head);
        ushort length = BinaryPrimitives.ReadUInt16LittleEndian(head[2..]);
        // Also refuses the stored value 0 (None), so a bundle with the signed flag never ends up
        // reported as unsigned by BundleReader.IsSigned.
        if (algorithm != (ushort)BundleSignatureAlgorithm.EcdsaP256Sha256)
            throw new BundleFormatException($"{where}: unknown signature algorithm {algorithm}");
        if (length != BundleFormat.EcdsaP256SignatureSize)
            throw new BundleFormatException($"{where}: signature of {length} bytes, expected {BundleFormat.EcdsaP256SignatureSize} for ECDSA P-256");
        long body = remaining - BundleFormat.SignatureBlockHeaderSize;
        if (body < length)
            throw new BundleFormatException($"{where}: truncated in the signature ({body} of {length} bytes present)");
        // Together with the check above, this makes the signature end exactly at the end of the
        // file.
        if (body > length)
            throw new BundleFormatException($"{where}: {body - length} unexpected bytes after the signature");
        var signature = new byte[length];
        source.ReadExactly(start + BundleFormat.SignatureBlockHeaderSize, signature);
        return ((BundleSignatureAlgorithm)algorithm, signature);
    }

    private static (string, BundleEntry[], BundleLookup) ParseTable(
        byte[] table, int entryCount, long dataLength, long dataStart, BundleReaderOptions options, string where)
    {
        var cursor = new BundleTableCursor(table, where);
        // The cursor is passed by ref so that each helper's reads move this one forward; a copy
        // would leave the next field starting at the wrong place.
        string name = ReadName(ref cursor, options.MaxNameBytes, "bundle name", where);

        var entries = new BundleEntry[entryCount];
        var lookup = new BundleLookup();
        for (int i = 0; i < entryCount; i++)
        {
            string path = ReadName(ref cursor, options.MaxNameBytes, $"asset path of entry {i}", where);
            // The path can be quoted as it is in messages because ReadName has already refused
            // control characters.
            string context = $"entry {i} ('{path}')";
            string kind = ReadName(ref cursor, options.MaxNameBytes, $"kind tag of {context}", where);
            string? metadata = ReadMetadata(ref cursor, options.MaxMetadataBytes, context, where);
            ulong offset = cursor.ReadUInt64($"offset of {context}");
            ulong length = cursor.ReadUInt64($"length of {context}");
            // Options cap MaxAssetBytes at Array.MaxLength, which is what lets BundleReader cast
            // an entry's length to int.
            if (length > (ulong)options.MaxAssetBytes)
                throw new BundleFormatException($"{where}: {context} is {length} bytes, more than the limit of {options.MaxAssetBytes}");
            // Unsigned comparisons against the data length keep any huge or "negative" value from wrapping.
            if (length > (ulong)dataLength || offset > (ulong)dataLength - length)
                throw new BundleFormatException($"{where}: {context} spans {length} bytes at offset {offset}, past the end of the {dataLength}-byte data section");

            // Both casts are lossless, since offset and length were just shown to lie within
            // dataLength. The index must equal the array position: BundleReader looks an entry up
            // by it to confirm ownership.
            var entry = new BundleEntry(i, path, kind, metadata, (long)offset, (long)length, dataStart + (long)offset);
            // Fails only on an exact match; paths that differ just in case are both kept, and the
            // earlier one wins a case-insensitive lookup.
            if (!lookup.TryAdd(entry))
                throw new BundleFormatException($"{where}: duplicate asset path '{path}' in entry {i}");
            entries[i] = entry;
        }
        // The declared entries must use up the table exactly, so a count that is too low is caught
        // here.
        if (cursor.Remaining != 0)
            throw new BundleFormatException($"{where}: {cursor.Remaining} unused bytes at the end of the table of contents");
        return (name, entries, lookup);
    }

    private static string ReadName(ref BundleTableCursor cursor, int maxBytes, string field, string where)
    {
        // The length counts UTF-8 bytes, not characters, and is checked against the cap before the
        // bytes are taken. A zero length gets through to CheckName, which refuses the empty text.
        ushort length = cursor.ReadUInt16($"length of {field}");
        if (length > maxBytes)
            throw new BundleFormatException($"{where}: {field} is {length} bytes, more than the limit of {maxBytes}");
        var text = BundleNames.TryDecode(cursor.Take(length, field))
            ?? throw new BundleFormatException($"{where}: {field} is not valid UTF-8");
        string? problem = BundleNames.CheckName(text);
        // The text failed the check and may hold control characters, so it goes through Printable
        // before entering the message.
        if (problem != null)
            throw new BundleFormatException($"{where}: {field} '{BundleNames.Printable(text)}' {problem}");
        return text;
    }

    private static string? ReadMetadata(ref BundleTableCursor cursor, int maxBytes, string context, string where)
    {
        uint length = cursor.ReadUInt32($"metadata length of {context}");
        // The uint and int are both widened to long for this comparison, so a length above
        // int.MaxValue is seen as large, not negative.
        if (length > maxBytes)
            throw new BundleFormatException($"{where}: metadata of {context} is {length} bytes, more than the limit of {maxBytes}");
        // Absent and empty metadata are stored alike, and both come back as null.
        if (length == 0) return null;
        var text = BundleNames.TryDecode(cursor.Take(length, $"metadata of {context}"))
            ?? throw new BundleFormatException($"{where}: metadata of {context} is not valid UTF-8");
        string? problem = BundleNames.CheckMetadata(text);
        if (problem != null)
            throw new BundleFormatException($"{where}: metadata of {context} {problem}");
        return text;
    }

    /// <summary>Two entries sharing bytes would let one asset's edits leak into another; empty entries share nothing.</summary>
    private static void CheckNoOverlap(BundleEntry[] entries, string where)
    {
        // Empty entries are dropped because one at offset 5 would otherwise be reported against an
        // entry spanning 0..10. Ordering equal offsets by index makes the message name the same
        // pair on every run.
        var byOffset = entries.Where(e => e.Length > 0).OrderBy(e => e.Offset).ThenBy(e => e.Index).ToArray();
        for (int i = 1; i < byOffset.Length; i++)
        {
            var previous = byOffset[i - 1];
            var current = byOffset[i];
            // Checking neighbours is enough: while each entry starts at or after the previous end,
            // the ends only grow. After an entry spanning 0..10, offset 10 passes and offset 9
            // fails; gaps are allowed. The sum cannot overflow, as ParseTable keeps it within the
            // data length.
            if (current.Offset < previous.Offset + previous.Length)
                throw new BundleFormatException(
                    $"{where}: entry {current.Index} ('{current.Path}') at offset {current.Offset} overlaps entry {previous.Index} ('{previous.Path}', {previous.Offset}..{previous.Offset + previous.Length})");
        }
    }
}
