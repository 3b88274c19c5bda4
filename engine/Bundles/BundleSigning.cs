using System.Security.Cryptography;

namespace Brindlow.Engine.Bundles;

/// <summary>ECDSA P-256 over SHA-256 digests, with the signature in the fixed r || s form the file stores.</summary>
internal static class BundleSigning
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Throws unless the key is on NIST P-256: another curve would make signatures no reader accepts.</summary>
    public static void RequireP256(ECDsa key, string paramName)
    {
        ArgumentNullException.ThrowIfNull(key, paramName);
        ECCurve curve;
        try
        {
            curve = key.ExportParameters(includePrivateParameters: false).Curve;
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException($"the key's curve cannot be read: {e.Message}", paramName, e);
        }
        bool p256 = curve.IsNamed &&
            (curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1" or "secp256r1");
        if (!p256)
            throw new ArgumentException($"bundle signatures use ECDSA P-256; this key is on curve '{curve.Oid.FriendlyName ?? curve.Oid.Value ?? "explicit"}'", paramName);
    }

    public static byte[] SignDigest(ECDsa privateKey, byte[] digest) =>
        privateKey.SignHash(digest, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public static bool VerifyDigest(ECDsa publicKey, byte[] digest, ReadOnlySpan<byte> signature) =>
        publicKey.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
}
