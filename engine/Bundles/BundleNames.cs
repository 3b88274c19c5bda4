using System.Text;

namespace Brindlow.Engine.Bundles;

/// <summary>Rules for the texts a bundle stores, applied alike by the writer (before writing) and the reader.</summary>
internal static class BundleNames
{
    /// <summary>Strict UTF-8: invalid sequences and lone surrogates throw instead of turning into U+FFFD.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Names are keys and end up in logs and file listings, so control characters (NUL above all,
    /// which truncates names in native code) are refused. Returns null when the name is acceptable.
    /// </summary>
    public static string? CheckName(string value)
    {
        if (value.Length == 0) return "is empty";
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c < 0x20 || c == 0x7F)
                return $"contains the control character U+{(int)c:X4} at position {i}";
        }
        return null;
    }

    /// <summary>Metadata is free text (JSON may hold tabs and line breaks); only NUL is refused.</summary>
    public static string? CheckMetadata(string value)
    {
        int nul = value.IndexOf('\0');
        return nul < 0 ? null : $"contains NUL at position {nul}";
    }

    /// <summary>File name without folder and without its last extension; a leading dot is part of the name.</summary>
    public static string ShortNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The text with control characters spelt as \uXXXX, safe to put in a message or a log line.</summary>
    public static string Printable(string value)
    {
        if (!value.Any(c => c < 0x20 || c == 0x7F)) return value;
        var sb = new StringBuilder(value.Length + 8);
        foreach (char c in value)
        {
            if (c < 0x20 || c == 0x7F) sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Strict decode; returns null when the bytes are not valid UTF-8.</summary>
    public static string? TryDecode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
