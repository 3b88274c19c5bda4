namespace Tavisk;

/// <summary>Build-wide constants and the deployment settings the start-up reads.</summary>
public static class GameConst
{
    /// <summary>Path of the version query below the version server's base address.</summary>
    public const string DynUpdatePath = "/BI/open/getVersion.do";

    /// <summary>Release environment: "distribute", or "develop" and "tag" for the test environments.</summary>
    public static string channel = "distribute";

    /// <summary>Base address (scheme, host, port) of the version server; a setting of the deployment.</summary>
    public static string sever_url = string.Empty;

    /// <summary>Text of the built-in resource "Version/AppVersion", read at start: the base of the dynamic update's version.</summary>
    public static string s_versionApp = string.Empty;

    /// <summary>The version-query endpoint of the dynamic update.</summary>
    public static string DynUpdateUrl => sever_url + DynUpdatePath;

    /// <summary>"trunk" for the develop channel, else "tag"; sent as the version query's "env" header.</summary>
    public static string GetServerEnv() => channel == "develop" ? "trunk" : "tag";
}
