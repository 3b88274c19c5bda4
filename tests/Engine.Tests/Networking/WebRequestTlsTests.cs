/*
 * Checks certificate handling against a loopback HTTPS server with a self-signed certificate. One
 * server receives three requests: the one without a handler is refused, the one whose
 * CertificateHandler matches the thumbprint succeeds, and the one whose handler throws is refused.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brindlow.Engine.Tests.Networking;

[Collection(EngineStateCollection.Name)]
public sealed class WebRequestTlsTests
{
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The certificate names the loopback address that the server's URL uses, so the name
        // matches and the missing trust is what validation objects to.
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using X509Certificate2 cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round-trip through PKCS#12 so the private key is usable by SslStream on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public void UntrustedCertificate_IsRefusedByDefault_AndHandlerDecides()
    {
        using X509Certificate2 cert = SelfSigned();
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "secret"), cert);

        using WebRequest plain = MainThreadPump.Run(WebRequest.Get(server.Url()));
        Assert.Equal(WebRequestResult.ConnectionError, plain.Result);
        Assert.Contains("SSL", plain.Error);

        string? seenThumbprint = null;
        SslPolicyErrors seenErrors = SslPolicyErrors.None;
        using WebRequest pinned = WebRequest.Get(server.Url());
        pinned.CertificateHandler = (c, _, errors) =>
        {
            seenThumbprint = c.Thumbprint;
            seenErrors = errors;
            // Returning true accepts the connection despite the reported errors; comparing
            // thumbprints limits that to this one certificate.
            return c.Thumbprint == cert.Thumbprint;
        };
        MainThreadPump.Run(pinned);
        Assert.Equal(WebRequestResult.Success, pinned.Result);
        Assert.Equal("secret", pinned.Text);
        Assert.Equal(cert.Thumbprint, seenThumbprint);
        // The handler must be told what default validation found, so it can weigh the errors
        // itself.
        Assert.NotEqual(SslPolicyErrors.None, seenErrors);

        using WebRequest rejecting = WebRequest.Get(server.Url());
        // An exception in the handler counts as a refusal and must not escape through the pump.
        rejecting.CertificateHandler = (_, _, _) => throw new InvalidOperationException("hook failed");
        MainThreadPump.Run(rejecting);
        Assert.Equal(WebRequestResult.ConnectionError, rejecting.Result);
    }
}
