using System.Diagnostics.CodeAnalysis;
using System.Text;
using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>
/// The game's texts by key, gathered file by file from the localization files of the current language,
/// with placeholders filled from the fill-in values ("br", "$playername", ...) or the caller's.
/// </summary>
public sealed class Localization
{
    /// <summary>Fill-in value name of the line break.</summary>
    public const string LineBreakKey = "br";

    /// <summary>Fill-in value name of the player's display name.</summary>
    public const string PlayerNameKey = "$playername";

    /// <summary>Asset folder of the localization files inside the localization bundle; the language folder follows.</summary>
    public const string BundleAssetFolder = "Assets/Brindlow/Resources/Localization/";

    private const int MinLineLength = 4;
    private const int KeyField = 1;
    private const int TextField = 3;

    private static readonly object s_lock = new();
    private static Localization? s_ins;

    private static IParamParser defaultParse = new DefaultParamParser();

    /// <summary>Placeholder filler of this instance; null means the shared default one.</summary>
    public IParamParser? parser;

    private Dictionary<string, string> textMap = new(StringComparer.Ordinal);
    private Dictionary<string, List<string>> keysDic = new(StringComparer.Ordinal);
    private Dictionary<string, string> transferredMap = new(StringComparer.Ordinal);

    /// <summary>The singleton, created and initialised on first use.</summary>
    public static Localization Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_ins is not null) return s_ins;
            }
            var created = new Localization();
            created.Init();
            lock (s_lock) return s_ins ??= created;
        }
    }

    /// <summary>Returns to the empty state: no files, no texts, only the default fill-in values.</summary>
    public void Init()
    {
        lock (s_lock) s_ins ??= this;
        keysDic = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        textMap = new Dictionary<string, string>(StringComparer.Ordinal);
        transferredMap = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [LineBreakKey] = Environment.NewLine,
            [PlayerNameKey] = LogicContext.Instance.UserName,
        };
        defaultParse = new DefaultParamParser();
    }

    /// <summary>Same as <see cref="Init"/>.</summary>
    public void Reload() => Init();

    /// <summary>
    /// Switches to the language <see cref="GameHelper.GetLang"/> names now: installs a text cache for it and
    /// drops the texts. The file lists stay, so the scripts can load the same files again.
    /// </summary>
    public void ReloadWithLang()
    {
        string lang = GameHelper.GetLang();
        EngineSystem? root = EngineSystem.Instance;
        BaseResourceManager? resources = root?.ResourceManager;
        if (root is null || resources is null)
        {
            XDebug.LogWarning("Localization.ReloadWithLang: no resource manager; texts of " + lang + " cannot be read", XDebug.CHANNEL_COMMON);
        }
        else
        {
            ITextFileCache cache = root.DevelopMode
                ? new DevTextFileCache(root.GetFullPath("Localization/" + lang))
                : new TextFileCache(root.I18NName, BundleAssetFolder + lang);
            resources.AddTextFileCache(cache);
        }
        textMap.Clear();
    }

    /// <summary>Sets or replaces one fill-in value.</summary>
    public void SetTransferValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        transferredMap ??= new Dictionary<string, string>(StringComparer.Ordinal);
        transferredMap[key] = value ?? string.Empty;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with its placeholders filled; the key itself when there is no such
    /// text (null stays null). Fill-in values missing from a non-empty <paramref name="args"/> are added to it.
    /// </summary>
    [return: NotNullIfNotNull(nameof(key))]
    public string? GetText(string? key, IDictionary<string, string>? args)
    {
        if (key is null || !textMap.TryGetValue(key, out string? text)) return key;
        IParamParser filler = parser ?? defaultParse;
        if (args is null || args.Count == 0) return filler.Parse(text, transferredMap);

        // A read-only table from the caller cannot take the values; fill from a copy then.
        IDictionary<string, string> values = args.IsReadOnly ? new Dictionary<string, string>(args, StringComparer.Ordinal) : args;
        foreach (KeyValuePair<string, string> pair in transferredMap)
        {
            if (!values.ContainsKey(pair.Key)) values[pair.Key] = pair.Value;
        }
        return filler.Parse(text, values);
    }

    /// <summary>Loads one localization file of the current language and adds the keys no earlier file defined.</summary>
    public void LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string fileName = FileNameOf(path, withExtension: false);
        if (!keysDic.TryGetValue(fileName, out List<string>? keys))
        {
            keys = new List<string>();
            keysDic.Add(fileName, keys);
        }

        byte[]? bytes = ReadBytes(path);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        MapFromStringFile(bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes), table, path);

        // After a language switch the list still names the keys, which must not appear twice.
        HashSet<string>? listed = keys.Count > 0 ? new HashSet<string>(keys, StringComparer.Ordinal) : null;
        foreach (KeyValuePair<string, string> pair in table)
        {
            if (textMap.ContainsKey(pair.Key))
            {
                Debug.LogError(string.Format("Localization Error: Key:{0} is already exists in the dictionary!!", pair.Key));
                continue;
            }
            textMap.Add(pair.Key, pair.Value);
            if (listed is null || listed.Add(pair.Key)) keys.Add(pair.Key);
        }
    }

    /// <summary>The loaded files' names, in load order.</summary>
    public string[] GetFileNames() => keysDic.Keys.ToArray();

    /// <summary>The first loaded file that defines <paramref name="key"/>; "" when none does.</summary>
    public string GetFileNameByKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        foreach (KeyValuePair<string, List<string>> pair in keysDic)
        {
            if (pair.Value.Contains(key)) return pair.Key;
        }
        return string.Empty;
    }

    /// <summary>The keys a loaded file contributed; empty for an unknown file.</summary>
    public string[] GetTextKeys(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !keysDic.TryGetValue(fileName, out List<string>? keys)) return Array.Empty<string>();
        return keys.ToArray();
    }

    /// <summary>
    /// Reads a localization file's text into <paramref name="textStrings"/>: one "field|key|field|text" line
    /// per entry, a later line replacing an earlier one with the same key. Lines of three characters or fewer
    /// are skipped; a longer line with fewer than four fields is skipped with a warning naming
    /// <paramref name="source"/>, so one bad line costs only itself.
    /// </summary>
    public static void MapFromStringFile(string? sourceBuffer, Dictionary<string, string> textStrings, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(textStrings);
        if (string.IsNullOrEmpty(sourceBuffer)) return;
        string[] lines = sourceBuffer.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length < MinLineLength) continue;
            string[] fields = line.Split('|');
            if (fields.Length <= TextField)
            {
                XDebug.LogWarning("Localization: line " + (i + 1) + " of " + (source ?? "a localization file") +
                    " has " + fields.Length + " field(s) instead of at least 4; skipped", XDebug.CHANNEL_COMMON);
                continue;
            }
            textStrings[fields[KeyField]] = fields[TextField];
        }
    }

    /// <summary>
    /// Appends to <paramref name="elems"/> every piece of <paramref name="ss"/> between occurrences of
    /// <paramref name="delim"/>, empty pieces and the rest after the last one included.
    /// </summary>
    public List<string> Split(string ss, string delim, List<string> elems)
    {
        ArgumentNullException.ThrowIfNull(ss);
        ArgumentException.ThrowIfNullOrEmpty(delim);
        ArgumentNullException.ThrowIfNull(elems);
        elems.AddRange(ss.Split(delim, StringSplitOptions.None));
        return elems;
    }

    /// <summary>Kept for the scripts; loaded texts stay until the next reload.</summary>
    public void RemoveFile(string path)
    {
    }

    /// <summary>Forgets the singleton, so that each test starts afresh.</summary>
    internal static void ResetForTests()
    {
        lock (s_lock) s_ins = null;
    }

    private static byte[]? ReadBytes(string path)
    {
        if (Application.IsPlaying)
        {
            // No bytes (no cache, or the cache gave none) count as an empty file; the cache has said why.
            return EngineSystem.Instance?.ResourceManager?.GetTxtTable(FileNameOf(path, withExtension: true));
        }
        // Tooling outside the running game reads the file itself.
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            XDebug.LogWarning("Localization: cannot read " + path + " (" + e.Message + ")", XDebug.CHANNEL_COMMON);
            return null;
        }
    }

    private static string FileNameOf(string path, bool withExtension)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        string name = slash >= 0 ? path[(slash + 1)..] : path;
        if (withExtension) return name;
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
