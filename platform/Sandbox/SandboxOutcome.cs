namespace Brindlow.Platform.Sandbox;

/// <summary>What a sandbox answers when it would ask the person at the screen.</summary>
public enum SandboxOutcome
{
    /// <summary>Shows its UI and waits for a click.</summary>
    Interactive,
    /// <summary>Completes by itself: an ad plays out and grants its reward, a validation succeeds.</summary>
    Approve,
    /// <summary>The user backs out: an ad is closed at once without a reward.</summary>
    Cancel,
    /// <summary>The service fails: an ad fails to show, a validation fails.</summary>
    Fail,
    /// <summary>No ad is available: every load fails with "no fill".</summary>
    NoFill,
}
