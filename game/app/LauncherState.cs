namespace Tavisk;

/// <summary>The steps of the start-up chain, in order; there is no way back.</summary>
public enum LauncherState
{
    Created,
    FirstFrame,
    VersionsLoaded,
    ConfigurationDone,
    Updating,
    VersionsReloaded,
    IndexLoaded,
    BundlesLoaded,
    LuaRunning,
    BindFailed,
}
