using System.Globalization;

namespace Corrane;

/// <summary>Small helpers of the framework: folder removal, built-in resource text and date stamps.</summary>
public static class Utils
{
    /// <summary>Removes a folder with everything in it; a failure goes to the engine console.</summary>
    public static void DeleteDirectoryAndFiles(string? url) => FileUtil.DeleteTree(url, Brindlow.Engine.Debug.LogError);

    /// <summary>The local date and time now as yyyy-MM-dd_HH-mm-ss, e.g. for log file names.</summary>
    public static string GetDateString() => GetDateString(DateTime.Now);

    internal static string GetDateString(DateTime t) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D4}-{1:D2}-{2:D2}_{3:D2}-{4:D2}-{5:D2}",
            t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    public static bool IsLowLevelDevice() => false;

    /// <summary>The text of a built-in text resource ("Version/AppVersion"), or "" when it is missing or unreadable.</summary>
    public static string LoadStringFromResourcesPath(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return string.Empty;
        try
        {
            return Brindlow.Engine.Resources.Load<Brindlow.Engine.TextAsset>(filePath)?.Text ?? string.Empty;
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
            return string.Empty;
        }
    }
}
