using System.Text;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// Paths of the JSON-tree database: segments joined by '/', none empty. A key may not hold '.', '$', '#',
/// '[', ']', '/' or a control character, and is at most 768 bytes in UTF-8; such a key is refused rather than
/// changed, so that no id can reach a path other than its own.
/// </summary>
public static class DbPath
{
    /// <summary>Longest key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>Deepest path accepted (segments).</summary>
    public const int MaxDepth = 32;

    /// <summary>Whether <paramref name="key"/> may be one segment of a path.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return false;
        }
        return Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes;
    }

    /// <summary>
    /// "a/b/c" for "/a/b/c/", "a//b" and the like ("" for the root); false with a reason for a path with an
    /// invalid segment.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized, out string error)
    {
        normalized = string.Empty;
        error = string.Empty;
        if (path is null)
        {
            error = "no path";
            return false;
        }
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth)
        {
            error = "path deeper than " + MaxDepth + " segments";
            return false;
        }
        foreach (string part in parts)
        {
            if (!IsValidKey(part))
            {
                error = "path segment " + Quote(part) + " holds a character the database forbids (. $ # [ ] / or a control character) or is too long";
                return false;
            }
        }
        normalized = string.Join('/', parts);
        return true;
    }

    /// <summary>Joins normalised paths.</summary>
    public static string Join(string parent, string child) =>
        parent.Length == 0 ? child : child.Length == 0 ? parent : parent + "/" + child;

    /// <summary>The path percent-encoded segment by segment, for a URL.</summary>
    public static string ToUrlPath(string normalized) =>
        string.Join('/', normalized.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));

    /// <summary>A key quoted for messages, control characters escaped and cut at 64 characters.</summary>
    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s.Length > 64 ? s[..64] : s) b.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString());
        if (s.Length > 64) b.Append('…');
        return b.Append('"').ToString();
    }
}
