/*
 * Exercises scene loading, activation and unloading through SceneManager, with scenes registered
 * as callbacks that create named objects. Async operations move only when the host steps, so the
 * tests check their state between steps. Probe components write their lifecycle calls to the
 * shared Probe.Journal, which each test clears before use.
 */
using Brindlow.Engine;
using Brindlow.Engine.Tests.Core;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Scenes;

public class SceneTests
{
    [Fact]
    public void Async_load_reports_progress_and_fires_loaded_after_awake_before_start()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        SceneManager.Register("one", s => new GameObject("obj").AddComponent<Probe>());
        SceneManager.SceneLoaded += (s, m) => Probe.Journal.Add("loaded:" + s.Name + ":" + m);
        var old = new GameObject("old");
        SceneLoadOperation op = SceneManager.LoadSceneAsync("one")!;
        Assert.False(op.IsDone);
        host.Step();
        // The first step takes the load to 0.9 and holds it there; activation, with object
        // creation, happens in the second.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        // FixedUpdate entries are filtered out so the comparison covers just the once-per-frame
        // callbacks, and Take(6) leaves out whatever follows.
        Assert.Equal(new[] { "obj:Awake", "obj:OnEnable", "loaded:one:Single", "obj:Start", "obj:Update", "obj:LateUpdate" }, Probe.Journal.Where(j => j != "obj:FixedUpdate").Take(6));
        // The variable still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null. Assert.Null would test the bare reference and fail.
        Assert.True(old == null);
        Assert.Equal("one", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Activation_waits_while_not_allowed()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        SceneManager.Register("two", s => new GameObject("x"));
        SceneLoadOperation op = SceneManager.LoadSceneAsync("two", LoadSceneMode.Additive)!;
        op.AllowSceneActivation = false;
        // Five frames are more than the two a free load needs, so the flag is what holds it back.
        host.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("x"));
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("x"));
        // The additive load joins the scene that was already there, making two.
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void Single_load_keeps_survivors_and_unload_raises_event()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        SceneManager.Register("a", s => new GameObject("in-a"));
        SceneManager.Register("b", s => new GameObject("in-b"));
        SceneManager.LoadScene("a");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // A single load destroys the objects of "a", but keeper was marked first and so outlives
        // the scene it was created in.
        SceneManager.LoadScene("b");
        Assert.True(keeper.IsAlive);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("in-a"));

        SceneManager.LoadScene("a", LoadSceneMode.Additive);
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        SceneLoadOperation op = SceneManager.UnloadSceneAsync("b")!;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "b" }, unloaded);
        Assert.Null(GameObject.Find("in-b"));
        // "b" was the active scene, so unloading it passes the active role to the remaining "a".
        Assert.Equal("a", SceneManager.GetActiveScene().Name);
        Assert.Null(SceneManager.UnloadSceneAsync("a")); // the last scene stays
    }

    [Fact]
    public void Unknown_scene_logs_and_returns_null()
    {
        using var host = new TestHost();
        Probe.Journal.Clear();
        var errors = new List<string>();
        // Tests running on other threads can raise the same static event, so only errors from this
        // thread's engine are collected.
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error && MainThread.IsMainThread) errors.Add(m); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
            Assert.Contains(errors, e => e.Contains("'nowhere'"));
        }
        finally { Debug.LogMessageReceived -= OnLog; }
    }
}
