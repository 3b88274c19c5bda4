/*
 * Calls ServerCertificateRule.Validate directly with made-up certificates and chosen policy
 * errors, without a network. The constructor makes a CA with a leaf of its own and a second leaf
 * from an unrelated CA; the tests then set or clear the extra root and compare the verdicts. The
 * rule's state is static, so it is reset both before and after each test.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavisk.Game.Tests.App;

[Collection(AppCollection.Name)]
public sealed class ServerCertificateRuleTests : IDisposable
{
    private readonly X509Certificate2 m_ca;
    private readonly X509Certificate2 m_leaf;
    private readonly X509Certificate2 m_strangerLeaf;

    public ServerCertificateRuleTests()
    {
        ServerCertificateRule.ResetForTests();
        m_ca = MakeCa("CN=Brindlow Test CA");
        m_leaf = MakeLeaf(m_ca, "CN=127.0.0.1");
        using X509Certificate2 other = MakeCa("CN=Someone Else");
        // Has the same subject as m_leaf, so the issuer is what tells the two apart. The other CA
        // is needed only for signing and is disposed when the constructor ends.
        m_strangerLeaf = MakeLeaf(other, "CN=127.0.0.1");
    }

    public void Dispose()
    {
        ServerCertificateRule.ResetForTests();
        m_ca.Dispose();
        m_leaf.Dispose();
        m_strangerLeaf.Dispose();
    }

    private static X509Certificate2 MakeCa(string subject)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // The result holds its private key, which MakeLeaf needs for signing.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static X509Certificate2 MakeLeaf(X509Certificate2 ca, string subject)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // The validity period lies inside that of the CA, as Create requires of an issued
        // certificate.
        return request.Create(ca, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), new byte[] { 1, 2, 3, 4 });
    }

    private static X509Chain PresentedChain(X509Certificate2 leaf)
    {
        var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The result is ignored on purpose: the CA is not handed to this chain, so a failed build
        // is the expected starting point. Revocation is off because these certificates have no
        // service to ask.
        chain.Build(leaf);
        return chain;
    }

    [Fact]
    public void No_policy_error_passes_and_a_name_mismatch_or_missing_certificate_never_does()
    {
        // With the root configured, the refusals below cannot be put down to a missing root.
        ServerCertificateRule.ExtraTrustedRootPem = m_ca.ExportCertificatePem();
        using X509Chain chain = PresentedChain(m_leaf);
        Assert.True(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.None));
        Assert.False(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.RemoteCertificateNameMismatch));
        // A chain error that the root could excuse does not excuse the name mismatch reported with
        // it.
        Assert.False(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(ServerCertificateRule.Validate(null, chain, SslPolicyErrors.RemoteCertificateNotAvailable));
    }

    [Fact]
    public void An_untrusted_chain_passes_only_with_its_root_configured()
    {
        using X509Chain chain = PresentedChain(m_leaf);
        Assert.False(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.RemoteCertificateChainErrors));

        ServerCertificateRule.ExtraTrustedRootPem = m_ca.ExportCertificatePem();
        Assert.True(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.RemoteCertificateChainErrors));

        using X509Chain strangerChain = PresentedChain(m_strangerLeaf);
        // The configured root is still set here, so it must vouch for its own leaves and not for
        // every untrusted chain.
        Assert.False(ServerCertificateRule.Validate(m_strangerLeaf, strangerChain, SslPolicyErrors.RemoteCertificateChainErrors));

        // Clearing the root takes the trust away again, even for a leaf that has just been
        // accepted.
        ServerCertificateRule.ExtraTrustedRootPem = null;
        Assert.False(ServerCertificateRule.Validate(m_leaf, chain, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public void A_configured_root_that_is_not_a_certificate_is_refused()
    {
        // The setter itself throws, so a bad root shows up when it is configured and not at a
        // later handshake.
        Assert.ThrowsAny<CryptographicException>(() => ServerCertificateRule.ExtraTrustedRootPem = "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----");
    }
}
