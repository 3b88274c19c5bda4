namespace Brindlow.Engine;

/// <summary>The application as the game sees it: platform, folders, language, frame rate, quit.</summary>
public static class Application
{
    private static AppEnvironment E => Engine.Current.App;

    public static RuntimePlatform Platform => E.Platform;
    public static bool IsEditor => E.IsEditor;
    public static bool IsMobilePlatform => E.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static string StreamingAssetsPath => E.StreamingAssetsPath;
    public static string PersistentDataPath => E.PersistentDataPath;
    public static string DataPath => E.DataPath;
    public static string TemporaryCachePath => E.TemporaryCachePath;
    public static SystemLanguage SystemLanguage => E.SystemLanguage;
    public static string Version => E.Version;
    public static string Identifier => E.Identifier;
    public static string ProductName => E.ProductName;
    public static string CompanyName => E.CompanyName;
    public static bool IsPlaying => Engine.CurrentOrNull is not null;

    /// <summary>The device's network state: a host or test override, else what the machine's interfaces show.</summary>
    public static NetworkReachability InternetReachability
    {
        get => E.ReachabilityOverride ?? NetworkStatus.Reachability;
        set => E.ReachabilityOverride = value;
    }

    public static int TargetFrameRate
    {
        get => E.TargetFrameRate;
        set => E.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => E.RunInBackground;
        set => E.RunInBackground = value;
    }

    /// <summary>Raised for every console message (message, stack trace, severity).</summary>
    public static event Action<string, string, LogType>? LogMessageReceived
    {
        add => Debug.LogMessageReceived += value;
        remove => Debug.LogMessageReceived -= value;
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        Engine e = Engine.Current;
        e.QuitRequested = true;
        e.QuitExitCode = exitCode;
    }
}
