namespace Brindlow.ContentTool.Build;

/// <summary>Writes build outputs whole (temporary file, then a move) with a fixed time stamp, so reruns are byte- and time-identical.</summary>
public static class OutputFiles
{
    /// <summary>The modification time every output gets.</summary>
    public static readonly DateTime FixedTimestampUtc = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.SetLastWriteTimeUtc(temporary, FixedTimestampUtc);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
