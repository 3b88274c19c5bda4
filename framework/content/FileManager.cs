namespace Corrane;

/// <summary>
/// The manager that knows where the version files and file indexes live, in the app package and in the
/// persistent data folder.
/// </summary>
public class FileManager : BaseManager
{
    /// <summary>URL of the version file shipped in the app package.</summary>
    public string FullAppVersionUrl => FileUtil.PathCombine(Root.StreamAssetsUrl, EngineConfig.Version_Path);

    /// <summary>Path of the downloaded copy of the version file.</summary>
    public string FullDynamicVersionPath => FileUtil.PathCombine(Root.PersisDataPath, EngineConfig.Version_Path);

    /// <summary>URL of the file index shipped in the app package.</summary>
    public string FullAppFileIndicesUrl => FileUtil.PathCombine(Root.StreamAssetsUrl, EngineConfig.FileIndices_Path);

    /// <summary>Path of the merged file index of the downloaded content.</summary>
    public string FullDynamicFileIndicesPath => FileUtil.PathCombine(Root.PersisDataPath, EngineConfig.FileIndices_Path);

    private EngineSystem Root =>
        m_EngineSystem ?? throw new InvalidOperationException("The file manager is used before the framework root initialised it.");
}
