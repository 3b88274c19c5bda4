namespace Corrane.Framework.Tests.Logging;

/// <summary>A fresh temporary folder for one test's log files, removed on dispose.</summary>
internal sealed class LogFolder : IDisposable
{
    private readonly TempDir _temp = new("corrane-log");

    public string Root => _temp.Path;

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Reads a file that a writer may still hold open.</summary>
    public static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    public void Dispose() => _temp.Dispose();
}
