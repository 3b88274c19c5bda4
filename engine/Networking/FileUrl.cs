using System.Text;

namespace Brindlow.Engine;

/// <summary>
/// Turns file URLs into local paths by plain text rules. The shell builds these URLs by joining text, so a path
/// with spaces or '#' arrives unescaped; decoding or URI parsing would change such names.
/// </summary>
internal static class FileUrl
{
    private const string Prefix = "file://";

    public static string ToPath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string rest;
        if (url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) rest = url[Prefix.Length..];
        else if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) rest = url["file:".Length..];
        else throw new ArgumentException($"Not a file URL (expected \"file://\"): '{url}'", nameof(url));
        if (rest.Length == 0) throw new ArgumentException($"File URL has no path: '{url}'", nameof(url));
        if (rest.IndexOf('\0') >= 0) throw new ArgumentException($"File URL contains a NUL character: '{url}'", nameof(url));

        // A backslash is an ordinary name character on Linux; only Windows treats it as a separator.
        string path = CollapseSlashes(OperatingSystem.IsWindows() ? rest.Replace('\\', '/') : rest);
        if (OperatingSystem.IsWindows())
        {
            // "/C:/dir" names a drive; anything else without a drive stays rooted at the current drive.
            if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':') path = path[1..];
            else if (!(path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':') && !path.StartsWith('/')) path = "/" + path;
        }
        else if (!path.StartsWith('/'))
        {
            path = "/" + path;
        }
        return path;
    }

    private static string CollapseSlashes(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '/' && sb.Length > 0 && sb[^1] == '/') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
