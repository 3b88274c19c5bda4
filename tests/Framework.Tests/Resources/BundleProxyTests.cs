/*
 * Drives a BundleProxy through its two ways of opening a bundle. CreateLoader or
 * CreateLoaderWithGUID starts a request that TryLoadBundleFromLoader must poll while the host
 * steps frames; ImmediatelyLoad has its result when it returns. Both end in Loaded or Failed, and
 * a true from polling says only that the attempt is over, so the tests check the state afterwards.
 * Apart from the first test, the proxies are built directly, so no cache counts or closes them.
 */
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class BundleProxyTests
{
    [Fact]
    public void An_async_load_opens_the_bundle_and_its_assets_are_found_by_full_path()
    {
        using var host = new ResourcesHost();
        host.AddBundle("a.qbundle", ["one.txt", "two.txt"]);
        BundleProxy proxy = host.Cache.CreateProxy("a.qbundle")!;
        proxy.CreateLoader(host.ContentUrl);
        Assert.True(proxy.IsLoading);
        // A proxy carries one request at a time, so a second start while the first is pending
        // throws instead of replacing it.
        Assert.Throws<InvalidOperationException>(() => proxy.CreateLoader(host.ContentUrl));

        Assert.True(host.PumpUntil(proxy.TryLoadBundleFromLoader));
        Assert.True(proxy.Loaded);
        Assert.False(proxy.IsLoading);
        var asset = Assert.IsType<TextAsset>(proxy.LoadAsset("Assets/Brindlow/two.txt"));
        Assert.Equal("text of two.txt", asset.Text);
        // An empty path and an unknown path both give null rather than an exception, so callers
        // have to check the result.
        Assert.Null(proxy.LoadAsset(""));
        Assert.Null(proxy.LoadAsset("Assets/Brindlow/none.txt"));
        // The names are joined with no separator, in the order the assets were added.
        Assert.Equal("Assets/Brindlow/one.txtAssets/Brindlow/two.txt", proxy.DumpAssetNames());
    }

    [Fact]
    public void Polling_an_idle_proxy_marks_it_failed()
    {
        var proxy = new BundleProxy("idle.qbundle");
        // With no request there is nothing to wait for, so the poll returns true at once and the
        // state becomes Failed. Polling before CreateLoader therefore spoils the proxy's state.
        Assert.True(proxy.TryLoadBundleFromLoader());
        Assert.True(proxy.Failed);
        Assert.Equal(string.Empty, proxy.DumpAssetNames());
    }

    [Fact]
    public void The_hashed_form_is_requested_and_read_when_names_carry_the_content_hash()
    {
        using var host = new ResourcesHost();
        host.AddBundle("lua.qbundle", ["x.txt"], hash: "abc");
        BundleProxy async = new("lua.qbundle");
        async.CreateLoaderWithGUID(host.ContentUrl, "abc");
        Assert.True(host.PumpUntil(async.TryLoadBundleFromLoader));
        Assert.True(async.Loaded);
        // The next proxies open the same bundle name, and the engine keeps one bundle of a name
        // open at a time, so this one must be closed first.
        async.Close();

        // The synchronous path reads the same stored file, given as a file URL or as a plain folder.
        foreach (string location in new[] { host.ContentUrl, host.Content })
        {
            var sync = new BundleProxy("lua.qbundle");
            sync.ImmediatelyLoad(location, "abc");
            Assert.True(sync.Loaded, location);
            sync.Close();
        }
        // Without the hash the load looks for the plain name, which is not how the file is stored.
        // The failure shows that the hash decided the file name in the loads above.
        var plain = new BundleProxy("lua.qbundle");
        plain.ImmediatelyLoad(host.ContentUrl);
        Assert.True(plain.Failed);
    }

    [Fact]
    public void A_synchronous_load_during_an_async_request_disposes_the_request()
    {
        using var host = new ResourcesHost();
        host.AddBundle("b.qbundle", ["x.txt"]);
        var proxy = new BundleProxy("b.qbundle");
        proxy.CreateLoader(host.ContentUrl);
        proxy.ImmediatelyLoad(host.ContentUrl);

        Assert.True(proxy.Loaded);
        Assert.False(proxy.IsLoading);
        // These frames give the dropped request a chance to finish, which would show if it could
        // still disturb the loaded proxy.
        host.Steps(3, 0.01f);
        // There is no request here either, but the bundle is open, so polling leaves Loaded set
        // instead of marking the proxy failed.
        Assert.True(proxy.TryLoadBundleFromLoader());
        Assert.True(proxy.Loaded);
    }

    [Fact]
    public void A_synchronous_load_after_the_request_finished_takes_its_bundle()
    {
        using var host = new ResourcesHost();
        host.AddBundle("f.qbundle", ["x.txt"]);
        // The counter is static and may not start at zero, so later checks compare with this
        // value.
        int before = BundleCounters.OpenBundles;
        var proxy = new BundleProxy("f.qbundle");
        proxy.CreateLoader(host.ContentUrl);
        // The wait watches the counter and not TryLoadBundleFromLoader, because polling would hand
        // the bundle to the proxy and end the state this test needs.
        Assert.True(host.PumpUntil(() => BundleCounters.OpenBundles == before + 1));
        // With the file gone, the synchronous load can succeed only by taking the bundle that the
        // request has already opened.
        File.Delete(Path.Combine(host.Content, "f.qbundle"));

        proxy.ImmediatelyLoad(host.ContentUrl);

        Assert.True(proxy.Loaded);
        Assert.False(proxy.IsLoading);
        Assert.Equal(before + 1, BundleCounters.OpenBundles);
        proxy.Close();
        Assert.Equal(before, BundleCounters.OpenBundles);
    }

    [Fact]
    public void ImmediatelyLoad_of_an_open_proxy_reads_and_logs_nothing()
    {
        using var host = new ResourcesHost();
        host.AddBundle("c.qbundle", ["x.txt"]);
        var proxy = new BundleProxy("c.qbundle");
        proxy.ImmediatelyLoad(host.ContentUrl);
        using var log = new Recorded();
        // A second read would now fail and log an error, so an empty log shows that the call
        // returned without touching the disk.
        File.Delete(Path.Combine(host.Content, "c.qbundle"));
        proxy.ImmediatelyLoad(host.ContentUrl);
        Assert.True(proxy.Loaded);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The rows cover a leading parent step, an absolute path, a path that goes down one folder and
    /// up two and so ends outside, and a drive prefix.
    /// </summary>
    [Theory]
    [InlineData("../outside.qbundle")]
    [InlineData("/etc/passwd")]
    [InlineData("dir/../../x.qbundle")]
    [InlineData("c:evil.qbundle")]
    public void Unsafe_bundle_names_from_an_index_never_become_paths(string name)
    {
        using var host = new ResourcesHost();
        var async = new BundleProxy(name);
        async.CreateLoader(host.ContentUrl);
        // A refused name fails inside CreateLoader itself, so no request is left to poll.
        Assert.False(async.IsLoading);
        Assert.True(async.Failed);

        var sync = new BundleProxy(name);
        sync.ImmediatelyLoad(host.ContentUrl);
        Assert.True(sync.Failed);

        // The name is acceptable here and only the hash holds a parent step. The hash becomes part
        // of the file name, so it has to pass the same kind of check.
        var hashed = new BundleProxy("ok.qbundle");
        hashed.CreateLoaderWithGUID(host.ContentUrl, "../x");
        Assert.True(hashed.Failed);
    }

    public static TheoryData<string, byte[]> MalformedBundles()
    {
        byte[] good = new BundleWriter("m.qbundle").ToArray();
        var withAsset = new BundleWriter("m.qbundle");
        withAsset.Add("Assets/Brindlow/x.txt", "TextAsset", Encoding.UTF8.GetBytes("hello world"));
        byte[] full = withAsset.ToArray();
        byte[] badMagic = (byte[])full.Clone();
        // Flipping all eight bits changes the byte whatever its value was. The clone keeps the
        // full bundle intact for the other rows.
        badMagic[0] ^= 0xFF;
        byte[] hugeCount = (byte[])full.Clone();
        // Bytes 0 to 7 stay as written and bytes 8 to 23 become 0xFF, so the reader meets extreme
        // values behind an intact start. Math.Min keeps the loop inside a shorter array.
        for (int i = 8; i < Math.Min(24, hugeCount.Length); i++) hugeCount[i] = 0xFF;
        // The "random bytes" row comes from a fixed formula, so each run tests the same 4096
        // bytes; index 1, for example, gives 7919 % 251 = 138.
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "text file", Encoding.UTF8.GetBytes("this is not a bundle at all") },
            { "bad magic", badMagic },
            { "header only", good[..Math.Min(8, good.Length)] },
            { "cut in the table", full[..(full.Length / 2)] },
            { "oversized header fields", hugeCount },
            { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedBundles))]
    public void A_malformed_bundle_leaves_the_proxy_failed_on_both_paths(string label, byte[] bytes)
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        host.AddBundleBytes("m.qbundle", bytes, ["x.txt"]);

        var sync = new BundleProxy("m.qbundle");
        sync.ImmediatelyLoad(host.ContentUrl);
        Assert.True(sync.Failed, label);
        Assert.False(sync.Loaded, label);
        Assert.True(log.Has(LogType.Error, "BundleProxy Immediately Load Failed From bytes at File "), label);

        var async = new BundleProxy("m.qbundle");
        async.CreateLoader(host.ContentUrl);
        // Polling returns true for a failed request as well; otherwise a bad bundle would keep its
        // caller waiting.
        Assert.True(host.PumpUntil(async.TryLoadBundleFromLoader), label);
        Assert.True(async.Failed, label);
        // The request path logs a warning and an error, while the synchronous path above logs one
        // error with its own wording.
        Assert.True(log.Has(LogType.Warning, "Load Bundle m.qbundle Failed. At: "), label);
        Assert.True(log.Has(LogType.Error, "Load Bundle Failed:"), label);
        Assert.Null(async.LoadAsset("Assets/Brindlow/x.txt"));
    }

    [Fact]
    public void A_missing_file_fails_both_paths_with_their_messages()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        var sync = new BundleProxy("gone.qbundle");
        sync.ImmediatelyLoad(host.ContentUrl);
        Assert.True(sync.Failed);
        // This text differs from the one for malformed bytes, so the log tells a file that could
        // not be read from one that was read but is no bundle.
        Assert.True(log.Has(LogType.Error, "BundleProxy Immediately Read Failed From File " + host.ContentUrl + "/gone.qbundle"));

        var async = new BundleProxy("gone.qbundle");
        async.CreateLoader(host.ContentUrl);
        Assert.True(host.PumpUntil(async.TryLoadBundleFromLoader));
        Assert.True(async.Failed);
    }
}
