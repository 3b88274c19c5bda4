using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Corrane;

/// <summary>
/// The file index: rows in the order they were read or appended, duplicates kept. Stored as UTF-8 text,
/// one row per line ending in LF, with a byte-order mark at the start of a file.
/// </summary>
public class FileIndices
{
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    private List<BundleFileInfo> m_FileList = new();

    /// <summary>The rows; setting null keeps the current list.</summary>
    [AllowNull]
    public List<BundleFileInfo> FileList
    {
        get => m_FileList;
        set { if (value is not null) m_FileList = value; }
    }

    /// <summary>
    /// Replaces the rows with those of the file. File-system errors reach the caller, and then the rows
    /// held before stay as they were.
    /// </summary>
    public void Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var loaded = new List<BundleFileInfo>();
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            ReadLines(stream, loaded);
        }
        m_FileList.Clear();
        m_FileList.AddRange(loaded);
    }

    /// <summary>Appends the rows read from the stream; a read error is logged and keeps the rows read before it.</summary>
    public void Load(Stream? stream, bool leaveOpen)
    {
        if (stream is null) return;
        try
        {
            ReadLines(stream, m_FileList);
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
        }
        finally
        {
            if (!leaveOpen) stream.Dispose();
        }
    }

    /// <summary>Parses one row and appends it; a malformed row is logged and skipped.</summary>
    public void AddLine(string? text)
    {
        BundleFileInfo? row = BundleFileInfo.FromCsv(text);
        if (row is not null) m_FileList.Add(row);
    }

    /// <summary>
    /// Writes every row at the stream's position. A byte-order mark is written only at the start of a
    /// stream; when appending after a last line that lacks its line end, one is added first so the rows
    /// stay apart. Nothing is written when a row cannot be stored faithfully.
    /// </summary>
    public bool Save(Stream? stream, bool leaveOpen)
    {
        if (stream is null) return false;
        try
        {
            if (!CheckRows()) return false;
            bool atStart = !stream.CanSeek || stream.Position == 0;
            bool needsLineEnd = !atStart && stream.CanRead && !EndsWithLineBreak(stream);
            if (atStart) stream.Write(s_bom);
            if (needsLineEnd) stream.WriteByte((byte)'\n');
            WriteRows(stream);
            stream.Flush();
            return true;
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
            return false;
        }
        finally
        {
            if (!leaveOpen) stream.Dispose();
        }
    }

    /// <summary>
    /// Writes the whole index to the file, replacing an old one. The rows go to a temporary file first, so a
    /// crash or a full disk never leaves a half-written index in place.
    /// </summary>
    public bool Save(string? path)
    {
        if (string.IsNullOrEmpty(path) || !FileUtil.CreateDirectory(path)) return false;
        if (!CheckRows()) return false;
        string tmp = path + EngineConfig.Tmp_File_Suffix;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(s_bom);
                WriteRows(stream);
                stream.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
            TryDelete(tmp);
            return false;
        }
    }

    /// <summary>Removes every row with this file name.</summary>
    public void DelAssetInfo(string? fileName)
    {
        for (int i = m_FileList.Count - 1; i >= 0; i--)
        {
            if (m_FileList[i] is { } row && row.FileNameIs(fileName)) m_FileList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Malformed rows logged one by one per file; the rest are counted in one line. The messages reach the run's
    /// log file, and a broken or hostile index must not fill it.
    /// </summary>
    internal const int MaxLoggedBadRows = 20;

    private static void ReadLines(Stream stream, List<BundleFileInfo> rows)
    {
        int bad = 0;
        long expected = 1 << 16;
        if (stream.CanSeek)
        {
            try
            {
                expected = stream.Length - stream.Position;
            }
            catch (NotSupportedException)
            {
            }
        }
        // The packed names take less room than the text; a larger index grows the store as it reads.
        var builder = new IndexRowStore.Builder(Math.Min(expected, 8L << 20));
        try
        {
            builder.ReadLines(stream, rows, error =>
            {
                if (++bad <= MaxLoggedBadRows) ContentLog.Error(error);
            });
        }
        finally
        {
            builder.Seal();
            if (bad > MaxLoggedBadRows)
                ContentLog.Error("Error AssetFileInfo: " + (bad - MaxLoggedBadRows) + " more malformed rows not listed");
        }
    }

    private void WriteRows(Stream stream)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var writer = new RowWriter(stream, buffer);
            foreach (BundleFileInfo? row in m_FileList)
            {
                if (row is null) continue;
                row.WriteTo(ref writer);
                writer.Write((byte)'\n');
            }
            writer.Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool CheckRows()
    {
        foreach (BundleFileInfo? row in m_FileList)
        {
            string? problem = row?.FindFormatProblem();
            if (problem is not null)
            {
                ContentLog.Error("Can't write file index: " + problem);
                return false;
            }
        }
        return true;
    }

    private static bool EndsWithLineBreak(Stream stream)
    {
        long position = stream.Position;
        stream.Position = position - 1;
        int last = stream.ReadByte();
        stream.Position = position;
        return last is '\n' or '\r';
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
        }
    }
}
