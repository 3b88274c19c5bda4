/*
 * Builds a two-level certificate chain in memory and writes the parts a local HTTPS trial needs.
 * Write checks its target paths first, makes a self-signed root, has the root sign a server
 * certificate, then passes password, server and authority bytes to WriteNew. Both keys live only
 * as long as the call; the server key leaves it inside the password-protected PKCS#12 file. The
 * returned Written holds paths, not contents.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Brindlow.ContentTool.Certificates;

/// <summary>
/// Makes what a local HTTPS server and the player need for a trial on this machine: a throw-away
/// certificate authority (its certificate only; the authority's key is never written, so it can sign
/// nothing else), a server certificate for 127.0.0.1 and localhost signed by it in a PKCS#12 file, and a
/// random password for that file.
/// </summary>
internal static class LoopbackCertificates
{
    public const string AuthorityFile = "ca.pem";
    public const string ServerFile = "server.pfx";
    public const string PasswordFile = "server.pw";

    public sealed record Written(string Authority, string Server, string Password);

    /// <summary>Writes the three files into <paramref name="folder"/>; refuses to overwrite any of them.</summary>
    public static Written Write(string folder, int days)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(days, 1);
        Directory.CreateDirectory(folder);
        var written = new Written(Path.Combine(folder, AuthorityFile), Path.Combine(folder, ServerFile), Path.Combine(folder, PasswordFile));
        // Looks at all three paths before any key is made, so a refusal leaves the files already
        // in the folder untouched and adds none.
        foreach (string path in new[] { written.Authority, written.Server, written.Password })
            if (File.Exists(path)) throw new IOException($"'{path}' exists already; remove it or choose another --out folder");

        // Taken once, so both certificates get the same validity window and the server certificate
        // cannot outlast its issuer. The start lies five minutes back to tolerate a client clock
        // that runs slightly behind.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using ECDsa rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Brindlow Loopback Test Authority", rootKey, HashAlgorithmName.SHA256);
        // A critical CA constraint with path length 0: the root may sign server certificates, but
        // no further authority below it.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is copied from this extension further
        // down, so the root must carry it.
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using X509Certificate2 root = rootRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(days));

        using ECDsa leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest("CN=127.0.0.1", leafKey, HashAlgorithmName.SHA256);
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        leafRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // The OID is the standard one for TLS server authentication.
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        using X509Certificate2 leaf = leafRequest.Create(root, now.AddMinutes(-5), now.AddDays(days), RandomNumberGenerator.GetBytes(16));
        using X509Certificate2 leafWithKey = leaf.CopyWithPrivateKey(leafKey);

        // 16 random bytes become 32 lowercase hex characters. The line break written after them is
        // not part of the password, and the serve command trims it.
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        WriteNew(written.Password, Encoding.ASCII.GetBytes(password + "\n"), secret: true);
        // The export needs leafWithKey, because the certificate signed by the root comes back
        // without its private key.
        WriteNew(written.Server, leafWithKey.Export(X509ContentType.Pfx, password), secret: true);
        WriteNew(written.Authority, Encoding.ASCII.GetBytes(root.ExportCertificatePem() + "\n"), secret: false);
        return written;
    }

    private static void WriteNew(string path, byte[] bytes, bool secret)
    {
        // CreateNew fails if the file has appeared since the check in Write, so nothing is
        // overwritten even then.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // The owner-only mode applies from the moment the file is created, which leaves no
        // interval with wider access. Setting it on Windows would throw, hence the platform test.
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
    }
}
