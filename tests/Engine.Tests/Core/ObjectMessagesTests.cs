/*
 * Exercises delayed delivery through ObjectMessages.Post, where a caller names a game object, a
 * method and a string argument, and the call itself happens when TestHost.Step runs a frame. The
 * tests attach the nested behaviours to named objects, post, step, and then read what the
 * behaviours stored. Post returns false at once for input that breaks a limit, while a name that
 * matches nothing is found out only at delivery and becomes a log line. Record collects those
 * lines.
 */
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

public class ObjectMessagesTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Arguments are kept in delivery order, so a test can check the sequence as well as the
        /// count.
        /// </summary>
        public readonly List<string> Got = new();
        /// <summary>
        /// Counts only calls made on the main thread. When it equals the number of entries in Got,
        /// no OnCount call ran on another thread.
        /// </summary>
        public int MainThreadCalls;

        public void OnCount(string value)
        {
            if (MainThread.IsMainThread) MainThreadCalls++;
            Got.Add(value);
        }

        /// <summary>
        /// Takes no parameter, so the posted argument is dropped at delivery, whether it is text or
        /// null.
        /// </summary>
        public void Ping() => Got.Add("ping");

        public void Explode(string value) => throw new InvalidOperationException("receiver fault " + value);
    }

    private sealed class Second : Behaviour
    {
        public string? Last;

        /// <summary>
        /// Private, so a post of OnCount to an object carrying both behaviours must leave Last
        /// null.
        /// </summary>
        private void OnCount(string value) => Last = value;
    }

    private sealed class Guarded : Behaviour
    {
        public readonly List<string> Ran = new();
        public string Label { get; set; } = "";

        protected override void Update() => Ran.Add("Update");
        protected override void OnDestroy() => Ran.Add("OnDestroy");
        /// <summary>
        /// Hides the inherited callback with a public method. Being public is therefore not enough
        /// to make a name reachable, because the last test expects this one not to run.
        /// </summary>
        public new void OnApplicationQuit() => Ran.Add("OnApplicationQuit");
        /// <summary>
        /// Stores the length instead of the text, since the tested arguments are as long as
        /// MaxArgumentLength permits.
        /// </summary>
        public void OnReply(string value) => Ran.Add("OnReply:" + value.Length);
    }

    /// <summary>
    /// Returns a live list that grows until stop is called. The event is static, so callers invoke
    /// stop in a finally block; otherwise the handler would go on collecting lines from later
    /// tests.
    /// </summary>
    private static List<(string Text, LogType Type)> Record(out Action stop)
    {
        var lines = new List<(string, LogType)>();
        void Handler(string text, string stack, LogType type)
        {
            // Log calls may overlap on different threads, and List is not built for concurrent
            // adds.
            lock (lines) lines.Add((text, type));
        }
        Debug.LogMessageReceived += Handler;
        stop = () => Debug.LogMessageReceived -= Handler;
        return lines;
    }

    [Fact]
    public void Messages_posted_from_other_threads_run_on_the_main_thread_in_order_on_every_receiver()
    {
        using var host = new TestHost();
        var go = new GameObject("SupportTarget");
        Receiver r = go.AddComponent<Receiver>();
        Second s = go.AddComponent<Second>();
        // Each thread gets its own t from the Select parameter, so the texts run from "0:0" to
        // "3:49", 4 × 50 = 200 messages.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Assert.True(ObjectMessages.Post("SupportTarget", "OnCount", t + ":" + i));
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        // Joining first puts all 200 messages in the queue before the single Step below, which
        // must deliver them together.
        foreach (Thread t in threads) t.Join();
        Assert.Empty(r.Got);   // nothing runs before the frame loop drains

        host.Step();

        Assert.Equal(200, r.Got.Count);
        Assert.Equal(200, r.MainThreadCalls);
        for (int t = 0; t < 4; t++)
        {
            // Each thread's messages keep their order.
            int[] seq = r.Got.Where(g => g.StartsWith(t + ":", StringComparison.Ordinal)).Select(g => int.Parse(g[(g.IndexOf(':') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, 50), seq);
        }
        Assert.Null(s.Last);   // a non-public method of another behaviour is no receiver
        ObjectMessages.Post("SupportTarget", "Ping", "ignored");
        host.Step();
        Assert.Equal("ping", r.Got[^1]);
    }

    [Fact]
    public void A_missing_object_or_receiver_and_a_throwing_receiver_are_log_lines_and_later_messages_still_run()
    {
        using var host = new TestHost();
        var go = new GameObject("Target");
        Receiver r = go.AddComponent<Receiver>();
        List<(string Text, LogType Type)> lines = Record(out Action stop);
        try
        {
            ObjectMessages.Post("Nobody", "OnCount", "1");
            ObjectMessages.Post("Target", "NoSuchMethod", "2");
            ObjectMessages.Post("Target", "Explode", "3");
            // Queued behind three messages that fail in different ways, so its arrival shows that
            // a failure does not end the delivery loop.
            ObjectMessages.Post("Target", "OnCount", "4");
            // These two are turned down by Post itself: an empty object name, and a method name
            // one character over the limit. Neither argument may appear in Got.
            Assert.False(ObjectMessages.Post("", "OnCount", "5"));
            Assert.False(ObjectMessages.Post("Target", new string('m', ObjectMessages.MaxNameLength + 1), "6"));
            host.Step();
        }
        finally { stop(); }

        Assert.Equal(["4"], r.Got);
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Text.Contains("no object named \"Nobody\""));
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Text.Contains("\"Target\" has no receiver") && l.Text.Contains("NoSuchMethod"));
        Assert.Contains(lines, l => l.Text.Contains("receiver fault 3"));
    }

    [Fact]
    public void The_queue_is_bounded_and_reports_what_it_dropped_once()
    {
        using var host = new TestHost();
        var go = new GameObject("Target");
        Receiver r = go.AddComponent<Receiver>();
        int accepted = 0;
        // No frame runs during the loop, so nothing leaves the queue and the last 25 posts must
        // return false.
        for (int i = 0; i < ObjectMessages.MaxPending + 25; i++) if (ObjectMessages.Post("Target", "OnCount", "x")) accepted++;
        Assert.Equal(ObjectMessages.MaxPending, accepted);
        List<(string Text, LogType Type)> lines = Record(out Action stop);
        try { host.Step(); }
        finally { stop(); }

        Assert.Equal(ObjectMessages.MaxPending, r.Got.Count);
        // One line carries the total of 25; a line for each lost message would fail this check.
        Assert.Single(lines, l => l.Text.Contains("25 dropped"));
        Assert.Equal(0, host.Engine.Messages.Count);
    }

    [Fact]
    public void A_name_taken_by_another_object_in_a_later_frame_reaches_the_new_object()
    {
        using var host = new TestHost();
        var first = new GameObject("Target");
        Receiver a = first.AddComponent<Receiver>();
        ObjectMessages.Post("Target", "OnCount", "1");
        ObjectMessages.Post("Target", "OnCount", "2");
        host.Step();
        EngineObject.Destroy(first);
        // The extra frame completes the destruction, so the name is free before the second object
        // takes it.
        host.Step();
        var second = new GameObject("Target");
        Receiver b = second.AddComponent<Receiver>();
        ObjectMessages.Post("Target", "OnCount", "3");
        ObjectMessages.Post("Target", "Ping", null);
        host.Step();

        Assert.Equal(["1", "2"], a.Got);   // the lookup made for one frame's messages is not kept for the next
        Assert.Equal(["3", "ping"], b.Got);
    }

    [Fact]
    public void Names_from_outside_reach_no_life_cycle_method_accessor_or_engine_member_and_arguments_are_bounded()
    {
        using var host = new TestHost();
        var go = new GameObject("Guarded");
        Guarded g = go.AddComponent<Guarded>();
        host.Step();
        // Drops what the first frame recorded, so Ran holds only what happens after the posts.
        g.Ran.Clear();
        // Post accepts these names because the method is looked up at delivery. The refusal shows
        // later, when none of them has left an entry in Ran.
        foreach (string name in new[] { "Update", "OnDestroy", "OnApplicationQuit", "Awake", "set_Label", "StopAllCoroutines", "ToString" })
            Assert.True(ObjectMessages.Post("Guarded", name, null));
        Assert.False(ObjectMessages.Post("Guarded", "OnReply", new string('a', ObjectMessages.MaxArgumentLength + 1)));
        Assert.True(ObjectMessages.Post("Guarded", "OnReply", new string('a', ObjectMessages.MaxArgumentLength)));
        // The waiting arguments together are bounded too.
        int accepted = 1;
        while (ObjectMessages.Post("Guarded", "OnReply", new string('b', ObjectMessages.MaxArgumentLength))) accepted++;
        // The count starts at 1 for the full-length post made before the loop. The loop ends at
        // the first refusal, when one more full argument would pass MaxPendingChars, so the total
        // is the integer quotient of the two limits.
        Assert.Equal(ObjectMessages.MaxPendingChars / ObjectMessages.MaxArgumentLength, accepted);
        host.Step();   // the frame's own Update runs once, through the engine
        // List.Remove takes out only the first match. Had the posted "Update" run as well, a
        // second entry would remain and break the comparison below.
        g.Ran.Remove("Update");

        Assert.Equal(Enumerable.Repeat("OnReply:" + ObjectMessages.MaxArgumentLength, accepted), g.Ran);
        Assert.Equal("", g.Label);
        Assert.True(go.ActiveInHierarchy);
        Assert.True(ObjectMessages.Post("Guarded", "OnReply", "again"));   // the bound is freed once delivered
    }
}
