/*
 * Turns a block of RGBA pixels into a complete PNG held in memory. Encode checks the size, then
 * writes the signature and three chunks in the order a reader expects: header, pixels, end.
 * Compress picks one of five filters for each row by scoring them with Filter, and feeds the
 * result to a zlib stream. WriteChunk frames each chunk with its length and a CRC. The signature
 * and CRC table are filled once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brindlow.ContentTool.Atlas;

/// <summary>
/// Writes 8-bit RGBA PNG files. The bytes depend only on the pixels (no time or text chunks, a fixed filter
/// choice and compression level), so a packed atlas is byte-identical from one build to the next.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Encodes <paramref name="rgba"/> (four bytes a pixel, rows from the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is empty");
        // The long cast keeps the product from wrapping: 32768x16384 pixels need 2^31 bytes, one
        // more than an int holds. A matching length also keeps the row slices in Compress within
        // the span.
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(s_signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must end
        // before ToArray is called.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var candidates = new byte[5][];
            for (int f = 0; f < 5; f++) candidates[f] = new byte[stride];
            ReadOnlySpan<byte> previous = default;
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
                int best = 0;
                long bestScore = long.MaxValue;
                for (int f = 0; f < 5; f++)
                {
                    long score = Filter(f, row, previous, candidates[f]);
                    // The strict comparison gives a tie to the lowest filter number: an all-zero
                    // first row scores 0 five times and keeps filter 0.
                    if (score < bestScore) { bestScore = score; best = f; }
                }
                // A decoder needs the filter number ahead of each row to undo it.
                zlib.WriteByte((byte)best);
                zlib.Write(candidates[best]);
                previous = row;
            }
        }
        return compressed.ToArray();
    }

    // The usual heuristic: the filter whose output bytes, read as signed, sum smallest in magnitude.
    private static long Filter(int type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, byte[] into)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Four bytes back is the same channel of the pixel to the left; neighbours outside the
            // image count as 0.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = up.IsEmpty ? 0 : up[i];
            int c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
            int predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256, which a decoder reverses: 3 - 250 is stored as 9.
            byte value = (byte)(row[i] - predicted);
            into[i] = value;
            score += value < 128 ? value : 256 - value;
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The tie order a, b, c is part of the format. For a=10, b=20, c=15, p is 15 and c wins
        // with distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length; it runs on across both calls and is
        // inverted once at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight single-bit steps are worked out here for each byte value, so Crc needs one
            // lookup a byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
