namespace Corrane;

/// <summary>Build-time constants shared by the framework.</summary>
public static class EngineConfig
{
    public const string GameName = "Brindlow";
    public const string AssetsDevRelativePath = "";

    /// <summary>Lua folder read straight from the project in development mode.</summary>
    public const string LuaDevRelativePath = "LuaScript";
    public const string LuaReleaseRelativePath = "LuaScripts";

    /// <summary>Build output folder of the bundles.</summary>
    public const string AssetBundleOutPath = "StreamingAssets";
    public const string Assets_Path = "Assets";
    public const string Binary_Assets_Postfix = ".bytes";

    public const string Version_Folder = "Version";
    public const string Version_Name = "Version.bytes";

    /// <summary>Where the version file lives, relative to a content root.</summary>
    public const string Version_Path = "Version/Version.bytes";
    public const string FileIndices_Name = "FileIndex.bytes";

    /// <summary>Where the file index lives, relative to a content root.</summary>
    public const string FileIndices_Path = "Version/FileIndex.bytes";

    /// <summary>Marks file-index rows that list assets of the built-in resources instead of a file.</summary>
    public const string Resources_Folder_Mark = "Resources";
    public const string Localization_Folder_Name = "Localization";

    /// <summary>Name of the language that asks for no special content variant.</summary>
    public const string Invariant_Language_Name = "Invariant";

    /// <summary>Text of the version that stands for "no version".</summary>
    public const string Empty_Version = "0.0.0";

    /// <summary>Suffix of the copy kept while a file is being replaced.</summary>
    public const string Back_File_Suffix = ".bak";

    /// <summary>Suffix of a file still being written.</summary>
    public const string Tmp_File_Suffix = ".tmp";

    public const int Autofit_Resolution_Width = 1920;
    public const int Autofit_Resolution_Height = 1080;

    /// <summary>Bundles one load task opens at the same time.</summary>
    public const int Max_Asset_Load_Session_Count = 4;

    /// <summary>Downloads of one batch in flight at the same time.</summary>
    public const int Web_Max_Session_Count = 4;

    /// <summary>HTTP response time-out, milliseconds.</summary>
    public const int Web_Response_TimeOut = 4000;

    /// <summary>HTTP read/write time-out, milliseconds.</summary>
    public const int Web_ReadWrite_TimeOut = 10000;

    /// <summary>Time-out of one whole download, milliseconds.</summary>
    public const int WEB_DOWNLOAD_TIMEOUT = 300000;

    /// <summary>I/O buffer, bytes.</summary>
    public const int Web_Buffer_Size = 4096;
    public const int Web_Buffer_Size_Max = 10240;

    /// <summary>
    /// Chunk of a content download, bytes: each is written to the temporary file and handed to the system
    /// before the next read, and the check reads the file back in chunks of this size. Larger than
    /// <see cref="Web_Buffer_Size"/>: at 4 KiB a 1 MiB file took 256 reads, writes and read-backs.
    /// </summary>
    public const int Web_Download_Chunk_Size = 64 * 1024;

    /// <summary>Download attempts per file, the first one included.</summary>
    public const int Web_Retry_Count = 3;

    /// <summary>Whether downloads ask for a compressed transfer.</summary>
    public const bool Web_GZip = true;

    private static WriteOnce<bool> s_assetBundlesNameWithGUID = new(false);

    /// <summary>Whether bundle file names carry a GUID; the launcher sets it once, before any bundle is named.</summary>
    public static WriteOnce<bool> AssetBundlesNameWithGUID => s_assetBundlesNameWithGUID;

    /// <summary>Gives the flag its unset state again, so that each test can set it once.</summary>
    internal static void ResetForTests() => s_assetBundlesNameWithGUID = new WriteOnce<bool>(false);
}
