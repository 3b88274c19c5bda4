namespace Brindlow.Platform.Java;

/// <summary>
/// The app keys and tokens of the run. The call recorder and the SDK consoles pass every text through
/// <see cref="Redact"/>, so a key handed to an SDK never shows in a log line or a recorded call.
/// </summary>
public static class SecretRedactor
{
    public const string Mask = "***";

    /// <summary>Shorter values are not treated as secrets (they would mask ordinary words).</summary>
    public const int MinLength = 6;

    private static readonly object s_gate = new();
    private static string[] s_secrets = Array.Empty<string>();

    /// <summary>Adds a value to hide; empty and short values are ignored.</summary>
    public static void Register(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinLength) return;
        lock (s_gate)
        {
            if (Array.IndexOf(s_secrets, secret) >= 0) return;
            // Longest first, so a key that contains another is masked whole.
            s_secrets = [.. s_secrets.Append(secret).OrderByDescending(s => s.Length)];
        }
    }

    /// <summary>The text with every registered secret replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        string[] secrets = Volatile.Read(ref s_secrets);
        foreach (string s in secrets)
        {
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        }
        return text;
    }

    internal static void ResetForTests()
    {
        lock (s_gate) s_secrets = Array.Empty<string>();
    }
}
