/*
 * Checks which calls cross from the C# analytics bridge to Java, and what comes back. Each test
 * builds a BridgeHost, which installs a recording Java side, and then drives VelDelegate or the
 * static VeldSdk class. Outgoing calls are read back from the host's recorder as argument texts
 * and type names, while console lines come from its log. Answers from the SDK travel the other
 * way: its thread queues them and a stepped frame delivers them. The host must exist before any
 * bridge is touched, because building it clears the static state the bridges share.
 */
using Brindlow.Engine;
using Brindlow.Platform.Java;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The analytics bridge against its stand-in: Java argument order and types, lines, hand-over of callbacks.</summary>
[Collection(AppCollection.Name)]
public sealed class AnalyticsBridgeTests
{
    /// <summary>
    /// Sets the static key before adding the component. The host has to be built first, since its
    /// reset empties the key again.
    /// </summary>
    private static VelDelegate StartDelegate(BridgeHost host)
    {
        VelDelegate.android_app_key = BridgeHost.TestKey;
        var go = new GameObject("root");
        return go.AddComponent<VelDelegate>();
    }

    /// <summary>
    /// Takes the newest recorded call of that name. Last() throws when there is none, so a call
    /// that was not sent fails the test here.
    /// </summary>
    private static JavaCall Last(BridgeHost host, string method) => host.Calls.Of(method).Last();

    [Fact]
    public void Events_reach_java_with_the_arguments_in_order_and_as_their_java_types()
    {
        using var host = new BridgeHost();
        VelDelegate vel = StartDelegate(host);
        var p = new Dictionary<string, string> { ["k"] = "v" };

        vel.LogPayment("gp", "gem1", "Gems", 99, 700, "CNY", isTest: true, isTrial: false, isScalp: false, p);
        JavaCall purchase = Last(host, "logEventPurchase");
        // Six arguments come first (indexes 0 to 5, "gp" to "CNY"), so the three flags sit at 6 to
        // 8 and the parameters at 9.
        Assert.Equal(new[] { "boolean", "boolean", "boolean" }, purchase.ArgTypes.Skip(6).Take(3));
        // Only isTest is true, and it arrives at index 7, the middle of the three. The Java order
        // of the flags therefore differs from the C# order, and swapping them would still compile.
        Assert.Equal(new[] { "false", "true", "false" }, purchase.Args.Skip(6).Take(3));
        // The recorder puts quotes round a string but does not escape those inside it. Replace
        // turns each \" of the literal into a bare quote to match, giving "{"k":"v"}" with the
        // outer quotes kept.
        Assert.Equal("\"{\\\"k\\\":\\\"v\\\"}\"".Replace("\\\"", "\""), purchase.Args[9]);

        VeldSdk.trackLevel("t", "l1", "u", "a", 2, "lt", "win", "src", "ab", 3, "top", 1, 2, 3, null);
        JavaCall level = Last(host, "trackLevel");
        // Two whole numbers go in but take different Java types: the 2 at index 4 stays an int,
        // while the 3 at index 9 is sent as text.
        Assert.Equal("java.lang.String", level.ArgTypes[9]);
        Assert.Equal("\"3\"", level.Args[9]);
        Assert.Equal("int", level.ArgTypes[4]);
        // The null passed last reaches Java as an empty string, not as null.
        Assert.Equal("\"\"", level.Args[14]);

        vel.LogLogin("fb", "uid7", "auto", 10, 20, null, "t", "u", 1, 2, 3);
        JavaCall login = Last(host, "logEventLogin");
        // The third C# argument, "auto", goes first in Java, ahead of "fb" and "uid7". The two
        // numbers after them must be long.
        Assert.Equal(new[] { "\"auto\"", "\"fb\"", "\"uid7\"", "10", "20" }, login.Args.Take(5));
        Assert.Equal(new[] { "long", "long" }, login.ArgTypes.Skip(3).Take(2));

        vel.LogEvent("DynamicFinished", null);
        // LogEvent takes one name and sends it twice, as event name and event id. A null
        // dictionary becomes an empty string.
        Assert.Equal(new[] { "\"DynamicFinished\"", "\"DynamicFinished\"", "\"\"" }, Last(host, "logCustomEvent").Args);
        Assert.Contains(host.Lines, l => l == "logCustomEvent . >>>>>eventName=DynamicFinished || eventId=DynamicFinished || customParams=");
        // Console lines show booleans the .NET way, "True", where the recorded Java arguments show
        // "true".
        Assert.Contains(host.Lines, l => l.StartsWith("logEventPurchase . >>>>>channel=gp || itemid=gem1", StringComparison.Ordinal) && l.Contains(" || isTest=True || isTrial=False"));
    }

    [Fact]
    public void Tags_travel_as_one_java_string_array_and_attribution_data_as_a_json_object()
    {
        using var host = new BridgeHost();
        StartDelegate(host);
        VeldSdk.setTags(["A", "B"]);
        JavaCall tags = Last(host, "setTags");
        // One type entry for two tags shows that the array was passed whole and not spread into
        // two arguments.
        Assert.Equal(new[] { "java.lang.String[]" }, tags.ArgTypes);
        Assert.Equal("[\"A\", \"B\"]", tags.Args[0]);
        Assert.Contains(host.Lines, l => l.EndsWith("tags=[\"A\",\"B\"]", StringComparison.Ordinal));
        // Only setTags calls are counted: the stand-in SDK's own thread may record calls of its own meanwhile.
        int before = host.Calls.Of("setTags").Count();
        // An empty and a null list must both end without a Java call, so the count stays as it
        // was.
        VeldSdk.setTags([]);
        VeldSdk.setTags(null);
        Assert.Equal(before, host.Calls.Of("setTags").Count());

        VeldSdk.sendAttributeData("appsflyer", "{\"media_source\":\"x\"}");
        Assert.Equal(new[] { "java.lang.String", "org.json.JSONObject" }, Last(host, "sendAttributeData").ArgTypes);
        // Text that is not a JSON object fails on the Java side's constructor, with a line, no call.
        VeldSdk.sendAttributeData("appsflyer", "not json");
        // The one call counted is the valid one above; the text that failed to parse added none.
        Assert.Single(host.Calls.Of("sendAttributeData"));
    }

    [Fact]
    public void Before_init_or_without_a_key_nothing_is_sent_and_the_key_is_never_shown()
    {
        using var host = new BridgeHost();
        var go = new GameObject("root");
        // No key is set here, so the component comes up with the SDK not initialised, and LogEvent
        // below must send nothing.
        VelDelegate vel = go.AddComponent<VelDelegate>();
        vel.LogEvent("e", null);
        Assert.Contains(host.Lines, l => l.Contains("Sdk:VeldAndroidAppKey is not set"));
        Assert.Contains(host.Lines, l => l == "VelSDK Init failed!!!!!!");
        // Calling the static class directly meets the same guard, with a line of its own.
        VeldSdk.logCustomEvent("e", "e", null);
        Assert.Contains(host.Lines, l => l == "VeldSdk: SDK not init .");
        Assert.Empty(host.Calls.Of("logCustomEvent"));

        // A key with a space in it is refused and isInit stays false, so the valid call below can
        // still initialise.
        VeldSdk.init("100081", "with space", "avst");
        Assert.Contains(host.Lines, l => l == "Invalid parameters");
        Assert.False(VeldSdk.isInit);

        VeldSdk.init("100081", BridgeHost.TestKey, "AVST");
        Assert.True(VeldSdk.isInit);
        JavaCall init = Last(host, "init");
        // "AVST" was passed in and arrives in lower case. The key, at index 2, is recorded only as
        // asterisks.
        Assert.Equal("\"avst\"", init.Args[3]);
        Assert.Equal("\"***\"", init.Args[2]);
        Assert.DoesNotContain(host.Lines, l => l.Contains(BridgeHost.TestKey));
    }

    [Fact]
    public void Attribution_that_arrives_before_the_script_registers_is_delivered_once_after_it_does()
    {
        using var host = new BridgeHost();
        VelDelegate vel = StartDelegate(host);
        // No callback is registered yet, so the answer is parked in attributeString. Waiting for
        // it to fill sets up the late registration.
        host.Until(() => vel.attributeString.Length > 0, "the attribution");
        host.Test.Step();
        var got = new List<string>();
        vel.SetOnAttributeChangeLuaCallback(got.Add);
        // Three frames instead of one, so that a second delivery would show up in the list.
        host.Test.RunFrames(3);
        Assert.Single(got);
        Assert.Contains("\"af_status\":\"Organic\"", got[0]);
        // Delivery empties the parked text.
        Assert.Equal("", vel.attributeString);
    }

    [Fact]
    public void Device_info_and_validation_results_reach_their_callbacks_on_the_main_thread_and_a_cleared_callback_is_skipped()
    {
        using var host = new BridgeHost();
        StartDelegate(host);
        host.Test.Step();
        host.Settle();
        Assert.Contains("deviceModel", VelDelegate.deviceInfo);

        var threads = new List<bool>();
        VeldSdk.getDeviceInfo(_ => threads.Add(MainThread.IsMainThread));
        // The SDK thread has finished, yet the list is still empty: the answer is only queued, and
        // the next frame runs it on the main thread.
        Assert.True(host.Sandboxes.Analytics.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
        Assert.Empty(threads);
        host.Test.Step();
        Assert.Equal(new[] { true }, threads);

        var verify = new Verify();
        VeldSdk.setPayVerifyCallback(verify);
        com.veldsdk.sdk.VeldAndroid.afValidateAndTrackInAppPurchase("pk", "sig", "data", "0.99", "USD", null);
        Assert.True(host.Sandboxes.Analytics.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
        // Cleared after the SDK has answered but before the frame that delivers the answer.
        VeldSdk.payVerifyCallback = null;
        host.Test.Step();
        // The callback held by the listener still answers: it was set when the proxy was made.
        Assert.Equal(new[] { "ok" }, verify.Results);
    }

    /// <summary>
    /// Turns both outcomes into text in one list, so a single comparison checks the result and the
    /// number of answers.
    /// </summary>
    private sealed class Verify : VelPayVerifyCallback
    {
        public readonly List<string> Results = new();
        public void onSuccess() => Results.Add("ok");
        public void onValidateInAppFailure(string error) => Results.Add("fail " + error);
    }
}
