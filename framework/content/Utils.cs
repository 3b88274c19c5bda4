using System.Globalization;

namespace Corrane;

/// <summary>Small helpers of the framework: folder removal, memory release, built-in resources and date stamps.</summary>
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

    /// <summary>
    /// Asks the engine to free the assets nothing uses (it does so a frame later, on the main thread), then runs
    /// a full garbage collection. Main thread only.
    /// </summary>
    public static void MemoryGC()
    {
        if (Brindlow.Engine.Engine.CurrentOrNull is not null) Brindlow.Engine.Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// The built-in resource at <paramref name="filePath"/> (path without extension), loaded as the engine loads
    /// a resource of no stated type, and not copied into the scene; null, with an error, when the path is empty
    /// or names nothing. Main thread only.
    /// </summary>
    public static Brindlow.Engine.EngineObject? InstantiateFromResourcesPath(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            Log.LogError("GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!");
            return null;
        }
        Brindlow.Engine.EngineObject? resource = null;
        try
        {
            resource = Brindlow.Engine.Resources.Load(filePath, typeof(Brindlow.Engine.EngineObject));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.LogException(e);
        }
        if (resource is null)
        {
            Log.LogError("GameUtil.InstantiateFromResourcesPath: Can not get resource from path: " + filePath);
            return null;
        }
        return resource;
    }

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
