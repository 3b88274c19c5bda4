/*
 * Runs LoadBundleTask and LoadBundleAssetTask, either directly or through the host's manager. A
 * test that needs content adds bundles, builds the index from them, and gives names, index and
 * cache to Init, which groups assets into one queued unit per bundle. Run only starts the work:
 * loads advance as the host steps frames, so results are read after pumping until the task has
 * finished. Loaded assets, error lists, event order and the cache's count then show what was
 * loaded, what failed and which references are still held.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class LoadTaskTests
{
    [Fact]
    public void No_task_keeps_more_than_four_loads_in_flight()
    {
        using var host = new ResourcesHost();
        // Six bundles are two more than a task may load at once, so a missing limit would show up
        // as a count above 4.
        string[] names = Enumerable.Range(0, 6).Select(i => $"b{i}.qbundle").ToArray();
        foreach (string n in names) host.AddBundle(n, [n + ".txt"]);
        host.Indices.BuildAssetFromFile();

        var bundles = new LoadBundleTask();
        bundles.Init(names, host.Indices, host.Cache);
        bundles.Run();
        var assets = new LoadBundleAssetTask();
        assets.Init(names.Select(n => n + ".txt").ToList(), host.Indices, host.Cache, ResourcesHost.RelativeAssetPath);
        assets.Run();

        // Two very short frames are enough to start loads, but leave them in flight for the count
        // that follows.
        host.Step(0.001f);
        host.Step(0.001f);
        Assert.Equal(4, bundles.LoadingSessionCount);
        int most = 0;
        Assert.True(host.PumpUntil(() =>
        {
            // The larger of the two counts is kept, not their sum, because the limit of four
            // belongs to each task and both run together.
            most = Math.Max(most, Math.Max(bundles.LoadingSessionCount, assets.LoadingSessionCount));
            return bundles.Finished && assets.Finished;
        }));
        Assert.Equal(4, most);
        Assert.Equal(6, bundles.CurBundleCount);
        Assert.Equal(6, assets.CurAssetCount);
        Assert.Empty(bundles.ErrorList);
        Assert.Empty(assets.ErrorList);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Bundles_opened_for_assets_close_ten_seconds_of_game_time_after_use(float timeScale)
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["x.txt"], deps: ["d.qbundle"]);
        host.AddBundle("d.qbundle", ["y.txt"]);
        host.Indices.BuildAssetFromFile();
        Time.TimeScale = timeScale;
        bool done = false;
        host.Manager.LoadAssets(["x.txt"], _ => done = true, null);
        Assert.True(host.PumpUntil(() => done));
        BundleProxy main = host.Cache.Find("a.qbundle")!;
        BundleProxy dep = host.Cache.Find("d.qbundle")!;
        Assert.True(main.Loaded && dep.Loaded);

        // The step count grows as the time scale shrinks: 9.5 / 1 / 0.25 gives 38 steps and 9.5 /
        // 0.5 / 0.25 gives 76. Both are 9.5 seconds of game time, just short of the ten-second
        // close.
        host.Steps((int)(9.5f / timeScale / 0.25f));
        Assert.True(main.Loaded);
        Assert.Equal(1, main.RefCount);
        // One more second of game time, 4 or 8 steps, passes the ten-second mark. The dependency
        // has to close along with the main bundle.
        host.Steps((int)(1f / timeScale / 0.25f));
        Assert.False(main.Loaded);
        Assert.False(dep.Loaded);
        Assert.Equal(0, host.Cache.Count);
        // The asset taken out stays usable after its bundle closed.
        Assert.Equal("text of x.txt", ((TextAsset)AssetLoaderUtil.GetAsset("x.txt")!).Text);
    }

    [Fact]
    public void Units_queue_by_load_order_and_the_dump_shows_them()
    {
        using var host = new ResourcesHost();
        host.AddBundle("s1.qbundle", ["s1.txt", "s1b.txt"]);
        host.AddBundle("s2.qbundle", ["s2.txt"]);
        host.AddBundle("sh.qbundle", ["sh.txt"]);
        host.AddBundle("c.qbundle", ["c.txt"]);
        host.AddBundle("d1.qbundle", ["d1.txt"], deps: ["c.qbundle"]);
        host.AddBundle("d2.qbundle", ["d2.txt"], deps: ["c.qbundle"]);
        host.Indices.BuildAssetFromFile();
        // A reference from outside the task makes sh.qbundle count 2 once the task adds its own,
        // so it is ordered as a shared bundle.
        BundleProxy otherHolder = host.Cache.CreateProxy("sh.qbundle")!;

        var task = new LoadBundleAssetTask();
        task.Init(["s1.txt", "d1.txt", "s2.txt", "sh.txt", "d2.txt", "s1b.txt"], host.Indices, host.Cache, ResourcesHost.RelativeAssetPath);
        task.DumpLoadQueue();

        string dump = File.ReadAllText(Path.Combine(host.DataRoot, "data", "LoadUnit.txt"));
        // sh is held twice and gets order 2. d1 and d2 are held once each but share c, held twice,
        // and get 3. s1 and s2 are held once, have no dependencies, get int.MaxValue and go last.
        // Units of equal order need not follow the request: d2 comes before d1. The two s1 assets
        // share one unit although they were asked for first and last.
        Assert.Equal(
            "sh.qbundle : 2 LoadOrder:2\n\t Asset: \n\t\tsh.txt\n\t Dependencies: \n" +
            "d2.qbundle : 1 LoadOrder:3\n\t Asset: \n\t\td2.txt\n\t Dependencies: \n\t\tc.qbundle : 2\n" +
            "d1.qbundle : 1 LoadOrder:3\n\t Asset: \n\t\td1.txt\n\t Dependencies: \n\t\tc.qbundle : 2\n" +
            "s1.qbundle : 1 LoadOrder:2147483647\n\t Asset: \n\t\ts1.txt\n\t\ts1b.txt\n\t Dependencies: \n" +
            "s2.qbundle : 1 LoadOrder:2147483647\n\t Asset: \n\t\ts2.txt\n\t Dependencies: \n",
            dump);
        Assert.Equal(-1, task.LoadingQueue.First().SortHash);

        bool done = false;
        task.FinishedEvent += _ => done = true;
        task.Run();
        Assert.True(host.PumpUntil(() => done));
        Assert.Equal(6, task.CurAssetCount);
        Assert.Empty(task.ErrorList);
        // The task gives back only its own references, so the test has to return this one.
        host.Cache.ReleaseProxy(otherHolder);
    }

    [Fact]
    public void Taking_assets_spreads_over_frames_once_the_frame_budget_is_spent()
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["1.txt", "2.txt", "3.txt"]);
        host.AddBundle("b.qbundle", ["4.txt"]);
        host.Indices.BuildAssetFromFile();
        // Any real work takes longer than this budget, so the first asset taken in a frame uses it
        // up and the rest wait for later frames.
        var task = new LoadBundleAssetTask { TakeBudgetMilliseconds = 1e-9 };
        task.Init(["1.txt", "2.txt", "3.txt", "4.txt"], host.Indices, host.Cache, ResourcesHost.RelativeAssetPath);
        var perFrame = new List<int>();
        task.ProcessEvent += _ => perFrame.Add(Time.FrameCount);
        task.Run();

        Assert.True(host.PumpUntil(() => task.Finished));

        Assert.Equal(["1.txt", "2.txt", "3.txt", "4.txt"], task.LoadedAssetList.Keys.Order());
        // Equal counts mean that no frame number was recorded twice, so no two progress events
        // fell in one frame.
        Assert.Equal(perFrame.Count, perFrame.Distinct().Count());
        Assert.Empty(task.ErrorList);
    }

    [Fact]
    public void An_empty_request_finishes_on_its_first_step_with_full_progress()
    {
        using var host = new ResourcesHost();
        LoadBundleAssetTask? done = null;
        host.Manager.LoadAssets([], t => done = (LoadBundleAssetTask)t, null);
        // The manager does not call back from inside LoadAssets, even with nothing to load, so
        // callers can finish their setup before the first step.
        Assert.Null(done);
        host.Step();
        Assert.NotNull(done);
        // Zero loaded out of zero requested has no ratio, so an empty task must report full
        // progress as a case of its own.
        Assert.Equal(1f, done!.Process);
        Assert.Empty(done.LoadedAssetList);
    }

    [Fact]
    public void Assets_of_one_bundle_share_a_unit_and_a_repeated_name_counts_twice()
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["a.txt", "b.txt"]);
        host.Indices.BuildAssetFromFile();
        var task = new LoadBundleAssetTask();
        // Null and empty names are skipped, which leaves three of the five. The repeated "a.txt"
        // is kept and counted again.
        task.Init(["a.txt", "b.txt", "a.txt", null, ""], host.Indices, host.Cache, ResourcesHost.RelativeAssetPath);

        LoadBundleAssetTask.LoadUnit unit = Assert.Single(task.LoadingQueue);
        Assert.Equal("a.txt", unit.MainAssetName);
        // The first name of a bundle becomes the unit's main asset and later ones join this list
        // in request order, repeats included.
        Assert.Equal(["b.txt", "a.txt"], unit.AssetNames!);
        Assert.Equal(3, task.TotalRequestAssetCount);

        task.Run();
        Assert.True(host.PumpUntil(() => task.Finished));
        // Two distinct assets are loaded against three requested, so progress stays below 1 on a
        // finished task. Wait for Finished, not for full progress.
        Assert.Equal(2, task.CurAssetCount);
        Assert.True(task.Process < 1f);
        Assert.Throws<ArgumentNullException>(() => new LoadBundleAssetTask().Init(null!, host.Indices, host.Cache, ""));
    }

    [Fact]
    public void Failures_end_in_the_error_list_and_never_block_the_task()
    {
        using var host = new ResourcesHost();
        // The index knows this bundle but it cannot be opened, so each asset asked from it gets
        // its own entry in the error list.
        host.AddMissingBundle("broken.qbundle", ["p.txt", "q.txt"]);
        // Only the dependency is missing here. The asset's own bundle opens, so g.txt is expected
        // among the loaded assets and not among the errors.
        host.AddBundle("withghost.qbundle", ["g.txt"], deps: ["ghost.qbundle"]);
        var okBundle = new Brindlow.Engine.Bundles.BundleWriter("ok.qbundle");
        okBundle.Add("Assets/Brindlow/ok.txt", "TextAsset", "ok"u8);
        // The index promises two assets but the bundle stores one, so the failure comes when the
        // asset is taken, after the bundle has opened.
        host.AddBundleBytes("ok.qbundle", okBundle.ToArray(), ["ok.txt", "listed-not-stored.txt"]);
        host.Indices.BuildAssetFromFile();
        host.Indices.BuildAssetInfo("loose.txt", "loose.txt", StorageMode.Native);
        host.Indices.BuildAssetInfo("orphan.txt", "nowhere.qbundle", StorageMode.BundleFile);
        LoadBundleAssetTask? done = null;

        host.Manager.LoadAssets(["p.txt", "q.txt", "g.txt", "unknown.txt", "loose.txt", "orphan.txt", "ok.txt", "listed-not-stored.txt"], t => done = (LoadBundleAssetTask)t, null);
        Assert.True(host.PumpUntil(() => done is not null));

        Assert.Equal(["g.txt", "ok.txt"], done!.LoadedAssetList.Keys.Order());
        // Ordinal sorting puts capitals first and makes the comparison independent of load order.
        // Some entries are bare asset names and others whole messages, so the list cannot be read
        // as plain names.
        Assert.Equal(
            new[] { "Load Asset listed-not-stored.txt in Assets/Brindlow/listed-not-stored.txt", "Not Support Native Asset Load: loose.txt", "orphan.txt", "p.txt", "q.txt", "unknown.txt" },
            done.ErrorList.Order(StringComparer.Ordinal));
        // The eight requests are the two loaded assets and the six errors, so each request is
        // accounted for once.
        Assert.Equal(8, done.TotalRequestAssetCount);
    }

    [Fact]
    public void Cancelling_an_asset_load_gives_back_every_reference_at_once()
    {
        using var host = new ResourcesHost();
        string[] names = Enumerable.Range(0, 6).Select(i => $"c{i}.qbundle").ToArray();
        // The shared dependency is held for several units at once, so a cancel that returned only
        // the main bundles would leave it in the cache.
        foreach (string n in names) host.AddBundle(n, [n + ".txt"], deps: ["common.qbundle"]);
        host.AddBundle("common.qbundle", ["common.txt"]);
        host.Indices.BuildAssetFromFile();
        var events = new List<string>();
        var task = new LoadBundleAssetTask();
        task.Init(names.Select(n => n + ".txt").ToList(), host.Indices, host.Cache, ResourcesHost.RelativeAssetPath);
        task.PreFinishedEvent += _ => events.Add("pre");
        task.CanceledEvent += _ => events.Add("cancel");
        task.FinishedEvent += _ => events.Add("finish");
        task.PostFinishedEvent += _ => events.Add("post");
        task.Run();
        host.Step(0.001f);
        host.Step(0.001f);

        task.RequiredCancel();
        host.Step(0.001f);

        // A cancelled task raises the cancel event in place of the finish event, while the events
        // before and after still come. Cleanup tied to FinishedEvent alone would not run.
        Assert.Equal(["pre", "cancel", "post"], events);
        // The references are gone one frame after the cancel, without the ten-second delay that
        // follows a normal load.
        Assert.Equal(0, host.Cache.Count);
        Assert.Equal(0, task.LoadingSessionCount);
        Assert.Empty(task.LoadingQueue);
    }

    [Fact]
    public void Built_in_assets_load_in_a_child_task_after_the_bundle_units()
    {
        using var host = new ResourcesHost();
        File.WriteAllText(Path.Combine(host.DataRoot, "resources", "cfg.txt"), "config");
        // Registering names under "Resources" marks them as built in. "nofile" has no file behind
        // it, so it has to fail in the child task.
        host.Indices.BuildBoundFileInfo(new BundleFileInfo("Resources") { AssetNames = ["cfg", "nofile"] });
        host.AddBundle("a.qbundle", ["a.txt"]);
        host.Indices.BuildAssetFromFile();
        LoadBundleAssetTask? done = null;
        var order = new List<string>();

        host.Manager.LoadAssets(["cfg", "a.txt", "nofile"], t => done = (LoadBundleAssetTask)t, t => order.Add(((LoadAssetTask)t).CurLoadAssetName));
        Assert.True(host.PumpUntil(() => done is not null));

        // "cfg" was requested first but arrives second, because the child task follows the bundle
        // units. The failed name raises no progress call.
        Assert.Equal(["a.txt", "cfg"], order);
        // The failure is listed only in the child task, and the parent's own list stays empty, so
        // a caller has to look at both.
        Assert.Equal(["nofile"], done!.LoadLocalTask!.ErrorList);
        Assert.Empty(done.ErrorList);
        // Assets from the child task also appear in the parent's loaded list, so callers read all
        // results in one place.
        Assert.Equal("config", ((TextAsset)done.LoadedAssetList["cfg"]!).Text);
    }
}
