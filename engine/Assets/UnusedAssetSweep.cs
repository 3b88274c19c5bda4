namespace Brindlow.Engine;

/// <summary>
/// Frees the device handles of loaded assets that nothing reachable uses. Runs on the main thread one full frame
/// after the call, so that objects destroyed (deferred) before the call are gone and no longer count as users.
/// </summary>
internal static class UnusedAssetSweep
{
    public static AsyncOperation Start()
    {
        var op = new SweepOperation();
        MainThread.Post(() => MainThread.Post(() =>
        {
            try { op.Freed = Run(AssetSystem.Current); }
            catch (Exception e) { Debug.LogException(e); }
            op.Complete();
        }));
        return op;
    }

    public static int Run(AssetSystem system)
    {
        var roots = new List<EngineObject>(system.Engine.Scenes.AllRootObjects());
        foreach (Func<IEnumerable<EngineObject>> provider in system.RootProviders.ToArray())
        {
            try
            {
                foreach (EngineObject o in provider() ?? []) if (o) roots.Add(o);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        HashSet<object> reachable = AssetReachability.From(roots);
        int freed = 0;
        foreach (EngineObject asset in system.HandleAssets())
        {
            if (reachable.Contains(asset)) continue;
            if (AssetHandles.Release(asset)) freed++;
        }
        return freed;
    }

    private sealed class SweepOperation : AsyncOperation
    {
        public int Freed { get; set; }

        public void Complete() => SetDone();
    }
}
