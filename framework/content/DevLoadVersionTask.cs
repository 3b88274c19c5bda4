using System.Collections;

namespace Corrane;

/// <summary>The version load of development mode: the app version comes from the built-in resources, no downloaded version.</summary>
public class DevLoadVersionTask : LoadVersionTask
{
    /// <summary>Built-in text resource holding the app's content version.</summary>
    public const string AppVersionResource = "Version/AppVersion";

    public DevLoadVersionTask(string appVersionPath, string dynamicVersionPath)
        : base(appVersionPath, dynamicVersionPath)
    {
    }

    protected override IEnumerator CoroutineMethod()
    {
        Version? version = Version.FromString(Utils.LoadStringFromResourcesPath(AppVersionResource).Trim());
        if (!Version.IsNullOrEmpty(version)) m_AppBundleVersion = version!;
        yield return null;
        Success = true;
    }
}
