/*
 * Builds the asset lookup straight from a folder tree of the form language, optional resolution,
 * asset folders. The coroutine picks the language folders that apply and hands each to
 * WalkLanguage, which splits resolution folders from plain asset folders; WalkAssets then recurses
 * and EnterFiles adds the files to m_resBundleIndics. Two paths travel down together: the asset
 * path, without language and resolution, and the virtual path, which keeps both. After the first
 * yield the whole walk runs in one step, and it ends either with m_Success set or through
 * SetError.
 */
using System.Collections;

namespace Corrane;

/// <summary>
/// The lookup of development mode, where assets are loose files: walks the localization folder of the
/// current language (and the invariant one) and enters every file as a native asset.
/// </summary>
public class DevLoadFileIndicesTask : BaseLoadFileIndicesTask
{
    private const string MetaExtension = ".meta";

    protected string m_LocalizationPath;
    protected Version m_DefaultVersion = Version.Empty;

    /// <summary>
    /// Set by the coroutine before the walk starts, because WalkLanguage filters resolution folders
    /// against it.
    /// </summary>
    private Resolution m_CurrentResolution = Resolution.Autofit;

    public DevLoadFileIndicesTask(string localizationPath) => m_LocalizationPath = localizationPath ?? string.Empty;

    public string LocalizationPath => m_LocalizationPath;

    protected override IEnumerator CoroutineMethod()
    {
        yield return null;
        EngineSystem? root = EngineSystem.Instance;
        Language language = root?.Language ?? Language.Invariant;
        Resolution resolution = root?.Resolution ?? Resolution.Autofit;
        // Only when both settings are neutral is there nothing to look up, which counts as success
        // with no entries. If just one is set, the walk still runs.
        if (Language.IsNullOrInvariant(language) && Resolution.IsNullOrAutofit(resolution))
        {
            ContentLog.Info("No Special Language and Resolution Set in Develop Mode ");
            m_Success = true;
            yield break;
        }
        string[]? folders = null;
        try
        {
            if (Directory.Exists(m_LocalizationPath)) folders = Directory.GetDirectories(m_LocalizationPath);
        }
        catch (Exception e)
        {
            Log.LogException(e);
        }
        // Null covers both a missing folder and a listing that threw; an existing folder without
        // subfolders gives an empty array and ends in success.
        if (folders is null)
        {
            SetError("Not Find Localization Folder, But Request Special Language Or Resolution. Use Default Instead");
            yield break;
        }
        m_CurrentResolution = resolution;
        // The virtual path starts with the configured folder name, whatever the folder at
        // m_LocalizationPath is called on disk.
        string languageFolder = EngineConfig.Localization_Folder_Name;
        try
        {
            foreach (string folder in folders)
            {
                string name = Path.GetFileName(folder);
                Language? folderLanguage = Language.FromString(name);
                if (folderLanguage is null) continue;
                // The match is by reference, so it relies on FromString returning the same
                // instance that the engine holds for the current language.
                if (!ReferenceEquals(folderLanguage, language) && !Language.IsInvariant(folderLanguage)) continue;
                WalkLanguage(folder, FileUtil.PathCombine(languageFolder, name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that vanished or cannot be listed must end the task, not leave its caller waiting.
            SetError(e);
            yield break;
        }
        ContentLog.Info("Load FileIndex Success From Localization Folder in Develop Mode");
        m_Success = true;
    }

    private void WalkLanguage(string folder, string virtualPath)
    {
        foreach (string sub in Directory.GetDirectories(folder))
        {
            string name = Path.GetFileName(sub);
            Resolution? subResolution = Resolution.FromString(name);
            // A name that parses as a resolution is never treated as an asset folder, even when
            // that resolution is then skipped.
            if (subResolution is not null)
            {
                if (ReferenceEquals(subResolution, m_CurrentResolution) || Resolution.IsAutofit(subResolution))
                    WalkResolution(sub, FileUtil.PathCombine(virtualPath, name));
            }
            else
            {
                WalkAssets(sub, name, FileUtil.PathCombine(virtualPath, name));
            }
        }
        EnterFiles(folder, string.Empty, virtualPath);
    }

    private void WalkResolution(string folder, string virtualPath)
    {
        foreach (string sub in Directory.GetDirectories(folder))
        {
            string name = Path.GetFileName(sub);
            WalkAssets(sub, name, FileUtil.PathCombine(virtualPath, name));
        }
        EnterFiles(folder, string.Empty, virtualPath);
    }

    /// <summary>
    /// For UI/a.png inside resolution folder R of language folder L, assetPath is UI while
    /// virtualPath ends in L/R/UI, so variants of one asset share an asset path.
    /// </summary>
    private void WalkAssets(string folder, string assetPath, string virtualPath)
    {
        foreach (string sub in Directory.GetDirectories(folder))
        {
            string name = Path.GetFileName(sub);
            WalkAssets(sub, FileUtil.PathCombine(assetPath, name), FileUtil.PathCombine(virtualPath, name));
        }
        EnterFiles(folder, assetPath, virtualPath);
    }

    private void EnterFiles(string folder, string assetPath, string virtualPath)
    {
        foreach (string file in Directory.GetFiles(folder))
        {
            // The comparison is case-sensitive: a.meta is skipped, a.META is entered.
            if (string.Equals(Path.GetExtension(file), MetaExtension, StringComparison.Ordinal)) continue;
            string name = Path.GetFileName(file);
            m_resBundleIndics.BuildAssetInfo(FileUtil.PathCombine(assetPath, name), FileUtil.PathCombine(virtualPath, name), StorageMode.Native);
        }
    }
}
