using Brindlow.ContentTool.Releases;
using Corrane;

namespace Brindlow.ContentTool.Serve;

/// <summary>
/// The releases a server holds, read from disk on every call so that a release copied in while the server
/// runs is offered at once. A folder is a release only when its release.json is valid, names the folder's
/// own version and its index file exists.
/// </summary>
public sealed class ReleaseCatalog
{
    private readonly string _root;
    private readonly Action<string>? _log;

    public ReleaseCatalog(string root, Action<string>? log = null)
    {
        _root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root => _root;

    /// <summary>All valid releases, oldest first.</summary>
    public IReadOnlyList<ReleaseInfo> Releases()
    {
        var releases = new List<ReleaseInfo>();
        if (!Directory.Exists(_root)) return releases;
        foreach (string folder in Directory.EnumerateDirectories(_root).Order(StringComparer.Ordinal))
        {
            if (TryRead(Path.GetFileName(folder), out ReleaseInfo? info)) releases.Add(info!);
        }
        releases.Sort((a, b) => Compare(a.Version, b.Version));
        return releases;
    }

    /// <summary>The release stored in the folder of this name, when that folder is a valid release.</summary>
    public bool TryRead(string folderName, out ReleaseInfo? info)
    {
        info = null;
        if (!FileUtil.TryResolveUnderRoot(_root, folderName, out string folder) || folderName.Contains('/')) return false;
        string infoPath = Path.Combine(folder, ReleaseInfo.FileName);
        if (!File.Exists(infoPath)) return false;
        string text;
        try
        {
            text = File.ReadAllText(infoPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"release '{folderName}' skipped: {e.Message}");
            return false;
        }
        if (!ReleaseInfo.TryParse(text, out info, out string error))
        {
            _log?.Invoke($"release '{folderName}' skipped: {ReleaseInfo.FileName} {error}");
            return false;
        }
        if (info!.Version != folderName)
        {
            _log?.Invoke($"release '{folderName}' skipped: its {ReleaseInfo.FileName} names version {info.Version}");
            info = null;
            return false;
        }
        if (!info.HasSafeIndexName || !File.Exists(Path.Combine(folder, info.IndexFileName)))
        {
            _log?.Invoke($"release '{folderName}' skipped: index {info.IndexFileName} is missing");
            info = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The newest release for a client: one that lists its platform and channel (or lists none) and whose
    /// first two numbers are those of the client's app version, since content is built for one app line.
    /// </summary>
    public ReleaseInfo? Newest(string platform, Corrane.Version appVersion, string environment)
    {
        ReleaseInfo? best = null;
        foreach (ReleaseInfo release in Releases())
        {
            Corrane.Version version = Corrane.Version.FromString(release.Version)!;
            if (version.MajorVersion != appVersion.MajorVersion || version.MidVersion != appVersion.MidVersion) continue;
            if (!ReleaseInfo.Lists(release.Platforms, platform) || !ReleaseInfo.Lists(release.Environments, environment)) continue;
            best = release; // sorted oldest first
        }
        return best;
    }

    private static int Compare(string a, string b)
    {
        Corrane.Version va = Corrane.Version.FromString(a)!, vb = Corrane.Version.FromString(b)!;
        return va < vb ? -1 : va > vb ? 1 : 0;
    }
}
