namespace Brindlow.TestKit;

/// <summary>The allocation check of steady-state frames: after a warm-up, a round of frames allocates nothing.</summary>
public static class SteadyState
{
    /// <summary>
    /// Runs <paramref name="frames"/> <paramref name="warmup"/> times to warm caches and pools, then rounds of
    /// <paramref name="round"/> frames until one allocates nothing on this thread (at most <paramref name="rounds"/>);
    /// returns the bytes the last round allocated (0 when steady).
    /// </summary>
    public static long AllocatedBytes(Action<int> frames, int warmup, int round, int rounds = 3)
    {
        frames(warmup);
        long allocated = long.MaxValue;
        for (int i = 0; i < rounds && allocated != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames(round);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
