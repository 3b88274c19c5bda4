/*
 * Creates the directory on construction, so Write works at once, while File only builds a path.
 */
namespace Brindlow.Engine.Tests.Bundles;

/// <summary>A fresh folder under the system temp path, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The Path and File members hide the System.IO classes, hence the full names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brindlow-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, byte[] bytes)
    {
        string path = File(name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // An IOException, say from a file still open, leaves the folder behind instead of failing
        // the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
