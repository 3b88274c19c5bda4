using System.Diagnostics;
using System.Globalization;
using Brindlow.Platform.Java;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The app's own small Java classes on the desktop: the contact form (a mailto: link, opened by the desktop's
/// mail program without a shell, or only logged) and the device's country code (a setting, else the culture's region).
/// </summary>
public sealed class DeviceSandbox
{
    public const string ContactClass = "com.garnuble.mossker.ContactUs";
    public const string HelperClass = "com.garnuble.mossker.AndroidNativeHelper";

    /// <summary>Longest subject plus body put into a link.</summary>
    public const int MaxMailTextLength = 4000;

    private DeviceSandbox()
    {
    }

    /// <summary>The last link the contact form made (opened or only logged).</summary>
    public string? LastMailto { get; private set; }

    /// <summary>Opens a link; replaced by tests. The default starts the desktop's opener with an argument list, never a shell.</summary>
    public Action<string> Opener { get; set; } = OpenWithDesktop;

    public static DeviceSandbox Install(JavaVm vm)
    {
        var sandbox = new DeviceSandbox();
        const string S = JavaTypes.String;
        vm.Define(new JavaClassDef(ContactClass)
            .Static("Send", "void", [JavaTypes.Activity, S, S, S], (_, a) =>
            {
                string link = Mailto((string?)a[1], (string?)a[2], (string?)a[3]);
                sandbox.LastMailto = link;
                if (SandboxSettings.Current.OpenContactForm) sandbox.Opener(link);
                else Brindlow.Engine.Debug.Log("contact form (not opened: Sdk:OpenContactForm is off): " + link);
                return null;
            }));
        vm.Define(new JavaClassDef(HelperClass)
            .Static("GetCountryCode", S, [JavaTypes.Activity], (_, _) => CountryCode()));
        return sandbox;
    }

    /// <summary>The device's country code: the setting when it is two letters, else the current culture's region.</summary>
    public static string CountryCode()
    {
        string set = SandboxSettings.Current.CountryCode?.Trim() ?? "";
        if (set.Length == 2 && set.All(char.IsAsciiLetter)) return set.ToUpperInvariant();
        try
        {
            string region = new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
            return region.Length == 2 ? region : "US";
        }
        catch (ArgumentException)
        {
            // The invariant culture has no region.
            return "US";
        }
    }

    /// <summary>
    /// "mailto:" + address + "?subject=...&amp;body=..." with subject and body percent-escaped; an address that is
    /// not a plain mail address (or would add link parameters) is refused.
    /// </summary>
    public static string Mailto(string? address, string? subject, string? body)
    {
        address = address?.Trim() ?? "";
        if (!IsMailAddress(address)) throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "not a mail address: " + address);
        subject ??= "";
        body ??= "";
        if (subject.Length + body.Length > MaxMailTextLength) body = body[..Math.Max(0, MaxMailTextLength - subject.Length)];
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    /// <summary>local@domain with no spaces, no link syntax and a dotted domain.</summary>
    public static bool IsMailAddress(string address)
    {
        if (address.Length is 0 or > 254) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        string domain = address[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.')) return false;
        return address.All(c => char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '_' or '-' or '+');
    }

    private static void OpenWithDesktop(string link)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(link);
            using Process? p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Brindlow.Engine.Debug.LogWarning("contact form: cannot start " + opener + " (" + e.Message + "): " + link);
        }
    }
}
