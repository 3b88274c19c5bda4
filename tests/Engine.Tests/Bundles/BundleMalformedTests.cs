/*
 * Feeds damaged, oversized and wrongly signed bundles to BundleReader and checks that each is
 * refused with a BundleFormatException whose message names the problem. Raw bends one field of a
 * hand-built bundle, while Signed takes a real one from BundleWriter and can damage it after
 * signing. Cases pairs such bytes with an expected message fragment, and one theory runs each pair
 * through both the memory and the file reader. The remaining tests cover truncation, signature
 * checks, the signed digest and the accepted key curve.
 */
using System.Security.Cryptography;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Bundles;

public sealed class BundleMalformedTests : IDisposable
{
    /// <summary>
    /// Static initialisers run from top to bottom, so both keys must stay above RequireKey and
    /// Cases, which read them while being set up. Further down, those options would hold null
    /// instead of a key.
    /// </summary>
    private static readonly ECDsa SigningKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa OtherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly TempDir _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Bytes is a function, so a bundle is built when its test runs, not when the table of cases is
    /// set up. ExpectedMessage is a fragment to be found in the error text, and null Options are
    /// handed to the reader as they are.
    /// </summary>
    private sealed record Case(Func<byte[]> Bytes, string ExpectedMessage, BundleReaderOptions? Options = null);

    private static byte[] Raw(Action<RawBundle> change)
    {
        // A new valid bundle for each call keeps a change from reaching another case, and leaves
        // that change as the sole reason for a refusal.
        var raw = new RawBundle();
        change(raw);
        return raw.Build();
    }

    /// <summary>Declares a shorter table and hands the difference to the data section, so the file length still adds up.</summary>
    private static void ShortenTable(RawBundle raw, uint tableLength)
    {
        // Takes the header's 32 bytes and the data off the built length to get the true table
        // size, which holds while Tail is empty. The default bundle has 162 bytes, so its table
        // has 162 - 32 - 8 = 122. Changes to names or entries must come before this call, or the
        // size is out of date.
        long actual = raw.Build().Length - 32 - raw.Data.Length;
        raw.TableLength = tableLength;
        // With a declared table of 60 the data length becomes 8 + 122 - 60 = 70, and 32 + 60 + 70
        // is again 162. Without this the length checks could refuse the bundle before the table is
        // parsed, and the case would test the wrong error.
        raw.DataLength = (ulong)(raw.Data.Length + actual - tableLength);
    }

    /// <summary>
    /// Offsets count from the start of the 8-byte data section, where entry 0 holds bytes 0 to 4.
    /// An offset of 4 therefore overlaps its last byte, and offset 5 with length 4 ends at 9, one
    /// too far. Offset ulong.MaxValue - 1 plus length 3 wraps round to 1, so a plain sum would look
    /// in range.
    /// </summary>
    private static RawEntry Entry(string path, ulong offset, ulong length, string kind = "TextAsset") =>
        new(RawBundle.Utf8(path), RawBundle.Utf8(kind), [], offset, length);

    private static byte[] Signed(Action<byte[]>? tamper = null)
    {
        var writer = new BundleWriter("signed.qbundle") { SigningKey = SigningKey };
        // The 7 payload bytes are followed by a signature block of 4 + 64 = 68 bytes that ends the
        // file. Index ^70 thus hits the payload's second last byte, ^1 hits the signature, and
        // cutting ^68 removes the block exactly. A longer block or a payload under two bytes would
        // move these targets.
        writer.Add("Assets/a.txt", "TextAsset", "payload"u8);
        var bytes = writer.ToArray();
        // Runs after signing, so the signature still belongs to the undamaged bytes.
        tamper?.Invoke(bytes);
        return bytes;
    }

    /// <summary>
    /// Must stay above Cases, whose entries copy this reference while the dictionary is being
    /// filled.
    /// </summary>
    private static readonly BundleReaderOptions RequireKey = new() { RequiredSigningKey = SigningKey };

    /// <summary>
    /// The cap cases use the unchanged default bundle and lower one limit below what it holds: two
    /// entries against 1, a 5-byte asset against 4, a 10-byte name against 8, 7 bytes of metadata
    /// against 3, a 122-byte table against 40. Resizing that bundle can therefore break them. The
    /// stripped signature case also clears byte 10, the low byte of the flags, because with the
    /// flag still set the reader would report a missing block instead of an unsigned bundle.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["empty file"] = new(() => [], "shorter than the 32-byte header"),
        ["bad magic"] = new(() => Raw(r => r.Magic[1] = (byte)'X'), "is not a bundle"),
        ["magic mangled by line-ending conversion"] = new(() => Raw(r => r.Magic[4] = 0x0A), "is not a bundle"),
        ["png file"] = new(() => [0x89, .. "PNG\r\n\x1a\n"u8, .. new byte[40]], "is not a bundle"),
        ["version 0"] = new(() => Raw(r => r.Version = 0), "format version 0 is not supported"),
        ["version 2"] = new(() => Raw(r => r.Version = 2), "format version 2 is not supported"),
        ["unknown flag"] = new(() => Raw(r => r.Flags = 0x0100), "unknown header flags 0x0100"),
        ["reserved field set"] = new(() => Raw(r => r.Reserved = 1), "reserved header field"),
        ["entry count uint max"] = new(() => Raw(r => r.EntryCount = uint.MaxValue), "more than the limit of 65536"),
        ["entry count cannot fit table"] = new(() => Raw(r => r.EntryCount = 1000), "cannot hold a name and 1000 entries"),
        ["entry count lower than entries"] = new(() => Raw(r => r.EntryCount = 1), "unused bytes at the end of the table"),
        ["table length uint max"] = new(() => Raw(r => r.TableLength = uint.MaxValue), "exceeds the limit"),
        ["table length past end"] = new(() => Raw(r => r.TableLength = 200_000), "truncated in the table of contents"),
        ["table length too short"] = new(() => Raw(r => ShortenTable(r, 60)), "table of contents ends inside"),
        ["data length ulong max"] = new(() => Raw(r => r.DataLength = ulong.MaxValue), "truncated in the data section"),
        ["data length one past end"] = new(() => Raw(r => r.DataLength = 9), "truncated in the data section"),
        ["junk after data"] = new(() => Raw(r => r.Tail = [0]), "1 unexpected bytes after the data section"),
        ["offset past data"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 9, 0)), "past the end of the 8-byte data section"),
        ["length past data"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 5, 4)), "past the end"),
        ["offset plus length wraps"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", ulong.MaxValue - 1, 3)), "past the end"),
        ["negative length"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 5, ulong.MaxValue)), "more than the limit"),
        ["negative offset"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 1UL << 63, 1)), "past the end"),
        ["overlapping entries"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 4, 3)), "overlaps entry 0"),
        ["same bytes twice"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Hello.txt", 0, 5)), "overlaps"),
        ["duplicate asset path"] = new(() => Raw(r => r.Entries[1] = Entry("Assets/UI/Logo.png", 5, 3)), "duplicate asset path 'Assets/UI/Logo.png'"),
        ["path not UTF-8"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = [(byte)'a', 0xFF, (byte)'b'] }), "asset path of entry 0 is not valid UTF-8"),
        ["path with overlong NUL"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = [(byte)'a', 0xC0, 0x80] }), "not valid UTF-8"),
        ["path with encoded surrogate"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = [0xED, 0xA0, 0x80] }), "not valid UTF-8"),
        ["path with cut multibyte char"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = [(byte)'a', 0xE6, 0x96] }), "not valid UTF-8"),
        ["kind not UTF-8"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Kind = [0x80] }), "kind tag of entry 0"),
        ["bundle name not UTF-8"] = new(() => Raw(r => r.Name = [0xC3]), "bundle name is not valid UTF-8"),
        ["metadata not UTF-8"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Metadata = [0xFE, 0xFF] }), "metadata of entry 0"),
        ["NUL in path"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = RawBundle.Utf8("a\0b") }), "control character U+0000"),
        ["control character in bundle name"] = new(() => Raw(r => r.Name = RawBundle.Utf8("ui\u001b")), "bundle name 'ui\\u001B' contains"),
        ["NUL in metadata"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Metadata = RawBundle.Utf8("{\0}") }), "contains NUL"),
        ["empty path"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Path = [] }), "asset path of entry 0 '' is empty"),
        ["empty kind"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { Kind = [] }), "is empty"),
        ["empty bundle name"] = new(() => Raw(r => r.Name = []), "bundle name '' is empty"),
        ["metadata length uint max"] = new(() => Raw(r => r.Entries[0] = r.Entries[0] with { MetadataLength = uint.MaxValue }), "more than the limit"),
        ["metadata length past table"] = new(() => Raw(r => r.Entries[1] = r.Entries[1] with { MetadataLength = 1000 }), "ends inside metadata"),
        ["name length past table"] = new(() => Raw(r => { r.Name = new byte[300]; ShortenTable(r, 150); }), "ends inside bundle name"),
        ["entry cap from options"] = new(() => Raw(_ => { }), "more than the limit of 1", new() { MaxEntryCount = 1 }),
        ["asset cap from options"] = new(() => Raw(_ => { }), "more than the limit of 4", new() { MaxAssetBytes = 4 }),
        ["name cap from options"] = new(() => Raw(_ => { }), "more than the limit of 8", new() { MaxNameBytes = 8 }),
        ["metadata cap from options"] = new(() => Raw(_ => { }), "more than the limit of 3", new() { MaxMetadataBytes = 3 }),
        ["table cap from options"] = new(() => Raw(_ => { }), "exceeds the limit of 40", new() { MaxTableBytes = 40 }),
        ["bundle cap from options"] = new(() => Raw(_ => { }), "more than the limit of 50", new() { MaxBundleBytes = 50 }),
        ["signed flag without block"] = new(() => Raw(r => r.Flags = 1), "truncated in the signature block"),
        ["unknown signature algorithm"] = new(() => Raw(r => { r.Flags = 1; r.Tail = RawBundle.SignatureBlock(7, 64, 64); }), "unknown signature algorithm 7"),
        ["wrong signature length"] = new(() => Raw(r => { r.Flags = 1; r.Tail = RawBundle.SignatureBlock(1, 32, 32); }), "signature of 32 bytes"),
        ["signature cut short"] = new(() => Raw(r => { r.Flags = 1; r.Tail = RawBundle.SignatureBlock(1, 64, 63); }), "truncated in the signature (63 of 64"),
        ["junk after signature"] = new(() => Raw(r => { r.Flags = 1; r.Tail = RawBundle.SignatureBlock(1, 64, 65); }), "1 unexpected bytes after the signature"),
        ["signature block on unsigned bundle"] = new(() => Raw(r => r.Tail = RawBundle.SignatureBlock(1, 64, 64)), "unexpected bytes after the data section"),
        ["tampered data under required key"] = new(() => Signed(b => b[^70] ^= 1), "signature does not match", RequireKey),
        ["tampered signature under required key"] = new(() => Signed(b => b[^1] ^= 1), "signature does not match", RequireKey),
        ["other key required"] = new(() => Signed(), "signature does not match", new() { RequiredSigningKey = OtherKey }),
        ["unsigned under required key"] = new(() => Raw(_ => { }), "is not signed, but a signature is required", RequireKey),
        ["signature stripped under required key"] = new(() => Signed(b => b[10] = 0)[..^68], "is not signed", RequireKey),
    };

    /// <summary>
    /// Hands over just the names, since xUnit can serialise strings but not the delegates inside a
    /// Case. The test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Malformed_bundle_fails_with_a_clear_message(string name)
    {
        var c = Cases[name];
        var bytes = c.Bytes();

        // The same bytes go through both ways of opening, so a check made in one reader but not
        // the other shows up here.
        var fromBytes = Assert.Throws<BundleFormatException>(() => BundleReader.FromBytes(bytes, c.Options));
        Assert.Contains(c.ExpectedMessage, fromBytes.Message);

        string path = _temp.Write("bad.qbundle", bytes);
        var fromFile = Assert.Throws<BundleFormatException>(() => BundleReader.FromFile(path, c.Options));
        Assert.Contains(c.ExpectedMessage, fromFile.Message);
        // The file reader must also name the file, which the memory reader has no way to know.
        Assert.Contains(path, fromFile.Message);
        // A failed open must not keep the file open.
        File.Delete(path);
    }

    [Fact]
    public void Every_truncation_of_a_valid_bundle_is_refused()
    {
        foreach (var valid in new[] { new RawBundle().Build(), Signed() })
        {
            // Opens the uncut bundle first, so the refusals below can be put down to the cut.
            using (BundleReader.FromBytes(valid)) { }
            // Runs from 0 to one byte short of the full length. For the signed bundle this
            // includes the cut just before the signature block, where the content is whole but the
            // header flag still announces a signature.
            for (int length = 0; length < valid.Length; length++)
            {
                var cut = valid[..length];
                var error = Assert.Throws<BundleFormatException>(() => BundleReader.FromBytes(cut));
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
            }
        }
    }

    [Fact]
    public void Signatures_verify_only_under_the_signing_key_and_unchanged_content()
    {
        using var signed = BundleReader.FromBytes(Signed(), RequireKey);
        Assert.True(signed.IsSigned);
        Assert.Equal(BundleSignatureAlgorithm.EcdsaP256Sha256, signed.SignatureAlgorithm);
        // A P-256 signature in fixed-width form is two 32-byte numbers, hence 64 bytes. The
        // variable-length DER form would not fit this check.
        Assert.Equal(64, signed.Signature.Length);
        Assert.True(signed.VerifySignature(SigningKey));
        // The exported form holds the public key alone, so verifying needs no private key.
        Assert.True(signed.VerifySignature(SigningKey.ExportSubjectPublicKeyInfo()));
        Assert.False(signed.VerifySignature(OtherKey));

        // Without a required key, damage under the signature still opens, and verification reports it.
        using var tampered = BundleReader.FromBytes(Signed(b => b[^70] ^= 1));
        Assert.False(tampered.VerifySignature(SigningKey));

        using var unsigned = BundleReader.FromBytes(new RawBundle().Build());
        Assert.False(unsigned.IsSigned);
        // An unsigned bundle verifies as false and does not throw.
        Assert.False(unsigned.VerifySignature(SigningKey));
    }

    [Fact]
    public void File_signature_check_streams_the_same_digest_as_memory()
    {
        var writer = new BundleWriter("big") { SigningKey = SigningKey };
        var data = new byte[200_000];
        new Random(3).NextBytes(data);
        writer.Add("blob", "Binary", data);
        string path = _temp.Combine("big.qbundle");
        string md5 = writer.WriteToFile(path);

        // ECDSA signing can give a different signature each time, so equal hashes here mean that
        // the file and the later hash share the same signature bytes.
        Assert.Equal(md5, writer.ComputeMd5());
        using var file = BundleReader.FromFile(path, RequireKey);
        using var memory = BundleReader.FromBytes(File.ReadAllBytes(path));
        Assert.Equal(memory.ComputeSignedDigest(), file.ComputeSignedDigest());
        // SignedLength counts the leading bytes that the signature covers, and the digest is their
        // plain SHA-256. The cast to int is fine for a file of about 200 KB. Comparing with a hash
        // computed here catches a mistake that both readers share.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(path).AsSpan(0, (int)file.SignedLength)), file.ComputeSignedDigest());
    }

    [Fact]
    public void Keys_on_other_curves_are_refused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The wrong curve is refused while the writer is being set up, before an asset is added or
        // a bundle built.
        Assert.Throws<ArgumentException>(() => new BundleWriter("b") { SigningKey = p384 });
        using var reader = BundleReader.FromBytes(Signed());
        Assert.Throws<ArgumentException>(() => reader.VerifySignature(p384));
    }
}
