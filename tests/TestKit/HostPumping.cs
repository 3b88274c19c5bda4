using System.Diagnostics;
using Brindlow.Engine.Hosting;

namespace Brindlow.TestKit;

/// <summary>
/// Waiting in frames for work that finishes on other threads (bundle loads, file reads, the thread pool): the
/// frame count says nothing about how far those threads got on a loaded machine, so the bound is real time.
/// </summary>
public static class HostPumping
{
    /// <summary>Generous bound for start-up chains and loads on a machine many builds share.</summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames of <paramref name="frameTime"/> until the condition holds, sleeping <paramref name="sleepMs"/>
    /// between frames so workers get the processor; false when it still fails after <paramref name="timeout"/>
    /// of real time.
    /// </summary>
    public static bool PumpUntil(this HeadlessHost host, Func<bool> condition, TimeSpan? timeout = null, float frameTime = 1f / 60f, int sleepMs = 1)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? DefaultPatience;
        while (!condition())
        {
            if (watch.Elapsed > limit) return condition();
            host.Step(frameTime);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return true;
    }
}
