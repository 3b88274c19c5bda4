using System.Diagnostics;

namespace Brindlow.TestKit;

/// <summary>The allocation check of steady-state frames: after a warm-up, a round of frames allocates nothing.</summary>
/// <remarks>
/// Code runs unoptimised first and is recompiled on a background thread once it is hot; until then a loop can
/// box or allocate where its optimised form does not. How soon that thread gets to it depends on the machine's
/// load and on what else the test process compiles meanwhile, so rounds go on (with a pause for that thread)
/// until one is steady, bounded by real time rather than by a guessed number of rounds.
/// </remarks>
public static class SteadyState
{
    /// <summary>Generous bound on the waiting for the recompiled code on a loaded machine.</summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="frames"/> <paramref name="warmup"/> times to warm caches and pools, then rounds of
    /// <paramref name="round"/> frames until one allocates at most <paramref name="bound"/> bytes on this thread
    /// (at least <paramref name="rounds"/> rounds are tried, then more until <paramref name="patience"/> of real
    /// time has passed); returns the bytes the last round allocated (at most the bound when steady).
    /// </summary>
    public static long AllocatedBytes(Action<int> frames, int warmup, int round, int rounds = 3, long bound = 0, TimeSpan? patience = null)
    {
        frames(warmup);
        var watch = Stopwatch.StartNew();
        TimeSpan limit = patience ?? DefaultPatience;
        long allocated = long.MaxValue;
        for (int i = 0; allocated > bound && (i < rounds || watch.Elapsed < limit); i++)
        {
            if (i > 0) Thread.Sleep(100); // the recompiling thread's turn
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames(round);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
