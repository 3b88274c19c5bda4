using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// Typed preferences kept in one JSON file. Every change is written through at once by replacing the file
/// atomically (a flushed temporary file in the same folder moved over the old one), so a crash at any moment
/// leaves either the old or the new file, never a mix. Safe to use from several threads.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    /// <summary>Largest preferences file read or written (16 MiB); a change that would pass it is refused.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    private PreferenceStore(string filePath)
    {
        FilePath = filePath;
        TempPath = filePath + ".tmp";
    }

    /// <summary>The JSON file behind the store.</summary>
    public string FilePath { get; }

    internal string TempPath { get; }

    /// <summary>Test seam: wraps the stream the temporary file is written through.</summary>
    internal Func<Stream, Stream>? TempStreamWrapper { get; set; }

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the file.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file starts empty.</summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new PreferenceStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    /// <summary>The integer stored under the key, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out PreferenceValue v) ? v.Int : defaultValue;

    /// <summary>The float stored under the key, or the default when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out PreferenceValue v) ? v.Float : defaultValue;

    /// <summary>The text stored under the key, or the default when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out PreferenceValue v) ? v.String! : defaultValue;

    /// <summary>Stores an integer and writes the file.</summary>
    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    /// <summary>Stores a float and writes the file.</summary>
    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    /// <summary>Stores a text and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes the key (of any type) and writes the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _dirty = true;
            WriteLocked();
        }
    }

    /// <summary>Removes every key and writes the file.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = true;
            WriteLocked();
        }
    }

    /// <summary>Writes any change that an earlier write could not store; true when the file is up to date.</summary>
    public bool Save()
    {
        lock (_gate) return !_dirty || WriteLocked();
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // A key written with another type reads as absent, so a type mix-up shows as the default.
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool had = _values.TryGetValue(key, out PreferenceValue old);
            if (had && old.Equals(value) && !_dirty) return;
            _values[key] = value;
            if (Serialize().Length > MaxFileBytes)
            {
                // The file must stay readable at the next start: the change is refused, the store stays as it was.
                if (had) _values[key] = old;
                else _values.Remove(key);
                Debug.LogError($"Preferences: setting '{key}' would make {FilePath} larger than {MaxFileBytes} bytes; not stored");
                return;
            }
            _dirty = true;
            WriteLocked();
        }
    }

    private bool WriteLocked()
    {
        byte[] bytes = Serialize();
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = TempStreamWrapper?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the next change or Save tries again; the old file is untouched.
            Debug.LogError($"Preferences: cannot write {FilePath}: {e.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (KeyValuePair<string, PreferenceValue> kv in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                PreferenceValue v = kv.Value;
                switch (v.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file is only ever a write that did not finish; the file it was meant to replace is intact.
        TryDelete(TempPath);

        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = SmallFile.ReadAllText(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences: cannot read {FilePath}, starting empty: {e.Message}");
            // Whatever is there (too large, not a regular file) is kept aside rather than replaced by the next change.
            if (e is not FileNotFoundException) MoveAside();
            return;
        }

        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            Debug.LogWarning($"Preferences: {FilePath} is damaged ({e.Message}); starting empty, old file kept as {FilePath}.corrupt");
            MoveAside();
        }
    }

    private void MoveAside()
    {
        try { File.Move(FilePath, FilePath + ".corrupt", overwrite: true); }
        catch (Exception me) when (me is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences: cannot move the damaged file aside: {me.Message}");
        }
    }

    private void Parse(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out JsonElement entries)
            || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"entries\" object");
        foreach (JsonProperty p in entries.EnumerateObject())
        {
            if (TryReadEntry(p.Value, out PreferenceValue v)) _values[p.Name] = v;
            else Debug.LogWarning($"Preferences: skipping unreadable entry '{p.Name}' in {FilePath}");
        }
    }

    private static bool TryReadEntry(JsonElement e, out PreferenceValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement type)
            || !e.TryGetProperty("value", out JsonElement v))
            return false;
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new PreferenceValue(PreferenceKind.Int, i, 0f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = new PreferenceValue(PreferenceKind.Float, 0, f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf):
                value = new PreferenceValue(PreferenceKind.Float, 0, nf, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = new PreferenceValue(PreferenceKind.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
