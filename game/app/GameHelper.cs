using Brindlow.Engine;

namespace Tavisk;

/// <summary>Start-up helpers of the game layer.</summary>
public static class GameHelper
{
    /// <summary>File in the persistent data folder that overrides the UI language.</summary>
    public const string LangFileName = "lang.dat";

    /// <summary>
    /// The UI language code: the whole text of "lang.dat" when that file exists and is not empty, else "zh"
    /// for a Chinese system language and "en" otherwise. A missing file is created with the default.
    /// </summary>
    public static string GetLang()
    {
        string fallback = Application.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            ? "zh"
            : "en";
        string path = Path.Combine(Application.PersistentDataPath, LangFileName);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path);
                return text.Length > 0 ? text : fallback;
            }
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(path, fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("GameHelper.GetLang: " + e.Message);
        }
        return fallback;
    }
}
