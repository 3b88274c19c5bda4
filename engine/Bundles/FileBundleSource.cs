using Microsoft.Win32.SafeHandles;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// A bundle file read with positional reads, so only the table lives in memory and assets are read
/// on demand; positional reads also let several threads read assets at once without a shared cursor.
/// </summary>
internal sealed class FileBundleSource : BundleSource
{
    private readonly SafeFileHandle _handle;
    private readonly string _path;

    public FileBundleSource(string path)
    {
        _path = path;
        // Writers are shut out while the bundle is open, so the table read at open keeps matching the file.
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            Length = RandomAccess.GetLength(_handle);
        }
        catch
        {
            _handle.Dispose();
            throw;
        }
    }

    public override long Length { get; }

    public override string Description => $"bundle file '{_path}'";

    public override void ReadExactly(long position, Span<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(_handle, buffer, position);
            if (n <= 0)
                throw new BundleFormatException($"{Description}: ended at {position}, before the {buffer.Length} bytes still expected there (was the file changed while open?)");
            buffer = buffer[n..];
            position += n;
        }
    }

    public override int ReadAt(long position, Span<byte> buffer) =>
        buffer.Length == 0 ? 0 : RandomAccess.Read(_handle, buffer, position);

    public override void Dispose() => _handle.Dispose();
}
