using System.Security.Cryptography;
using System.Text;

namespace Corrane;

/// <summary>
/// Checks the signature that the content tool writes beside a release's file index
/// ("Version/FileIndex.&lt;md5&gt;.sig"): ECDSA over NIST P-256 with SHA-256, stored as the Base64 text of the
/// 64-byte r || s form. A downloaded index is used only when this check passes.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>Bytes of r || s for P-256.</summary>
    public const int SignatureSize = 64;

    /// <summary>Longest signature file accepted; anything bigger is not ours and is not decoded.</summary>
    private const int MaxSignatureFileBytes = 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// Whether <paramref name="signatureBytes"/> (the .sig file: Base64 text, surrounding white space allowed)
    /// is a valid signature of <paramref name="indexBytes"/> by the P-256 public key in
    /// <paramref name="publicKeyPem"/> ("PUBLIC KEY" PEM). Any malformed input gives false, never an exception.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> indexBytes, ReadOnlySpan<byte> signatureBytes, string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return false;
        byte[]? signature = DecodeSignature(signatureBytes);
        if (signature is null) return false;
        try
        {
            using ECDsa key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (!IsP256(key)) return false;
            return key.VerifyData(indexBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The signature file text for a raw r || s signature.</summary>
    public static string Encode(ReadOnlySpan<byte> signature) => Convert.ToBase64String(signature) + "\n";

    /// <summary>The raw r || s bytes of a signature file, or null when it is not one.</summary>
    public static byte[]? DecodeSignature(ReadOnlySpan<byte> signatureFile)
    {
        if (signatureFile.Length == 0 || signatureFile.Length > MaxSignatureFileBytes) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(signatureFile).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        // A byte-order mark from an editor is not part of the Base64 text.
        text = text.TrimStart('\uFEFF');
        var raw = new byte[SignatureSize + 3];
        if (!Convert.TryFromBase64String(text, raw, out int written) || written != SignatureSize) return null;
        return raw.AsSpan(0, SignatureSize).ToArray();
    }

    /// <summary>Whether the key is on NIST P-256; a key on another curve never verifies a release.</summary>
    public static bool IsP256(ECDsa key)
    {
        try
        {
            ECCurve curve = key.ExportParameters(false).Curve;
            return curve.IsNamed && (curve.Oid.Value == P256Oid ||
                curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1" or "secp256r1");
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
