/*
 * Exercises asset lookup, instantiation, sprite collections and atlas loading against a
 * ResourcesHost, which supplies the asset cache, bundles and data folder for each test. Tests put
 * assets straight into AssetCache or register bundles with the host, then call the static
 * utilities or loader components. Loading from bundles completes only while the host is stepped,
 * so those tests pump until a callback has fired. Recorded captures log lines, since several
 * failures show up only as a null result plus an exact log message.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;
using Corrane.LuaType;

namespace Corrane.Framework.Tests.Resources;

/// <summary>
/// The tests go through static state such as AssetLoaderUtil and the SpriteAtlasLoader hooks. xUnit
/// does not run tests of one collection in parallel with each other, which keeps them from
/// disturbing that state.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class AssetLoaderTests
{
    [Fact]
    public void The_cache_utilities_answer_for_names_never_loaded_and_for_destroyed_assets()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        // HasAsset is a silent probe, while GetAsset logs an error for the same missing name. The
        // empty log has to be checked between the two calls.
        Assert.False(AssetLoaderUtil.HasAsset("never"));
        Assert.Empty(log.Lines);
        Assert.Null(AssetLoaderUtil.GetAsset("never"));
        Assert.True(log.Has(LogType.Error, "AssetLoaderUtil:never not in cache!"));

        var asset = new TextAsset("t", "x");
        host.Manager.AssetCache["t"] = asset;
        host.Manager.AssetCache["u"] = new TextAsset("u", "y");
        host.Manager.AssetCache["v"] = new TextAsset("v", "z");
        Assert.Same(asset, AssetLoaderUtil.GetAsset("t"));
        // The cache still holds a reference when the asset is destroyed from outside. Both lookups
        // must then treat it as absent, and GetAsset must return a real null, not the destroyed
        // object.
        EngineObject.DestroyImmediate(asset);
        Assert.Null(AssetLoaderUtil.GetAsset("t"));
        Assert.False(AssetLoaderUtil.HasAsset("t"));

        AssetLoaderUtil.DestroyAsset("missing");
        Assert.True(log.Has(LogType.Warning, "AssetLoaderUtil:missing not in cache,can not remove"));
        // The entries u and v are still alive here, so the call has live assets to clear as well
        // as the destroyed one.
        AssetLoaderUtil.DestroyAllAssets();
        Assert.Empty(host.Manager.AssetCache);
        Assert.False(AssetLoaderUtil.AllowDestroyAssets);
    }

    [Fact]
    public void Instantiating_a_name_found_only_in_the_built_in_resources_logs_once_and_still_copies()
    {
        using var host = new ResourcesHost();
        // The prefab exists only as a file under resources and is never put in the cache, so the
        // lookup by name has to fall through to the built-in resources.
        File.WriteAllText(Path.Combine(host.DataRoot, "resources", "Panel.prefab"),
            """{"objects": [{"id": 1, "name": "Panel", "parent": 0, "active": true}]}""");
        var parent = new GameObject("Parent");
        using var log = new Recorded();

        GameObject? copy = Bridge.Resource.InstantiateFromAssetName("Panel", parent, false);

        Assert.NotNull(copy);
        Assert.Same(parent.Transform, copy!.Transform.Parent);
        // Panel logs one error although the copy succeeds. Nothing, which has no file either, logs
        // the same message twice and returns null.
        Assert.Equal(1, log.Count(LogType.Error, "GameUtil.InstantiateFromAssetName: Can not get asset: Panel"));
        Assert.Null(Bridge.Resource.InstantiateFromAssetName("Nothing", (Transform?)null, false));
        Assert.Equal(2, log.Count(LogType.Error, "GameUtil.InstantiateFromAssetName: Can not get asset: Nothing"));
        Assert.Null(Bridge.Resource.InstantiateFromGO(null));
        Assert.True(log.Has(LogType.Error, "GameUtil.InstantiateFromGO: Go is null !"));
    }

    [Fact]
    public void A_sprite_collection_is_instantiated_from_its_asset_once_and_then_found_by_name()
    {
        using var host = new ResourcesHost();
        var texture = new Texture2D(4, 4);
        var template = new GameObject("IconSet");
        var set = template.AddComponent<SpriteCollection>();
        Sprite star = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        star.Name = "star";
        set.sprites.Add(star);
        // The cached template is a GameObject carrying the component, not the component itself.
        // GetCollection makes a copy of it, so the registry's instance differs from set, and a
        // second call returns that same copy.
        host.Manager.AssetCache["IconSet"] = template;
        var registry = new SpriteCollectionManager();

        SpriteCollection found = registry.GetCollection("IconSet")!;
        Assert.NotSame(set, found);
        Assert.Equal("IconSet", found.collectionName);
        Assert.Same(found, registry.GetCollection("IconSet"));
        // The sprite is shared between template and copy. Lookup works by name or by zero-based
        // index, and an index past the end gives null instead of throwing.
        Assert.Same(star, found.GetSprite("star"));
        Assert.Same(star, found.GetSprite(0));
        Assert.Null(found.GetSprite(1));
        Assert.Null(found.GetSprite("moon"));

        registry.DestroyCollection("IconSet");
        Assert.Empty(registry.AllCollections);
        // Removing the collection from the registry leaves the component itself alive: an engine
        // object converts to true only while it has not been destroyed.
        Assert.True(found);
        Assert.Null(registry.GetCollection("NoSuchSet"));
    }

    [Fact]
    public void AssetLoader_reports_counts_names_in_load_order_and_failures()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        // The bundle holds one.txt and two.txt but not bad.txt, which is the name that has to
        // fail.
        host.AddBundle("a.qbundle", ["one.txt", "two.txt"]).ContentHash = "H1";
        host.Indices.BuildAssetFromFile();
        var progress = new List<(int Cur, int Total)>();
        object? finished = null;
        // Starting from a non-null value proves that the third callback ran and passed null.
        object? after = "unset";

        AssetLoaderUtil.LoadAssets(new StringList { "one.txt", "bad.txt", "two.txt" },
            list =>
            {
                finished = list;
                // The finish callback may rely on the loaded assets already being in the cache.
                Assert.NotNull(AssetLoaderUtil.GetAsset("two.txt"));
            },
            arg => after = arg,
            d => progress.Add(((int)((ObjectDictionary)d)["curNum"]!, (int)((ObjectDictionary)d)["totalNum"]!)));
        Assert.True(host.PumpUntil(() => finished is not null));

        Assert.Equal(["one.txt", "two.txt"], Assert.IsType<StringList>(finished));
        Assert.Null(after);
        // The failed name counts towards the total but reports no step of its own, so progress
        // ends at 2 of 3. The finished list leaves it out too.
        Assert.Equal([(1, 3), (2, 3)], progress);
        Assert.True(log.Has(LogType.Warning, "ResourceManagerLoader:loadFinishedEventHandler ### Asset: 'bad.txt' is Loaded Failed!"));
        Assert.Equal("H1", AssetLoaderUtil.GetAssetMd5("a.qbundle"));
        Assert.Equal(string.Empty, AssetLoaderUtil.GetAssetMd5("b.qbundle"));
    }

    [Fact]
    public void A_sprite_atlas_request_loads_the_lower_cased_bundle_and_gives_it_back_three_seconds_later()
    {
        using var host = new ResourcesHost();
        host.AddBundle("prefab/spriteatlas/icons.qbundle", ["Icons"]);
        SpriteAtlasLoader loader = host.HostObject.AddComponent<SpriteAtlasLoader>();
        EngineObject? atlas = null;
        bool replied = false;

        // The request keeps the atlas's own casing, while the bundle is registered as
        // icons.qbundle, so the loader has to lower-case the name to find it.
        loader.RequestAtlas("Icons", a => { atlas = a; replied = true; });
        Assert.True(host.PumpUntil(() => replied));

        Assert.Equal("Icons", atlas!.Name);
        Assert.True(host.Cache.IsLoaded("prefab/spriteatlas/icons.qbundle"));
        // The bundle is still held 11 steps after the reply and released by step 13. The atlas
        // object outlives its bundle, as the last assertion shows.
        host.Steps(11);
        Assert.True(host.Cache.IsLoaded("prefab/spriteatlas/icons.qbundle"));
        host.Steps(2);
        Assert.Equal(0, host.Cache.Count);
        Assert.True(atlas);
    }

    [Fact]
    public void The_low_clarity_atlas_is_checked_under_its_lower_cased_name()
    {
        using var host = new ResourcesHost();
        host.AddBundle("prefab/spriteatlas/low/icons.qbundle", ["Icons"]);
        // The hook opens just the low-clarity switch, so the device check alone decides between
        // the two names below.
        SpriteAtlasLoader.IsOpenedHook = (name, fallback) => name == SpriteAtlasLoader.LowClaritySwitch;
        SpriteAtlasLoader.IsLowLevelDeviceHook = () => true;
        try
        {
            Assert.Equal("prefab/spriteatlas/low/icons.qbundle", SpriteAtlasLoader.AtlasBundleName("Icons", host.Manager));
            SpriteAtlasLoader.IsLowLevelDeviceHook = () => false;
            // No bundle of this name was added to the host, yet the name is still returned.
            Assert.Equal("prefab/spriteatlas/icons.qbundle", SpriteAtlasLoader.AtlasBundleName("Icons", host.Manager));
        }
        finally
        {
            // The hooks are static and would leak into later tests, so they are reset even when an
            // assertion fails.
            SpriteAtlasLoader.IsOpenedHook = null;
            SpriteAtlasLoader.IsLowLevelDeviceHook = Utils.IsLowLevelDevice;
        }
    }

    [Fact]
    public void Without_a_load_task_or_a_bundle_the_atlas_reply_is_null()
    {
        using var dev = new ResourcesHost(developMode: true);
        SpriteAtlasLoader loader = dev.HostObject.AddComponent<SpriteAtlasLoader>();
        var replies = new List<EngineObject?>();
        loader.RequestAtlas("Icons", replies.Add);
        // The null reply arrives during the call itself, since nothing is pumped in between.
        Assert.Equal([null], replies);
    }

    [Fact]
    public void An_atlas_bundle_that_failed_gives_a_null_reply()
    {
        using var host = new ResourcesHost();
        host.AddMissingBundle("prefab/spriteatlas/gone.qbundle", ["Gone"]);
        SpriteAtlasLoader loader = host.HostObject.AddComponent<SpriteAtlasLoader>();
        var replies = new List<EngineObject?>();
        loader.RequestAtlas("Gone", replies.Add);
        // Here a load is started and fails later, so the reply needs pumping. The list then shows
        // that exactly one null was delivered.
        Assert.True(host.PumpUntil(() => replies.Count > 0));
        Assert.Equal([null], replies);
    }
}
