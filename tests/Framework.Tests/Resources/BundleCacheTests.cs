/*
 * Exercises the table that maps a bundle name to one shared, counted BundleProxy. CreateProxy adds
 * a reference and ReleaseProxy gives one back; the last release closes the bundle and drops the
 * name from the table. SetPersist changes that ending: the bundle stays open at zero and is held
 * by the root. The tests that open a bundle first add it to the ResourcesHost, then load it from
 * the host's content URL.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class BundleCacheTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_names_give_no_proxy_and_leave_the_table_alone(string? name)
    {
        var cache = new BundleCache();
        Assert.Null(cache.CreateProxy(name));
        cache.ReleaseProxyByName(name);
        cache.SetPersist(name);
        Assert.Equal(0, cache.Count);
        Assert.False(cache.IsLoaded(name));
        // The constructor is stricter than the cache: it throws for the same null and empty names
        // that CreateProxy answers with null.
        Assert.Throws<NullReferenceException>(() => new BundleProxy(name!));
    }

    [Fact]
    public void Holders_of_one_name_share_one_count_and_the_last_release_unloads()
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["x.txt"]);
        BundleProxy first = host.Cache.CreateProxy("a.qbundle")!;
        BundleProxy second = host.Cache.CreateProxy("a.qbundle")!;
        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        Assert.True(host.Cache.IsShared(first));

        first.ImmediatelyLoad(host.ContentUrl);
        Assert.True(first.Loaded);
        // Two creates made the count 2, so this release leaves 1 and the bundle has to stay open.
        host.Cache.ReleaseProxy(first);
        Assert.True(first.Loaded);
        Assert.True(host.Cache.IsLoaded("a.qbundle"));

        host.Cache.ReleaseProxy(second);
        Assert.False(first.Loaded);
        Assert.Equal(0, host.Cache.Count);
        // A proxy that was closed at zero is not brought back; the name gets a new object, so old
        // references to the first one are stale.
        Assert.NotSame(first, host.Cache.CreateProxy("a.qbundle"));
    }

    [Fact]
    public void Persist_keeps_one_permanent_reference_and_survives_release_to_zero()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        host.AddBundle("p.qbundle", ["x.txt"]);
        // No proxy exists for the name yet, so SetPersist creates one itself. It takes the
        // permanent reference but opens nothing.
        host.Cache.SetPersist("p.qbundle");
        BundleProxy proxy = host.Cache.Find("p.qbundle")!;
        Assert.True(proxy.Persist);
        Assert.Equal(1, proxy.RefCount);
        Assert.False(proxy.Loaded);

        proxy.ImmediatelyLoad(host.ContentUrl);
        // The permanent reference is the only one, so this takes the count from 1 to 0. The name
        // leaves the table and an error is logged, but the bundle is not closed.
        host.Cache.ReleaseProxy(proxy);

        Assert.True(log.Has(LogType.Error, "Close a Persist AssetsBundle: p.qbundle"));
        Assert.True(proxy.Loaded);
        Assert.Null(host.Cache.Find("p.qbundle"));

        // The bundle is still open, and the engine opens one bundle of a name at a time: the name gets it back.
        BundleProxy again = host.Cache.CreateProxy("p.qbundle")!;
        Assert.Same(proxy, again);
        Assert.True(again.Loaded);
        Assert.Equal("p.qbundle", again.InnerAB!.Name);
    }

    [Theory]
    [InlineData("persist, then open from the file")]
    [InlineData("persist, then open through a request")]
    [InlineData("open, then persist")]
    public void A_persistent_bundle_is_held_with_the_roots_persistent_objects_once_it_is_open(string order)
    {
        using var host = new ResourcesHost();
        host.AddBundle("p.qbundle", ["x.txt"]);
        host.AddBundle("plain.qbundle", ["y.txt"]);
        BundleProxy plain = host.Cache.CreateProxy("plain.qbundle")!;
        plain.ImmediatelyLoad(host.ContentUrl);
        BundleProxy proxy;
        if (order == "open, then persist")
        {
            proxy = host.Cache.CreateProxy("p.qbundle")!;
            proxy.ImmediatelyLoad(host.ContentUrl);
            host.Cache.SetPersist("p.qbundle");
        }
        else
        {
            host.Cache.SetPersist("p.qbundle");
            proxy = host.Cache.Find("p.qbundle")!;
            // Marking the name is not enough: until the bundle is open there is no AssetBundle
            // object for the root to hold.
            Assert.DoesNotContain(host.Root.PersistObjects, o => o is AssetBundle);
            if (order == "persist, then open from the file") proxy.ImmediatelyLoad(host.ContentUrl);
            else
            {
                proxy.CreateLoader(host.ContentUrl);
                Assert.True(host.PumpUntil(proxy.TryLoadBundleFromLoader));
            }
        }

        Assert.True(proxy.Loaded);
        // Single also covers the plain bundle, which is open too: if non-persistent bundles were
        // held, two would be found here.
        AssetBundle bundle = Assert.Single(host.Root.PersistObjects.OfType<AssetBundle>());
        Assert.Same(proxy.InnerAB, bundle);
    }

    [Fact]
    public void A_stale_proxy_released_past_zero_never_evicts_the_live_proxy_of_its_name()
    {
        using var host = new ResourcesHost();
        host.AddBundle("s.qbundle", ["x.txt"]);
        BundleProxy stale = host.Cache.CreateProxy("s.qbundle")!;
        // The count falls from 1 to 0 and the name leaves the table, so the next create makes a
        // second proxy with the same name.
        host.Cache.ReleaseProxy(stale);
        BundleProxy live = host.Cache.CreateProxy("s.qbundle")!;
        live.ImmediatelyLoad(host.ContentUrl);

        // The count of this proxy is already zero. A release that removed entries by name alone
        // would throw out the live proxy and lose its open bundle.
        host.Cache.ReleaseProxy(stale);

        Assert.Same(live, host.Cache.Find("s.qbundle"));
        Assert.True(live.Loaded);
        Assert.Equal(1, live.RefCount);
    }

    [Fact]
    public void Closing_a_proxy_that_never_opened_warns_and_zeroes_the_count()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        BundleProxy proxy = host.Cache.CreateProxy("never.qbundle")!;
        // The count is now 2. Close ignores how many holders remain and sets it to zero, unlike a
        // release, which takes one away.
        proxy.IncRefCount();
        proxy.Close();
        Assert.Equal(0, proxy.RefCount);
        Assert.True(log.Has(LogType.Warning, "ReClose AssetsBundleL never.qbundle"));
        Assert.True(log.Has(LogType.Log, "[BundleProxy.Close]:never.qbundle"));
    }

    [Fact]
    public void Dump_lists_used_and_open_proxies_in_table_order()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        host.AddBundle("open.qbundle", ["x.txt"]);
        host.Cache.CreateProxy("used.qbundle");
        BundleProxy open = host.Cache.CreateProxy("open.qbundle")!;
        open.ImmediatelyLoad(host.ContentUrl);
        // Lowering the count on the proxy itself goes round the cache, so the bundle stays open
        // and listed with no holder. ReleaseProxy would have closed and removed it, leaving
        // nothing for the second dump line.
        open.DecRefCount();

        host.Cache.Dump();

        // Whatever the log puts before "Bundle Is" is cut off, and the lines keep the order in
        // which they were logged.
        string[] lines = log.Lines.Where(l => l.Text.Contains("Bundle Is", StringComparison.Ordinal)).Select(l => l.Text[(l.Text.IndexOf("Bundle Is", StringComparison.Ordinal))..]).ToArray();
        Assert.Equal(["Bundle Is In Used And UnLoaded: used.qbundle", "Bundle Is Loaded And Not In Used And : open.qbundle"], lines);
    }
}
