/*
 * Encodes integers in protobuf wire form: tags and values pass through WriteVarint, and signed
 * values can first be mapped by ZigZag.
 */
namespace Corrane.LuaModules;

/// <summary>Protocol-buffers wire types and varint helpers.</summary>
internal static class ProtoWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// Counts seven-bit groups; zero still takes one byte, and 300 takes two.
    /// </summary>
    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    public static void WriteVarint(ByteBuffer output, ulong v)
    {
        // Ten bytes hold 64 bits in groups of seven; Advance then commits just those written.
        Span<byte> span = output.GetSpan(10);
        int i = 0;
        while (v >= 0x80)
        {
            span[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[i++] = (byte)v;
        output.Advance(i);
    }

    /// <summary>
    /// The span must hold VarintSize(v) bytes.
    /// </summary>
    public static void WriteVarintAt(Span<byte> span, ulong v)
    {
        int i = 0;
        while (v >= 0x80)
        {
            span[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[i] = (byte)v;
    }

    public static void WriteTag(ByteBuffer output, int number, int wireType)
        => WriteVarint(output, ((ulong)(uint)number << 3) | (uint)wireType);

    /// <summary>
    /// Keeps small negatives short: -1 becomes 1, 1 becomes 2.
    /// </summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
