using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brindlow.Engine;

/// <summary>
/// Reads the shell's own small files (preferences, the language file, the device id) safely: only a regular file
/// is opened (a FIFO would block start-up, a device such as /dev/zero never ends), and never more than a cap.
/// </summary>
public static class SmallFile
{
    /// <summary>The whole file; throws <see cref="IOException"/> with a clear message when it is not a regular file or is larger than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using SafeFileHandle handle = OpenRegular(path);
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooLarge(path, maxBytes);
        var buffer = new MemoryStream((int)length);
        byte[] chunk = new byte[Math.Min(64 * 1024, maxBytes + 1)];
        int read;
        // The size may change while reading: the cap holds for what is actually read.
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); see <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"{path} is larger than {maxBytes} bytes, the most accepted for it");

    private static SafeFileHandle OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the type is checked before opening; the size cap still bounds a device that never ends.
            if (!File.Exists(path)) throw new FileNotFoundException($"{path} does not exist", path);
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // Opened without blocking, so a FIFO cannot stall the caller; then the open file itself is checked, so the
        // answer is about what was opened and not about what a path named a moment earlier.
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == EACCES) throw new UnauthorizedAccessException($"{path} cannot be read: permission denied");
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            byte[] statx = new byte[256];
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, statx) != 0)
                throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            int mode = BitConverter.ToUInt16(statx, StatxModeOffset);
            if ((mode & S_IFMT) != S_IFREG) throw new IOException($"{path} is not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ENOENT = 2, EACCES = 13;

    /// <summary>Offset of stx_mode in struct statx, the same on every Linux architecture.</summary>
    private const int StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
