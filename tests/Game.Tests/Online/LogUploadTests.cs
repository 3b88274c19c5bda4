/*
 * Checks the path a log takes to object storage: hashing, signing, building the object key,
 * uploading, and the decision at start-up to upload the previous run's log. The hash, signature
 * and key tests call Storage with fixed input and need no server. The others start OnlineServices,
 * which points Storage at the local receiver, and then look at the files under its ObjectsDir.
 * Storage keeps its address, credentials and time-out in static state, so a test that changes them
 * relies on disposal or a finally block to put them back.
 */
using Corrane;
using Task = System.Threading.Tasks.Task;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Online;

[Collection(GameHostCollection.Name)]
public class LogUploadTests
{
    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", "key", "de7c9b85b8b78aa6bc8a7a36f70a90701c9db4d9")]
    [InlineData("what do ya want for nothing?", "Jefe", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")]
    public void Hmac_sha1_agrees_with_the_published_vectors(string text, string key, string expected) =>
        Assert.Equal(expected, Storage.HmacSha1Sign(text, key));

    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    public void Sha1_agrees_with_the_published_vectors(string text, string expected) => Assert.Equal(expected, Storage.EncryptToSHA1(text));

    [Fact]
    public void A_signature_lasts_900_seconds_and_a_path_is_signed_with_a_leading_slash()
    {
        // With a start of 1000000 both time fields must read 1000000;1000900, which is the start
        // plus 900 seconds.
        string sign = Storage.GetSign("put", "a/b.log", "", "", 1_000_000, "ID", "secret");

        Assert.Contains("&q-sign-time=1000000;1000900&q-key-time=1000000;1000900&", sign);
        Assert.StartsWith("q-sign-algorithm=sha1&q-ak=ID&", sign);
        Assert.DoesNotContain("secret", sign);
        // The verb's case and a missing leading slash must not change the signature: both calls
        // are reduced to the same signed text.
        Assert.Equal(Storage.Signature("put", "/a/b.log", "", "", "1;2", "k"), Storage.Signature("PUT", "a/b.log", "", "", "1;2", "k"));
    }

    /// <summary>
    /// A slash inside a segment becomes %2F, so four segments always give a key with four parts.
    /// Dots survive inside a longer name, as in ..%2F..%2Fetc, but a segment that is only ".."
    /// becomes %2E%2E, because otherwise it would still read as a step to the parent folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Android", "6.1.0", "1234", "Log_2026-12-18_01-46-00.log" }, "Android/6.1.0/1234/Log_2026-12-18_01-46-00.log")]
    [InlineData(new[] { "Android", "6.1.0", "../../etc", "x.log" }, "Android/6.1.0/..%2F..%2Fetc/x.log")]
    [InlineData(new[] { "Android", "6.1.0", "..", "x.log" }, "Android/6.1.0/%2E%2E/x.log")]
    [InlineData(new[] { "Android", "6.1.0", "a b?#", "x.log" }, "Android/6.1.0/a%20b%3F%23/x.log")]
    public void Object_keys_encode_each_segment_and_keep_dots(string[] segments, string expected) =>
        Assert.Equal(expected, Storage.ObjectKey(segments));

    [Fact]
    public async Task The_receiver_accepts_a_signed_upload_and_refuses_a_wrong_key_or_an_expired_window()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync();
        string log = Path.Combine(dev.Scratch("logs"), "Log_1");
        byte[] content = new byte[300_000];
        // The fixed seed gives the same 300,000 bytes on every run.
        new Random(5).NextBytes(content);
        File.WriteAllBytes(log, content);
        // The slash in "u/1" is encoded, so the receiver stores the log in a single folder named
        // u%2F1.
        string key = Storage.ObjectKey("Android", "6.1.0", "u/1", "Log_1.log");

        Assert.Equal("ok", Storage.NewUpload(key, log));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(dev.Host.ObjectsDir, "Android", "6.1.0", "u%2F1", "Log_1.log")));

        // Only the key changes while the address and the id stay right, so the 403 comes from the
        // signature check. The folder check for u2 then shows that the refused body was not
        // stored.
        Storage.Configure(dev.Host.StorageUrl, dev.Host.StorageSecretId, "not-the-key");
        string refused = Storage.NewUpload(Storage.ObjectKey("Android", "6.1.0", "u2", "Log_1.log"), log);
        Assert.NotEqual("ok", refused);
        Assert.Contains("403", refused);
        Assert.False(Directory.Exists(Path.Combine(dev.Host.ObjectsDir, "Android", "6.1.0", "u2")));

        // The window opened 2000 seconds ago and lasts 900, so it closed about 1100 seconds ago.
        long start = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2000;
        string old = Storage.GetSign("put", "/a.log", "", "", start, dev.Host.StorageSecretId, dev.Host.StorageSecretKey);
        Assert.False(dev.Host.VerifySignature(old, "put", "/a.log", DateTimeOffset.UtcNow.ToUnixTimeSeconds(), out string why));
        Assert.Equal("outside the time window", why);
        // The same signature passes when the clock is set 10 seconds into its window, which shows
        // that only the time was wrong before. Changing the path at that same moment then isolates
        // the mismatch case.
        Assert.True(dev.Host.VerifySignature(old, "put", "/a.log", start + 10, out _));
        Assert.False(dev.Host.VerifySignature(old, "put", "/b.log", start + 10, out why));
        Assert.Equal("signature does not match", why);
    }

    [Fact]
    public async Task A_missing_file_sends_nothing_and_a_silent_store_is_bounded_by_the_time_out()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync("""{ "methods": { "Slow": { "latencyMs": 3000, "statusCode": 200 } } }""");
        Assert.NotEqual("ok", Storage.NewUpload("a/b.log", Path.Combine(dev.Scratch("none"), "missing")));
        // Nothing has been stored yet in this fresh data folder, so the missing directory shows
        // that no object arrived.
        Assert.False(Directory.Exists(dev.Host.ObjectsDir));

        string log = Path.Combine(dev.Scratch("logs"), "Log_1");
        File.WriteAllText(log, "x");
        // Storage is pointed at the RPC gateway so that the object key "Slow" selects the scripted
        // method that waits 3000 ms before it answers.
        Storage.Configure(dev.Host.RpcGatewayUrl, "id", "key");
        int before = Storage.TimeoutMs;
        Storage.TimeoutMs = 300;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.NotEqual("ok", Storage.NewUpload("Slow", log));
            // The limit lies between the 300 ms time-out and the 3000 ms reply, so the check
            // passes only if the upload gave up by itself.
            Assert.True(watch.ElapsedMilliseconds < 2500, "took " + watch.ElapsedMilliseconds + " ms");
        }
        finally
        {
            // ResetSettings does not assign this time-out, so it is restored here for the tests
            // that follow.
            Storage.TimeoutMs = before;
        }
    }

    /// <summary>
    /// A stored quit flag of 0 means the last run did not end normally, so its log is uploaded; 1
    /// means it did, and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task The_previous_runs_log_is_uploaded_at_the_next_start_only_after_an_abnormal_end(int quitFlag, bool uploaded)
    {
        await using OnlineServices dev = await OnlineServices.StartAsync();
        using var host = new GameTestHost(withRoot: true);
        // The platform, the default version and the UID become the first three parts of the object
        // key that is checked below.
        host.Root!.Platform = "Android";
        LogicContext.Instance.Init();
        LogicContext.Instance.UID = "1234";
        Directory.CreateDirectory(LogManager.LogFolder);
        string previous = Path.Combine(LogManager.LogFolder, "Log_2026-12-18_01-46-00");
        File.WriteAllText(previous, "last words");
        LocalStorage.SetString(StorageKey.kRecentLog, previous);
        LocalStorage.SetInt(StorageKey.kHasQuitFlag, quitFlag);
        // The result is checked right after Process returns, with no pumping, so the upload has to
        // run inside that call. ResetSettings clears this delegate again.
        RecentLogProcessor.Uploader = path => RecentLogProcessor.OnUploadLog(path);

        new RecentLogProcessor(GameConst.DefaultAppVersion, host.Root).Process();

        // The local log has no extension; the stored object has .log added to its name.
        string stored = Path.Combine(dev.Host.ObjectsDir, "Android", "6.1.0", "1234", "Log_2026-12-18_01-46-00.log");
        Assert.Equal(uploaded, File.Exists(stored));
        if (uploaded)
        {
            Assert.Equal("last words", File.ReadAllText(stored));
            Assert.Equal("ok", RecentLogProcessor.LastUploadResult);
        }
    }
}
