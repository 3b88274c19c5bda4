using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Corrane;

/// <summary>
/// The file index: rows in the order they were read or appended, duplicates kept. Stored as UTF-8 text,
/// one row per line ending in LF, with a byte-order mark at the start of a file.
/// </summary>
public class FileIndices
{
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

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
        var loaded = new FileIndices();
        using (var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: false))
        {
            loaded.ReadLines(reader);
        }
        m_FileList.Clear();
        m_FileList.AddRange(loaded.m_FileList);
    }

    /// <summary>Appends the rows read from the stream; a read error is logged and keeps the rows read before it.</summary>
    public void Load(Stream? stream, bool leaveOpen)
    {
        if (stream is null) return;
        try
        {
            // Encoding.UTF8 makes the reader drop a leading byte-order mark.
            using var reader = new StreamReader(stream, Encoding.UTF8, false, 4096, leaveOpen);
            ReadLines(reader);
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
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
            using var writer = new StreamWriter(stream, s_utf8NoBom, 4096, leaveOpen);
            if (atStart) stream.Write(s_bom);
            if (needsLineEnd) writer.Write('\n');
            WriteRows(writer);
            writer.Flush();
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
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, s_utf8NoBom))
            {
                stream.Write(s_bom);
                WriteRows(writer);
                writer.Flush();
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
            if (m_FileList[i] is { } row && row.FileName == fileName) m_FileList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Malformed rows logged one by one per file; the rest are counted in one line. The messages reach the run's
    /// log file, and a broken or hostile index must not fill it.
    /// </summary>
    internal const int MaxLoggedBadRows = 20;

    private void ReadLines(StreamReader reader)
    {
        string? line;
        int bad = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            BundleFileInfo? row = BundleFileInfo.FromCsv(line, out string? error);
            if (row is not null) m_FileList.Add(row);
            else if (error is not null && ++bad <= MaxLoggedBadRows) ContentLog.Error(error);
        }
        if (bad > MaxLoggedBadRows)
            ContentLog.Error("Error AssetFileInfo: " + (bad - MaxLoggedBadRows) + " more malformed rows not listed");
    }

    private void WriteRows(StreamWriter writer)
    {
        foreach (BundleFileInfo? row in m_FileList)
        {
            if (row is null) continue;
            writer.Write(row.ToCsv());
            writer.Write('\n');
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
