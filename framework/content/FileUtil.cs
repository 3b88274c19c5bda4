using System.Security.Cryptography;
using System.Text;

namespace Corrane;

/// <summary>Path joining, folder creation and removal, MD5 digests and checks on names that come from outside.</summary>
public static class FileUtil
{
    /// <summary>Joins with one '/' when both parts are non-empty; slashes already present are kept as they are.</summary>
    public static string PathCombine(string? path1, string? path2)
    {
        bool has1 = !string.IsNullOrEmpty(path1), has2 = !string.IsNullOrEmpty(path2);
        if (has1 && has2) return path1 + "/" + path2;
        if (has1) return path1!;
        if (has2) return path2!;
        return string.Empty;
    }

    public static string PathCombine(string? path1, string? path2, string? path3) =>
        PathCombine(PathCombine(path1, path2), path3);

    /// <summary>
    /// Makes sure a folder exists. A name whose last element holds a '.' is taken as a file path and its
    /// parent folder is made instead.
    /// </summary>
    public static bool CreateDirectory(string? fileOrPathName)
    {
        try
        {
            if (string.IsNullOrEmpty(fileOrPathName)) throw new ArgumentException("Empty folder name.", nameof(fileOrPathName));
            string folder = Path.GetFileName(fileOrPathName).Contains('.')
                ? Path.GetDirectoryName(fileOrPathName) ?? string.Empty
                : fileOrPathName;
            // A bare file name lives in the current folder, which exists.
            if (folder.Length == 0 || Directory.Exists(folder)) return true;
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e)
        {
            ContentLog.ComError(e.ToString());
            return false;
        }
    }

    /// <summary>Removes a folder with everything in it, read-only files included. False when it could not be removed.</summary>
    public static bool DeleteDirectory(string? url) => DeleteTree(url, ContentLog.ComError);

    /// <summary>MD5 of the UTF-8 bytes of the text as 32 upper-case hex digits; null gives "".</summary>
    public static string StringMD5(string? message) =>
        message is null ? string.Empty : Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(message)));

    /// <summary>MD5 of the bytes from the stream's position to its end; null gives "". Read errors reach the caller.</summary>
    public static string GetMD5(Stream? stream) =>
        stream is null ? string.Empty : Convert.ToHexString(MD5.HashData(stream));

    /// <summary>MD5 of a stream's bytes from its position to its end, read through <paramref name="buffer"/>.</summary>
    public static string GetMD5(Stream stream, byte[] buffer)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, read);
        return Convert.ToHexString(md5.GetHashAndReset());
    }

    /// <summary>MD5 of a file's bytes; a missing or unreadable file gives "".</summary>
    public static string GetMD5(string? path)
    {
        if (!File.Exists(path)) return string.Empty;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return GetMD5(stream);
        }
        catch (Exception e)
        {
            ContentLog.Error(string.Format("Compute MD5 {0} Failed For {1}", path, e));
            return string.Empty;
        }
    }

    /// <summary>The file's length, or 0 for a missing file, an error or a file of 2 GiB or more.</summary>
    public static int GetFileSize(string? path)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            return checked((int)new FileInfo(path).Length);
        }
        catch (Exception e)
        {
            ContentLog.Exception(e);
            return 0;
        }
    }

    /// <summary>
    /// Whether a name from outside (a server's file index) may be joined below a local folder or a URL:
    /// relative, '/'-separated, no empty, "." or ".." segment, no '\', ':' or control characters.
    /// </summary>
    public static bool IsSafeRelativePath(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (char c in name)
        {
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        foreach (string segment in name.Split('/'))
        {
            // Windows drops trailing dots and blanks, so "... " would act like "..".
            if (segment.Trim('.', ' ').Length == 0) return false;
        }
        return true;
    }

    /// <summary>Whether a content hash may become part of a file name: one or more of A-Z, a-z, 0-9, '_' and '-'.</summary>
    public static bool IsSafeContentHash(string? hash)
    {
        if (string.IsNullOrEmpty(hash)) return false;
        foreach (char c in hash)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="fullPath"/>, once resolved, lies strictly inside the folder <paramref name="root"/>.</summary>
    public static bool IsPathUnderRoot(string? fullPath, string? root)
    {
        if (string.IsNullOrEmpty(fullPath) || string.IsNullOrEmpty(root)) return false;
        try
        {
            string full = Path.GetFullPath(fullPath);
            string prefix = Path.GetFullPath(root);
            if (!Path.EndsInDirectorySeparator(prefix)) prefix += Path.DirectorySeparatorChar;
            StringComparison comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? StringComparison.OrdinalIgnoreCase
                : StringComparison.Ordinal;
            return full.Length > prefix.Length && full.StartsWith(prefix, comparison);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Joins a name from outside below a local folder when the name is safe and the result stays inside
    /// that folder; otherwise false and an empty path.
    /// </summary>
    public static bool TryResolveUnderRoot(string? root, string? relativeName, out string fullPath)
    {
        fullPath = string.Empty;
        if (!IsSafeRelativePath(relativeName)) return false;
        string joined = PathCombine(root, relativeName);
        if (!IsPathUnderRoot(joined, root)) return false;
        fullPath = joined;
        return true;
    }

    /// <summary>
    /// The stored name of a file: "." + hash goes before the extension of the last segment (lua.qbundle →
    /// lua.H.qbundle), or at the end when that segment has no '.'. Applied to the file name alone, before
    /// it is joined with a folder or URL, so a dot in a parent folder or host name is never used.
    /// An empty hash still inserts the dot.
    /// </summary>
    public static string InsertContentHash(string fileName, string? contentHash)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string hash = contentHash ?? string.Empty;
        if (hash.Length > 0 && !IsSafeContentHash(hash))
            throw new ArgumentException("Content hash may hold only A-Z, a-z, 0-9, '_' and '-': " + ContentLog.Quote(hash), nameof(contentHash));
        int dot = fileName.LastIndexOf('.');
        return dot > fileName.LastIndexOf('/') ? fileName.Insert(dot, "." + hash) : fileName + "." + hash;
    }

    internal static bool DeleteTree(string? url, Action<string> logError)
    {
        try
        {
            if (!Directory.Exists(url)) return true;
            if (new DirectoryInfo(url).LinkTarget is not null)
            {
                // A linked folder goes as a link; what it points to is not ours to remove.
                Directory.Delete(url);
                return true;
            }
            // Symbolic links are removed as links; nothing outside the folder is touched.
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
            foreach (string file in Directory.EnumerateFiles(url, "*", options))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }
            foreach (string file in Directory.EnumerateFiles(url))
            {
                File.Delete(file);
            }
            Directory.Delete(url, true);
            return true;
        }
        catch (Exception e)
        {
            logError(string.Format("DeleteDirectoryAndFiles: {0}", e.Message));
            return false;
        }
    }

    /// <summary>
    /// Puts a finished temporary file in place of <paramref name="target"/> so a crash at any point leaves the
    /// old file or its backup: copy the old file to <paramref name="bak"/>, move the temporary file into place,
    /// then drop the backup.
    /// </summary>
    public static void ReplaceWithBackup(string target, string tmp, string bak)
    {
        if (File.Exists(target))
        {
            File.Copy(target, bak, true);
            File.Delete(target);
        }
        File.Move(tmp, target);
        if (File.Exists(bak)) File.Delete(bak);
    }
}
