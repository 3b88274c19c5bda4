using Brindlow.Platform.Java;

namespace Brindlow.Platform.Sandbox;

/// <summary>The SDK stand-ins installed on the device's Java VM, one set per run.</summary>
public sealed class SdkSandboxes
{
    private static SdkSandboxes? s_current;

    private SdkSandboxes(JavaVm vm)
    {
        Vm = vm;
        Analytics = AnalyticsSandbox.Install(vm);
        Ads = AdSandbox.Install(vm);
        Device = DeviceSandbox.Install(vm);
    }

    /// <summary>The in-app purchase service (not a Java SDK on the phone either: the purchase library is the game's own).</summary>
    public StoreSandbox Store { get; } = new();

    /// <summary>The native-services plugin's local notifications.</summary>
    public NotificationSandbox Notifications { get; } = new();

    /// <summary>The push-messaging and analytics client.</summary>
    public PushSandbox Push { get; } = new();

    /// <summary>The social-login service (a C# SDK on the phone too).</summary>
    public SocialSandbox Social { get; } = new();

    /// <summary>The customer-support service.</summary>
    public SupportSandbox Support { get; } = new();

    public JavaVm Vm { get; }
    public AnalyticsSandbox Analytics { get; }
    public AdSandbox Ads { get; }
    public DeviceSandbox Device { get; }

    /// <summary>The installed stand-ins, or null before <see cref="Install"/>.</summary>
    public static SdkSandboxes? Current => Volatile.Read(ref s_current);

    /// <summary>Installs the stand-ins on the current VM (once; later calls return the same set).</summary>
    public static SdkSandboxes Install()
    {
        SdkSandboxes? existing = Current;
        if (existing is not null && ReferenceEquals(existing.Vm, JavaVm.Current)) return existing;
        var created = new SdkSandboxes(JavaVm.Current);
        Volatile.Write(ref s_current, created);
        return created;
    }

    /// <summary>A fresh VM without stand-ins (tests).</summary>
    internal static void ResetForTests()
    {
        SdkSandboxes? old = Current;
        old?.Analytics.Thread.Dispose();
        old?.Ads.Thread.Dispose();
        old?.Support.Thread.Dispose();
        Volatile.Write(ref s_current, null);
        JavaVm.ResetForTests();
        SandboxSettings.Current = new SandboxSettings();
    }
}
