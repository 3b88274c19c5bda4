using System.Reflection;

namespace Brindlow.Player.Settings;

/// <summary>
/// The player's typed settings: defaults from settings.json beside the executable, then the user's
/// settings.json in the data root, then BRINDLOW_Section__Key environment variables, then --set options.
/// </summary>
public sealed class BrindlowSettings
{
    public PlayerSection Player { get; set; } = new();
    public ServerSection Server { get; set; } = new();
    public DeviceSection Device { get; set; } = new();
    public LuaSection Lua { get; set; } = new();
    public OnlineSection Online { get; set; } = new();
    public SdkSection Sdk { get; set; } = new();

    // Presentation and housekeeping of the desktop shell.
    public ShellSection Shell { get; set; } = new();

    /// <summary>All settings as "Section:Key = value" lines, secrets redacted.</summary>
    public IEnumerable<string> Dump()
    {
        foreach (PropertyInfo section in GetType().GetProperties())
        {
            object? value = section.GetValue(this);
            if (value is null) continue;
            foreach (PropertyInfo p in value.GetType().GetProperties())
            {
                object? v = p.GetValue(value);
                bool secret = p.IsDefined(typeof(SecretAttribute));
                string shown = secret ? (string.IsNullOrEmpty(v?.ToString()) ? "(not set)" : "(set, hidden)") : v?.ToString() ?? "";
                yield return $"{section.Name}:{p.Name} = {shown}";
            }
        }
    }
}

/// <summary>Marks a setting whose value is never logged or shown.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute
{
}

public sealed class PlayerSection
{
    /// <summary>Device profile: android (default), ios, windows or editor.</summary>
    public string Platform { get; set; } = "android";

    /// <summary>Data root; empty means $XDG_DATA_HOME/Brindlow.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>The first scene.</summary>
    public string Scene { get; set; } = "root";

    /// <summary>Window size as a fraction of the profile's logical screen; 0 keeps the profile's.</summary>
    public float WindowScale { get; set; }

    public int TargetFps { get; set; } = 60;

    /// <summary>The frame-rate cap while the window is minimised or unfocused (0: none).</summary>
    public int BackgroundFps { get; set; } = 30;

    /// <summary>In the window, a frame that would draw the same picture as the last one presents nothing (false: every frame draws).</summary>
    public bool RedrawOnDemand { get; set; } = true;

    public bool Sound { get; set; } = true;

    /// <summary>Folder of the game's source content for development mode; empty finds content/ above the executable.</summary>
    public string ContentSourceDir { get; set; } = "";
}

public sealed class ServerSection
{
    /// <summary>Base address (scheme, host, port) of the game's version server; empty disables the dynamic update.</summary>
    public string Url { get; set; } = "";

    /// <summary>PEM of an extra trusted root for local HTTPS servers (never an accept-all).</summary>
    public string ExtraTrustedRootPem { get; set; } = "";

    /// <summary>Allows plain HTTP to loopback addresses, for local development servers.</summary>
    public bool AllowHttpLoopback { get; set; }

    /// <summary>PEM of the public key releases are signed with; when set, unsigned or badly signed releases are refused.</summary>
    public string ReleasePublicKeyPem { get; set; } = "";

    /// <summary>Redirects one request may follow; each target is checked like the first address.</summary>
    public int MaxRedirects { get; set; } = Corrane.DownloadSettings.DefaultMaxRedirects;

    /// <summary>Largest version reply read, bytes.</summary>
    public int MaxVersionReplyBytes { get; set; } = Corrane.DownloadSettings.DefaultMaxVersionReplyBytes;

    /// <summary>Largest server file index downloaded, bytes (decoded).</summary>
    public long MaxFileIndexBytes { get; set; } = Corrane.DownloadSettings.DefaultMaxFileIndexBytes;

    /// <summary>Largest content file downloaded when its index row gives no size, bytes (decoded); rows with a size are held to it.</summary>
    public long MaxUnsizedFileBytes { get; set; } = Corrane.DownloadSettings.DefaultMaxUnsizedFileBytes;

    /// <summary>Largest body a script's blocking fetch returns, bytes (decoded).</summary>
    public int MaxSyncDownloadBytes { get; set; } = Corrane.DownloadSettings.DefaultMaxSyncDownloadBytes;

    /// <summary>Release channel: "distribute", "develop" or "tag".</summary>
    public string Channel { get; set; } = "distribute";
}

public sealed class OnlineSection
{
    /// <summary>Base of the RPC gateway (path ending "/release/"); empty switches remote calls off.</summary>
    public string RpcGatewayUrl { get; set; } = "";

    /// <summary>Base of the second RPC gateway; empty switches its calls off.</summary>
    public string RpcGateway2Url { get; set; } = "";

    /// <summary>Whether the remote configuration is fetched from the gateway at start-up.</summary>
    public bool MetaOnlineUpdate { get; set; }

    /// <summary>Root address of the realtime database's REST interface; empty keeps profiles and the leaderboard in the embedded store.</summary>
    public string DatabaseUrl { get; set; } = "";

    /// <summary>The database's auth token.</summary>
    [Secret]
    public string DatabaseAuthToken { get; set; } = "";

    /// <summary>Endpoint of the object-store bucket that receives logs; empty switches the log upload off.</summary>
    public string StorageUrl { get; set; } = "";

    /// <summary>Access key id of the object store.</summary>
    public string StorageSecretId { get; set; } = "";

    /// <summary>Secret key of the object store (only used to sign; never sent).</summary>
    [Secret]
    public string StorageSecretKey { get; set; } = "";
}

public sealed class LuaSection
{
    /// <summary>Key of encrypted Lua files (16 characters); empty means scripts are plain text.</summary>
    [Secret]
    public string AesKey { get; set; } = "";

    /// <summary>Time limit of each call into the scripts during a frame (gameUpdate, callbacks), in seconds.</summary>
    public double FrameCallSeconds { get; set; } = 1;

    /// <summary>Time limit of the start-up calls (entry module, gameInit, Start) and of gameRelease, in seconds.</summary>
    public double StartupCallSeconds { get; set; } = 5;

    /// <summary>Cap on the memory the Lua state holds, in MiB.</summary>
    public int MemoryLimitMB { get; set; } = 1024;

    /// <summary>Development aid: no script time limits on the editor platform (development mode); ignored elsewhere.</summary>
    public bool NoTimeLimitsInDevelopMode { get; set; }

    /// <summary>The limits the Lua environment runs under; a value out of range is an error naming the setting.</summary>
    public Corrane.LuaLimits ToLimits()
    {
        if (!(FrameCallSeconds > 0) || !(StartupCallSeconds > 0))
            throw new ArgumentException("Lua:FrameCallSeconds and Lua:StartupCallSeconds must be above zero.");
        if (MemoryLimitMB < Corrane.LuaLimits.MinimumMemoryBytes >> 20)
            throw new ArgumentException($"Lua:MemoryLimitMB must be at least {Corrane.LuaLimits.MinimumMemoryBytes >> 20}.");
        return new Corrane.LuaLimits
        {
            FrameCall = TimeSpan.FromSeconds(FrameCallSeconds),
            StartupCall = TimeSpan.FromSeconds(StartupCallSeconds),
            MemoryBytes = (long)MemoryLimitMB << 20,
            NoTimeLimitsInDevelopMode = NoTimeLimitsInDevelopMode,
        }.Validated();
    }
}

public sealed class DeviceSection
{
    /// <summary>Overrides the profile's device name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Overrides the profile's language (e.g. English, ChineseSimplified).</summary>
    public string Language { get; set; } = "";
}

public sealed class ShellSection
{
    /// <summary>The window's title: the game's name, which the content's shipped settings give; empty shows "Brindlow".</summary>
    public string WindowTitle { get; set; } = "";

    /// <summary>How many log files the log folder keeps; older ones are removed at start (never the previous run's before its upload).</summary>
    public int KeepLogFiles { get; set; } = 20;

    /// <summary>Development mode (--platform editor) restarts the scripts when a script or text in the content source changes.</summary>
    public bool ReloadOnChange { get; set; } = true;
}

/// <summary>The platform SDKs' keys and how their desktop stand-ins behave.</summary>
public sealed class SdkSection
{
    /// <summary>App key of the analytics SDK on Android; empty switches analytics off.</summary>
    [Secret]
    public string VeldAndroidAppKey { get; set; } = "";

    /// <summary>App key of the analytics SDK on iOS; empty switches analytics off.</summary>
    [Secret]
    public string VeldIosAppKey { get; set; } = "";

    /// <summary>What the stand-ins answer: Interactive (wait for clicks), Approve, Cancel, Fail or NoFill.</summary>
    public string Outcome { get; set; } = "Interactive";

    /// <summary>Share of ad loads that fill, 0 to 1.</summary>
    public double AdFillRate { get; set; } = 1.0;

    /// <summary>Time an ad load takes, milliseconds.</summary>
    public int AdLatencyMs { get; set; } = 300;

    /// <summary>Seconds a full-screen ad runs before it can be closed.</summary>
    public int AdCountdownSeconds { get; set; } = 5;

    /// <summary>Seed of the fill decisions; 0 takes one from the clock.</summary>
    public int AdSeed { get; set; }

    /// <summary>JSON file with the attribution and device information the analytics stand-in reports; empty uses built-in values.</summary>
    public string AttributionFixture { get; set; } = "";

    /// <summary>Delay before the attribution arrives, milliseconds.</summary>
    public int AttributionDelayMs { get; set; } = 200;

    /// <summary>Two-letter country code the device reports; empty takes the system culture's region.</summary>
    public string CountryCode { get; set; } = "";

    /// <summary>Opens the contact form in the desktop's mail program; off, the link is only logged.</summary>
    public bool OpenContactForm { get; set; }

    /// <summary>JSON catalogue of the sandbox store ({"products": [{"id", "title", "description", "price", "currency"}]}); empty uses the built-in one.</summary>
    public string StoreCatalogue { get; set; } = "";

    /// <summary>Extra data of a local notification the app counts as launched from ("name:timestamp"); empty: an ordinary launch.</summary>
    public string LaunchNotification { get; set; } = "";

    /// <summary>JSON fixture of the social-login stand-in ({"user": {"id", "name"}, "declinedPermissions": [], "friends": [{"id", "name"}], "totalFriends", "graph": {"/path": reply}}); empty uses built-in values.</summary>
    public string SocialFixture { get; set; } = "";

    /// <summary>JSON fixture of the support stand-in ({"faqs": [{"question", "answer"}], "replies": [{"id", "text"}], "inbox": [{"id", "title", "body", "action"}]}); empty uses built-in values.</summary>
    public string SupportFixture { get; set; } = "";

    /// <summary>API key of the customer-support service.</summary>
    [Secret]
    public string SupportApiKey { get; set; } = "";

    /// <summary>Host name of the game's account at the customer-support service.</summary>
    public string SupportDomain { get; set; } = "";

    /// <summary>App id the customer-support service issued.</summary>
    public string SupportAppId { get; set; } = "";

    /// <summary>Key for signing the player's id at support logins; empty: logins carry no auth token unless a server issues one.</summary>
    [Secret]
    public string SupportSecret { get; set; } = "";
}
