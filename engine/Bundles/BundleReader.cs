using System.Security.Cryptography;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// An open bundle: its name, table of contents and signature are read and validated at open; asset bytes
/// are read on demand. Reading is safe from several threads at once.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private const int DigestChunkSize = 64 * 1024;

    private readonly BundleSource _source;
    private readonly BundleLayout _layout;
    private readonly IReadOnlyList<BundleEntry> _entriesView;
    private volatile bool _disposed;

    private BundleReader(BundleSource source, BundleLayout layout)
    {
        _source = source;
        _layout = layout;
        // A wrapper, not the array: entries are trusted by identity when assets are read.
        _entriesView = Array.AsReadOnly(layout.Entries);
    }

    /// <summary>
    /// Opens a bundle held in memory. The array is used in place and must not change while the reader is in use.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes are not a valid bundle within the limits.</exception>
    public static BundleReader FromBytes(byte[] data, BundleReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(new ByteArrayBundleSource(data), options);
    }

    /// <summary>
    /// Opens a bundle file: reads and checks the header and table now, asset bytes later, one asset at a time.
    /// The file stays open (shared for reading) until the reader is disposed.
    /// </summary>
    /// <exception cref="BundleFormatException">The file is not a valid bundle within the limits.</exception>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    public static BundleReader FromFile(string path, BundleReaderOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Open(new FileBundleSource(path), options);
    }

    private static BundleReader Open(BundleSource source, BundleReaderOptions? options)
    {
        options ??= BundleReaderOptions.Default;
        try
        {
            options.Validate();
            var reader = new BundleReader(source, BundleParser.Parse(source, options));
            if (options.RequiredSigningKey != null)
                reader.RequireSignature(options.RequiredSigningKey);
            return reader;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>The bundle's logical name as the writer stored it.</summary>
    public string Name => _layout.Name;

    /// <summary>Layout version of the file.</summary>
    public int FormatVersion => _layout.Version;

    /// <summary>Number of assets.</summary>
    public int Count => _layout.Entries.Length;

    /// <summary>The table of contents in stored order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entriesView;

    /// <summary>True when the bundle carries a signature block (whether it verifies is a separate question).</summary>
    public bool IsSigned => _layout.SignatureAlgorithm != BundleSignatureAlgorithm.None;

    /// <summary>Algorithm of the signature block, or <see cref="BundleSignatureAlgorithm.None"/>.</summary>
    public BundleSignatureAlgorithm SignatureAlgorithm => _layout.SignatureAlgorithm;

    /// <summary>The stored signature bytes (r || s); empty when unsigned.</summary>
    public ReadOnlyMemory<byte> Signature => _layout.Signature;

    /// <summary>Number of leading bytes the signature covers: header, table and data.</summary>
    public long SignedLength => _layout.SignedLength;

    /// <summary>Full asset paths in stored order.</summary>
    public string[] GetAllAssetNames() => Array.ConvertAll(_layout.Entries, e => e.Path);

    /// <summary>
    /// Finds an asset by full path, else by full path ignoring case, else by short name (file name without
    /// folder and extension, exact then ignoring case); the first stored entry wins a tie. Null when none matches.
    /// </summary>
    public BundleEntry? FindEntry(string name) => _layout.Lookup.Find(name);

    /// <summary>True when <see cref="FindEntry"/> finds the name.</summary>
    public bool Contains(string name) => FindEntry(name) != null;

    /// <summary>Reads an asset's bytes into a new array.</summary>
    public byte[] ReadAsset(BundleEntry entry)
    {
        CheckOwned(entry);
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        _source.ReadExactly(entry.FileOffset, bytes);
        return bytes;
    }

    /// <summary>Reads the bytes of the asset <see cref="FindEntry"/> finds; null when there is none.</summary>
    public byte[]? ReadAsset(string name)
    {
        var entry = FindEntry(name);
        return entry == null ? null : ReadAsset(entry);
    }

    /// <summary>A read-only, seekable stream over one asset, for assets too large to hold in memory at once.</summary>
    public Stream OpenAssetStream(BundleEntry entry)
    {
        CheckOwned(entry);
        return _source is ByteArrayBundleSource memory
            ? new MemoryStream(memory.Data, (int)entry.FileOffset, (int)entry.Length, writable: false)
            : new BundleAssetStream(_source, entry.FileOffset, entry.Length);
    }

    /// <summary>SHA-256 of the bytes the signature covers, computed by reading them through once.</summary>
    public byte[] ComputeSignedDigest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_source is ByteArrayBundleSource memory)
            return SHA256.HashData(memory.Data.AsSpan(0, (int)SignedLength));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[DigestChunkSize];
        for (long position = 0; position < SignedLength;)
        {
            int n = (int)Math.Min(buffer.Length, SignedLength - position);
            _source.ReadExactly(position, buffer.AsSpan(0, n));
            hash.AppendData(buffer, 0, n);
            position += n;
        }
        return hash.GetHashAndReset();
    }

    /// <summary>True when the bundle is signed and the signature verifies under this P-256 public key.</summary>
    /// <exception cref="ArgumentException">The key is not on P-256.</exception>
    public bool VerifySignature(ECDsa publicKey)
    {
        BundleSigning.RequireP256(publicKey, nameof(publicKey));
        if (!IsSigned) return false;
        return BundleSigning.VerifyDigest(publicKey, ComputeSignedDigest(), _layout.Signature);
    }

    /// <summary>As <see cref="VerifySignature(ECDsa)"/>, with the key given as DER SubjectPublicKeyInfo bytes.</summary>
    /// <exception cref="CryptographicException">The bytes are not a public key.</exception>
    public bool VerifySignature(ReadOnlySpan<byte> subjectPublicKeyInfo)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out _);
        return VerifySignature(key);
    }

    /// <summary>Closes the file of a file-backed bundle; entries stay readable, asset bytes do not.</summary>
    public void Dispose()
    {
        _disposed = true;
        _source.Dispose();
    }

    private void RequireSignature(ECDsa key)
    {
        if (!IsSigned)
            throw new BundleFormatException($"{_source.Description}: is not signed, but a signature is required");
        if (!VerifySignature(key))
            throw new BundleFormatException($"{_source.Description}: signature does not match the bundle's contents and the required key");
    }

    private void CheckOwned(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var entries = _layout.Entries;
        if (entry.Index >= entries.Length || !ReferenceEquals(entries[entry.Index], entry))
            throw new ArgumentException($"entry '{entry.Path}' does not belong to bundle '{Name}'", nameof(entry));
    }
}
