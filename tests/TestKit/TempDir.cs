namespace Brindlow.TestKit;

/// <summary>A fresh folder under the system temp folder, removed with everything in it (read-only files too) on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "brindlow")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path below the folder; parts may hold '/'-separated relative names.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a file (creating folders) and returns its full path.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose() => Delete(Path);

    /// <summary>Removes a test's folder and everything in it, read-only files included; a folder still in use stays.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return;
            foreach (string f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
