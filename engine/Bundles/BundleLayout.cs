namespace Brindlow.Engine.Bundles;

/// <summary>What the parser learnt from a bundle's header, table and signature block, all validated.</summary>
internal sealed record BundleLayout(
    ushort Version,
    string Name,
    BundleEntry[] Entries,
    BundleLookup Lookup,
    long SignedLength,
    BundleSignatureAlgorithm SignatureAlgorithm,
    byte[] Signature);
