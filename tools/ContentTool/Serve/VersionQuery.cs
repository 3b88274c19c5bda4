using System.Globalization;
using System.Text.Json.Nodes;
using Brindlow.ContentTool.Releases;

namespace Brindlow.ContentTool.Serve;

/// <summary>
/// Answers the client's version query from its headers ("env", "uid", "platform", "appversion",
/// "resversion"): whether newer content exists for its platform and app version, and where it lies.
/// </summary>
public static class VersionQuery
{
    /// <summary>Path the query is posted to, below the game server's base address.</summary>
    public const string PathSuffix = "/BI/open/getVersion.do";

    /// <summary>Channel assumed when the client sends no "env" header.</summary>
    public const string DefaultEnvironment = "tag";

    /// <summary>
    /// The reply for one query: status 200 with {"update", "host", "md5", "version"} (only "update": false
    /// when no release fits), or 400 with {"error"} when a header is missing or malformed.
    /// </summary>
    public static (int Status, JsonObject Body) Answer(ReleaseCatalog catalog, Func<string, string?> header, Uri contentBase)
    {
        string? platform = header("platform");
        string? appVersionText = header("appversion");
        string? resVersionText = header("resversion");
        string environment = header("env") is { Length: > 0 } env ? env : DefaultEnvironment;
        if (string.IsNullOrEmpty(platform)) return Error("header \"platform\" is missing");
        Corrane.Version? appVersion = Corrane.Version.FromString(appVersionText);
        if (appVersion is null) return Error($"header \"appversion\" '{Clip(appVersionText)}' is not a version such as 1.4.0");
        if (!int.TryParse(resVersionText, NumberStyles.None, CultureInfo.InvariantCulture, out int resVersion))
            return Error($"header \"resversion\" '{Clip(resVersionText)}' is not a non-negative number");

        ReleaseInfo? newest = catalog.Newest(platform, appVersion, environment);
        if (newest is null) return (200, new JsonObject { ["update"] = false });
        int target = Corrane.Version.FromString(newest.Version)!.MinVersion;
        return (200, new JsonObject
        {
            ["update"] = target > resVersion,
            ["host"] = ContentServer.ReleaseUrl(contentBase, newest.Version),
            ["md5"] = newest.IndexMd5,
            ["version"] = newest.Version,
        });
    }

    private static (int, JsonObject) Error(string message) => (400, new JsonObject { ["error"] = message });

    private static string Clip(string? text) => text is null ? "" : text.Length <= 64 ? text : text[..64] + "...";
}
