namespace Corrane;

/// <summary>
/// Heals downloaded content that went bad on disk. A downloaded file whose row's hash is already known is
/// never fetched again by the usual rule, so a file damaged after a good update (a flipped bit, a torn
/// write the file system kept) would fail every start. When a content file fails to open, or its bytes do
/// not match its row's MD5, it is removed and a marker is left in the version folder; the next update then
/// checks every file of the current release against its MD5, even when the version is current, and fetches
/// what is missing or wrong. Files outside the persistent content folder (the app package) are never touched.
/// </summary>
public static class ContentRepair
{
    /// <summary>The marker, relative to the persistent content folder; the version folder is the client's own.</summary>
    public const string MarkerPath = EngineConfig.Version_Folder + "/Recheck.bytes";

    /// <summary>
    /// Reports a content file that failed to open or to match its MD5: when it lies inside the persistent
    /// content folder, removes it, logs it and asks the next update to re-check every file; anything else is
    /// left alone. True when the file was removed (or was already gone) and the re-check is due.
    /// </summary>
    public static bool ReportDamaged(string? fileOrUrl, string reason) =>
        ReportDamaged(EngineSystem.Instance?.PersisDataPath, fileOrUrl, reason);

    /// <summary>As <see cref="ReportDamaged(string?, string)"/>, with the persistent content folder given.</summary>
    public static bool ReportDamaged(string? persistentRoot, string? fileOrUrl, string reason)
    {
        string location = fileOrUrl ?? string.Empty;
        if (string.IsNullOrEmpty(persistentRoot) || !TryLocalFile(persistentRoot, location, out string file))
        {
            // The app package's own content cannot be fetched again: the caller's report of the failure is all.
            return false;
        }
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error("Content file damaged: " + ContentLog.Quote(file) + " (" + reason + "), and it could not be removed: " + e.Message);
            return false;
        }
        bool marked = WriteMarker(persistentRoot, file);
        ContentLog.Error("Content file damaged: " + ContentLog.Quote(file) + " (" + reason + "); removed, "
            + (marked ? "the next update checks every file" : "but the re-check marker could not be written"));
        return marked;
    }

    /// <summary>Whether a damaged file was removed since the last complete check.</summary>
    public static bool IsRecheckDue(string? persistentRoot) =>
        !string.IsNullOrEmpty(persistentRoot) && File.Exists(FileUtil.PathCombine(persistentRoot, MarkerPath));

    /// <summary>Removes the marker after an update checked every file; false when it stays (logged).</summary>
    public static bool ClearRecheck(string? persistentRoot)
    {
        if (string.IsNullOrEmpty(persistentRoot)) return true;
        string marker = FileUtil.PathCombine(persistentRoot, MarkerPath);
        if (!File.Exists(marker)) return true;
        try
        {
            File.Delete(marker);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error("The content re-check marker could not be removed: " + e.Message);
            return false;
        }
    }

    /// <summary>Whether the path or "file:" URL names a downloaded content file (inside the persistent content folder).</summary>
    public static bool IsDownloadedFile(string? fileOrUrl)
    {
        string? root = EngineSystem.Instance?.PersisDataPath;
        return !string.IsNullOrEmpty(root) && TryLocalFile(root, fileOrUrl ?? string.Empty, out _);
    }

    // The marker's text names the last file removed, for whoever reads the folder; only its presence counts.
    private static bool WriteMarker(string persistentRoot, string file)
    {
        string marker = FileUtil.PathCombine(persistentRoot, MarkerPath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
            File.WriteAllText(marker, Path.GetFileName(file) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error("The content re-check marker could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>Whether a folder path or "file:" URL is the persistent content folder or inside it.</summary>
    public static bool IsDownloadedLocation(string? folderOrUrl)
    {
        string? root = EngineSystem.Instance?.PersisDataPath;
        if (string.IsNullOrEmpty(root) || !TryFullPath(root, folderOrUrl ?? string.Empty, out string full, out string rootFull)) return false;
        return full == rootFull || full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// The file a path or "file:" URL names, when it is a content file inside the persistent folder (not the
    /// folder itself, nor one of the client's own files such as the version and the indexes).
    /// </summary>
    private static bool TryLocalFile(string persistentRoot, string location, out string file)
    {
        file = string.Empty;
        if (!TryFullPath(persistentRoot, location, out string full, out string root)) return false;
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        string relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
        if (UpdateFilesTask.IsReservedName(relative)) return false;
        file = full;
        return true;
    }

    // Full paths of a rooted path or "file:" URL and of the root, without trailing separators.
    private static bool TryFullPath(string persistentRoot, string location, out string full, out string root)
    {
        full = root = string.Empty;
        if (location.Length == 0) return false;
        try
        {
            string path = location.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
                ? Brindlow.Engine.WebRequest.FileUrlToPath(location)
                : location.Contains("://", StringComparison.Ordinal) ? string.Empty : location;
            if (path.Length == 0 || !Path.IsPathRooted(path)) return false;
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentRoot));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException or PathTooLongException or FormatException)
        {
            return false;
        }
    }
}
