using System.Reflection;
using System.Text.Json;
using Brindlow.Engine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Configuration.Memory;

namespace Brindlow.Player.Settings;

/// <summary>Builds the typed settings from their layers and resolves the data root.</summary>
public static class SettingsLoader
{
    /// <summary>Settings files larger than this are refused rather than read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads the layers; a settings file that is not valid JSON stops with its name, line and reason, and a
    /// section or key the player does not know is reported through <paramref name="warn"/> (stderr by default).
    /// </summary>
    public static (BrindlowSettings settings, string dataRoot) Load(string exeDir, PlayerOptions options, Action<string>? warn = null)
    {
        warn ??= static message => Console.Error.WriteLine(message); // the error stream is made only when needed
        SettingsFile? exeFile = ReadSettingsFile(Path.Combine(exeDir, "settings.json"));
        // First pass without the user's file: it lives in the data root, which settings can move.
        IConfigurationRoot firstConfig = Build(exeFile, null, options);
        BrindlowSettings first = Bind(firstConfig);
        string dataRoot = ResolveDataRoot(options.DataDir, first.Player.DataDir);
        SettingsFile? userFile = ReadSettingsFile(Path.Combine(dataRoot, "settings.json"));
        // Without a user file the second pass would build and bind the very same layers again.
        IConfigurationRoot config = userFile is null ? firstConfig : Build(exeFile, userFile, options);
        foreach (string message in UnknownKeys(config)) warn(message);
        BrindlowSettings settings = userFile is null ? first : Bind(config);
        if (options.Platform is not null) settings.Player.Platform = options.Platform;
        if (options.Scene is not null) settings.Player.Scene = options.Scene;
        return (settings, dataRoot);
    }

    /// <summary>A settings file read once, checked, and handed to the configuration from memory.</summary>
    private sealed record SettingsFile(string Path, byte[] Bytes);

    /// <summary>The layer's source, so that warnings can name the file it came from.</summary>
    private sealed class SettingsFileSource(string path) : JsonStreamConfigurationSource
    {
        public string FilePath { get; } = path;
    }

    private static IConfigurationRoot Build(SettingsFile? exeFile, SettingsFile? userFile, PlayerOptions options)
    {
        var b = new ConfigurationBuilder();
        foreach (SettingsFile? file in new[] { exeFile, userFile })
            if (file is not null) b.Add(new SettingsFileSource(file.Path) { Stream = new MemoryStream(file.Bytes, writable: false) });
        b.AddEnvironmentVariables("BRINDLOW_");
        b.AddInMemoryCollection(options.Overrides);
        return b.Build();
    }

    private static BrindlowSettings Bind(IConfiguration config)
    {
        var s = new BrindlowSettings();
        try
        {
            config.Bind(s, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (InvalidOperationException e)
        {
            // "Failed to convert configuration value at 'Player:TargetFps' to type 'System.Int32'."
            throw new InvalidDataException("Bad setting: " + e.Message, e);
        }
        return s;
    }

    /// <summary>
    /// The file's bytes, null when there is none. Only a regular file of at most <see cref="MaxFileBytes"/> is read
    /// (a FIFO or a device in its place would stall or never end start-up); throws <see cref="InvalidDataException"/>
    /// naming the file, line and reason when it is not JSON the loader takes.
    /// </summary>
    private static SettingsFile? ReadSettingsFile(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = SmallFile.ReadAllBytes(path, MaxFileBytes); }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reader's message starts with the path, which this one already names.
            string reason = e.Message.StartsWith(path, StringComparison.Ordinal) ? "it" + e.Message[path.Length..] : e.Message;
            throw new InvalidDataException($"The settings file {path} can't be read: {reason}", e);
        }
        CheckJson(path, bytes);
        return new SettingsFile(path, bytes);
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the file, line and reason when it is not JSON the loader takes.</summary>
    internal static void CheckJson(string path, byte[] bytes)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The settings file {path} must hold a JSON object ({{\"Section\": {{\"Key\": value}}}}), not a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.");
        }
        catch (JsonException e)
        {
            // The reader's message ends in its own position notes; the position is given once, counted from 1.
            string reason = e.Message;
            int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut < 0) cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            string where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "somewhere";
            throw new InvalidDataException($"The settings file {path} is not valid JSON: {where}: {reason.TrimEnd('.')}.", e);
        }
    }

    /// <summary>One warning per section or key, in any layer, that no setting has: a misspelt name would otherwise do nothing.</summary>
    internal static IEnumerable<string> UnknownKeys(IConfigurationRoot config)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (IConfigurationProvider provider in config.Providers)
        {
            string source = provider switch
            {
                JsonStreamConfigurationProvider { Source: SettingsFileSource file } => file.FilePath,
                EnvironmentVariablesConfigurationProvider => "the environment (BRINDLOW_Section__Key)",
                MemoryConfigurationProvider => "--set",
                _ => provider.ToString() ?? "settings",
            };
            foreach (string section in provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
            {
                PropertyInfo? sectionProperty = Find(typeof(BrindlowSettings), section);
                if (sectionProperty is null)
                {
                    if (seen.Add(section)) yield return $"Unknown settings section '{section}' in {source}{Suggest(typeof(BrindlowSettings), section)}; it is ignored.";
                    continue;
                }
                foreach (string key in provider.GetChildKeys([], section).Distinct(StringComparer.OrdinalIgnoreCase))
                {
                    string full = section + ":" + key;
                    if (!seen.Add(full)) continue;
                    if (Find(sectionProperty.PropertyType, key) is null)
                        yield return $"Unknown setting '{full}' in {source}{Suggest(sectionProperty.PropertyType, key)}; it is ignored.";
                    else if (provider.GetChildKeys([], full).Any())
                        yield return $"The setting '{full}' in {source} holds a list or object, not a value; it is ignored.";
                }
            }
        }
    }

    private static PropertyInfo? Find(Type type, string name) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && p.CanWrite);

    private static string Suggest(Type type, string name)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            int d = Distance(p.Name.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance) (best, bestDistance) = (p.Name, d);
        }
        return best is not null && bestDistance <= Math.Max(2, name.Length / 3) ? $" (did you mean '{best}'?)" : "";
    }

    private static int Distance(string a, string b)
    {
        if (a.Length > 64 || b.Length > 64) return int.MaxValue;
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>--data-dir, else the setting, else $XDG_DATA_HOME/Brindlow (local app data elsewhere).</summary>
    public static string ResolveDataRoot(string? option, string? setting)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        if (!string.IsNullOrWhiteSpace(setting)) return Path.GetFullPath(setting);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Brindlow");
    }
}
