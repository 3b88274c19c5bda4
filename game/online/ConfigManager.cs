using System.Globalization;
using System.Text;
using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>
/// The game's switchable configuration: feature switches, parameters and a whitelist of user ids. The copy
/// built into the app is the fallback; a copy for this app version kept in the persistent data folder, or
/// one fetched at start-up, takes its place.
/// </summary>
public sealed class ConfigManager : SingletonNotMono<ConfigManager>
{
    /// <summary>Name of the persistent copy; the built-in copy is the resource of the same name without extension.</summary>
    public const string CONFIG_FILE_NAME = "config_1_0.json";

    /// <summary>The remote method that answers with the current document.</summary>
    public const string QueryMethod = "QueryConfig_Rovazo";

    /// <summary>Switch that adds the elapsed-time overlay when a fetched document turns it on.</summary>
    public const string ElapsedTimerSwitch = "ElapsedTimer";

    /// <summary>
    /// Largest persistent copy read back (the size of the preferences' cap, far above any real document): a
    /// larger file, or anything but a regular file in its place, is passed over for the built-in copy.
    /// </summary>
    internal const int MaxPersistentFileBytes = 16 * 1024 * 1024;

    private const string BuiltInResource = "config_1_0";
    private const string EngineRootName = "__EngineRoot__";

    public string? appVersion;
    public string? uid;
    public string m_PersistentDS;
    public Config config;

    public ConfigManager()
    {
        m_PersistentDS = FileUtil.PathCombine(Application.PersistentDataPath, CONFIG_FILE_NAME);
        config = ParseOrNull(GameHelper.LoadStringFromResourcesPath(BuiltInResource), "the built-in configuration") ?? new Config();
    }

    /// <summary>
    /// The call that fetches the remote document; until the RPC client installs itself here nothing is fetched.
    /// </summary>
    public ISyncRpcInvoker? RpcInvoker { get; set; }

    /// <summary>
    /// Settles the configuration: the persisted copy for <paramref name="appVersion"/> when there is one, then,
    /// when <paramref name="onlineUpdate"/> is on and the device is online, the remote copy for that version.
    /// <paramref name="onFinished"/> is called in every case.
    /// </summary>
    public void Init(string? appVersion, string? uid, bool onlineUpdate, Action? onFinished)
    {
        this.appVersion = appVersion;
        this.uid = uid;

        Config? persisted = ReadPersisted();
        if (persisted is not null && persisted.version == appVersion) config = persisted;

        if (onlineUpdate && Application.InternetReachability > NetworkReachability.NotReachable)
        {
            FetchRemote();
            AddElapsedTimerWhenOn();
            Save();
        }
        onFinished?.Invoke();
    }

    /// <summary>The switch <paramref name="key"/>: "true" or "false" in any letter case; <paramref name="def"/> when it is missing, empty or neither.</summary>
    public bool IsOpened(string? key, bool def)
    {
        string? value = Find(config.switchers, key);
        if (string.IsNullOrEmpty(value)) return def;
        return bool.TryParse(value, out bool on) ? on : def;
    }

    /// <summary>Whether the whitelist holds exactly <paramref name="uid"/>.</summary>
    public bool IsInWhitelist(string? uid) => uid is not null && config.whitelist.Contains(uid, StringComparer.Ordinal);

    /// <summary>Whether the device's name, in lower case, contains "-" followed by <paramref name="tag"/> in lower case.</summary>
    public bool IsTrustedDevice(string? tag)
    {
        if (tag is null) return false;
        string name = DeviceInfo.DeviceName ?? string.Empty;
        return name.ToLowerInvariant().Contains("-" + tag.ToLowerInvariant(), StringComparison.Ordinal);
    }

    /// <summary>The parameter <paramref name="key"/>; <paramref name="def"/> when it is missing or empty.</summary>
    public string? GetParam(string? key, string? def)
    {
        string? value = Find(config.parameters, key);
        return string.IsNullOrEmpty(value) ? def : value;
    }

    /// <summary>The parameter <paramref name="key"/> as a decimal integer; <paramref name="def"/>, with an error logged, when it is missing or is not one.</summary>
    public int GetParamInt(string? key, int def)
    {
        string? value = Find(config.parameters, key);
        if (value is not null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return number;
        XDebug.LogError("GetParamInt:" + key, XDebug.CHANNEL_COMMON);
        return def;
    }

    /// <summary>
    /// Writes the configuration to the persistent copy, replacing it whole; false, with an error logged, when
    /// it cannot be written (the running configuration is kept either way).
    /// </summary>
    public bool Save()
    {
        string temp = m_PersistentDS + EngineConfig.Tmp_File_Suffix;
        try
        {
            string? folder = Path.GetDirectoryName(m_PersistentDS);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written beside and moved into place, so a crash mid-write cannot leave half a document.
            File.WriteAllText(temp, JsonUtility.ToJson(config, true), new UTF8Encoding(false));
            File.Move(temp, m_PersistentDS, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            XDebug.LogError("ConfigManager.Save: cannot write " + m_PersistentDS + " (" + e.Message + ")", XDebug.CHANNEL_COMMON);
            TryDelete(temp);
            return false;
        }
        Debug.Log("Save At:" + m_PersistentDS);
        return true;
    }

    /// <summary>Forgets the instance, so that each test starts afresh.</summary>
    internal static void ResetForTests() => ForgetInstance();

    private void FetchRemote()
    {
        ISyncRpcInvoker? rpc = RpcInvoker;
        if (rpc is null)
        {
            XDebug.LogWarning("ConfigManager: no RPC client installed; the remote configuration is not fetched", XDebug.CHANNEL_NET);
            return;
        }
        string body;
        try
        {
            body = rpc.Invoke(QueryMethod, uid ?? string.Empty);
        }
        catch (Exception e)
        {
            // The fetch is an improvement, never a condition of starting.
            XDebug.LogError("ConfigManager: " + QueryMethod + " failed (" + e.Message + ")", XDebug.CHANNEL_NET);
            return;
        }
        if (string.IsNullOrEmpty(body)) return;
        Config? remote = ParseOrNull(body, "the remote configuration");
        if (remote is not null && remote.version == appVersion) config = remote;
    }

    private void AddElapsedTimerWhenOn()
    {
        if (!IsOpened(ElapsedTimerSwitch, false)) return;
        GameObject? root = GameObject.Find(EngineRootName);
        if (root == null)
        {
            XDebug.LogWarning("ConfigManager: no " + EngineRootName + " for the elapsed-time overlay", XDebug.CHANNEL_COMMON);
            return;
        }
        if (root!.GetComponent<ElapsedTimer>() == null) root.AddComponent<ElapsedTimer>();
    }

    private Config? ReadPersisted()
    {
        if (!File.Exists(m_PersistentDS)) return null;
        string text;
        try
        {
            // Only a regular file within the cap: a FIFO in its place would stall start-up, a device never ends.
            text = SmallFile.ReadAllText(m_PersistentDS, MaxPersistentFileBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogWarning("ConfigManager: cannot read " + m_PersistentDS + " (" + e.Message + ")", XDebug.CHANNEL_COMMON);
            return null;
        }
        return ParseOrNull(text, m_PersistentDS);
    }

    internal static Config? ParseOrNull(string? json, string what)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonUtility.FromJson<Config>(json)?.Normalized();
        }
        catch (ArgumentException e)
        {
            XDebug.LogWarning("ConfigManager: " + what + " is not a configuration document (" + e.Message + ")", XDebug.CHANNEL_COMMON);
            return null;
        }
    }

    private static string? Find(List<ConfigItem> items, string? key)
    {
        if (key is null) return null;
        foreach (ConfigItem item in items)
        {
            if (string.Equals(item.k, key, StringComparison.Ordinal)) return item.v;
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
