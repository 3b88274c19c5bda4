/*
 * Checks how ConfigManager chooses between a built-in resource, a persisted file and a remote
 * reply, and what its lookups answer when a value is absent or malformed. Tests create a
 * GameTestHost first, because the resource and the persistent folder both belong to it, and then
 * mostly go through InitOnce, which runs Init on the shared ConfigManager.Instance. Assertions
 * read that same singleton, the file on disk or the log lines the host captured. FakeRpc plays the
 * server: it records the calls made and returns a fixed reply or throws.
 */
using System.Text;
using Brindlow.Engine;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Online;

[Collection(GameHostCollection.Name)]
public class ConfigManagerTests
{
    /// <summary>
    /// Passed to Init as the running app version. It must equal the version in BuiltIn and in the
    /// replies that are meant to be accepted; 6.0.9 and 6.0.0 serve as mismatches.
    /// </summary>
    private const string AppVersion = "6.1.0";

    /// <summary>
    /// Each odd entry feeds a test: "name" occurs twice and the first value must win, "12x" must
    /// fail as an integer, the blank values must yield the caller's default, and "TRUE" and "False"
    /// show that switches parse in differing letter case.
    /// </summary>
    private const string BuiltIn = """
        {
            "version": "6.1.0",
            "parameters": [ { "k": "retries", "v": "12" }, { "k": "name", "v": "built-in" }, { "k": "empty", "v": "" },
                            { "k": "bad", "v": "12x" }, { "k": "name", "v": "second" } ],
            "whitelist": [ "u-1", "u-2" ],
            "switchers": [ { "k": "Shop", "v": "TRUE" }, { "k": "Ads", "v": "False" }, { "k": "Blank", "v": "" } ]
        }
        """;

    /// <summary>
    /// Joins the text without escaping, so neither argument may contain a quote or a backslash.
    /// </summary>
    private static string Document(string version, string name) =>
        "{\"version\":\"" + version + "\",\"parameters\":[{\"k\":\"name\",\"v\":\"" + name + "\"}],\"whitelist\":[],\"switchers\":[]}";

    /// <summary>
    /// Passing null leaves the resource out altogether. The device name matters to the
    /// trusted-device test, which matches against the part after the first dash, "qa-03".
    /// </summary>
    private static GameTestHost HostWithBuiltIn(string? builtIn = BuiltIn)
    {
        var host = new GameTestHost(deviceName: "Pixel-qa-03");
        if (builtIn is not null) host.WriteResource("config_1_0.json", builtIn);
        return host;
    }

    private static string PersistentCopy(GameTestHost host) => Path.Combine(host.PersistentDataPath, ConfigManager.CONFIG_FILE_NAME);

    /// <summary>
    /// Counts the finish callbacks instead of setting a flag, so a second callback fails the test
    /// just as a missing one does. The count is read as soon as Init returns, so the callback has
    /// to run before that. RpcInvoker is assigned even when null, which clears one left on the
    /// singleton by an earlier call.
    /// </summary>
    private static bool InitOnce(bool online, ISyncRpcInvoker? rpc = null)
    {
        int finished = 0;
        ConfigManager manager = ConfigManager.Instance;
        manager.RpcInvoker = rpc;
        manager.Init(AppVersion, "u-9", online, () => finished++);
        return finished == 1;
    }

    /// <summary>
    /// The file check matters as much as the value: a start with a fetch does save a copy, an
    /// offline one must not.
    /// </summary>
    [Fact]
    public void Offline_start_uses_the_built_in_copy_and_writes_nothing()
    {
        using GameTestHost host = HostWithBuiltIn();

        Assert.True(InitOnce(online: false));

        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
        Assert.False(File.Exists(PersistentCopy(host)));
    }

    /// <summary>
    /// With the app at 6.1.0, a file marked 6.0.9 is ignored although it is well formed, and the
    /// lookup answers "built-in".
    /// </summary>
    [Theory]
    [InlineData("6.1.0", "persisted")]
    [InlineData("6.0.9", "built-in")]
    [InlineData("", "built-in")]
    public void A_persisted_copy_is_used_only_for_this_app_version(string version, string expected)
    {
        using GameTestHost host = HostWithBuiltIn();
        File.WriteAllText(PersistentCopy(host), Document(version, "persisted"));

        Assert.True(InitOnce(online: false));
        Assert.Equal(expected, ConfigManager.Instance.GetParam("name", "def"));
    }

    /// <summary>
    /// Covers broken syntax as well as "[1, 2]", which is valid JSON but an array where an object
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_persisted_copy_falls_back_to_the_built_in_one(string content)
    {
        using GameTestHost host = HostWithBuiltIn();
        File.WriteAllText(PersistentCopy(host), content);

        Assert.True(InitOnce(online: false));
        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
    }

    /// <summary>
    /// The limit in the third message is 16 MiB, 16 * 1024 * 1024 = 16777216. The first two kinds
    /// have no end of data to reach: a pipe without a writer blocks its reader, and /dev/zero
    /// supplies bytes for ever.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link-to-dev-zero", "is not a regular file")]
    [InlineData("too-large", "is larger than 16777216 bytes")]
    public async Task A_persisted_copy_that_is_no_small_regular_file_is_passed_over_at_once(string kind, string reason)
    {
        // The cases need mkfifo and /dev/zero, so on other systems the test ends here and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        using GameTestHost host = HostWithBuiltIn();
        string path = PersistentCopy(host);
        switch (kind)
        {
            case "fifo":
                // Waiting for mkfifo to exit makes sure the pipe exists before Init looks at the
                // path.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link-to-dev-zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // The padding alone is as long as the limit, so the JSON around it pushes the file
                // over. The document is otherwise valid and has the right version, which leaves
                // size as the only ground for passing it over.
                File.WriteAllText(path, Document(AppVersion, new string('x', ConfigManager.MaxPersistentFileBytes)));
                break;
        }
        // Guarded: a read that blocked on the FIFO must fail the test, not hang the run.
        Task<bool> init = Task.Run(() => InitOnce(online: false));
        // WhenAny returns whichever task ended first, so comparing it with init tells a finished
        // start from the ten-second timeout.
        bool done = await Task.WhenAny(init, Task.Delay(TimeSpan.FromSeconds(10))) == init;
        // Opening a FIFO for reading waits until a writer opens it. Opening and closing the write
        // end here releases a stuck reader with an end of file, so its thread does not outlive the
        // failed test.
        if (!done && kind == "fifo") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "reading the persisted copy blocked");
        Assert.True(await init);
        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
        // Matching the reason as well as the path proves that the intended check refused the file,
        // not a later JSON error that would give the same fallback.
        Assert.Contains(host.Warnings, w => w.StartsWith("ConfigManager: cannot read " + path, StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_built_in_copy_every_lookup_gives_its_default()
    {
        using GameTestHost host = HostWithBuiltIn(builtIn: null);

        Assert.True(InitOnce(online: false));
        ConfigManager manager = ConfigManager.Instance;
        Assert.Equal("def", manager.GetParam("name", "def"));
        // The default is true here so that the answer can be told apart from a plain false.
        Assert.True(manager.IsOpened("Shop", true));
        Assert.False(manager.IsInWhitelist("u-1"));
        Assert.Contains(host.Errors, e => e.Contains("config_1_0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetched_document_for_this_version_replaces_and_is_kept_for_the_next_offline_start()
    {
        using GameTestHost host = HostWithBuiltIn();
        var rpc = new FakeRpc(Document(AppVersion, "remote"));

        Assert.True(InitOnce(online: true, rpc));

        Assert.Equal([(ConfigManager.QueryMethod, "u-9")], rpc.Calls);
        Assert.Equal("remote", ConfigManager.Instance.GetParam("name", "def"));
        Assert.Contains(host.Messages(LogType.Log), m => m == "Save At:" + ConfigManager.Instance.m_PersistentDS);

        byte[] saved = File.ReadAllBytes(PersistentCopy(host));
        // These three bytes are the UTF-8 byte order mark, which the saved file must not start
        // with.
        Assert.False(saved.Length >= 3 && saved[0] == 0xEF && saved[1] == 0xBB && saved[2] == 0xBF);
        string text = Encoding.UTF8.GetString(saved);
        // A line break shows that the file is written in indented form, not on a single line.
        Assert.Contains("\n", text);
        int[] order = new[] { "\"version\"", "\"parameters\"", "\"whitelist\"", "\"switchers\"" }.Select(m => text.IndexOf(m, StringComparison.Ordinal)).ToArray();
        // The check for i >= 0 is needed beside the order check: a missing first name gives -1,
        // and positions such as -1, 20, 60, 90 would still count as sorted.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), text);

        // Drops the state in memory. Without this, "remote" could simply be left over from the
        // first start and would prove nothing about the file.
        ConfigManager.ResetForTests();
        Assert.True(InitOnce(online: false));
        Assert.Equal("remote", ConfigManager.Instance.GetParam("name", "def"));
    }

    /// <summary>
    /// The third reply is well formed but belongs to version 6.0.0, so it is turned down like the
    /// broken ones. The save still happens, and it writes the configuration that stayed in use.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("{\"version\":\"6.0.0\",\"parameters\":[{\"k\":\"name\",\"v\":\"old\"}]}")]
    [InlineData("not a document")]
    public void An_unusable_reply_keeps_the_configuration_and_saves_it(string reply)
    {
        using GameTestHost host = HostWithBuiltIn();

        Assert.True(InitOnce(online: true, new FakeRpc(reply)));

        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
        Assert.True(File.Exists(PersistentCopy(host)));
    }

    [Fact]
    public void A_fetched_document_with_null_lists_reads_as_empty_lists()
    {
        using GameTestHost host = HostWithBuiltIn();
        // The built-in copy has a "name", a "u-1" and an "Ads" switch set to False, so getting the
        // defaults below proves that this reply replaced it. The null inside the switchers list
        // must be skipped without an exception.
        string reply = "{\"version\":\"6.1.0\",\"parameters\":null,\"whitelist\":null,\"switchers\":[null]}";

        Assert.True(InitOnce(online: true, new FakeRpc(reply)));

        ConfigManager manager = ConfigManager.Instance;
        Assert.Equal("def", manager.GetParam("name", "def"));
        Assert.True(manager.IsOpened("Ads", true));
        Assert.False(manager.IsInWhitelist("u-1"));
    }

    [Fact]
    public void No_request_is_made_offline_or_without_the_switch()
    {
        using GameTestHost host = HostWithBuiltIn();
        var rpc = new FakeRpc(Document(AppVersion, "remote"));

        Assert.True(InitOnce(online: false, rpc));
        // The second run asks for the fetch but reports no network. Both runs share one FakeRpc,
        // so the empty call list covers them together.
        host.App.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.True(InitOnce(online: true, rpc));

        Assert.Empty(rpc.Calls);
        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
    }

    [Fact]
    public void A_failing_fetch_or_save_is_logged_and_start_up_goes_on()
    {
        using GameTestHost host = HostWithBuiltIn();
        // A folder in the place of the persistent copy: it can be neither read nor replaced.
        Directory.CreateDirectory(PersistentCopy(host));

        Assert.True(InitOnce(online: true, new FakeRpc(new IOException("gateway down"))));

        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
        Assert.Contains(host.Errors, e => e.Contains("gateway down", StringComparison.Ordinal));
        Assert.Contains(host.Errors, e => e.StartsWith("ConfigManager.Save: cannot write", StringComparison.Ordinal));
        Assert.False(ConfigManager.Instance.Save());
        // A failed save must not leave its temporary sibling behind.
        Assert.False(File.Exists(PersistentCopy(host) + ".tmp"));
    }

    [Fact]
    public void Online_without_an_rpc_client_still_finishes()
    {
        using GameTestHost host = HostWithBuiltIn();

        Assert.True(InitOnce(online: true, rpc: null));

        Assert.Contains(host.Warnings, w => w.Contains("no RPC client", StringComparison.Ordinal));
        Assert.Equal("built-in", ConfigManager.Instance.GetParam("name", "def"));
    }

    [Fact]
    public void The_elapsed_timer_switch_of_a_fetched_document_adds_the_overlay_once()
    {
        using GameTestHost host = HostWithBuiltIn();
        var root = new GameObject("__EngineRoot__");
        string reply = "{\"version\":\"6.1.0\",\"switchers\":[{\"k\":\"ElapsedTimer\",\"v\":\"true\"}]}";

        Assert.True(InitOnce(online: true, new FakeRpc(reply)));
        // The same document is applied twice to one singleton, yet the root object may end up with
        // a single ElapsedTimer.
        Assert.True(InitOnce(online: true, new FakeRpc(reply)));

        Assert.Single(root.GetComponents<ElapsedTimer>());
    }

    [Theory]
    [InlineData("Shop", false, true)]
    [InlineData("Ads", true, false)]
    [InlineData("Blank", true, true)]
    [InlineData("Blank", false, false)]
    [InlineData("Missing", true, true)]
    [InlineData("shop", false, false)]
    [InlineData(null, true, true)]
    public void IsOpened_parses_the_switch_or_gives_the_default(string? key, bool def, bool expected)
    {
        using GameTestHost host = HostWithBuiltIn();
        // Init is not called, so Instance has to answer from the built-in copy by itself. "Shop"
        // is TRUE while "shop" gives its default of false, which shows that keys are
        // case-sensitive.
        Assert.Equal(expected, ConfigManager.Instance.IsOpened(key, def));
    }

    /// <summary>
    /// "12x" must give the default 5 and not the leading 12. A fallback is logged under the key
    /// that caused it, a successful parse logs nothing.
    /// </summary>
    [Theory]
    [InlineData("retries", 5, 12, false)]
    [InlineData("missing", 5, 5, true)]
    [InlineData("bad", 5, 5, true)]
    [InlineData("empty", 7, 7, true)]
    public void GetParamInt_parses_or_logs_and_gives_the_default(string key, int def, int expected, bool logged)
    {
        using GameTestHost host = HostWithBuiltIn();

        Assert.Equal(expected, ConfigManager.Instance.GetParamInt(key, def));
        Assert.Equal(logged, host.Errors.Contains("GetParamInt:" + key));
    }

    [Fact]
    public void Parameters_whitelist_and_trusted_devices()
    {
        using GameTestHost host = HostWithBuiltIn();
        ConfigManager manager = ConfigManager.Instance;

        Assert.Equal("built-in", manager.GetParam("name", "def"));
        Assert.Equal("def", manager.GetParam("empty", "def"));
        Assert.True(manager.IsInWhitelist("u-2"));
        // Membership needs the exact text: neither another letter case nor a mere prefix of "u-2"
        // is enough.
        Assert.False(manager.IsInWhitelist("U-2"));
        Assert.False(manager.IsInWhitelist("u-"));
        // Only the text after the dash in "Pixel-qa-03" counts, compared without regard to case.
        // "QA" and "qa-0" both begin "qa-03", while "pixel" stands before the dash.
        Assert.True(manager.IsTrustedDevice("QA"));
        Assert.True(manager.IsTrustedDevice("qa-0"));
        Assert.False(manager.IsTrustedDevice("pixel"));
    }

    [Fact]
    public void A_device_name_without_the_dash_is_not_trusted()
    {
        using var host = new GameTestHost(deviceName: "PixelQA");
        Assert.False(ConfigManager.Instance.IsTrustedDevice("QA"));
    }

    private sealed class FakeRpc : ISyncRpcInvoker
    {
        private readonly string? m_Reply;
        private readonly Exception? m_Failure;

        public FakeRpc(string reply) => m_Reply = reply;

        public FakeRpc(Exception failure) => m_Failure = failure;

        public List<(string Method, string Param)> Calls { get; } = new();

        public string Invoke(string method, string param)
        {
            // Recorded before the possible throw, so a failing call is counted too.
            Calls.Add((method, param));
            if (m_Failure is not null) throw m_Failure;
            // The constructors set either the reply or the failure, so with no failure the reply
            // is present.
            return m_Reply!;
        }
    }
}
