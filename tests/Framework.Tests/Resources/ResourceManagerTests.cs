/*
 * Runs the resource manager through bundle loads, asset loads, index lookups and persist marks,
 * both in normal and in development mode. Each test opens a ResourcesHost, adds index rows through
 * it, starts a load and steps frames until the callback arrives. Results are read from the
 * finished task, the caches and the recorded log. Tests that go by asset name from bundles call
 * BuildAssetFromFile after adding the rows.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class ResourceManagerTests
{
    [Fact]
    public void LoadBundles_skips_unindexed_names_expands_dependencies_and_finishes_once()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        // The ghost dependency has no index row, so it should be logged and dropped while the
        // bundle itself still loads.
        host.AddBundle("a.qbundle", ["a.txt"], deps: ["b.qbundle", "ghost.qbundle"]);
        host.AddBundle("b.qbundle", ["b.txt"]);
        host.AddBundle("c.qbundle", ["c.txt"], deps: ["b.qbundle"]);
        var finished = new List<LoadBundleTask>();

        host.Manager.LoadBundles(["missing.qbundle", "a.qbundle", "c.qbundle"], t => finished.Add((LoadBundleTask)t), null, true);
        Assert.True(host.PumpUntil(() => finished.Count > 0));
        // Extra frames after the finish give a second callback the chance to show up, which
        // Assert.Single would catch.
        host.Steps(3, 0.01f);

        LoadBundleTask task = Assert.Single(finished);
        Assert.True(log.Has(LogType.Error, "LoadBundles: Can not find file in ResIndices missing.qbundle"));
        Assert.True(log.Has(LogType.Error, "LoadBundles: Can not find dep file in ResIndicesghost.qbundle"));
        Assert.Equal(["a.qbundle", "b.qbundle", "c.qbundle"], task.LoadedBundleList.Keys.Order());
        // The common dependency was listed twice: the second entry is reported, not loaded again.
        Assert.Equal(["b.qbundle"], task.ErrorList);
        // The missing name and the ghost are not counted: a with b, then c with b again, makes 4
        // requests, of which three load and one lands in ErrorList.
        Assert.Equal(4, task.TotalRequestBundleCount);
        // The repeated request for b must not raise its count, or the single Clean below would
        // leave it in the cache.
        Assert.All(task.LoadedBundleList.Values, p => Assert.Equal(1, p.RefCount));

        task.Clean();
        Assert.Equal(0, host.Cache.Count);
    }

    [Fact]
    public void A_load_where_every_name_was_skipped_still_finishes()
    {
        using var host = new ResourcesHost();
        object? finished = null;
        // Nothing is left to load after the unknown name is skipped, yet the caller must still get
        // its callback, or it would wait forever.
        host.Manager.LoadBundles(["nothing.qbundle"], t => finished = t, null, false);
        host.Steps(3);
        Assert.IsType<LoadBundleTask>(finished);
        // A null list is different from an emptied one: no callback comes, and the lambda throws
        // if it does.
        host.Manager.LoadBundles(null, _ => throw new InvalidOperationException("no call for a null list"), null, false);
        host.Steps(3);
    }

    [Fact]
    public void Loaded_assets_are_in_both_caches_before_the_finish_callback_and_a_reload_replaces_them()
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["one.txt", "two.txt"]);
        host.Indices.BuildAssetFromFile();
        var seen = new List<EngineObject?>();
        bool done = false;
        // Reads one asset through the static helper and the other through the manager, inside the
        // callback, so both caches must be filled before it runs.
        host.Manager.LoadAssets(["one.txt", "two.txt"], _ =>
        {
            seen.Add(AssetLoaderUtil.GetAsset("one.txt"));
            seen.Add(host.Manager.GetAssetFromCache("two.txt"));
            done = true;
        }, null);
        Assert.True(host.PumpUntil(() => done));
        Assert.All(seen, a => Assert.IsType<TextAsset>(a));
        Assert.True(host.Manager.ContainInCache("one.txt"));

        EngineObject first = host.Manager.AssetCache["one.txt"];
        // Destroys the object but leaves its cache entry, so the lookups below must test for a
        // live object and not just for the key.
        EngineObject.DestroyImmediate(first);
        Assert.Null(host.Manager.GetAssetFromCache("one.txt"));
        Assert.False(AssetLoaderUtil.HasAsset("one.txt"));

        done = false;
        host.Manager.LoadAssets(["one.txt"], _ => done = true, null);
        Assert.True(host.PumpUntil(() => done));
        // The reload has to replace the dead entry: a different reference, and one that the
        // engine's bool conversion reports as alive.
        Assert.NotSame(first, host.Manager.AssetCache["one.txt"]);
        Assert.True(host.Manager.AssetCache["one.txt"]);
    }

    [Fact]
    public void Index_lookups_prefer_bundles_and_answer_empty_keys_with_false()
    {
        using var host = new ResourcesHost();
        // The name "both" is listed here and in the bundle below, while "builtin" is only here, so
        // the first lookup shows which source wins.
        host.Indices.BuildBoundFileInfo(new BundleFileInfo("Resources") { AssetNames = ["both", "builtin"] });
        host.AddBundle("a.qbundle", ["both"]);
        host.Indices.BuildAssetFromFile();

        Assert.Equal(StorageMode.BundleFile, host.Indices.GetAssetInfo("both")!.Storage);
        Assert.Equal(StorageMode.Resources, host.Indices.GetAssetInfo("builtin")!.Storage);
        Assert.False(host.Manager.AssetExist(""));
        Assert.False(host.Manager.BundleExist(""));
        Assert.True(host.Manager.BundleExist("a.qbundle"));
        // No text cache was added to this manager, so there is nothing to read tables from.
        Assert.Null(host.Manager.GetTxtTable("any"));
        // The Resources row does not count as a bundle.
        Assert.Equal(1, host.Indices.BundleCount);
        Assert.StartsWith("AssetInfo:\n", host.Indices.ToString());
        Assert.Contains("Resources AssetFileInfo:\n", host.Indices.ToString());
    }

    [Fact]
    public void SetBundlePersist_follows_the_rows_own_dependencies_only()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        // The chain is a to b to c. Marking a reaches b, its direct dependency, but stops there,
        // so c does not even get a proxy in the cache.
        host.AddBundle("a.qbundle", ["a.txt"], deps: ["b.qbundle", "gone.qbundle"]);
        host.AddBundle("b.qbundle", ["b.txt"], deps: ["c.qbundle"]);
        host.AddBundle("c.qbundle", ["c.txt"]);

        host.Manager.SetBundlesPersist(["a.qbundle", "nope.qbundle"], true);

        Assert.True(host.Cache.Find("a.qbundle")!.Persist);
        Assert.True(host.Cache.Find("b.qbundle")!.Persist);
        Assert.Null(host.Cache.Find("c.qbundle"));
        Assert.True(log.Has(LogType.Error, "SetBundlePersist: Can not find dependence file in ResIndicesgone.qbundle"));
        Assert.True(log.Has(LogType.Error, "SetBundlePersist: Can not find file in ResIndices nope.qbundle"));
    }

    [Fact]
    public void Development_mode_opens_bundles_at_once_without_a_task_or_a_bundle_cache()
    {
        using var host = new ResourcesHost(developMode: true);
        using var log = new Recorded();
        var calls = new List<object?>();

        // No frame is stepped after this call, so the callback must run before it returns.
        host.Manager.LoadBundles(["dev.qbundle", ""], t => calls.Add(t), _ => calls.Add("progress"), true);

        // One entry, null, means one finish call without a task and no progress call, even though
        // two names were passed.
        Assert.Equal([null], calls);
        Assert.True(log.Has(LogType.Log, "[ImmediatelyLoad]:" + DevResourceManager.DevBundleFolder + "/dev.qbundle"));
        Assert.Null(host.Manager.GetBundleCache());
        // Must do nothing harmful although there is no bundle cache to release from.
        AssetLoaderUtil.ReleaseBundle("dev.qbundle");
        host.Manager.LoadBundles(null, _ => calls.Add("null list"), null, false);
        Assert.Single(calls);
    }

    [Fact]
    public void Development_asset_loads_take_one_asset_per_frame_from_the_built_in_resources()
    {
        using var host = new ResourcesHost(developMode: true);
        using var log = new Recorded();
        // Written after the host is built because its constructor creates the resources folder.
        // The files carry an extension, the names asked for below do not.
        File.WriteAllText(Path.Combine(host.DataRoot, "resources", "cfg.txt"), "config");
        File.WriteAllText(Path.Combine(host.DataRoot, "resources", "more.txt"), "more");
        var progress = new List<int>();
        DevLoadAssetTask? done = null;
        host.Manager.LoadAssets(["cfg", "", "absent", "more"], t => done = (DevLoadAssetTask)t, t => progress.Add(((LoadAssetTask)t).CurAssetCount));

        host.Steps(2);
        // Two frames give a single progress report with one asset; three more frames finish the
        // rest.
        Assert.Equal([1], progress);
        host.Steps(3);
        Assert.NotNull(done);
        Assert.Equal(["cfg", "more"], done!.LoadedAssetList.Keys);
        // Only the absent name is an error; the empty one is dropped without a report.
        Assert.Equal(["absent"], done.ErrorList);
        Assert.True(log.Has(LogType.Warning, "Can't Load Asset in Assets/absent"));
        Assert.Equal("config", ((TextAsset)AssetLoaderUtil.GetAsset("cfg")!).Text);
    }
}
