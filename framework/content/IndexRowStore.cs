using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Corrane;

/// <summary>
/// The names of the rows read from one index file, packed: an index holds up to some 100,000 rows, and as
/// objects with a string per name and a list per column they took about 780 bytes each. Each name is a
/// pooled folder prefix (everything up to its last '/') and the rest as UTF-8 bytes; a row stores the
/// offset of its file name, asset column and dependence column, one after the other. A store never changes
/// once its load has ended; a row that is given new names keeps them as objects of its own.
/// </summary>
internal sealed class IndexRowStore
{
    private byte[] m_Data = [];
    private string[] m_Prefixes = [""];
    private byte[][] m_PrefixBytes = [[]];

    /// <summary>The file name at <paramref name="at"/>, the start of a row's names.</summary>
    public string FileName(int at) => ReadName(ref at);

    /// <summary>Offset of a row's asset column (<paramref name="deps"/> false) or dependence column.</summary>
    public int ColumnAt(int at, bool deps)
    {
        SkipName(ref at);
        if (deps)
        {
            int count = ReadCount(ref at);
            for (int i = 0; i < count; i++) SkipName(ref at);
        }
        return at;
    }

    /// <summary>The number of names in the column at <paramref name="at"/>; moves past the count.</summary>
    public int ReadCount(ref int at) => (int)ReadVarint(ref at);

    public List<string> ReadColumn(int at)
    {
        int count = ReadCount(ref at);
        var names = new List<string>(count);
        for (int i = 0; i < count; i++) names.Add(ReadName(ref at));
        return names;
    }

    public string ReadName(ref int at)
    {
        int prefix = (int)ReadVarint(ref at);
        int length = (int)ReadVarint(ref at);
        ReadOnlySpan<byte> rest = m_Data.AsSpan(at, length);
        at += length;
        string head = m_Prefixes[prefix];
        if (head.Length == 0) return Encoding.UTF8.GetString(rest);
        int chars = Ascii.IsValid(rest) ? length : Encoding.UTF8.GetCharCount(rest);
        return string.Create(head.Length + chars, (Store: this, Head: head, Start: at - length, Length: length), static (span, s) =>
        {
            s.Head.CopyTo(span);
            Encoding.UTF8.GetChars(s.Store.m_Data.AsSpan(s.Start, s.Length), span[s.Head.Length..]);
        });
    }

    /// <summary>Whether the name at <paramref name="at"/> equals <paramref name="name"/>.</summary>
    public bool NameEquals(int at, string name)
    {
        int prefix = (int)ReadVarint(ref at);
        int length = (int)ReadVarint(ref at);
        string head = m_Prefixes[prefix];
        if (!name.AsSpan().StartsWith(head, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> tail = name.AsSpan(head.Length);
        ReadOnlySpan<byte> rest = m_Data.AsSpan(at, length);
        if (Ascii.IsValid(rest)) return tail.Length == length && Ascii.Equals(rest, tail);
        return tail.SequenceEqual(Encoding.UTF8.GetString(rest));
    }

    /// <summary>Copies the UTF-8 bytes of the name at <paramref name="at"/> to the writer.</summary>
    public void WriteName(ref int at, ref RowWriter writer)
    {
        int prefix = (int)ReadVarint(ref at);
        int length = (int)ReadVarint(ref at);
        writer.Write(m_PrefixBytes[prefix]);
        writer.Write(m_Data.AsSpan(at, length));
        at += length;
    }

    private void SkipName(ref int at)
    {
        ReadVarint(ref at);
        int length = (int)ReadVarint(ref at);
        at += length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint ReadVarint(ref int at)
    {
        byte b = m_Data[at++];
        if (b < 0x80) return b;
        uint value = b & 0x7Fu;
        int shift = 7;
        do
        {
            b = m_Data[at++];
            value |= (uint)(b & 0x7F) << shift;
            shift += 7;
        } while (b >= 0x80);
        return value;
    }

    /// <summary>
    /// Reads index lines from a stream into rows that share one store. Lines end in LF, CR LF or CR; a
    /// leading byte-order mark is dropped; empty lines are skipped; malformed ones are reported and skipped.
    /// </summary>
    internal sealed class Builder
    {
        private const int Chunk = 1 << 16;

        /// <summary>Longest line read, in bytes; a longer one (or a file without line ends) is reported and skipped.</summary>
        public const int MaxLineBytes = 1 << 20;

        private readonly IndexRowStore m_Store = new();
        private byte[] m_Data;
        private int m_Length;
        private byte[] m_PoolBytes = new byte[256];
        private int m_PoolLength;
        private readonly List<(int Start, int Length)> m_Pool = [(0, 0)];
        private int[] m_Buckets = new int[256];
        private bool m_Sealed;

        public Builder(long expectedBytes) =>
            m_Data = new byte[(int)Math.Clamp(expectedBytes, 256, Array.MaxLength)];

        /// <summary>
        /// Reads every line of the stream; rows go to <paramref name="rows"/>, the messages of malformed lines to
        /// <paramref name="error"/>. Errors of the stream reach the caller; the rows read before stay, and
        /// <see cref="Seal"/> must still be called.
        /// </summary>
        /// <remarks>
        /// A player reads its index in the first second of its run, so this loop must not run as unoptimised
        /// first-tier code: the player's Release build is precompiled (ReadyToRun), which gives it optimised code
        /// from the start. (Marking the loops AggressiveOptimization would keep them out of the precompiled image
        /// and have them compiled on the main thread during start-up instead.)
        /// </remarks>
        public void ReadLines(Stream stream, List<BundleFileInfo> rows, Action<string> error)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Chunk);
            try
            {
                int filled = 0, start = 0;
                bool first = true, skipLf = false, end = false, skipping = false;
                while (!end)
                {
                    if (start > 0)
                    {
                        Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                        filled -= start;
                        start = 0;
                    }
                    if (filled >= MaxLineBytes)
                    {
                        // One line fills the whole buffer: drop it up to its end instead of growing without bound.
                        error($"index line over {MaxLineBytes} bytes; skipped");
                        skipping = true;
                        skipLf = false;
                        filled = 0;
                    }
                    if (filled == buffer.Length)
                    {
                        byte[] larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        Buffer.BlockCopy(buffer, 0, larger, 0, filled);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    int read = stream.Read(buffer, filled, buffer.Length - filled);
                    if (read == 0) end = true;
                    filled += read;
                    if (first)
                    {
                        if (filled < 3 && !end) continue;
                        first = false;
                        if (filled >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) start = 3;
                    }
                    while (start < filled)
                    {
                        if (skipping)
                        {
                            int lineEnd = buffer.AsSpan(start, filled - start).IndexOfAny((byte)'\n', (byte)'\r');
                            if (lineEnd < 0)
                            {
                                start = filled;
                                break;
                            }
                            skipping = false;
                            start += lineEnd;
                            skipLf = buffer[start] == (byte)'\r';
                            start++;
                            continue;
                        }
                        if (skipLf)
                        {
                            skipLf = false;
                            if (buffer[start] == (byte)'\n')
                            {
                                start++;
                                continue;
                            }
                        }
                        int stop = buffer.AsSpan(start, filled - start).IndexOfAny((byte)'\n', (byte)'\r');
                        if (stop < 0)
                        {
                            if (!end) break;
                            stop = filled - start;
                        }
                        AddLine(buffer.AsSpan(start, stop), rows, error);
                        start += stop;
                        if (start < filled)
                        {
                            skipLf = buffer[start] == (byte)'\r';
                            start++;
                        }
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>Hands the packed names to the store the rows share; no row is added afterwards.</summary>
        public void Seal()
        {
            if (m_Sealed) return;
            m_Sealed = true;
            m_Store.m_Data = m_Data.AsSpan(0, m_Length).ToArray();
            var prefixes = new string[m_Pool.Count];
            var bytes = new byte[m_Pool.Count][];
            for (int i = 0; i < m_Pool.Count; i++)
            {
                bytes[i] = m_PoolBytes.AsSpan(m_Pool[i].Start, m_Pool[i].Length).ToArray();
                prefixes[i] = Encoding.UTF8.GetString(bytes[i]);
            }
            m_Store.m_Prefixes = prefixes;
            m_Store.m_PrefixBytes = bytes;
            m_Data = [];
        }

        private void AddLine(ReadOnlySpan<byte> line, List<BundleFileInfo> rows, Action<string> error)
        {
            if (line.IsEmpty) return;
            if (!Utf8.IsValid(line))
            {
                // Bytes that are not UTF-8 read as U+FFFD, as a text reader gives them, and are stored that way.
                line = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(line));
            }
            Span<int> tabs = stackalloc int[7];
            int pieces = 1;
            for (int i = 0; i < line.Length && pieces <= 7; i++)
            {
                if (line[i] == (byte)'\t') tabs[pieces++ - 1] = i;
            }
            if (pieces <= 7) tabs[pieces - 1] = line.Length;
            if (pieces < BundleFileInfo.Min_Property)
            {
                error(BundleFileInfo.TooFewColumns(Encoding.UTF8.GetString(line)));
                return;
            }
            if (tabs[0] == 0)
            {
                error(BundleFileInfo.EmptyName(Encoding.UTF8.GetString(line)));
                return;
            }
            static ReadOnlySpan<byte> Piece(ReadOnlySpan<int> ends, int i, ReadOnlySpan<byte> text) =>
                i == 0 ? text[..ends[0]] : text[(ends[i - 1] + 1)..ends[i]];

            int at = m_Length;
            AddName(Piece(tabs, 0, line));
            AddColumn(pieces > 4 ? Piece(tabs, 4, line) : default);
            AddColumn(pieces > 5 ? Piece(tabs, 5, line) : default);
            int size = int.TryParse(Piece(tabs, 3, line), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
            var row = new BundleFileInfo(m_Store, at, Piece(tabs, 1, line), Piece(tabs, 2, line), size);
            if (pieces > 6)
            {
                // Pieces after the seventh are ignored.
                Version? version = Version.FromString(Encoding.UTF8.GetString(Piece(tabs, 6, line)));
                if (version is not null) row.Version = version;
            }
            rows.Add(row);
        }

        private void AddColumn(ReadOnlySpan<byte> text)
        {
            int count = 0;
            foreach (Range range in text.Split((byte)';'))
            {
                if (text[range].Length > 0) count++;
            }
            WriteVarint((uint)count);
            if (count == 0) return;
            foreach (Range range in text.Split((byte)';'))
            {
                if (text[range].Length > 0) AddName(text[range]);
            }
        }

        private void AddName(ReadOnlySpan<byte> name)
        {
            int slash = name.LastIndexOf((byte)'/') + 1;
            WriteVarint((uint)Intern(name[..slash]));
            ReadOnlySpan<byte> rest = name[slash..];
            WriteVarint((uint)rest.Length);
            Reserve(rest.Length);
            rest.CopyTo(m_Data.AsSpan(m_Length));
            m_Length += rest.Length;
        }

        private int Intern(ReadOnlySpan<byte> prefix)
        {
            if (prefix.IsEmpty) return 0;
            var hash = new HashCode();
            hash.AddBytes(prefix);
            int mask = m_Buckets.Length - 1;
            int slot = hash.ToHashCode() & mask;
            while (true)
            {
                int id = m_Buckets[slot] - 1;
                if (id < 0) break;
                (int start, int length) = m_Pool[id];
                if (m_PoolBytes.AsSpan(start, length).SequenceEqual(prefix)) return id;
                slot = (slot + 1) & mask;
            }
            if (m_PoolLength + prefix.Length > m_PoolBytes.Length)
                Array.Resize(ref m_PoolBytes, Math.Max(m_PoolBytes.Length * 2, m_PoolLength + prefix.Length));
            prefix.CopyTo(m_PoolBytes.AsSpan(m_PoolLength));
            int added = m_Pool.Count;
            m_Pool.Add((m_PoolLength, prefix.Length));
            m_PoolLength += prefix.Length;
            m_Buckets[slot] = added + 1;
            if (m_Pool.Count * 2 > m_Buckets.Length) Rehash();
            return added;
        }

        private void Rehash()
        {
            m_Buckets = new int[m_Buckets.Length * 2];
            int mask = m_Buckets.Length - 1;
            for (int id = 1; id < m_Pool.Count; id++)
            {
                var hash = new HashCode();
                hash.AddBytes(m_PoolBytes.AsSpan(m_Pool[id].Start, m_Pool[id].Length));
                int slot = hash.ToHashCode() & mask;
                while (m_Buckets[slot] != 0) slot = (slot + 1) & mask;
                m_Buckets[slot] = id + 1;
            }
        }

        private void WriteVarint(uint value)
        {
            Reserve(5);
            while (value >= 0x80)
            {
                m_Data[m_Length++] = (byte)(value | 0x80);
                value >>= 7;
            }
            m_Data[m_Length++] = (byte)value;
        }

        private void Reserve(int count)
        {
            if (m_Length + count <= m_Data.Length) return;
            long size = Math.Max((long)m_Data.Length * 2, (long)m_Length + count);
            Array.Resize(ref m_Data, (int)Math.Min(size, Array.MaxLength));
        }
    }
}

/// <summary>Collects the UTF-8 bytes of index rows and writes them to a stream in large pieces.</summary>
internal struct RowWriter(Stream stream, byte[] buffer)
{
    private int m_Length;

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (m_Length + bytes.Length > buffer.Length)
        {
            Flush();
            if (bytes.Length > buffer.Length)
            {
                stream.Write(bytes);
                return;
            }
        }
        bytes.CopyTo(buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    public void Write(byte b)
    {
        if (m_Length == buffer.Length) Flush();
        buffer[m_Length++] = b;
    }

    public void Write(string text)
    {
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= buffer.Length - m_Length)
        {
            m_Length += Encoding.UTF8.GetBytes(text, buffer.AsSpan(m_Length));
            return;
        }
        Write(Encoding.UTF8.GetBytes(text));
    }

    public void Write(int value)
    {
        if (buffer.Length - m_Length < 11) Flush();
        value.TryFormat(buffer.AsSpan(m_Length), out int written, default, CultureInfo.InvariantCulture);
        m_Length += written;
    }

    /// <summary>A 32-digit hash held as two 64-bit halves, in upper or lower case.</summary>
    public void WriteHex(ulong high, ulong low, bool lower)
    {
        if (buffer.Length - m_Length < 32) Flush();
        Span<byte> span = buffer.AsSpan(m_Length, 32);
        ReadOnlySpan<byte> digits = lower ? "0123456789abcdef"u8 : "0123456789ABCDEF"u8;
        for (int i = 0; i < 16; i++)
        {
            span[i] = digits[(int)(high >> (60 - 4 * i)) & 0xF];
            span[16 + i] = digits[(int)(low >> (60 - 4 * i)) & 0xF];
        }
        m_Length += 32;
    }

    public void Flush()
    {
        if (m_Length == 0) return;
        stream.Write(buffer, 0, m_Length);
        m_Length = 0;
    }
}
