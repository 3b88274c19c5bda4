using System.Diagnostics;

namespace Brindlow.Engine.Tests.Networking;

/// <summary>Stands in for the frame loop: drains the main-thread queue until an operation is done.</summary>
internal static class MainThreadPump
{
    public static void Until(AsyncOperation op, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            MainThread.Drain();
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"operation not done after {seconds} s");
            Thread.Sleep(2);
        }
    }

    public static WebRequest Run(WebRequest request, double seconds = 10)
    {
        Until(request.Send(), seconds);
        return request;
    }
}

