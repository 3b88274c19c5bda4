/*
 * Downloads a file with HttpDownloadTask from a small TLS server on the loopback address, to show
 * that trust in a private CA comes from the configured root. The test makes a CA and a server
 * certificate signed by it, starts the server with that certificate and installs the certificate
 * rule. The same URL is then fetched twice, first with no extra root and then with the CA set as
 * one. The order matters, because the root is static state on ServerCertificateRule and the
 * refusal has to be seen before it is set.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Corrane;

namespace Tavisk.Game.Tests.App;

/// <summary>The certificate rule as the downloads use it, against a loopback HTTPS server with a private CA.</summary>
[Collection(AppCollection.Name)]
public sealed class HttpsDownloadTests
{
    /// <summary>
    /// The server sends these bytes and the test takes the expected MD5 and length from them, so
    /// both sides agree.
    /// </summary>
    private static readonly byte[] s_body = Encoding.ASCII.GetBytes("served over TLS");

    private sealed class TlsServer : IDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_cts = new();

        public TlsServer(X509Certificate2 certificate)
        {
            // The listener was made with port 0, so the system picks a free port and the real
            // number is known only after the start.
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            _ = System.Threading.Tasks.Task.Run(async () =>
            {
                while (!m_cts.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling the token or stopping the listener makes the pending accept
                    // throw, which ends the loop.
                    try { client = await m_listener.AcceptTcpClientAsync(m_cts.Token); }
                    catch { return; }
                    _ = System.Threading.Tasks.Task.Run(() => Serve(client, certificate));
                }
            });
        }

        public int Port { get; }

        private static async System.Threading.Tasks.Task Serve(TcpClient client, X509Certificate2 certificate)
        {
            using (client)
            {
                // A client that refuses the certificate breaks off the handshake, which can
                // surface here as one of the exceptions caught below.
                try
                {
                    using var tls = new SslStream(client.GetStream());
                    await tls.AuthenticateAsServerAsync(certificate);
                    var reader = new StreamReader(tls, Encoding.ASCII, false, 1024, true);
                    // Reads the request head up to its blank line or the end of the stream. The
                    // path is not looked at, so each request gets the same body.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {s_body.Length}\r\nConnection: close\r\n\r\n");
                    await tls.WriteAsync(head);
                    await tls.WriteAsync(s_body);
                    await tls.FlushAsync();
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            m_cts.Cancel();
            m_listener.Stop();
        }
    }

    private static (X509Certificate2 Ca, X509Certificate2 Server) MakeCertificates()
    {
        using ECDsa caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Brindlow Dev CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        X509Certificate2 ca = caRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // The URL names the host by IP address, so the certificate must list that address;
        // otherwise a name mismatch would refuse both downloads, whatever the root.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 issued = request.Create(ca, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), new byte[] { 9, 8, 7 });
        // The issued certificate has no private key. The key is joined to it and the pair goes
        // through PKCS#12, because TLS on some platforms cannot use a key that exists only in
        // memory.
        X509Certificate2 server = X509CertificateLoader.LoadPkcs12(issued.CopyWithPrivateKey(key).Export(X509ContentType.Pkcs12, ""), "");
        return (ca, server);
    }

    [Fact]
    public void Downloads_trust_a_local_server_only_through_the_configured_root()
    {
        using var host = new AppHost();
        (X509Certificate2 ca, X509Certificate2 server) = MakeCertificates();
        using (ca)
        using (server)
        using (var tls = new TlsServer(server))
        {
            ServerCertificateRule.Install();
            string url = $"https://127.0.0.1:{tls.Port}/a.qbundle";

            HttpDownloadTask Download(string local)
            {
                var task = new HttpDownloadTask(url, host.Persistent(local), UpdateServer.Md5(s_body), s_body.Length, "");
                task.Run();
                host.Until(() => task.IsDone, "the download");
                return task;
            }

            // The CA is not configured yet, so the download must fail and leave no file at its
            // target path.
            HttpDownloadTask refused = Download("refused.qbundle");
            Assert.False(refused.Success);
            Assert.False(File.Exists(host.Persistent("refused.qbundle")));

            ServerCertificateRule.ExtraTrustedRootPem = ca.ExportCertificatePem();
            HttpDownloadTask accepted = Download("accepted.qbundle");
            Assert.True(accepted.Success, accepted.Error);
            Assert.Equal(s_body, File.ReadAllBytes(host.Persistent("accepted.qbundle")));
        }
    }
}
