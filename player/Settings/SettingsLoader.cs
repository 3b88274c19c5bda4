using Microsoft.Extensions.Configuration;

namespace Brindlow.Player.Settings;

/// <summary>Builds the typed settings from their layers and resolves the data root.</summary>
public static class SettingsLoader
{
    public static (BrindlowSettings settings, string dataRoot) Load(string exeDir, PlayerOptions options)
    {
        // First pass without the user's file: it lives in the data root, which settings can move.
        BrindlowSettings first = Bind(Build(exeDir, null, options));
        string dataRoot = ResolveDataRoot(options.DataDir, first.Player.DataDir);
        BrindlowSettings settings = Bind(Build(exeDir, Path.Combine(dataRoot, "settings.json"), options));
        if (options.Platform is not null) settings.Player.Platform = options.Platform;
        if (options.Scene is not null) settings.Player.Scene = options.Scene;
        return (settings, dataRoot);
    }

    private static IConfigurationRoot Build(string exeDir, string? userFile, PlayerOptions options)
    {
        var b = new ConfigurationBuilder().AddJsonFile(Path.Combine(exeDir, "settings.json"), optional: true, reloadOnChange: false);
        if (userFile is not null) b.AddJsonFile(userFile, optional: true, reloadOnChange: false);
        b.AddEnvironmentVariables("BRINDLOW_");
        b.AddInMemoryCollection(options.Overrides);
        return b.Build();
    }

    private static BrindlowSettings Bind(IConfiguration config)
    {
        var s = new BrindlowSettings();
        config.Bind(s, o => o.ErrorOnUnknownConfiguration = false);
        return s;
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
