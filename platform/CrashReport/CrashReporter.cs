using System.Globalization;
using System.Text;

namespace Brindlow.Platform.CrashReport;

/// <summary>
/// Stand-in for the crash-report SDK: remembers the app version, channel, user id and current scene number
/// the shell gives it, and when the process dies of an unhandled exception writes a report with them into
/// its report folder.
/// </summary>
public sealed class CrashReporter
{
    private static CrashReporter? s_instance;
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private string? _reportFolder;
    private bool _hooked;

    public static CrashReporter Instance => Volatile.Read(ref s_instance) ?? Interlocked.CompareExchange(ref s_instance, new CrashReporter(), null) ?? s_instance!;

    public bool Initialized { get; private set; }
    public string AppVersion { get; private set; } = "";
    public string Channel { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public int SceneNumber { get; private set; } = -1;

    /// <summary>Every call the shell made, in order ("Init 6.1.0r distribute ...", "SetUserId u1", "SetScene 2").</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Where reports go; set by the host (the persistent folder's crash folder).</summary>
    public void SetReportFolder(string folder) => _reportFolder = folder;

    public void Init(string appVersion, string channel, string userId)
    {
        lock (_gate)
        {
            AppVersion = appVersion ?? "";
            Channel = channel ?? "";
            UserId = userId ?? "";
            Initialized = true;
            _calls.Add($"Init {AppVersion} {Channel} {UserId}");
            if (_hooked) return;
            _hooked = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteReport(e.ExceptionObject as Exception);
    }

    public void SetUserId(string userId)
    {
        lock (_gate)
        {
            UserId = userId ?? "";
            _calls.Add("SetUserId " + UserId);
        }
    }

    public void SetScene(int sceneNumber)
    {
        lock (_gate)
        {
            SceneNumber = sceneNumber;
            _calls.Add("SetScene " + sceneNumber.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Writes a report for the exception; returns its path, or null when no folder is set.</summary>
    public string? WriteReport(Exception? e)
    {
        string? folder = _reportFolder;
        if (folder is null) return null;
        try
        {
            Directory.CreateDirectory(folder);
            string name = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(folder, name);
            var text = new StringBuilder();
            text.Append("version: ").AppendLine(AppVersion);
            text.Append("channel: ").AppendLine(Channel);
            text.Append("user: ").AppendLine(UserId);
            text.Append("scene: ").AppendLine(SceneNumber.ToString(CultureInfo.InvariantCulture));
            text.AppendLine(e?.ToString() ?? "unknown failure");
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal static void ResetForTests() => Volatile.Write(ref s_instance, null);
}
