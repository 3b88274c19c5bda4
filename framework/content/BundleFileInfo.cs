using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Corrane;

/// <summary>One row of the file index: a content file, its digests and size, the assets in it and what it depends on.</summary>
public class BundleFileInfo : ReversionControl
{
    /// <summary>The fewest tab-separated columns a row must have.</summary>
    public const int Min_Property = 4;

    private string m_FileName = "";
    private string m_ContentHash = "";
    private string m_FileMd5 = "";
    private int m_Size;
    private List<string> m_AssetNames;
    private List<string> m_DependenceFiles;
    private string m_LocationPath = "";

    public BundleFileInfo(string? fileName)
        : this(fileName, new List<string>(), new List<string>())
    {
    }

    // Rows read from an index get their lists straight from the parse: an index holds up to 100,000 rows.
    private BundleFileInfo(string? fileName, List<string> assetNames, List<string> dependences)
    {
        FileName = fileName;
        m_AssetNames = assetNames;
        m_DependenceFiles = dependences;
    }

    /// <summary>File name relative to the content root, the row's key; null or empty keeps the value.</summary>
    [AllowNull]
    public string FileName
    {
        get => m_FileName;
        set { if (!string.IsNullOrEmpty(value)) m_FileName = value; }
    }

    /// <summary>Identifies the content: equal hashes mean equal content. Also the suffix of the stored file name.</summary>
    [AllowNull]
    public string ContentHash
    {
        get => m_ContentHash;
        set { if (value is not null) m_ContentHash = value; }
    }

    /// <summary>Another name for <see cref="ContentHash"/>.</summary>
    [AllowNull]
    public string Md5
    {
        get => m_ContentHash;
        set { if (value is not null) m_ContentHash = value; }
    }

    /// <summary>MD5 of the file's bytes as 32 upper-case hex digits.</summary>
    [AllowNull]
    public string FileMd5
    {
        get => m_FileMd5;
        set { if (value is not null) m_FileMd5 = value; }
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
        get => m_AssetNames;
        set { if (value is not null) m_AssetNames = value; }
    }

    /// <summary>File names of the rows that must be loaded first.</summary>
    [AllowNull]
    public List<string> Dependences
    {
        get => m_DependenceFiles;
        set { if (value is not null) m_DependenceFiles = value; }
    }

    /// <summary>Base URL of the folder holding the file, set when the row enters the resource lookup; never stored.</summary>
    [AllowNull]
    public string LocationPath
    {
        get => m_LocationPath;
        set { if (value is not null) m_LocationPath = value; }
    }

    /// <summary>Whether the row lists assets of the built-in resources instead of describing a file.</summary>
    public bool IsResourceFile => m_FileName == EngineConfig.Resources_Folder_Mark;

    /// <summary>
    /// The name under which the file is stored: the content hash inserted into the file name (see
    /// <see cref="FileUtil.InsertContentHash"/>). Check <see cref="IsSafeForLocalPath"/> first for rows from a server.
    /// </summary>
    public string HashedFileName => FileUtil.InsertContentHash(m_FileName, m_ContentHash);

    /// <summary>
    /// Whether the file name and content hash, which come from a server, may be turned into a local path or
    /// URL: a safe relative file name and a hash that is empty or made of A-Z, a-z, 0-9, '_' and '-'.
    /// </summary>
    public bool IsSafeForLocalPath(out string error)
    {
        error = string.Empty;
        if (!FileUtil.IsSafeRelativePath(m_FileName))
            error = "Unsafe file name in file index: " + ContentLog.Quote(m_FileName);
        else if (m_ContentHash.Length > 0 && !FileUtil.IsSafeContentHash(m_ContentHash))
            error = "Unsafe content hash in file index: " + ContentLog.Quote(m_ContentHash) + " for " + m_FileName;
        return error.Length == 0;
    }

    /// <summary>The row text: name, hash, MD5, size, assets each followed by ';', dependences each followed by ';'.</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append(m_FileName).Append('\t')
          .Append(m_ContentHash).Append('\t')
          .Append(m_FileMd5).Append('\t')
          .Append(m_Size.ToString(CultureInfo.InvariantCulture)).Append('\t');
        foreach (string name in m_AssetNames) sb.Append(name).Append(';');
        sb.Append('\t');
        foreach (string name in m_DependenceFiles) sb.Append(name).Append(';');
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
            error = "Error AssetFileInfo Small than Min_Property: " + ContentLog.Quote(text);
            return null;
        }
        if (pieces[0].Length == 0)
        {
            error = "Error AssetFileInfo Empty or Null Name: " + ContentLog.Quote(text);
            return null;
        }
        var row = new BundleFileInfo(pieces[0], SplitNames(pieces, 4), SplitNames(pieces, 5))
        {
            ContentHash = pieces[1],
            FileMd5 = pieces[2],
            Size = int.TryParse(pieces[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) ? size : 0,
        };
        if (pieces.Length > 6) row.Version = Version.FromString(pieces[6]);
        return row;
    }

    /// <summary>
    /// Why this row cannot be written so that it reads back the same, or null when it can. The format has
    /// no escaping, so a separator inside a value would split or merge rows.
    /// </summary>
    internal string? FindFormatProblem()
    {
        if (m_FileName.Length == 0) return "Row without file name";
        if (HasBreak(m_FileName, false) || HasBreak(m_ContentHash, false) || HasBreak(m_FileMd5, false))
            return "Tab or line break in a column of " + ContentLog.Quote(m_FileName);
        foreach (string name in m_AssetNames)
        {
            if (name is null || HasBreak(name, true)) return "Bad asset name in " + ContentLog.Quote(m_FileName);
        }
        foreach (string name in m_DependenceFiles)
        {
            if (name is null || HasBreak(name, true)) return "Bad dependence name in " + ContentLog.Quote(m_FileName);
        }
        return null;
    }

    public override string ToString() => ToCsv() + "\t" + m_LocationPath + "\t" + base.ToString();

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

    private static bool HasBreak(string value, bool inList) =>
        value.AsSpan().IndexOfAny(inList ? "\t\r\n;" : "\t\r\n") >= 0;
}
