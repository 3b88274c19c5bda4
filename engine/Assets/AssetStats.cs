namespace Brindlow.Engine;

/// <summary>Counters of the running engine's asset state, for diagnostics, overlays and tests.</summary>
public static class AssetStats
{
    /// <summary>Bundles open now.</summary>
    public static int OpenBundles => AssetSystem.CurrentOrNull?.Bundles.Count ?? 0;

    /// <summary>Loaded assets whose texture is on the graphics device.</summary>
    public static int GpuHandles => Count(AssetHandles.HoldsGpu);

    /// <summary>Loaded assets whose sound is on the audio device.</summary>
    public static int AudioHandles => Count(AssetHandles.HoldsAudio);

    private static int Count(Func<EngineObject, bool> holds)
    {
        AssetSystem? s = AssetSystem.CurrentOrNull;
        return s is null ? 0 : s.HandleAssets().Count(holds);
    }
}
