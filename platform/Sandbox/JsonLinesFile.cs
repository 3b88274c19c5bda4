/*
 * Checks the file's size before each append, under a lock, and turns I/O and access failures into
 * a logged warning, losing that line.
 */
using System.Text;

namespace Brindlow.Platform.Sandbox;

/// <summary>Appends one JSON text per line to a file, moving it aside to "name.1.jsonl" once it passes a size cap.</summary>
public sealed class JsonLinesFile
{
    public const long MaxBytes = 8L << 20;

    private readonly object _gate = new();

    public JsonLinesFile(string path) => Path = path;

    public string Path { get; }

    public void Append(string json)
    {
        lock (_gate)
        {
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(Path);
                // A bare file name gives an empty folder, which CreateDirectory would reject with
                // an uncaught ArgumentException.
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var info = new FileInfo(Path);
                // At exactly 8,388,608 bytes it still appends; one byte more moves
                // "firebase.jsonl" over any earlier "firebase.1.jsonl".
                if (info.Exists && info.Length > MaxBytes)
                    File.Move(Path, System.IO.Path.ChangeExtension(Path, ".1.jsonl"), overwrite: true);
                // Valid JSON has raw line breaks only between tokens, so spaces keep its meaning.
                File.AppendAllText(Path, json.ReplaceLineEndings(" ") + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Brindlow.Engine.Debug.LogWarning("sandbox: cannot append to " + Path + ": " + e.Message);
            }
        }
    }
}
