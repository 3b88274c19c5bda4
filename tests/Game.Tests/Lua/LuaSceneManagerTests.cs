/*
 * Checks how LuaSceneManager loads, preloads and unloads scenes by name. Each test registers a
 * builder for "level" whose counter, built, shows how often the scene was really made, and steps
 * frames until the callbacks arrive. A preload leaves the name in loadSceneList, and the next load
 * of that name uses it up.
 */
using Brindlow.Engine;
using Brindlow.TestKit;
using Tavisk;

namespace Tavisk.Game.Tests.Lua;

public class LuaSceneManagerTests
{
    [Fact]
    public void Preload_then_load_reports_once_without_loading_and_a_third_load_loads_again()
    {
        using var host = new TestHost();
        int built = 0;
        SceneManager.Register("level", s => { built++; _ = new GameObject("in-level"); });
        var root = new GameObject("__EngineRoot__");
        EngineObject.DontDestroyOnLoad(root);
        var mgr = root.AddComponent<LuaSceneManager>();
        var finished = new List<string>();
        var progress = new List<float>();

        mgr.LoadSceneAsync("level", LoadSceneMode.Additive, (n, v) => finished.Add(n + ":" + v), (n, p) => progress.Add(p), isPreLoad: true);
        Assert.True(host.StepUntil(() => finished.Count == 1, 200));
        Assert.Equal(1, built);
        Assert.Equal(new[] { "level" }, mgr.loadSceneList);
        Assert.NotEmpty(progress);

        mgr.LoadSceneAsync("level", LoadSceneMode.Additive, (n, v) => finished.Add(n + ":" + v), null, false);
        // No frame is stepped after the call, so a load that finds its scene preloaded must report
        // before it returns. The name then leaves the list, which is why the next load builds
        // again and needs frames.
        Assert.Equal(2, finished.Count);
        Assert.Equal(1, built);
        Assert.Empty(mgr.loadSceneList);

        mgr.LoadSceneAsync("level", LoadSceneMode.Additive, (n, v) => finished.Add(n + ":" + v), null, false);
        Assert.True(host.StepUntil(() => finished.Count == 3, 200));
        Assert.Equal(2, built);
        Assert.All(finished, f => Assert.EndsWith(":1", f));
    }

    [Fact]
    public void A_preloaded_scene_unloaded_meanwhile_loads_again_and_unknown_scenes_give_no_callback()
    {
        using var host = new TestHost();
        int built = 0;
        SceneManager.Register("level", s => { built++; _ = new GameObject("in-level"); });
        var root = new GameObject("__EngineRoot__");
        EngineObject.DontDestroyOnLoad(root);
        var mgr = root.AddComponent<LuaSceneManager>();
        int finished = 0, unloaded = 0;
        mgr.LoadSceneAsync("level", LoadSceneMode.Additive, (n, v) => finished++, null, isPreLoad: true);
        Assert.True(host.StepUntil(() => finished == 1, 200));
        // The unload must cancel the effect of the preload. Otherwise the next load would report a
        // scene that is gone, and built would stay at 1.
        mgr.UnloadSceneAsync("level", (n, v) => unloaded++);
        Assert.True(host.StepUntil(() => unloaded == 1, 200));
        mgr.LoadSceneAsync("level", LoadSceneMode.Additive, (n, v) => finished++, null, false);
        Assert.True(host.StepUntil(() => finished == 2, 200));
        Assert.Equal(2, built);

        mgr.LoadSceneAsync("nowhere", LoadSceneMode.Additive, (n, v) => finished++, null, false);
        mgr.UnloadSceneAsync("nowhere", (n, v) => unloaded++);
        // Gives a late callback a full second to arrive before the counts are checked; neither
        // call may throw for an unknown name.
        host.Advance(1);
        Assert.Equal(2, finished);
        Assert.Equal(1, unloaded);
    }
}
