using System.Text.Json;
using System.Text.Json.Serialization;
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
    public float WindowScale { get; set; } = 0.4f;

    /// <summary>Safe area as x, y, width, height in logical pixels (origin bottom-left).</summary>
    public float[] SafeArea { get; set; } = Array.Empty<float>();
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public string DeviceName { get; set; } = "Brindlow Phone";
    public string DeviceModel { get; set; } = "Desktop";
    public bool LowEnd { get; set; }

    /// <summary>True when the content folder is reached as a file:// URL, as on the phone.</summary>
    public bool StreamingAssetsAsUrl { get; set; }

    public Rect SafeAreaRect => SafeArea.Length == 4
        ? new Rect(SafeArea[0], SafeArea[1], SafeArea[2], SafeArea[3])
        : new Rect(0, 0, ScreenWidth, ScreenHeight);

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Loads a profile by name from a folder; a clear error names the file on failure.</summary>
    public static DeviceProfile Load(string folder, string name)
    {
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
            DeviceProfile p = JsonSerializer.Deserialize<DeviceProfile>(File.ReadAllText(file), s_json)
                ?? throw new InvalidDataException("empty profile");
            p.Name = name;
            if (p.ScreenWidth <= 0 || p.ScreenHeight <= 0) throw new InvalidDataException("screen size must be positive");
            return p;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"Device profile {file} is not valid: {e.Message}", e);
        }
    }
}
