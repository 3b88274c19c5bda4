/*
 * Covers the device helpers, the tracking permission flow, the reader of ad network ids and the
 * wiring of the application root. Most tests run on a BridgeHost, whose platform and sandbox
 * settings decide what the code under test sees. The network-id test needs no device: it writes
 * property lists into a temporary directory and collects ids in a set. Where input is bad, the
 * tests expect a logged line and a default value or an unchanged result, not an exception.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using com.pelads.sdk.ios;
using Features.AppTracking;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>Device helpers, the tracking flow, the network-id reader and the bridges on the application root.</summary>
[Collection(AppCollection.Name)]
public sealed class DeviceAndNetworkIdTests
{
    [Fact]
    public void Country_code_comes_from_the_setting_and_is_unknown_without_the_java_class()
    {
        using var host = new BridgeHost(new SandboxSettings { CountryCode = "jp" });
        // The setting is given in lower case and comes back in upper case.
        Assert.Equal("JP", AndroidUtil.GetCountryCode());
        AndroidUtil.OpenContactUS("support@example.com", "Hello", "Body & more");
        // The ampersand in the body is escaped as %26. Left bare, it would end the body field and
        // begin another.
        Assert.Equal("mailto:support@example.com?subject=Hello&body=Body%20%26%20more", host.Sandboxes.Device.LastMailto);
        // An address that brings its own query part is refused with a line.
        AndroidUtil.OpenContactUS("x@y.z?bcc=evil@example.com", "s", "b");
        Assert.Contains(host.Lines, l => l.Contains("not a mail address"));
        // Drops the registered Java classes, so this has to come last in the test. The lookup then
        // fails with a logged exception and the caller gets "unknown".
        Brindlow.Platform.Java.JavaVm.ResetForTests();
        Assert.Equal("unknown", AndroidUtil.GetCountryCode());
        Assert.Contains(host.Lines, l => l.Contains("ClassNotFoundException"));
    }

    [Fact]
    public void Tracking_off_ios_answers_not_determined_at_once_and_a_missing_component_is_ignored()
    {
        using var host = new BridgeHost();
        // No component exists yet to take the answer, so the request only logs a line and the need
        // to ask remains.
        AppTrackingTransparency.RequestAppTrackingAuthorization();
        Assert.Contains(host.Lines, l => l.Contains("request ignored"));
        Assert.True(AppTrackingAuthorization.NeedRequestAppTracking());
        AppTrackingAuthorization t = new GameObject("tracking").AddComponent<AppTrackingAuthorization>();
        var got = new List<int>();
        t.CallBackDelegate = got.Add;
        host.Test.Step();
        // Off iOS the first frame already answers with 0, without a prompt.
        Assert.Equal(new[] { 0 }, got);
        t.DoOnCallBackAuthorization("{\"statusCode\":3}");
        // Text that cannot be parsed counts as status 0, so the callback still gets an answer.
        t.DoOnCallBackAuthorization("garbage");
        Assert.Equal(new[] { 0, 3, 0 }, got);
    }

    [Fact]
    public void Tracking_on_the_ios_profile_answers_a_frame_later_as_the_outcome_says()
    {
        using var host = new BridgeHost(new SandboxSettings { Outcome = SandboxOutcome.Cancel }, RuntimePlatform.IPhonePlayer);
        AppTrackingAuthorization t = new GameObject("tracking").AddComponent<AppTrackingAuthorization>();
        var got = new List<int>();
        t.CallBackDelegate = got.Add;
        host.Test.RunFrames(3);
        // The Cancel outcome arrives as denied. Three frames were run, so the single entry also
        // shows that the answer is not repeated.
        Assert.Equal(new[] { (int)AppTrackingTransparency.AuthorizationStatus.denied }, got);
        Assert.False(AppTrackingAuthorization.NeedRequestAppTracking());
    }

    /// <summary>
    /// Holds three strings, of which one may be kept: a mixed-case id, an empty one, and one
    /// outside a dict. The document type points at a definition that must not be fetched.
    /// </summary>
    private const string Plist = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://127.0.0.1:9/never-fetched.dtd">
        <plist version="1.0"><array>
          <dict><key>SKAdNetworkIdentifier</key><string>ABC123.skadnetwork</string></dict>
          <dict><key>SKAdNetworkIdentifier</key><string></string></dict>
          <string>outside-a-dict</string>
        </array></plist>
        """;

    /// <summary>
    /// If the entity were expanded, the contents of a local file would be read as an id.
    /// </summary>
    private const string EntityPlist = """
        <?xml version="1.0"?>
        <!DOCTYPE plist [ <!ENTITY leak SYSTEM "file:///etc/hostname"> ]>
        <plist><array><dict><string>&leak;</string></dict></array></plist>
        """;

    [Fact]
    public void Network_ids_are_read_lower_cased_without_expanding_document_type_definitions()
    {
        using var dir = new TempDir();
        // The reader looks for this relative path under the root it is given, so the temporary
        // directory has to copy that layout.
        string file = dir.Combine("PELADS/Base/Ios/Facebookskadnetworks.plist.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Plist);
        var ids = new HashSet<string>();
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(ids, SKAdNetWorkPlatform.Facebook, dir.Path);
        Assert.Equal(new[] { "abc123.skadnetwork" }, ids);

        // Created after the good load, so it records only what the loads below log.
        using var log = new LogRecorder();
        // An entity from a document type definition is never expanded: the file fails to parse.
        File.WriteAllText(file, EntityPlist);
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(ids, SKAdNetWorkPlatform.Facebook, dir.Path);
        // The set is reused, which shows that a failed parse leaves the ids already read in place.
        Assert.Equal(new[] { "abc123.skadnetwork" }, ids);
        // The cast gives a number used here as an unknown platform, and the next load asks for a
        // file that was never written. Neither may throw.
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(ids, (SKAdNetWorkPlatform)12, dir.Path);
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(ids, SKAdNetWorkPlatform.Admob, dir.Path);
        Assert.True(log.Has(LogType.Error, PELDealSKAdNetworkUtils.MissingPlatform));
        Assert.True(log.Has(LogType.Error, PELDealSKAdNetworkUtils.ParseFailure));

        // The shipped samples share one id, which the set keeps once.
        string content = RepoPaths.Combine("content");
        var shipped = new HashSet<string>();
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(shipped, SKAdNetWorkPlatform.Facebook, content);
        PELDealSKAdNetworkUtils.loadSKAdNetWorkFormXml(shipped, SKAdNetWorkPlatform.Admob, content);
        // The set must not already hold ids, hence a new one. Three is the number of distinct ids
        // across both shipped files, so it changes when the samples do.
        Assert.Equal(3, shipped.Count);
        Assert.All(shipped, id => Assert.Equal(id.ToLowerInvariant(), id));
    }

    /// <summary>
    /// Android gets the analytics and ad bridges, whereas the Windows player leaves both statics
    /// null.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    public void The_application_root_gets_the_bridges_when_the_sdk_switch_is_on_and_DcBI_reaches_analytics(RuntimePlatform platform, bool bridges)
    {
        using var host = new BridgeHost(platform: platform);
        VelDelegate.android_app_key = BridgeHost.TestKey;
        MainApplication.Instance.Init();
        Assert.Equal(bridges, MainApplication.velDelegate != null);
        Assert.Equal(bridges, MainApplication.pelAdsDelegate != null);
        // The rest needs a live analytics bridge, so the Windows case ends here.
        if (!bridges) return;
        Assert.Same(MainApplication.s_goEngineRoot, MainApplication.velDelegate!.GameObject);
        MainApplication.DcBI("DynamicFinished", "1");
        Brindlow.Platform.Java.JavaCall call = host.Calls.Of("logCustomEvent").Single();
        Assert.Equal("\"DynamicFinished\"", call.Args[1]);
        // The plain value "1" is wrapped in a JSON object under "val", and the device id is added
        // beside it.
        Assert.Contains("\"val\":\"1\"", call.Args[2]);
        Assert.Contains("\"deviceId\"", call.Args[2]);
    }
}
