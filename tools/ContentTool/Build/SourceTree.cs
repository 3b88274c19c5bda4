using System.Text;
using System.Text.RegularExpressions;
using Corrane;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// The files of the source folder as '/'-separated relative paths in ordinal order, and the matching of
/// manifest patterns against them ('*' and '?' within a segment, '**' across segments).
/// </summary>
public sealed class SourceTree
{
    private readonly string _root;
    private readonly List<string> _files;

    public SourceTree(string root)
    {
        if (!Directory.Exists(root)) throw new ContentBuildException($"source folder {NameRules.Quote(root)} does not exist");
        _root = Path.GetFullPath(root);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            // Linked folders could pull in files from anywhere on the machine.
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = false,
        };
        _files = Directory.EnumerateFiles(_root, "*", options)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(IsContentFile)
            .Order(StringComparer.Ordinal)
            .ToList();
        // A nine-slice side file ("tile.png.border") describes its image; it is never content of its own.
        var all = _files.ToHashSet(StringComparer.Ordinal);
        _files.RemoveAll(f => f.EndsWith(BorderSuffix, StringComparison.Ordinal) && all.Contains(f[..^BorderSuffix.Length]));
    }

    /// <summary>Suffix of an image's nine-slice side file.</summary>
    public const string BorderSuffix = ".border";

    /// <summary>Absolute path of the source folder.</summary>
    public string Root => _root;

    /// <summary>The files a pattern names, in ordinal order. A pattern that names nothing is an error.</summary>
    public IReadOnlyList<string> Match(string pattern, string owner)
    {
        string? problem = NameRules.CheckSourcePattern(pattern);
        if (problem is not null) throw new ContentBuildException($"{owner}: source {NameRules.Quote(pattern)} {problem}");
        if (pattern.IndexOfAny(['*', '?']) < 0)
        {
            if (!FileUtil.TryResolveUnderRoot(_root, pattern, out string full) || !File.Exists(full))
                throw new ContentBuildException($"{owner}: source file {NameRules.Quote(pattern)} does not exist under the source folder");
            if (ThroughLink(pattern))
                throw new ContentBuildException($"{owner}: source file {NameRules.Quote(pattern)} is or lies in a link; copy the file into the source folder");
            return [pattern];
        }
        Regex regex = GlobToRegex(pattern);
        var matches = _files.Where(f => regex.IsMatch(f)).ToList();
        if (matches.Count == 0) throw new ContentBuildException($"{owner}: pattern {NameRules.Quote(pattern)} matches no file");
        return matches;
    }

    /// <summary>True when the file exists under the source folder as a plain file (no link, not hidden, not ".meta").</summary>
    public bool Contains(string relative) =>
        NameRules.CheckSourcePattern(relative) is null && IsContentFile(relative)
        && FileUtil.TryResolveUnderRoot(_root, relative, out string full) && File.Exists(full) && !ThroughLink(relative);

    /// <summary>Full path of a file the tree holds.</summary>
    public string FullPath(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    // A link could point anywhere on the machine; the pattern walk skips them, so must an explicit name.
    private bool ThroughLink(string relative)
    {
        string path = _root;
        foreach (string segment in relative.Split('/'))
        {
            path = Path.Combine(path, segment);
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget is not null) return true;
        }
        return false;
    }

    internal static Regex GlobToRegex(string pattern)
    {
        var sb = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slashAfter = i + 2 < pattern.Length && pattern[i + 2] == '/';
                sb.Append(slashAfter ? "(?:.*/)?" : ".*");
                i += slashAfter ? 2 : 1;
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        return new Regex(sb.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    // Editor side files and hidden files (.DS_Store, .gitkeep) never become content through a pattern.
    private static bool IsContentFile(string relative)
    {
        string name = relative[(relative.LastIndexOf('/') + 1)..];
        return !name.StartsWith('.') && !name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
    }
}
