using Corrane;

namespace Tavisk;

/// <summary>Build-wide constants and the deployment settings the start-up reads.</summary>
public static class GameConst
{
    /// <summary>Project folder name inside the asset paths.</summary>
    public const string PackageName = "Brindlow";
    public const string folderRoot = "Brindlow";

    public const string platformUnknow = "Unknow";
    public const string platformAndroid = "Android";
    public const string platformIOS = "iOS";
    public const string platformStandaloneWindows = "StandaloneWindows64";

    /// <summary>Asset path prefix of Lua files inside the Lua bundle.</summary>
    public const string folderLuaPath = "Assets/Brindlow/Resources/LuaScript";

    /// <summary>Asset path prefix of localization files inside the localization bundle.</summary>
    public const string folderI18NPath = "Assets/Brindlow/Resources/Localization";

    public const string nameAudioRoot = "AudioRoot";

    /// <summary>The app's built-in version.</summary>
    public const string DefaultAppVersion = "6.1.0";

    public const int fpsTarget = 60;

    /// <summary>Whether the remote configuration is fetched online at start-up.</summary>
    public static bool MetaOnlineUpdate = false;

    /// <summary>Request time-out in seconds for the game's logic requests.</summary>
    public const int Logic_Response_TimeOut = 10;

    public static int GetEnv() => 2;

    /// <summary>Path of the version query below the version server's base address.</summary>
    public const string DynUpdatePath = "/BI/open/getVersion.do";

    /// <summary>Release environment: "distribute", or "develop" and "tag" for the test environments (see <see cref="InitTagEnv"/>).</summary>
    public static string channel = "distribute";

    /// <summary>The release environments <see cref="channel"/> can name.</summary>
    public static readonly IReadOnlyList<string> Channels = ["distribute", "develop", "tag"];

    /// <summary>
    /// Sets <see cref="channel"/> from the deployment's environment tag: "distribute", "develop" or "tag".
    /// Anything else (a misspelling would send the version query and the cloud paths to the wrong
    /// environment) keeps the current channel, with a warning; the result says whether it was taken.
    /// </summary>
    public static bool InitTagEnv(string? env)
    {
        if (env is not null && Channels.Contains(env, StringComparer.Ordinal))
        {
            channel = env;
            return true;
        }
        XDebug.LogWarning("GameConst.InitTagEnv: unknown release environment \"" + env + "\" (expected "
            + string.Join(", ", Channels) + "); the channel stays \"" + channel + "\"", XDebug.CHANNEL_COMMON);
        return false;
    }

    /// <summary>Base address (scheme, host, port) of the version server; a setting of the deployment.</summary>
    public static string sever_url = string.Empty;

    /// <summary>Text of the built-in resource "Version/AppVersion", read at start: the base of the dynamic update's version.</summary>
    public static string s_versionApp = string.Empty;

    /// <summary>The version-query endpoint of the dynamic update.</summary>
    public static string DynUpdateUrl => sever_url + DynUpdatePath;

    /// <summary>"trunk" for the develop channel, else "tag"; sent as the version query's "env" header.</summary>
    public static string GetServerEnv() => channel == "develop" ? "trunk" : "tag";
}
