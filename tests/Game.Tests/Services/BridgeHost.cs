/*
 * Gives each bridge test a fresh simulated device and takes it away afterwards. The constructor
 * clears static state, starts the test host, sets preferences and sandbox settings, installs the
 * SDK sandboxes and then begins recording the log. Tests next drive a bridge, wait with Until or
 * Settle, and read Calls and Lines. Since the bridges keep their state in statics, two hosts must
 * not be alive at the same time.
 */
using Brindlow.Engine;
using Brindlow.Platform.Java;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using com.pelads.sdk;
using Features.AppTracking;

namespace Tavisk.Game.Tests.Services;

/// <summary>
/// A headless Android device with the SDK stand-ins installed and the bridges' process-wide state cleared
/// before and after; console lines recorded.
/// </summary>
internal sealed class BridgeHost : IDisposable
{
    public const string TestKey = "0123456789abcdef0123456789abcdef";

    private readonly List<(string Text, LogType Type)> _log = new();

    /// <summary>
    /// Settings passed in replace the zero-delay defaults as a whole, so a test that needs both its
    /// own option and no delay must set the delays again.
    /// </summary>
    public BridgeHost(SandboxSettings? settings = null, RuntimePlatform platform = RuntimePlatform.Android)
    {
        Reset();
        Test = new TestHost(platform: platform);
        Preferences.Current = Preferences.Open(Path.Combine(Test.DataRoot, "prefs.json"));
        SandboxSettings.Current = settings ?? new SandboxSettings { AdLatencyMs = 0, AttributionDelayMs = 0 };
        Sandboxes = SdkSandboxes.Install();
        // Recording starts last, so Lines holds nothing logged during the steps above.
        Debug.LogMessageReceived += OnMessage;
    }

    public TestHost Test { get; }
    public SdkSandboxes Sandboxes { get; }
    public JavaCallRecorder Calls => Sandboxes.Vm.Recorder;

    public IReadOnlyList<string> Lines
    {
        // Copies under the lock, since other threads may log while a test reads. Without ToArray
        // the lazy query would run after the lock was released.
        get { lock (_log) return _log.Select(l => l.Text).ToArray(); }
    }

    /// <summary>Steps frames with real time between them (the SDK threads run meanwhile) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Test.PumpUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
    }

    /// <summary>Lets the SDK threads finish, then runs a frame so their queued callbacks are drained.</summary>
    public void Settle()
    {
        // Repeats because a callback drained in a frame can start new SDK work, which one round
        // would leave unfinished.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Sandboxes.Analytics.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
            Assert.True(Sandboxes.Ads.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
            Test.Step();
        }
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (_log) _log.Add((text, type));
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnMessage;
        // The finally block clears the statics even when disposing the test host throws, so that
        // the next test does not inherit them.
        try { Test.Dispose(); }
        finally { Reset(); }
    }

    public static void Reset()
    {
        SdkSandboxes.ResetForTests();
        SecretRedactor.ResetForTests();
        VeldSdk.ResetForTests();
        VelDelegate.ResetForTests();
        VelDelegate.android_app_key = "";
        VelDelegate.ios_app_key = "";
        PELADS.ResetForTests();
        AppTrackingTransparency.ResetForTests();
        MainApplication.velDelegate = null;
        MainApplication.pelAdsDelegate = null;
        MainApplication.paymentManager = null;
        MainApplication.notificationDelegate = null;
        MainApplication.firebaseDelegate = null;
        MainApplication.DcHandler = null;
        DcManager.SetBridges(null, null);
        PaymentManager.ResetForTests();
        MainApplication.DcBIHandler = null;
        MainApplication.facebook = null;
        FacebookDelegate.ResetForTests();
        HSSdk.ResetForTests();
        HelpshiftInterface.ResetForTests();
        SupportSettings.ResetForTests();
    }
}
