using Corrane;
using Version = Corrane.Version;

namespace Tavisk;

/// <summary>
/// First launch of a new app version: wipes the downloaded content of the platform folder so stale bundles
/// never mix with the new package, and records the version once the wipe succeeded.
/// </summary>
public sealed class NewAppProcessor
{
    private readonly Version m_curBundleVersion;
    private readonly EngineSystem m_EngineSystem;

    public NewAppProcessor(string appVersion, EngineSystem system)
    {
        m_curBundleVersion = Version.FromString(appVersion) ?? throw new ArgumentException("Not a version: " + appVersion, nameof(appVersion));
        m_EngineSystem = system;
    }

    /// <summary>True when this launch was the first of the version (and the old content was removed).</summary>
    public bool Process()
    {
        string stored = LocalStorage.GetString(StorageKey.kAppBundle, Version.Empty.ToString());
        string current = m_curBundleVersion.ToString();
        if (stored == current) return false;
        string folder = m_EngineSystem.PersisDataPath;
        if (Directory.Exists(folder) && !FileUtil.DeleteDirectory(folder))
        {
            // Recording the version now would keep the stale content for good; the next launch tries again.
            XDebug.LogError("NewAppProcessor: could not remove the old content in " + folder);
            return false;
        }
        LocalStorage.SetString(StorageKey.kAppBundle, current);
        return true;
    }
}
