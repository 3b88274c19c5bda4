/*
 * Covers the signing of a release index from key generation to verification, both through the
 * command line and through ReleaseSigner and ReleaseSignature directly. The main test builds a
 * release, signs its index, then alters the index, the signature and the key in turn and expects a
 * rejection for every one. The others cover malformed input, a key on the wrong curve and the
 * protection of existing key files. Exit codes matter here: 0 is success, 1 a failed verification
 * and 2 a refused command.
 */
using System.Text;
using Brindlow.ContentTool;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Signing;
using Brindlow.TestKit;
using Corrane;

namespace Brindlow.Tools.Tests.ContentTool;

public class ReleaseSignatureTests
{
    [Fact]
    public void A_signed_release_verifies_and_any_change_is_rejected()
    {
        using var temp = new TempDir();
        ContentBuildResult build = ContentBuilder.Build(SampleContent.Options(temp));
        string privateKey = temp.Combine("keys", "release.key"), publicKey = temp.Combine("keys", "release.pub");
        Assert.Equal(0, Program.Run(["keygen", "--out-private", privateKey, "--out-public", publicKey], new StringWriter(), new StringWriter()));
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["sign", "--release", build.ReleaseFolder!, "--key", privateKey], stdout, new StringWriter()));
        Assert.DoesNotContain("PRIVATE", stdout.ToString());

        // The index carries its own MD5 in its file name, and the signature lies beside it with
        // .sig added. The sign command relies on that name further down to notice a changed index.
        string indexPath = Path.Combine(build.ReleaseFolder!, "Version", "FileIndex." + build.ReleaseIndexMd5);
        byte[] index = File.ReadAllBytes(indexPath);
        byte[] signature = File.ReadAllBytes(indexPath + ".sig");
        string pem = File.ReadAllText(publicKey);
        // A signature of 64 bytes gives 88 base64 characters: 21 full groups of three bytes make
        // 84, and the one byte left over makes two more plus "==".
        Assert.Matches("^[A-Za-z0-9+/]{86}==\n$", Encoding.ASCII.GetString(signature));
        Assert.True(ReleaseSignature.Verify(index, signature, pem));
        Assert.Equal(0, Program.Run(["verify", "--release", build.ReleaseFolder!, "--public-key", publicKey], new StringWriter(), new StringWriter()));

        byte[] tampered = (byte[])index.Clone();
        // Flips one bit and keeps the length, whereas the next check appends a byte and leaves the
        // existing ones alone.
        tampered[^3] ^= 0x01;
        Assert.False(ReleaseSignature.Verify(tampered, signature, pem));
        Assert.False(ReleaseSignature.Verify([.. index, (byte)'\n'], signature, pem));

        // Decoding, flipping a bit and encoding again keeps the text valid base64 of the right
        // length, so the rejection cannot come from a format check.
        byte[] badSignature = Encoding.ASCII.GetBytes(Convert.ToBase64String(FlipFirst(ReleaseSignature.DecodeSignature(signature)!)));
        Assert.False(ReleaseSignature.Verify(index, badSignature, pem));

        string otherPublic = temp.Combine("keys", "other.pub");
        ReleaseSigner.GenerateKeys(temp.Combine("keys", "other.key"), otherPublic);
        Assert.False(ReleaseSignature.Verify(index, signature, File.ReadAllText(otherPublic)));

        // The same check through the command line: a changed index fails verification.
        File.WriteAllBytes(indexPath, tampered);
        Assert.Equal(1, Program.Run(["verify", "--release", build.ReleaseFolder!, "--public-key", publicKey], new StringWriter(), new StringWriter()));
        // And signing refuses an index that no longer matches its MD5 name.
        var stderr = new StringWriter();
        // The private key is still the right one; the refusal comes from the index content, which
        // the write above left different from the MD5 in its name.
        Assert.Equal(2, Program.Run(["sign", "--release", build.ReleaseFolder!, "--key", privateKey], new StringWriter(), stderr));
        Assert.Contains("changed after the build", stderr.ToString());
    }

    /// <summary>
    /// The second value is either the word "key", which stands for a freshly generated public key,
    /// or literal text to use as the PEM. The 63-byte row is one byte short of a signature; the
    /// 64-byte rows have the right length, so they get past a length check.
    /// </summary>
    public static TheoryData<string, string> MalformedInputs => new()
    {
        { "", "key" },
        { "not base64 !!", "key" },
        { Convert.ToBase64String(new byte[63]), "key" },
        { Convert.ToBase64String(new byte[64]), "key" },
        { Convert.ToBase64String(new byte[64]), "" },
        { Convert.ToBase64String(new byte[64]), "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void Malformed_signatures_and_keys_give_false(string signature, string keyKind)
    {
        using var temp = new TempDir();
        ReleaseSigner.GenerateKeys(temp.Combine("k.key"), temp.Combine("k.pub"));
        string pem = keyKind == "key" ? File.ReadAllText(temp.Combine("k.pub")) : keyKind;
        // Bad input has to come back as false; an exception from base64 decoding or PEM parsing
        // would fail the test.
        Assert.False(ReleaseSignature.Verify("index"u8, Encoding.ASCII.GetBytes(signature), pem));
    }

    [Fact]
    public void Keys_on_another_curve_are_refused()
    {
        using var temp = new TempDir();
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        // Signed and checked with the same P-384 pair, so the signature matches its key and a
        // verifier that accepted any curve would return true. In this fixed-field format it takes
        // 96 bytes, against 64 for P-256.
        byte[] signature = Encoding.ASCII.GetBytes(ReleaseSignature.Encode(p384.SignData("index"u8, System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        Assert.False(ReleaseSignature.Verify("index"u8, signature, p384.ExportSubjectPublicKeyInfoPem()));

        File.WriteAllText(temp.Combine("p384.key"), p384.ExportPkcs8PrivateKeyPem());
        Assert.Contains("P-256", Assert.Throws<SigningException>(() => ReleaseSigner.LoadPrivateKey(temp.Combine("p384.key"))).Message);
    }

    [Fact]
    public void Keygen_never_overwrites_and_keeps_the_private_key_private()
    {
        using var temp = new TempDir();
        string privateKey = temp.Combine("a.key"), publicKey = temp.Combine("a.pub");
        ReleaseSigner.GenerateKeys(privateKey, publicKey);
        string before = File.ReadAllText(privateKey);
        // Unix file modes cannot be read on Windows, so the owner-only check (mode 600) is left
        // out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));

        var stderr = new StringWriter();
        // The private path is taken but the public one is free. The command must stop before
        // writing either file, or b.pub would be left without its matching private key.
        Assert.Equal(2, Program.Run(["keygen", "--out-private", privateKey, "--out-public", temp.Combine("b.pub")], new StringWriter(), stderr));
        Assert.Contains("already exists", stderr.ToString());
        Assert.Equal(before, File.ReadAllText(privateKey));
        Assert.False(File.Exists(temp.Combine("b.pub")));
    }

    /// <summary>
    /// Toggles the top bit of the first byte, so 0x12 becomes 0x92. It changes the array it is
    /// given and returns that same array; an empty array would throw.
    /// </summary>
    private static byte[] FlipFirst(byte[] bytes)
    {
        bytes[0] ^= 0x80;
        return bytes;
    }
}
