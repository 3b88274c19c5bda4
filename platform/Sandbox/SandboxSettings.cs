namespace Brindlow.Platform.Sandbox;

/// <summary>
/// How the SDK stand-ins behave, set by the host from the player's settings. One instance for the run
/// (<see cref="Current"/>); a sandbox reads it when it acts, so a change applies to the next action.
/// </summary>
public sealed record SandboxSettings
{
    private static SandboxSettings s_current = new();

    public static SandboxSettings Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? new SandboxSettings());
    }

    /// <summary>What every sandbox answers (ads, validation, tracking).</summary>
    public SandboxOutcome Outcome { get; init; } = SandboxOutcome.Interactive;

    /// <summary>Share of ad loads that fill, 0 to 1.</summary>
    public double AdFillRate { get; init; } = 1.0;

    /// <summary>Time an ad load takes, milliseconds.</summary>
    public int AdLatencyMs { get; init; } = 300;

    /// <summary>Seconds a full-screen ad runs before it can be closed.</summary>
    public int AdCountdownSeconds { get; init; } = 5;

    /// <summary>Seed of the fill decisions (0: from the clock), so scripted runs can repeat.</summary>
    public int AdSeed { get; init; }

    /// <summary>Folder the sandboxes write into (the analytics event file); empty writes nothing.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>JSON file with the attribution and device information the analytics SDK reports; empty uses built-in values.</summary>
    public string AttributionFixture { get; init; } = "";

    /// <summary>Delay before the attribution arrives, milliseconds.</summary>
    public int AttributionDelayMs { get; init; } = 200;

    /// <summary>Two-letter country code the device reports; empty takes the culture's region.</summary>
    public string CountryCode { get; init; } = "";

    /// <summary>True opens the contact form's mailto: link in the desktop's mail program; false only logs it.</summary>
    public bool OpenContactForm { get; init; }

    /// <summary>JSON catalogue of the sandbox store ({"products": [{"id", "title", "description", "price", "currency"}]}); empty uses the built-in one.</summary>
    public string StoreCatalogue { get; init; } = "";

    /// <summary>Extra data of the local notification the app counts as launched from; empty: an ordinary launch.</summary>
    public string LaunchNotification { get; init; } = "";

    /// <summary>JSON fixture of the social-login stand-in (user, declined permissions, friends, graph replies by path); empty uses built-in values.</summary>
    public string SocialFixture { get; init; } = "";

    /// <summary>JSON fixture of the support stand-in (FAQ entries and inbox messages); empty uses built-in values.</summary>
    public string SupportFixture { get; init; } = "";
}
