using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>Built-in resources, the UI language and the SDK switch.</summary>
public static class GameHelper
{
    /// <summary>File in the persistent data folder that overrides the UI language.</summary>
    public const string LangFileName = "lang.dat";

    /// <summary>Longest text accepted from <see cref="LangFileName"/> as a language code.</summary>
    public const int MaxLangCodeLength = 16;

    /// <summary>Largest <see cref="LangFileName"/> read; a larger one is ignored.</summary>
    internal const int MaxLangFileBytes = 1024;

    /// <summary>The text of the built-in text resource at <paramref name="path"/>; "" (with an error logged) when it cannot be loaded.</summary>
    public static string LoadStringFromResourcesPath(string? path)
    {
        TextAsset? asset = string.IsNullOrEmpty(path) ? null : Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            XDebug.LogError("GameHelper.LoadStringFromResourcesPath: Can not load text resource from path: " + path, XDebug.CHANNEL_COMMON);
            return string.Empty;
        }
        return asset!.Text;
    }

    /// <summary>A new instance of the built-in prefab at <paramref name="path"/>; null (with an error logged) when there is none.</summary>
    public static GameObject? InstantiateFromResourcesPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            XDebug.LogError("GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!", XDebug.CHANNEL_COMMON);
            return null;
        }
        // A resource that exists but is not a prefab (a text, an image) cannot be instantiated either.
        GameObject? prefab = Resources.Load(path, typeof(GameObject)) as GameObject;
        if (prefab == null)
        {
            XDebug.LogError("GameUtil.InstantiateFromResourcesPath: Can not get resource from path: " + path, XDebug.CHANNEL_COMMON);
            return null;
        }
        return EngineObject.Instantiate(prefab!);
    }

    /// <summary>
    /// The UI language code: <see cref="LanguageSetting.Override"/>'s when set, else the one stored in <see cref="LangFileName"/>, else "zh" on a Chinese system and
    /// "en" elsewhere. A missing file is created with the default.
    /// </summary>
    public static string GetLang()
    {
        if (LanguageSetting.Override is { } asked) return DefaultLang(asked);
        string fallback = DefaultLang(Application.SystemLanguage);
        string folder = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(folder)) return fallback;
        string file = Path.Combine(folder, LangFileName);

        if (File.Exists(file))
        {
            string text;
            try
            {
                text = SmallFile.ReadAllText(file, MaxLangFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                XDebug.LogWarning("GameHelper.GetLang: cannot read " + file + " (" + e.Message + "); using " + fallback, XDebug.CHANNEL_COMMON);
                return fallback;
            }
            if (text.Length == 0) return fallback;
            // The code becomes part of folder and asset paths, and the file is the user's to edit.
            string code = text.Trim();
            if (IsLangCode(code)) return code;
            XDebug.LogWarning("GameHelper.GetLang: " + file + " holds no language code (" + text.Length + " characters); using " + fallback, XDebug.CHANNEL_COMMON);
            return fallback;
        }

        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the remembered choice is lost; the language itself is known.
            XDebug.LogWarning("GameHelper.GetLang: cannot write " + file + " (" + e.Message + ")", XDebug.CHANNEL_COMMON);
        }
        return fallback;
    }

    /// <summary>
    /// Remembers <paramref name="code"/> as the UI language in <see cref="LangFileName"/> (replaced whole, so a
    /// crash leaves the old choice or the new one). A text that is not a language code is refused: false, nothing
    /// written. <see cref="Localization.ReloadWithLang"/> then switches the texts.
    /// </summary>
    public static bool SetLang(string? code)
    {
        code = code?.Trim() ?? "";
        if (!IsLangCode(code))
        {
            // The code comes from a script: the warning shows a short, single-line start of it.
            string shown = string.Concat(code.AsSpan(0, Math.Min(code.Length, MaxLangCodeLength + 8)).ToArray().Select(c => char.IsControl(c) ? ' ' : c));
            XDebug.LogWarning("GameHelper.SetLang: '" + shown + (code.Length > shown.Length ? "...' (" + code.Length + " characters)" : "'") + " is not a language code", XDebug.CHANNEL_COMMON);
            return false;
        }
        string folder = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(folder)) return false;
        string file = Path.Combine(folder, LangFileName);
        string tmp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(tmp, code);
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogWarning("GameHelper.SetLang: cannot write " + file + " (" + e.Message + ")", XDebug.CHANNEL_COMMON);
            return false;
        }
    }

    /// <summary>True on Android, on iOS and in the editor on macOS and Windows.</summary>
    public static bool SdkEnabled() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
        or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor;

    /// <summary>"zh" for the Chinese system languages, "en" for every other.</summary>
    internal static string DefaultLang(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? "zh" : "en";

    /// <summary>1 to <see cref="MaxLangCodeLength"/> ASCII letters, digits, '_' or '-'.</summary>
    internal static bool IsLangCode(string code)
    {
        if (code.Length == 0 || code.Length > MaxLangCodeLength) return false;
        foreach (char c in code)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }
}
