/*
 * Checks the SDK sandboxes in two ways: directly through their static helpers, and as a game would
 * reach them, by calling AndroidJavaClass and AndroidJavaObject with class and method names. The
 * sandboxes and their settings are static, so the constructor and Dispose reset them around each
 * case. Tests that go through the Java calls run SdkSandboxes.Install first, and the analytics
 * test waits for the SDK thread to go idle before it reads what was written.
 */
using Brindlow.Platform.Java;
using Brindlow.Platform.Sandbox;
using Brindlow.Platform.Tests.Java;

namespace Brindlow.Platform.Tests.Sandbox;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other test of this collection
/// changes the static sandbox state meanwhile.
/// </summary>
[Collection(JavaVmCollection.Name)]
public sealed class SandboxTests : IDisposable
{
    public SandboxTests() => SdkSandboxes.ResetForTests();

    public void Dispose() => SdkSandboxes.ResetForTests();

    [Fact]
    public void The_sdk_thread_runs_actions_by_due_time_then_arrival_and_survives_a_throwing_one()
    {
        using var thread = new SdkThread("test SDK");
        var order = new List<string>();
        // The actions add to the list on the SDK thread while the assertion reads it here, so both
        // take this lock.
        var gate = new object();
        void Add(string s) { lock (gate) order.Add(s); }
        // Posted first but due last: plain arrival order would put it at the head of the list.
        thread.Post(() => Add("late"), 1500);
        thread.Post(() => Add("first"));
        thread.Post(() => throw new InvalidOperationException("listener failed"));
        thread.Post(() => Add("second"));
        // The inner action is queued only when the outer one runs, so it lands behind "second" but
        // still ahead of the delayed "late".
        thread.Post(() => thread.Post(() => Add("posted from the thread")));
        Assert.True(thread.WaitIdle(TimeSpan.FromSeconds(15)));
        lock (gate) Assert.Equal(new[] { "first", "second", "posted from the thread", "late" }, order);
    }

    /// <summary>
    /// A space must become %20, &amp; becomes %26 so it cannot start a new field, and a literal %
    /// becomes %25. The second row shows the address trimmed and empty fields kept.
    /// </summary>
    public static TheoryData<string, string, string, string> Mails() => new()
    {
        { "help@example.com", "Hi & bye", "line1\nline2 100%", "mailto:help@example.com?subject=Hi%20%26%20bye&body=line1%0Aline2%20100%25" },
        { " help@example.com ", "", "", "mailto:help@example.com?subject=&body=" },
    };

    [Theory]
    [MemberData(nameof(Mails))]
    public void The_contact_form_escapes_subject_and_body(string address, string subject, string body, string expected) =>
        Assert.Equal(expected, DeviceSandbox.Mailto(address, subject, body));

    [Theory]
    [InlineData("a@b.c?cc=x@y.z")]
    [InlineData("--help@example.com x")]
    [InlineData("nobody")]
    [InlineData("a@b")]
    [InlineData("")]
    public void The_contact_form_refuses_what_is_not_a_plain_address(string address) =>
        Assert.Throws<AndroidJavaException>(() => DeviceSandbox.Mailto(address, "s", "b"));

    [Fact]
    public void The_contact_form_is_logged_unless_opening_is_switched_on_and_then_opens_without_a_shell()
    {
        SdkSandboxes s = SdkSandboxes.Install();
        var opened = new List<string>();
        s.Device.Opener = opened.Add;
        var contact = new AndroidJavaClass(DeviceSandbox.ContactClass);
        AndroidJavaObject activity = new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
        contact.CallStatic("Send", activity, "help@example.com", "s", "b");
        Assert.Empty(opened);
        Assert.StartsWith("mailto:help@example.com", s.Device.LastMailto);
        // Set after Install, so this passes only if the settings are read at each call. The
        // lower-case "de" must come back as "DE".
        SandboxSettings.Current = new SandboxSettings { OpenContactForm = true, CountryCode = "de" };
        contact.CallStatic("Send", activity, "help@example.com", "s", "b");
        Assert.Single(opened);
        Assert.Equal("DE", new AndroidJavaClass(DeviceSandbox.HelperClass).CallStatic<string>("GetCountryCode", activity));
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_and_keys_never_reach_the_file()
    {
        using var dir = new Brindlow.TestKit.TempDir();
        SandboxSettings.Current = new SandboxSettings { DataFolder = dir.Path };
        SdkSandboxes s = SdkSandboxes.Install();
        const string key = "0123456789abcdef0123456789abcdef";
        var logical = new AndroidJavaClass(AnalyticsSandbox.LogicalClass);
        AndroidJavaObject activity = new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
        AndroidJavaObject sdk = logical.CallStatic<AndroidJavaObject>("getInstance");
        // getInstance works before init, but logging an event then must throw.
        Assert.Equal(AndroidJavaException.IllegalState, Assert.Throws<AndroidJavaException>(() => sdk.Call("logCustomEvent", "e", "e", "")).JavaClass);
        logical.CallStatic("init", activity, "100081", key, "avst", false);
        // The key is hidden inside the event's own JSON, so masking only the init argument would
        // not pass.
        sdk.Call("logCustomEvent", "level_start", "level_start", "{\"k\":\"" + key + "\"}");
        sdk.Call("trackEventLoading", true, "");
        // Events are written on the SDK thread; reading the file earlier could miss lines.
        Assert.True(s.Analytics.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
        string[] lines = File.ReadAllLines(s.Analytics.EventFile!);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"logCustomEvent\"", lines[0]);
        Assert.Contains("\"args\":[true,\"\"]", lines[1]);
        Assert.DoesNotContain(key, File.ReadAllText(s.Analytics.EventFile!));
        Assert.DoesNotContain(JavaVm.Current.Recorder.Calls, c => c.ToString().Contains(key));
    }

    /// <summary>
    /// The numbers fit a screen 360 units wide: 1080 / 360 = 3, so 320x50 gives 960x150. An unknown
    /// size falls back to 320x50, here times 720 / 360 = 2.
    /// </summary>
    [Theory]
    [InlineData("BANNER_50", 1080f, 960f, 150f)]
    [InlineData("BANNER_90", 1080f, 1080f, 270f)]
    [InlineData("BANNER_250", 1080f, 900f, 750f)]
    [InlineData("unknown", 720f, 640f, 100f)]
    public void Banner_sizes_scale_with_the_screen_density(string size, float screen, float w, float h) =>
        Assert.Equal((w, h), BannerSize.Pixels(size, screen));
}
