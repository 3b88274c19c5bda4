using System.Globalization;
using System.Text;

namespace Corrane;

/// <summary>
/// The global variables that tell scripts about the build. The four flags are properties of the build and
/// default to the shipped configuration; the platform name and the content version come from the root at
/// start-up.
/// </summary>
public sealed class LuaMacros
{
    /// <summary>VOSK_ANDROID: the build targets the Android package.</summary>
    public bool VoskAndroid { get; set; } = true;

    /// <summary>_VERSION_DISTRIBUTE_: a distribution build.</summary>
    public bool VersionDistribute { get; set; } = true;

    /// <summary>__DEBUG: a debug build.</summary>
    public bool DebugBuild { get; set; }

    /// <summary>_PKG_OVERSEA_: the overseas package.</summary>
    public bool PackageOversea { get; set; } = true;

    /// <summary>__PLATFORM: the runtime platform name, e.g. "Android".</summary>
    public string Platform { get; set; } = string.Empty;

    /// <summary>BUNDLE_VERSION: the text of the content version the game runs with.</summary>
    public string BundleVersion { get; set; } = string.Empty;

    /// <summary>The six-line chunk that defines the macros.</summary>
    /// <remarks>
    /// The two texts are written as escaped Lua literals, so a quote or a line break in a platform name or a
    /// version text cannot end the literal early and run as code.
    /// </remarks>
    public string BuildChunk()
    {
        var sb = new StringBuilder();
        sb.Append("VOSK_ANDROID = ").Append(Bool(VoskAndroid)).Append('\n');
        sb.Append("_VERSION_DISTRIBUTE_ = ").Append(Bool(VersionDistribute)).Append('\n');
        sb.Append("__DEBUG = ").Append(Bool(DebugBuild)).Append('\n');
        sb.Append("_PKG_OVERSEA_ = ").Append(Bool(PackageOversea)).Append('\n');
        sb.Append("__PLATFORM = '").Append(Escape(Platform)).Append("'\n");
        sb.Append("BUNDLE_VERSION = '").Append(Escape(BundleVersion)).Append("'\n");
        return sb.ToString();
    }

    private static string Bool(bool value) => value ? "true" : "false";

    /// <summary>Escapes <paramref name="text"/> for the inside of a single-quoted Lua string.</summary>
    internal static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c == 0x7F)
                        sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
