namespace Corrane;

/// <summary>Build-time constants shared by the framework.</summary>
public static class EngineConfig
{
    /// <summary>Marks file-index rows that list assets of the built-in resources instead of a file.</summary>
    public const string Resources_Folder_Mark = "Resources";

    /// <summary>Name of the language that asks for no special content variant.</summary>
    public const string Invariant_Language_Name = "Invariant";

    /// <summary>Text of the version that stands for "no version".</summary>
    public const string Empty_Version = "0.0.0";

    public const string Tmp_File_Suffix = ".tmp";

    public const int Autofit_Resolution_Width = 1920;
    public const int Autofit_Resolution_Height = 1080;
}
