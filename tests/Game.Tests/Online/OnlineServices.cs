/*
 * Starts a DevServices host for a test and points the game's static online settings at it.
 * StartAsync creates a temporary folder, writes the scripted RPC replies if there are some, starts
 * the host and then applies the settings, since they take their addresses from the running host.
 * Disposing undoes this, so a test should hold the instance for as long as it makes calls.
 */
using Brindlow.DevServices;
using Brindlow.TestKit;
using Corrane;

namespace Tavisk.Game.Tests.Online;

/// <summary>DevServices on a loopback port with its own data folder, and the player's online settings pointing at it.</summary>
internal sealed class OnlineServices : IAsyncDisposable
{
    private readonly TempDir m_Dir;

    private OnlineServices(DevServicesHost host, TempDir dir)
    {
        Host = host;
        m_Dir = dir;
    }

    public DevServicesHost Host { get; }

    /// <summary>A folder for the test's own files.</summary>
    public string Scratch(string name)
    {
        string path = m_Dir.Combine(name);
        Directory.CreateDirectory(path);
        return path;
    }

    public static async Task<OnlineServices> StartAsync(string? replies = null, int latencyMs = 0, string token = "")
    {
        var dir = new TempDir("brindlow-dev");
        string? file = null;
        if (replies is not null) file = dir.Write("rpc-replies.json", replies);
        // Without scripted replies the file option is an empty string, not null.
        var host = new DevServicesHost(new DevServicesOptions { DataDir = dir.Combine("services"), RpcRepliesFile = file ?? "", RpcLatencyMs = latencyMs, DatabaseToken = token });
        await host.StartAsync();
        var s = new OnlineServices(host, dir);
        s.PointSettingsAtIt(token);
        return s;
    }

    public void PointSettingsAtIt(string token = "")
    {
        DownloadSettings.AllowHttpLoopback = true;
        OnlineSettings.RpcGatewayUrl = Host.RpcGatewayUrl;
        OnlineSettings.RpcGateway2Url = Host.RpcGateway2Url;
        OnlineSettings.DatabaseUrl = Host.DatabaseUrl;
        OnlineSettings.DatabaseAuthToken = token;
        Storage.Configure(Host.StorageUrl, Host.StorageSecretId, Host.StorageSecretKey);
    }

    /// <summary>
    /// Clears the static state that tests change, beyond what PointSettingsAtIt sets: the RPC
    /// time-out, the database and bridge managers and the log uploader. It is also called directly
    /// by a test that needs no gateway to be configured.
    /// </summary>
    public static void ResetSettings()
    {
        OnlineSettings.ResetForTests();
        Storage.Configure(null, null, null);
        DownloadSettings.AllowHttpLoopback = false;
        RpcCall.ResponseTimeoutMs = EngineConfig.Web_Response_TimeOut;
        DBManager.ResetForTests();
        DcManager.ResetForTests();
        RecentLogProcessor.Uploader = null;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the settings stop pointing at the host before it shuts down, and the
        // folder goes last because the host keeps its data there.
        ResetSettings();
        await Host.DisposeAsync();
        m_Dir.Dispose();
    }
}
