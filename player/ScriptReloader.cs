using Stopwatch = System.Diagnostics.Stopwatch;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// Development mode's edit loop: watches the scripts and texts of the content source folder and, a moment
/// after one changes, restarts the game's scripts in a fresh Lua state over a rebuilt first scene, in the
/// same window. A script error (load, bind, or a failing frame) is shown over the game until a reload runs
/// clean. The folder is polled (a bounded walk twice a second), so it works the same on every file system.
/// </summary>
public sealed class ScriptReloader : Behaviour
{
    /// <summary>Extensions of the files whose change restarts the scripts.</summary>
    public static readonly string[] WatchedExtensions = [".lua", ".txt", ".json", ".csv", ".bytes"];

    /// <summary>Files looked at per walk at most; a larger tree is watched only in part (and said so once).</summary>
    public const int MaxFiles = 5000;

    /// <summary>Longest error text shown in the window.</summary>
    public const int MaxShownChars = 1200;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private string[] _folders = [];
    private string _scene = "root";
    private long _fingerprint;
    private double _nextPoll;
    private double? _changedAt;
    private bool _warnedTooMany;
    private string? _error;
    private bool _reloading;
    private GameObject? _overlay;
    private Text? _overlayText;

    /// <summary>Seconds between two looks at the folder.</summary>
    public double PollSeconds { get; set; } = 0.4;

    /// <summary>Seconds a change must be old before the restart, so an editor's save of several files is one reload.</summary>
    public double SettleSeconds { get; set; } = 0.25;

    /// <summary>The error shown in the window, or null.</summary>
    public string? ShownError => _overlay != null && _overlay!.ActiveSelf ? _error : null;

    /// <summary>Reloads done so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching <paramref name="contentRoot"/> (the game's source content) for the scene's scripts.</summary>
    public static ScriptReloader Start(string contentRoot, string scene)
    {
        var go = new GameObject("(development) script reloader");
        DontDestroyOnLoad(go);
        ScriptReloader reloader = go.AddComponent<ScriptReloader>();
        reloader._scene = scene;
        reloader._folders = [Path.GetFullPath(contentRoot)];
        reloader._fingerprint = reloader.Fingerprint();
        Console.Error.WriteLine($"Development mode: watching {contentRoot} for script and text changes.");
        return reloader;
    }

    protected override void Awake() => Debug.LogMessageReceived += OnLog;

    protected override void OnDestroy() => Debug.LogMessageReceived -= OnLog;

    protected override void Update()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _nextPoll)
        {
            _nextPoll = now + PollSeconds;
            long fingerprint = Fingerprint();
            if (fingerprint != _fingerprint)
            {
                _fingerprint = fingerprint;
                _changedAt = now;
            }
        }
        if (_changedAt is double at && now - at >= SettleSeconds)
        {
            _changedAt = null;
            Reload();
        }
    }

    /// <summary>Restarts the scripts now: a fresh Lua state over a rebuilt scene.</summary>
    public void Reload()
    {
        Tavisk.Launcher? launcher = FindObjectOfType<Tavisk.Launcher>();
        if (launcher == null) return;
        Console.Error.WriteLine("Development mode: content changed; restarting the scripts.");
        _error = null;
        _reloading = true;
        try
        {
            launcher!.StopScripts();
            SceneManager.LoadScene(_scene);
            launcher.InitApp();
        }
        finally { _reloading = false; }
        Reloads++;
        if (launcher.State != Tavisk.LauncherState.LuaRunning && _error is null) _error = "The scripts did not start (see the log).";
        Show();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        // The scripts' own failures: loading or binding the entry module, or a frame's call into it. The first
        // since the last reload is the cause; what follows is usually its echo.
        bool script = message.Contains("Launcher.initApp:", StringComparison.Ordinal)
            || message.Contains("Launcher: ", StringComparison.Ordinal) && message.Contains(" failed: ", StringComparison.Ordinal);
        if (!script || _error is not null) return;
        // The Lua message names the file and line; the stack below it is the loader's, kept in the log.
        int traceback = message.IndexOf("stack traceback:", StringComparison.Ordinal);
        string shown = (traceback > 0 ? message[..traceback] : message).Replace('\t', ' ').Trim();
        _error = shown.Length > MaxShownChars ? shown[..MaxShownChars] + "..." : shown;
        if (!_reloading) Show();
    }

    private void Show()
    {
        if (_error is null)
        {
            if (_overlay != null) _overlay!.SetActive(false);
            return;
        }
        if (_overlay == null)
        {
            Canvas canvas = DefaultControls.CreateCanvas("(development) script error", new Vector2(1080, 1920), 0.5f, sortingOrder: 32000);
            _overlay = canvas.GameObject;
            DontDestroyOnLoad(_overlay);
            RectTransform panel = DefaultControls.Stretch(DefaultControls.CreateImage("Panel", canvas.Transform, new Color(0.12f, 0.02f, 0.02f, 0.92f)).GetComponent<RectTransform>()!);
            _overlayText = DefaultControls.CreateText("Message", panel, "", 34, new Color(1f, 0.86f, 0.82f, 1f), TextAnchor.UpperLeft);
            DefaultControls.Stretch(_overlayText.GetComponent<RectTransform>()!, 40, 40, 40, 80);
        }
        _overlay!.SetActive(true);
        _overlayText!.TextValue = "Script error (fix it and save to reload)\n\n" + _error;
        Console.Error.WriteLine("Development mode: script error shown in the window: " + _error.ReplaceLineEndings(" "));
    }

    /// <summary>Size, time and name of every watched file, folded into one number.</summary>
    private long Fingerprint()
    {
        var hash = new HashCode();
        int seen = 0;
        foreach (string folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            var pending = new Stack<string>();
            pending.Push(folder);
            while (pending.Count > 0 && seen < MaxFiles)
            {
                string dir = pending.Pop();
                try
                {
                    foreach (FileSystemInfo entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
                    {
                        if (entry is DirectoryInfo sub)
                        {
                            if ((sub.Attributes & FileAttributes.ReparsePoint) == 0) pending.Push(sub.FullName);
                            continue;
                        }
                        if (!WatchedExtensions.Contains(entry.Extension, StringComparer.OrdinalIgnoreCase)) continue;
                        if (++seen > MaxFiles) break;
                        var file = (FileInfo)entry;
                        hash.Add(file.FullName, StringComparer.Ordinal);
                        hash.Add(file.Length);
                        hash.Add(file.LastWriteTimeUtc.Ticks);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder removed mid-walk: the next walk sees the new state.
                }
            }
        }
        if (seen > MaxFiles && !_warnedTooMany)
        {
            _warnedTooMany = true;
            Debug.LogWarning($"Development mode: more than {MaxFiles} script and text files; only the first are watched.");
        }
        return hash.ToHashCode();
    }
}
