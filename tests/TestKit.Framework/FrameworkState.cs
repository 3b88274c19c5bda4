using Corrane;

namespace Brindlow.TestKit.Framework;

/// <summary>The framework's resets of process-wide state, for the kits and tests of the layers above.</summary>
public static class FrameworkState
{
    /// <summary>Forgets the framework root.</summary>
    public static void ResetRoot() => EngineSystem.ResetForTests();

    /// <summary>Forgets the write-once configuration values.</summary>
    public static void ResetConfig() => EngineConfig.ResetForTests();

    /// <summary>Puts the download settings (loopback, certificate check) back to their defaults.</summary>
    public static void ResetDownloadSettings() => DownloadSettings.ResetForTests();

    /// <summary>Closes the log manager's file and forgets it.</summary>
    public static void ResetLog() => LogManager.ResetForTests();

    /// <summary>Forgets the instance of a plain singleton.</summary>
    public static void ResetSingleton<T>() where T : class, new() => SingletonNotMono<T>.ResetForTests();
}
