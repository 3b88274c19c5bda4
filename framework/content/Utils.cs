using System.Globalization;

namespace Corrane;

/// <summary>Small helpers of the framework: folder removal and date stamps.</summary>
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
}
