namespace Brindlow.Engine.Bundles;

/// <summary>Layout constants of the bundle container, shared by reader and writer (see docs/bundle-format.md).</summary>
internal static class BundleFormat
{
    /// <summary>
    /// File signature. The high first byte catches 7-bit transports, the CR LF / LF pair catches
    /// line-ending conversion and 0x1A stops a text viewer, so a mangled download is told apart
    /// from a foreign file at the first read.
    /// </summary>
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'B', (byte)'R', (byte)'B', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The only layout version this code reads and writes.</summary>
    public const ushort CurrentVersion = 1;

    /// <summary>Fixed header: magic, version, flags, entry count, table length, reserved, data length.</summary>
    public const int HeaderSize = 32;

    public const int VersionOffset = 8;
    public const int FlagsOffset = 10;
    public const int EntryCountOffset = 12;
    public const int TableLengthOffset = 16;
    public const int ReservedOffset = 20;
    public const int DataLengthOffset = 24;

    /// <summary>Header flag: a signature block follows the data section.</summary>
    public const ushort FlagSigned = 0x0001;

    /// <summary>Every flag bit this version knows; any other bit set means a newer or damaged file.</summary>
    public const ushort KnownFlags = FlagSigned;

    /// <summary>Smallest possible table entry: 1-byte path, 1-byte kind, no metadata, offset and length.</summary>
    public const int MinEntrySize = 2 + 1 + 2 + 1 + 4 + 8 + 8;

    /// <summary>Algorithm id and signature length that open the signature block.</summary>
    public const int SignatureBlockHeaderSize = 4;

    /// <summary>ECDSA P-256 signatures are stored as r || s, 32 bytes each.</summary>
    public const int EcdsaP256SignatureSize = 64;

    /// <summary>Length fields of names are 16-bit, so no name can be longer whatever the caps say.</summary>
    public const int MaxNameFieldBytes = ushort.MaxValue;
}
