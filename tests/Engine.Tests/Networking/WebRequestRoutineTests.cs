/*
 * Runs a web request from a coroutine inside a stepping engine, as game code would. Fetch yields
 * the operation returned by Send; the test then steps frames until Fetch resumes and stores the
 * outcome in the component's fields, which the test reads once Text is no longer null.
 */
using System.Collections;
using System.Diagnostics;

namespace Brindlow.Engine.Tests.Networking;

[Collection(EngineStateCollection.Name)]
public sealed class WebRequestRoutineTests
{
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;
        public bool CompletedOnMainThread;
        public WebRequestResult Result;

        public IEnumerator Fetch()
        {
            using WebRequest req = WebRequest.Get(Url);
            WebRequestAsyncOperation op = req.Send();
            // Records which thread raises Completed, since the network work itself may finish on
            // another one.
            op.Completed += _ => CompletedOnMainThread = MainThread.IsMainThread;
            yield return op;
            Result = req.Result;
            Text = req.Text;
        }
    }

    [Fact]
    public void RoutineYieldingTheOperation_ResumesInAFrameWithTheResult()
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "from server"));
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions { Clock = clock });
        Fetcher fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url();
        fetcher.StartCoroutine(fetcher.Fetch());

        var wall = Stopwatch.StartNew();
        while (fetcher.Text == null && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Engine time moves only by these steps, while the short sleep gives the socket work
            // real time to finish.
            clock.Advance(1 / 60.0);
            engine.Step(1 / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal("from server", fetcher.Text);
        Assert.Equal(WebRequestResult.Success, fetcher.Result);
        Assert.True(fetcher.CompletedOnMainThread);
    }
}
