namespace Brindlow.Engine;

/// <summary>
/// Built-in resources: files in the folder shipped beside the executable, found by their path without
/// extension ("Version/AppVersion"). Loads give null when the resource is missing.
/// </summary>
public static class Resources
{
    private static string Root => Engine.Current.App.ResourcesPath;

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        string? file = Find(path);
        if (file is null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException e)
        {
            Debug.LogWarning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
        return Track(AssetDecoders.Decode(type, Path.GetFileNameWithoutExtension(file), bytes), path);
    }

    // Remembered so saved references name them and the unused-asset sweep sees them.
    private static EngineObject? Track(EngineObject? asset, string path)
    {
        if (asset is null) return null;
        AssetSystem.SetOrigin(asset, null, path);
        if (AssetHandles.MayHold(asset)) AssetSystem.Current.TrackHandles(asset);
        return asset;
    }

    /// <summary>Loads on a worker and completes on the main thread.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        string? file = Find(path);
        if (file is null)
        {
            MainThread.Post(() => request.Finish(null));
            return request;
        }
        Task.Run(() =>
        {
            byte[]? bytes = null;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException e) { Debug.LogWarning($"Resource '{path}' could not be read: {e.Message}"); }
            MainThread.Post(() => request.Finish(bytes is null ? null : Track(AssetDecoders.Decode(type, Path.GetFileNameWithoutExtension(file), bytes), path)));
        });
        return request;
    }

    /// <summary>
    /// Frees the graphics and audio handles of loaded assets that nothing uses any more: not reachable from the
    /// loaded scenes' objects through their saved fields, nor from a root provider. The assets keep their CPU data,
    /// so a later use creates the handles again. Runs on the main thread a frame later (after pending destroys).
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => UnusedAssetSweep.Start();

    /// <summary>
    /// Adds objects that count as in use although no scene object refers to them (caches, pools, objects held by
    /// scripts). The provider is asked on every sweep.
    /// </summary>
    public static void AddRootProvider(Func<IEnumerable<EngineObject>> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        AssetSystem.Current.RootProviders.Add(provider);
    }

    public static bool RemoveRootProvider(Func<IEnumerable<EngineObject>> provider) => AssetSystem.Current.RootProviders.Remove(provider);

    /// <summary>The file behind a resource path, or null. Paths that leave the resources folder are refused.</summary>
    public static string? Find(string path)
    {
        string root = Root;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path)) return null;
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(s => s == ".." || s == ".")) return null;
        string fullRoot = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(fullRoot, path));
        if (!candidate.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        string? dir = Path.GetDirectoryName(candidate);
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(candidate);
        if (File.Exists(candidate) && Path.GetFileNameWithoutExtension(candidate) == stem) return candidate;
        foreach (string f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".meta", StringComparison.Ordinal)) return f;
        }
        return File.Exists(candidate) ? candidate : null;
    }
}
