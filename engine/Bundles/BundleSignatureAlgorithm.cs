namespace Brindlow.Engine.Bundles;

/// <summary>How a bundle's signature block was made; the numeric value is stored in the file.</summary>
public enum BundleSignatureAlgorithm : ushort
{
    /// <summary>The bundle carries no signature block.</summary>
    None = 0,

    /// <summary>ECDSA over NIST P-256 of the SHA-256 digest, stored as r || s (64 bytes).</summary>
    EcdsaP256Sha256 = 1,
}
