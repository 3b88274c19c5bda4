using System.Security.Cryptography;
using System.Text;

namespace Brindlow.Engine;

/// <summary>
/// Who this device is to the app. The identifier is a SHA-256 of an app salt and the machine id, so apps cannot
/// correlate users and the raw machine id never leaves the device; without a machine id a random one is kept in
/// the data root.
/// </summary>
public sealed class DeviceIdentity
{
    /// <summary>Name of the file in the data root that keeps the random id of a machine without a machine id.</summary>
    public const string StoredIdFileName = "device-id";

    private static readonly string[] s_machineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private readonly string _appSalt;
    private readonly string? _dataRoot;
    private readonly IReadOnlyList<string> _machineIdFiles;
    private readonly Lazy<string> _identifier;

    /// <summary>An identity for the app named by <paramref name="appSalt"/>; the random-id fallback lives in <paramref name="dataRoot"/>.</summary>
    public DeviceIdentity(string appSalt, string? dataRoot, string? deviceName = null)
        : this(appSalt, dataRoot, deviceName, s_machineIdFiles)
    {
    }

    internal DeviceIdentity(string appSalt, string? dataRoot, string? deviceName, IReadOnlyList<string> machineIdFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(appSalt);
        _appSalt = appSalt;
        _dataRoot = dataRoot;
        _machineIdFiles = machineIdFiles;
        DeviceName = string.IsNullOrWhiteSpace(deviceName) ? HostName() : deviceName.Trim();
        _identifier = new Lazy<string>(Compute, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>64 lower-case hexadecimal digits, stable for this app on this machine.</summary>
    public string UniqueIdentifier => _identifier.Value;

    /// <summary>The configured device name, else the host name.</summary>
    public string DeviceName { get; }

    private string Compute()
    {
        string source = ReadMachineId() ?? StoredRandomId();
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(_appSalt + "\n" + source));
        return Convert.ToHexStringLower(digest);
    }

    private string? ReadMachineId()
    {
        foreach (string file in _machineIdFiles)
        {
            try
            {
                if (!File.Exists(file)) continue;
                string id = SmallFile.ReadAllText(file, 1024).Trim();
                if (IsHexId(id)) return id.ToLowerInvariant();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable: try the next source.
            }
        }
        return null;
    }

    private string StoredRandomId()
    {
        if (string.IsNullOrEmpty(_dataRoot))
        {
            Debug.LogWarning("DeviceInfo: no machine id and no data root; the device identifier lasts for this run only");
            return NewRandomId();
        }
        string path = Path.Combine(_dataRoot, StoredIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = SmallFile.ReadAllText(path, 1024).Trim();
                if (IsHexId(stored)) return stored;
                Debug.LogWarning($"DeviceInfo: {path} is damaged; a new device id replaces it");
            }
            string id = NewRandomId();
            Directory.CreateDirectory(_dataRoot);
            string temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.ASCII.GetBytes(id + "\n"));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"DeviceInfo: cannot keep the device id in {path}; it lasts for this run only: {e.Message}");
            return NewRandomId();
        }
    }

    private static string NewRandomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool IsHexId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit) && s.Any(c => c != '0');

    private static string HostName()
    {
        try { return System.Net.Dns.GetHostName(); }
        catch (System.Net.Sockets.SocketException) { return Environment.MachineName; }
    }
}
