using Corrane;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Checks on the names a build writes into the file index. The index has no escaping and the player turns
/// names into paths and URLs, so a bad name is refused here instead of breaking a device later.
/// </summary>
public static class NameRules
{
    /// <summary>Why the text cannot be a bundle file name, or null when it can.</summary>
    public static string? CheckBundleName(string name)
    {
        string? problem = CheckRelativeName(name);
        if (problem is not null) return problem;
        // The player lower-cases names before it asks the index for a bundle.
        if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal)) return "is not lower case";
        if (name == EngineConfig.Resources_Folder_Mark) return "is reserved for the built-in resources row";
        if (name.StartsWith("Version/", StringComparison.OrdinalIgnoreCase) || name.Equals("version", StringComparison.OrdinalIgnoreCase))
            return "lies in the Version folder, which holds the version files";
        return null;
    }

    /// <summary>Why the text cannot be an asset or resource name in the index, or null when it can.</summary>
    public static string? CheckAssetName(string name) => CheckRelativeName(name);

    /// <summary>Why the text cannot be a source file or pattern relative to the source folder, or null.</summary>
    public static string? CheckSourcePattern(string pattern)
    {
        if (pattern.Length == 0) return "is empty";
        if (pattern.Contains('\\')) return "contains '\\' (use '/')";
        if (pattern[0] == '/' || Path.IsPathRooted(pattern) || pattern.Contains(':')) return "is an absolute path";
        foreach (string segment in pattern.Split('/'))
        {
            if (segment is "." or "..") return "has a '.' or '..' segment";
            if (segment.Length == 0) return "has an empty segment";
        }
        return null;
    }

    private static string? CheckRelativeName(string name)
    {
        if (name.Length == 0) return "is empty";
        foreach (char c in name)
        {
            if (c == '\t') return "contains a TAB";
            if (c == ';') return "contains ';'";
            if (c == '\r' || c == '\n') return "contains a line break";
            if (char.IsControl(c)) return $"contains the control character U+{(int)c:X4}";
        }
        if (name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':')) return "is an absolute path";
        if (name.Contains('\\')) return "contains '\\' (use '/')";
        foreach (string segment in name.Split('/'))
        {
            if (segment == "..") return "has a '..' segment";
            if (segment == ".") return "has a '.' segment";
            if (segment.Length == 0) return "has an empty segment";
            if (segment.Trim('.', ' ').Length == 0) return "has a segment of only dots or blanks";
        }
        return null;
    }

    /// <summary>Quotes a name for a message, with control characters made visible.</summary>
    public static string Quote(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 2).Append('\'');
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }
}
