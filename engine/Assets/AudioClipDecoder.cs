/*
 * Works out the format, length, sample rate and channel count of a sound and passes them to an
 * AudioClip along with the untouched bytes. Decode asks the metadata first, then the signature
 * check in Sniff, then the file extension; for "wav" it also walks the chunks with TryReadWav. The
 * methods share no state.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>Reads a clip's format and length from its metadata, its file name or its first bytes.</summary>
internal static class AudioClipDecoder
{
    public static AudioClip Decode(AssetDecodeContext c)
    {
        string? format = null;
        float length = 0f;
        int frequency = 0, channels = 0;
        if (!string.IsNullOrEmpty(c.Metadata))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(c.Metadata);
                JsonElement root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty("format", out JsonElement f) && f.ValueKind == JsonValueKind.String) format = f.GetString();
                    if (root.TryGetProperty("length", out JsonElement l) && l.ValueKind == JsonValueKind.Number) length = (float)l.GetDouble();
                }
            }
            catch (JsonException) { /* metadata is optional; the data still tells the format */ }
        }
        format ??= Sniff(c.Bytes) ?? Path.GetExtension(c.Path).TrimStart('.').ToLowerInvariant();
        // The chunk walk comes before the length test so that frequency and channels are filled
        // even when the metadata gave a length. A positive length from the metadata wins over the
        // computed one.
        if (format == "wav" && TryReadWav(c.Bytes, out float wavLength, out frequency, out channels) && length <= 0) length = wavLength;
        return new AudioClip(c.Name, c.Bytes, format, length, frequency, channels);
    }

    public static string? Sniff(byte[] b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return "wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return "ogg";
        if (b.Length >= 3 && b[0] == 'I' && b[1] == 'D' && b[2] == '3') return "mp3";
        // An MPEG frame starts with eleven set bits: FF FB passes, FF 1B does not.
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return "mp3";
        return null;
    }

    /// <summary>Length of a RIFF/WAVE file from its "fmt " and "data" chunks; every size is checked against the bytes.</summary>
    public static bool TryReadWav(byte[] b, out float length, out int frequency, out int channels)
    {
        length = 0;
        frequency = channels = 0;
        int byteRate = 0;
        // Chunks start after the 12 bytes of "RIFF", size and "WAVE". The position is a long, so
        // adding a 32-bit size cannot overflow.
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4, 4));
            long body = pos + 8;
            bool isFmt = b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && b[pos + 3] == ' ';
            bool isData = b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a';
            if (isFmt && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)body + 2, 2));
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)body + 4, 4)));
                byteRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)body + 8, 4)));
            }
            else if (isData)
            {
                // A size larger than the bytes present is cut to what is there. With 352800 bytes
                // at 176400 per second the length is 2.
                long available = Math.Min(size, b.Length - body);
                // The rate comes from "fmt ", so a "data" chunk met before it gives no length.
                if (byteRate <= 0) return false;
                length = (float)((double)available / byteRate);
                return true;
            }
            // Chunks are padded to an even size: a body of 5 bytes moves on by 6.
            pos = body + size + (size & 1);
        }
        return false;
    }
}
