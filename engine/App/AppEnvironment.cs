namespace Brindlow.Engine;

/// <summary>What the host tells the engine about the application and the device it emulates.</summary>
public sealed class AppEnvironment
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;
    public bool IsEditor { get; init; }

    /// <summary>The app package's content folder (under the android profile a file:// URL, as on the phone).</summary>
    public string StreamingAssetsPath { get; init; } = string.Empty;

    /// <summary>Writable folder that survives restarts.</summary>
    public string PersistentDataPath { get; init; } = string.Empty;

    /// <summary>The project's data folder (the content source folder in development).</summary>
    public string DataPath { get; init; } = string.Empty;

    public string TemporaryCachePath { get; init; } = Path.GetTempPath();

    /// <summary>Folder of the built-in resources shipped beside the executable.</summary>
    public string ResourcesPath { get; init; } = string.Empty;

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.brindlow.game";
    public string ProductName { get; init; } = "Brindlow";
    public string CompanyName { get; init; } = "Brindlow";
    public string DeviceModel { get; init; } = "Desktop";
    public string DeviceName { get; init; } = Environment.MachineName;
    public bool IsLowEnd { get; init; }

    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;
    /// <summary>Fixed network state for this run (tests, device emulation); null reads the machine's interfaces.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }
}
