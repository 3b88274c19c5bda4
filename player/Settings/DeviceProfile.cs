/*
 * Turns a small JSON file into the settings of one emulated device. Load checks the name, builds
 * the path from it and hands the bytes to Read, which starts from a profile holding the property
 * defaults and overwrites those the file mentions, using Text and Named to check strings and
 * enums. Errors in the content surface from Load as one exception type that names the file. Screen
 * size is checked only once the whole document has been read, since either dimension may come from
 * the file or from a default.
 */
using System.Text.Json;
using Brindlow.Engine;

namespace Brindlow.Player.Settings;

/// <summary>A device the player emulates, read from Profiles/&lt;name&gt;.json.</summary>
public sealed class DeviceProfile
{
    public string Name { get; set; } = "android";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public bool IsEditor { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>
    /// Fraction of the logical screen: 0.4 of 1080 x 1920 gives a window of 432 x 768.
    /// </summary>
    public float WindowScale { get; set; } = 0.4f;

    /// <summary>Safe area as x, y, width, height in logical pixels (origin bottom-left).</summary>
    public float[] SafeArea { get; set; } = Array.Empty<float>();
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public string DeviceName { get; set; } = "Brindlow Phone";
    public string DeviceModel { get; set; } = "Desktop";
    public bool LowEnd { get; set; }

    /// <summary>True when the content folder is reached as a file:// URL, as on the phone.</summary>
    public bool StreamingAssetsAsUrl { get; set; }

    /// <summary>
    /// Only a list of exactly four numbers counts as a safe area; with any other length, including
    /// the empty default, the whole screen is used.
    /// </summary>
    public Rect SafeAreaRect => SafeArea.Length == 4
        ? new Rect(SafeArea[0], SafeArea[1], SafeArea[2], SafeArea[3])
        : new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Loads a profile by name from a folder; a clear error names the file on failure.</summary>
    public static DeviceProfile Load(string folder, string name)
    {
        // The name becomes part of a path, so separators and dots are refused: "../ios" fails at
        // its first character, and the file stays directly inside the folder.
        if (string.IsNullOrEmpty(name) || name.Any(c => !(char.IsLetterOrDigit(c) || c is '-' or '_')))
            throw new ArgumentException($"Bad device profile name '{name}': use letters, digits, '-' or '_'.");
        string file = Path.Combine(folder, name + ".json");
        if (!File.Exists(file))
        {
            string known = Directory.Exists(folder) ? string.Join(", ", Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension)) : "none";
            throw new FileNotFoundException($"Unknown platform '{name}' (no {file}); known: {known}.");
        }
        try
        {
            DeviceProfile p = Read(File.ReadAllBytes(file));
            // The requested name replaces any "name" the JSON gave, so the profile carries the
            // name it was loaded by.
            p.Name = name;
            if (p.ScreenWidth <= 0 || p.ScreenHeight <= 0) throw new InvalidDataException("screen size must be positive");
            return p;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            // Wrong value kinds arrive as InvalidOperationException and numbers that don't fit as
            // FormatException. File read errors are not in the filter and pass through unchanged.
            throw new InvalidDataException($"Device profile {file} is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the profile's JSON: names in any case, enums by name or number, comments and trailing commas
    /// allowed, unknown names ignored. A plain document walk: no serializer set-up at start-up.
    /// </summary>
    private static DeviceProfile Read(byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a profile is a JSON object");
        var p = new DeviceProfile();
        foreach (JsonProperty e in doc.RootElement.EnumerateObject())
        {
            JsonElement v = e.Value;
            // Names are lowered first, so each label must be all lower case to match. A repeated
            // name overwrites the earlier value.
            switch (e.Name.ToLowerInvariant())
            {
                case "name": p.Name = Text(e); break;
                case "platform": p.Platform = Named<RuntimePlatform>(e); break;
                case "iseditor": p.IsEditor = v.GetBoolean(); break;
                case "screenwidth": p.ScreenWidth = v.GetInt32(); break;
                case "screenheight": p.ScreenHeight = v.GetInt32(); break;
                case "windowscale": p.WindowScale = v.GetSingle(); break;
                case "safearea":
                    // The kind is tested first because GetArrayLength throws on anything but an
                    // array.
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > 16) throw new InvalidDataException("safeArea must be a list of up to 16 numbers");
                    p.SafeArea = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    break;
                case "language": p.Language = Named<SystemLanguage>(e); break;
                case "devicename": p.DeviceName = Text(e); break;
                case "devicemodel": p.DeviceModel = Text(e); break;
                case "lowend": p.LowEnd = v.GetBoolean(); break;
                case "streamingassetsasurl": p.StreamingAssetsAsUrl = v.GetBoolean(); break;
            }
        }
        return p;
    }

    /// <summary>
    /// JSON null is refused too, so GetString can't return null here.
    /// </summary>
    private static string Text(JsonProperty e) =>
        e.Value.ValueKind == JsonValueKind.String ? e.Value.GetString()! : throw new InvalidDataException($"'{e.Name}' must be a string");

    private static T Named<T>(JsonProperty e) where T : struct, Enum
    {
        JsonElement v = e.Value;
        // Unboxing an int to T works only for enums whose underlying type is int.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return (T)(object)n;
        // Enum.TryParse also accepts digits in a string, so the int test rejects them: 8 is read
        // as a number above, while "8" in quotes is an error.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out T value) && !int.TryParse(v.GetString(), out _)) return value;
        throw new InvalidDataException($"'{e.Name}' must be one of {string.Join(", ", Enum.GetNames<T>())}, not {v.GetRawText()}");
    }
}

