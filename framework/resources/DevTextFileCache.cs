namespace Corrane;

/// <summary>
/// Development mode: text files read straight from a folder of the project. Names must stay inside that
/// folder, and outside development mode nothing is read.
/// </summary>
public class DevTextFileCache : ITextFileCache
{
    protected string? m_DiskPath;

    public DevTextFileCache(string diskPath) => m_DiskPath = diskPath;

    public string? DiskPath => m_DiskPath;

    public override void Close() => m_DiskPath = null;

    public override byte[]? LoadFileContent(string name) => ReadFile(name) ?? [];

    public override bool HasFile(string name) =>
        EngineSystem.Instance is not { DevelopMode: false } && !string.IsNullOrEmpty(m_DiskPath) && !string.IsNullOrEmpty(name)
        && FileUtil.TryResolveUnderRoot(m_DiskPath, name, out string full) && File.Exists(full);

    /// <summary>The file's bytes, or null when it is missing, unreadable or refused.</summary>
    protected byte[]? ReadFile(string name)
    {
        string path = FileUtil.PathCombine(m_DiskPath, name);
        if (EngineSystem.Instance is { DevelopMode: false })
        {
            Log.LogError("Load Text File Failed" + path + " (project files are read in development mode only)");
            return null;
        }
        // A module name such as "/etc/passwd" or "../../x" must not reach files outside the script folder.
        if (string.IsNullOrEmpty(m_DiskPath) || !FileUtil.TryResolveUnderRoot(m_DiskPath, name, out string full))
        {
            Log.LogWarning("Load Text File Failed" + path);
            return null;
        }
        try
        {
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.LogWarning("Load Text File Failed" + path);
        return null;
    }
}
