using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corrane;

/// <summary>One row of the file index: a content file, its digests and size, the assets in it and what it depends on.</summary>
public class BundleFileInfo : ReversionControl
{
    /// <summary>The fewest tab-separated columns a row must have.</summary>
    public const int Min_Property = 4;

    // A row read from an index file keeps its names packed in the store of that file (see IndexRowStore);
    // hashes of 32 hex digits are held as their bits. Whatever is set, or taken out as an object, lives in
    // m_Loose from then on. Index rows are many: this keeps one row near 200 bytes instead of 780.
    private readonly IndexRowStore? m_Store;
    private readonly int m_NamesAt;
    private Loose? m_Loose;
    private string m_LocationPath = "";
    private ulong m_HashHigh, m_HashLow, m_Md5High, m_Md5Low;
    private int m_Size;
    private HexForm m_HashForm, m_Md5Form;

    public BundleFileInfo(string? fileName)
    {
        m_Loose = new Loose
        {
            FileName = string.IsNullOrEmpty(fileName) ? "" : fileName,
            AssetNames = new List<string>(),
            Dependences = new List<string>(),
        };
    }

    // Rows read from an index take their names from the store the whole file shares.
    internal BundleFileInfo(IndexRowStore store, int namesAt, ReadOnlySpan<byte> contentHash, ReadOnlySpan<byte> fileMd5, int size)
    {
        m_Store = store;
        m_NamesAt = namesAt;
        m_Size = Math.Max(size, 0);
        if (!TryPack(contentHash, out m_HashHigh, out m_HashLow, out m_HashForm)) GetLoose().ContentHash = Encoding.UTF8.GetString(contentHash);
        if (!TryPack(fileMd5, out m_Md5High, out m_Md5Low, out m_Md5Form)) GetLoose().FileMd5 = Encoding.UTF8.GetString(fileMd5);
    }

    /// <summary>File name relative to the content root, the row's key; null or empty keeps the value.</summary>
    [AllowNull]
    public string FileName
    {
        get => m_Loose?.FileName ?? m_Store?.FileName(m_NamesAt) ?? "";
        set { if (!string.IsNullOrEmpty(value)) GetLoose().FileName = value; }
    }

    /// <summary>Identifies the content: equal hashes mean equal content. Also the suffix of the stored file name.</summary>
    [AllowNull]
    public string ContentHash
    {
        get => HashText(m_HashForm, m_HashHigh, m_HashLow, m_Loose?.ContentHash);
        set
        {
            if (value is null) return;
            if (TryPack(value, out m_HashHigh, out m_HashLow, out m_HashForm)) { if (m_Loose is not null) m_Loose.ContentHash = null; }
            else GetLoose().ContentHash = value;
        }
    }

    /// <summary>Another name for <see cref="ContentHash"/>.</summary>
    [AllowNull]
    public string Md5
    {
        get => ContentHash;
        set => ContentHash = value;
    }

    /// <summary>MD5 of the file's bytes as 32 upper-case hex digits.</summary>
    [AllowNull]
    public string FileMd5
    {
        get => HashText(m_Md5Form, m_Md5High, m_Md5Low, m_Loose?.FileMd5);
        set
        {
            if (value is null) return;
            if (TryPack(value, out m_Md5High, out m_Md5Low, out m_Md5Form)) { if (m_Loose is not null) m_Loose.FileMd5 = null; }
            else GetLoose().FileMd5 = value;
        }
    }

    /// <summary>File size in bytes; a negative value is stored as 0.</summary>
    public int Size
    {
        get => m_Size;
        set => m_Size = Math.Max(value, 0);
    }

    [AllowNull]
    public List<string> AssetNames
    {
        get => TakeList(deps: false);
        set { if (value is not null) GetLoose().AssetNames = value; }
    }

    /// <summary>File names of the rows that must be loaded first.</summary>
    [AllowNull]
    public List<string> Dependences
    {
        get => TakeList(deps: true);
        set { if (value is not null) GetLoose().Dependences = value; }
    }

    /// <summary>Base URL of the folder holding the file, set when the row enters the resource lookup; never stored.</summary>
    [AllowNull]
    public string LocationPath
    {
        get => m_LocationPath;
        set { if (value is not null) m_LocationPath = value; }
    }

    /// <summary>Whether the row lists assets of the built-in resources instead of describing a file.</summary>
    public bool IsResourceFile => FileNameIs(EngineConfig.Resources_Folder_Mark);

    /// <summary>
    /// The name under which the file is stored: the content hash inserted into the file name (see
    /// <see cref="FileUtil.InsertContentHash"/>). Check <see cref="IsSafeForLocalPath"/> first for rows from a server.
    /// </summary>
    public string HashedFileName => FileUtil.InsertContentHash(FileName, ContentHash);

    /// <summary>
    /// Whether the file name and content hash, which come from a server, may be turned into a local path or
    /// URL: a safe relative file name and a hash that is empty or made of A-Z, a-z, 0-9, '_' and '-'.
    /// </summary>
    public bool IsSafeForLocalPath(out string error)
    {
        error = string.Empty;
        string fileName = FileName;
        string hash = ContentHash;
        if (!FileUtil.IsSafeRelativePath(fileName))
            error = "Unsafe file name in file index: " + ContentLog.Quote(fileName);
        else if (hash.Length > 0 && !FileUtil.IsSafeContentHash(hash))
            error = "Unsafe content hash in file index: " + ContentLog.Quote(hash) + " for " + fileName;
        return error.Length == 0;
    }

    /// <summary>The row text: name, hash, MD5, size, assets each followed by ';', dependences each followed by ';'.</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append(FileName).Append('\t')
          .Append(ContentHash).Append('\t')
          .Append(FileMd5).Append('\t')
          .Append(m_Size.ToString(CultureInfo.InvariantCulture)).Append('\t');
        foreach (string name in AssetNameList) sb.Append(name).Append(';');
        sb.Append('\t');
        foreach (string name in DependenceList) sb.Append(name).Append(';');
        return sb.ToString();
    }

    /// <summary>Parses a row; a malformed row is logged and gives null, an empty text gives null silently.</summary>
    public static BundleFileInfo? FromCsv(string? text)
    {
        BundleFileInfo? row = FromCsv(text, out string? error);
        if (error is not null) ContentLog.Error(error);
        return row;
    }

    /// <summary>Parses a row; a malformed row gives null and the message it is logged with, an empty text null and no message.</summary>
    internal static BundleFileInfo? FromCsv(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text)) return null;
        string[] pieces = text.Split('\t');
        if (pieces.Length < Min_Property)
        {
            error = TooFewColumns(text);
            return null;
        }
        if (pieces[0].Length == 0)
        {
            error = EmptyName(text);
            return null;
        }
        var row = new BundleFileInfo(pieces[0])
        {
            AssetNames = SplitNames(pieces, 4),
            Dependences = SplitNames(pieces, 5),
            ContentHash = pieces[1],
            FileMd5 = pieces[2],
            Size = int.TryParse(pieces[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) ? size : 0,
        };
        if (pieces.Length > 6) row.Version = Version.FromString(pieces[6]);
        return row;
    }

    internal static string TooFewColumns(string text) => "Error AssetFileInfo Small than Min_Property: " + ContentLog.Quote(text);

    internal static string EmptyName(string text) => "Error AssetFileInfo Empty or Null Name: " + ContentLog.Quote(text);

    /// <summary>
    /// Why this row cannot be written so that it reads back the same, or null when it can. The format has
    /// no escaping, so a separator inside a value would split or merge rows. Names still packed came from
    /// a split at those separators and need no check.
    /// </summary>
    internal string? FindFormatProblem()
    {
        Loose? loose = m_Loose;
        if (loose is null) return null;
        if (loose.FileName is { } fileName)
        {
            if (fileName.Length == 0) return "Row without file name";
            if (HasBreak(fileName, false)) return "Tab or line break in a column of " + ContentLog.Quote(fileName);
        }
        if (HasBreak(loose.ContentHash, false) || HasBreak(loose.FileMd5, false))
            return "Tab or line break in a column of " + ContentLog.Quote(FileName);
        if (loose.AssetNames is { } assets)
        {
            foreach (string name in assets)
            {
                if (name is null || HasBreak(name, true)) return "Bad asset name in " + ContentLog.Quote(FileName);
            }
        }
        if (loose.Dependences is { } deps)
        {
            foreach (string name in deps)
            {
                if (name is null || HasBreak(name, true)) return "Bad dependence name in " + ContentLog.Quote(FileName);
            }
        }
        return null;
    }

    /// <summary>Writes the row text as UTF-8, without its line end.</summary>
    internal void WriteTo(ref RowWriter writer)
    {
        Loose? loose = m_Loose;
        if (loose?.FileName is { } fileName) writer.Write(fileName);
        else if (m_Store is not null)
        {
            int at = m_NamesAt;
            m_Store.WriteName(ref at, ref writer);
        }
        writer.Write((byte)'\t');
        WriteHash(ref writer, m_HashForm, m_HashHigh, m_HashLow, loose?.ContentHash);
        writer.Write((byte)'\t');
        WriteHash(ref writer, m_Md5Form, m_Md5High, m_Md5Low, loose?.FileMd5);
        writer.Write((byte)'\t');
        writer.Write(m_Size);
        writer.Write((byte)'\t');
        WriteColumn(ref writer, loose?.AssetNames, deps: false);
        writer.Write((byte)'\t');
        WriteColumn(ref writer, loose?.Dependences, deps: true);
    }

    /// <summary>Whether the file name is exactly <paramref name="name"/>, without making the name a string.</summary>
    internal bool FileNameIs(string? name)
    {
        if (name is null) return false;
        if (m_Loose?.FileName is { } fileName) return fileName == name;
        return m_Store is not null ? m_Store.NameEquals(m_NamesAt, name) : name.Length == 0;
    }

    /// <summary>The asset names, read without keeping them as a list in the row.</summary>
    internal NameColumn AssetNameList => new(this, deps: false);

    /// <summary>The dependences, read without keeping them as a list in the row.</summary>
    internal NameColumn DependenceList => new(this, deps: true);

    public override string ToString() => ToCsv() + "\t" + m_LocationPath + "\t" + base.ToString();

    /// <summary>The names of one column: the row's own list once it has one, else the packed names.</summary>
    internal readonly struct NameColumn(BundleFileInfo row, bool deps)
    {
        public int Count
        {
            get
            {
                if (row.LooseList(deps) is { } list) return list.Count;
                if (row.m_Store is null) return 0;
                int at = row.m_Store.ColumnAt(row.m_NamesAt, deps);
                return row.m_Store.ReadCount(ref at);
            }
        }

        public Enumerator GetEnumerator() => new(row, deps);

        internal struct Enumerator
        {
            private readonly List<string>? m_List;
            private readonly IndexRowStore? m_Store;
            private int m_At;
            private int m_Left;
            private int m_Index;

            public Enumerator(BundleFileInfo row, bool deps)
            {
                m_List = row.LooseList(deps);
                m_Index = -1;
                Current = "";
                if (m_List is null && row.m_Store is not null)
                {
                    m_Store = row.m_Store;
                    m_At = m_Store.ColumnAt(row.m_NamesAt, deps);
                    m_Left = m_Store.ReadCount(ref m_At);
                }
            }

            public string Current { get; private set; }

            public bool MoveNext()
            {
                if (m_List is not null)
                {
                    if (++m_Index >= m_List.Count) return false;
                    Current = m_List[m_Index];
                    return true;
                }
                if (m_Left == 0) return false;
                m_Left--;
                Current = m_Store!.ReadName(ref m_At);
                return true;
            }
        }
    }

    private enum HexForm : byte
    {
        Empty,
        Upper,
        Lower,
        Text,
    }

    private sealed class Loose
    {
        public string? FileName;
        public string? ContentHash;
        public string? FileMd5;
        public List<string>? AssetNames;
        public List<string>? Dependences;
    }

    private Loose GetLoose()
    {
        Loose? loose = m_Loose;
        if (loose is not null) return loose;
        Interlocked.CompareExchange(ref m_Loose, new Loose(), null);
        return m_Loose;
    }

    private List<string>? LooseList(bool deps) => deps ? m_Loose?.Dependences : m_Loose?.AssetNames;

    // The first caller to take a packed column as a list makes it the row's own; rows may be read from
    // more than one thread, so the list is published once.
    private List<string> TakeList(bool deps)
    {
        if (LooseList(deps) is { } list) return list;
        List<string> made = m_Store is not null ? m_Store.ReadColumn(m_Store.ColumnAt(m_NamesAt, deps)) : new List<string>();
        Loose loose = GetLoose();
        return deps
            ? Interlocked.CompareExchange(ref loose.Dependences, made, null) ?? made
            : Interlocked.CompareExchange(ref loose.AssetNames, made, null) ?? made;
    }

    private void WriteColumn(ref RowWriter writer, List<string>? list, bool deps)
    {
        if (list is not null)
        {
            foreach (string name in list)
            {
                writer.Write(name);
                writer.Write((byte)';');
            }
            return;
        }
        if (m_Store is null) return;
        int at = m_Store.ColumnAt(m_NamesAt, deps);
        int count = m_Store.ReadCount(ref at);
        for (int i = 0; i < count; i++)
        {
            m_Store.WriteName(ref at, ref writer);
            writer.Write((byte)';');
        }
    }

    private static void WriteHash(ref RowWriter writer, HexForm form, ulong high, ulong low, string? text)
    {
        if (form is HexForm.Upper or HexForm.Lower) writer.WriteHex(high, low, form == HexForm.Lower);
        else if (form == HexForm.Text && text is not null) writer.Write(text);
    }

    private static string HashText(HexForm form, ulong high, ulong low, string? text)
    {
        switch (form)
        {
            case HexForm.Upper:
            case HexForm.Lower:
                return string.Create(32, (high, low, form == HexForm.Lower), static (span, v) =>
                {
                    ReadOnlySpan<char> digits = v.Item3 ? "0123456789abcdef" : "0123456789ABCDEF";
                    for (int i = 0; i < 16; i++)
                    {
                        span[i] = digits[(int)(v.high >> (60 - 4 * i)) & 0xF];
                        span[16 + i] = digits[(int)(v.low >> (60 - 4 * i)) & 0xF];
                    }
                });
            case HexForm.Text:
                return text ?? "";
            default:
                return "";
        }
    }

    /// <summary>
    /// Packs an empty hash, or one of 32 hex digits in one case, as bits; anything else stays text
    /// (<paramref name="form"/> is then <see cref="HexForm.Text"/> and the result false).
    /// </summary>
    private static bool TryPack<T>(ReadOnlySpan<T> text, out ulong high, out ulong low, out HexForm form)
        where T : unmanaged, IBinaryInteger<T>
    {
        high = low = 0;
        form = HexForm.Text;
        if (text.Length == 0)
        {
            form = HexForm.Empty;
            return true;
        }
        if (text.Length != 32) return false;
        bool upper = false, lowerCase = false;
        for (int i = 0; i < 32; i++)
        {
            int c = int.CreateTruncating(text[i]);
            int digit;
            if (c is >= '0' and <= '9') digit = c - '0';
            else if (c is >= 'A' and <= 'F') { digit = c - 'A' + 10; upper = true; }
            else if (c is >= 'a' and <= 'f') { digit = c - 'a' + 10; lowerCase = true; }
            else return false;
            if (i < 16) high = (high << 4) | (uint)digit;
            else low = (low << 4) | (uint)digit;
        }
        if (upper && lowerCase) return false;
        form = lowerCase ? HexForm.Lower : HexForm.Upper;
        return true;
    }

    private static bool TryPack(string text, out ulong high, out ulong low, out HexForm form) =>
        TryPack(text.AsSpan(), out high, out low, out form);

    /// <summary>The ';'-separated names of a column (none when the row is shorter), without empty entries.</summary>
    private static List<string> SplitNames(string[] pieces, int column)
    {
        if (pieces.Length <= column) return new List<string>();
        ReadOnlySpan<char> text = pieces[column];
        int count = 0;
        foreach (Range range in text.Split(';'))
        {
            if (text[range].Length > 0) count++;
        }
        var names = new List<string>(count);
        foreach (Range range in text.Split(';'))
        {
            ReadOnlySpan<char> name = text[range];
            if (name.Length > 0) names.Add(name.ToString());
        }
        return names;
    }

    private static bool HasBreak(string? value, bool inList) =>
        value is not null && value.AsSpan().IndexOfAny(inList ? "\t\r\n;" : "\t\r\n") >= 0;
}
