using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// Builds a bundle from assets given in order. The output depends only on the name, the assets and their
/// order, so the same content always gives the same bytes (and the same MD5-based file name); a signed
/// bundle differs between writers only in its signature, because ECDSA signing uses a fresh random nonce.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<PendingAsset> _assets = [];
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly BundleReaderOptions _limits;
    private readonly byte[] _nameBytes;
    private long _tableLength;
    private long _dataLength;
    private ECDsa? _signingKey;
    private (byte[] Digest, ECDsa Key, byte[] Signature)? _lastSignature;

    /// <summary>
    /// Starts a bundle called <paramref name="bundleName"/>. Assets are checked against <paramref name="limits"/>
    /// (the reader's defaults when null) as they are added, so nothing is written that a reader with those
    /// limits would refuse.
    /// </summary>
    public BundleWriter(string bundleName, BundleReaderOptions? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        _limits = limits ?? BundleReaderOptions.Default;
        _limits.Validate();
        _nameBytes = EncodeName(bundleName, "bundle name", nameof(bundleName));
        Name = bundleName;
        _tableLength = 2 + _nameBytes.Length;
    }

    /// <summary>The bundle's logical name.</summary>
    public string Name { get; }

    /// <summary>Number of assets added so far.</summary>
    public int Count => _assets.Count;

    /// <summary>
    /// P-256 private key to sign with, or null for an unsigned bundle. The writer does not take ownership.
    /// </summary>
    public ECDsa? SigningKey
    {
        get => _signingKey;
        set
        {
            if (value != null) BundleSigning.RequireP256(value, nameof(value));
            _signingKey = value;
        }
    }

    /// <summary>
    /// Appends an asset. The bytes are copied, so the caller may reuse its buffer. Empty metadata is
    /// stored as none (the reader reports it as null).
    /// </summary>
    /// <exception cref="ArgumentException">A name is empty, holds control characters or is a duplicate path, or a limit would be exceeded.</exception>
    public void Add(string assetPath, string kind, ReadOnlySpan<byte> data, string? metadata = null)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(kind);
        var pathBytes = EncodeName(assetPath, "asset path", nameof(assetPath));
        var kindBytes = EncodeName(kind, $"kind tag of '{assetPath}'", nameof(kind));
        var metadataBytes = EncodeMetadata(assetPath, metadata);
        if (data.Length > _limits.MaxAssetBytes)
            throw new ArgumentException($"asset '{assetPath}' is {data.Length} bytes, more than the limit of {_limits.MaxAssetBytes}", nameof(data));
        if (_assets.Count >= _limits.MaxEntryCount)
            throw new ArgumentException($"bundle '{Name}' already holds the most assets allowed ({_limits.MaxEntryCount})", nameof(assetPath));
        long entrySize = 2 + pathBytes.Length + 2 + kindBytes.Length + 4 + metadataBytes.Length + 8 + 8;
        if (_tableLength + entrySize > _limits.MaxTableBytes)
            throw new ArgumentException($"adding '{assetPath}' makes the table of contents larger than the limit of {_limits.MaxTableBytes} bytes", nameof(assetPath));
        long total = BundleFormat.HeaderSize + _tableLength + entrySize + _dataLength + data.Length
            + BundleFormat.SignatureBlockHeaderSize + BundleFormat.EcdsaP256SignatureSize;
        if (total > _limits.MaxBundleBytes)
            throw new ArgumentException($"adding '{assetPath}' makes the bundle larger than the limit of {_limits.MaxBundleBytes} bytes", nameof(data));
        if (!_paths.Add(assetPath))
            throw new ArgumentException($"asset path '{assetPath}' is already in bundle '{Name}'", nameof(assetPath));

        _assets.Add(new PendingAsset(pathBytes, kindBytes, metadataBytes, data.ToArray()));
        _tableLength += entrySize;
        _dataLength += data.Length;
    }

    /// <summary>The whole bundle as one array.</summary>
    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to a stream at its current position.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var piece in Pieces())
            output.Write(piece.Span);
    }

    /// <summary>
    /// Writes the bundle to <paramref name="path"/> through a temporary file and an atomic replace, so a crash
    /// never leaves a half-written bundle under the real name. Returns the file's MD5 as 32 upper-case hex digits.
    /// </summary>
    public string WriteToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temporary = path + ".tmp";
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (var piece in Pieces())
                {
                    file.Write(piece.Span);
                    md5.AppendData(piece.Span);
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        return Convert.ToHexString(md5.GetHashAndReset());
    }

    /// <summary>MD5 of the bytes <see cref="WriteToFile"/> would write, as 32 upper-case hex digits, without writing.</summary>
    public string ComputeMd5()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var piece in Pieces())
            md5.AppendData(piece.Span);
        return Convert.ToHexString(md5.GetHashAndReset());
    }

    /// <summary>The file as a sequence of pieces: header and table, each asset's bytes, then the signature block.</summary>
    private List<ReadOnlyMemory<byte>> Pieces()
    {
        var pieces = new List<ReadOnlyMemory<byte>>(_assets.Count + 2) { BuildHeaderAndTable() };
        foreach (var asset in _assets)
            pieces.Add(asset.Data);
        if (_signingKey != null)
            pieces.Add(BuildSignatureBlock(pieces, _signingKey));
        return pieces;
    }

    private byte[] BuildHeaderAndTable()
    {
        var buffer = new byte[BundleFormat.HeaderSize + _tableLength];
        var span = buffer.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[BundleFormat.VersionOffset..], BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[BundleFormat.FlagsOffset..], _signingKey != null ? BundleFormat.FlagSigned : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.EntryCountOffset..], (uint)_assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.TableLengthOffset..], (uint)_tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.ReservedOffset..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(span[BundleFormat.DataLengthOffset..], (ulong)_dataLength);

        int position = BundleFormat.HeaderSize;
        WriteName(span, ref position, _nameBytes);
        long offset = 0;
        foreach (var asset in _assets)
        {
            WriteName(span, ref position, asset.Path);
            WriteName(span, ref position, asset.Kind);
            BinaryPrimitives.WriteUInt32LittleEndian(span[position..], (uint)asset.Metadata.Length);
            position += 4;
            asset.Metadata.CopyTo(span[position..]);
            position += asset.Metadata.Length;
            BinaryPrimitives.WriteUInt64LittleEndian(span[position..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(position + 8)..], (ulong)asset.Data.Length);
            position += 16;
            offset += asset.Data.Length;
        }
        return buffer;
    }

    private byte[] BuildSignatureBlock(List<ReadOnlyMemory<byte>> signedPieces, ECDsa key)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var piece in signedPieces)
            sha.AppendData(piece.Span);
        var digest = sha.GetHashAndReset();

        // Re-signing unchanged content would give new random bytes; reusing the signature keeps
        // ComputeMd5 and WriteToFile in agreement for one writer.
        byte[] signature;
        if (_lastSignature is { } last && ReferenceEquals(last.Key, key) && last.Digest.AsSpan().SequenceEqual(digest))
            signature = last.Signature;
        else
        {
            signature = BundleSigning.SignDigest(key, digest);
            if (signature.Length != BundleFormat.EcdsaP256SignatureSize)
                throw new CryptographicException($"the signing key produced a {signature.Length}-byte signature, expected {BundleFormat.EcdsaP256SignatureSize}");
            _lastSignature = (digest, key, signature);
        }

        var block = new byte[BundleFormat.SignatureBlockHeaderSize + signature.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(block, (ushort)BundleSignatureAlgorithm.EcdsaP256Sha256);
        BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(2), (ushort)signature.Length);
        signature.CopyTo(block, BundleFormat.SignatureBlockHeaderSize);
        return block;
    }

    private static void WriteName(Span<byte> span, ref int position, byte[] bytes)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(span[position..], (ushort)bytes.Length);
        bytes.CopyTo(span[(position + 2)..]);
        position += 2 + bytes.Length;
    }

    private byte[] EncodeName(string value, string field, string paramName)
    {
        string? problem = BundleNames.CheckName(value);
        if (problem != null)
            throw new ArgumentException($"{field} '{BundleNames.Printable(value)}' {problem}", paramName);
        var bytes = Encode(value, field, paramName);
        if (bytes.Length > _limits.MaxNameBytes)
            throw new ArgumentException($"{field} '{value}' is {bytes.Length} UTF-8 bytes, more than the limit of {_limits.MaxNameBytes}", paramName);
        return bytes;
    }

    private byte[] EncodeMetadata(string assetPath, string? metadata)
    {
        if (string.IsNullOrEmpty(metadata)) return [];
        string? problem = BundleNames.CheckMetadata(metadata);
        if (problem != null)
            throw new ArgumentException($"metadata of '{assetPath}' {problem}", nameof(metadata));
        var bytes = Encode(metadata, $"metadata of '{assetPath}'", nameof(metadata));
        if (bytes.Length > _limits.MaxMetadataBytes)
            throw new ArgumentException($"metadata of '{assetPath}' is {bytes.Length} bytes, more than the limit of {_limits.MaxMetadataBytes}", nameof(metadata));
        return bytes;
    }

    private static byte[] Encode(string value, string field, string paramName)
    {
        try
        {
            return BundleNames.StrictUtf8.GetBytes(value);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException($"{field} is not valid Unicode (lone surrogate)", paramName, e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed record PendingAsset(byte[] Path, byte[] Kind, byte[] Metadata, byte[] Data);
}
