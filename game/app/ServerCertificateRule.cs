using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corrane;

namespace Tavisk;

/// <summary>
/// The server-certificate rule of the platform HTTP client (downloads, version query): a certificate with no
/// policy error passes; with chain errors alone it passes when each chain problem is only an undetermined
/// revocation state, or the chain rebuilds with online revocation checking over the whole chain. A name
/// mismatch or a missing certificate never passes. A deployment may add one trusted root (PEM) for its own
/// local HTTPS servers; nothing else widens the rule.
/// </summary>
public static class ServerCertificateRule
{
    private static volatile X509Certificate2? s_extraRoot;
    private static volatile string? s_extraRootPem;

    /// <summary>
    /// An extra trusted root certificate as PEM, for local HTTPS servers with a private CA; null or empty
    /// for none. A text that is not a certificate is refused with an error.
    /// </summary>
    public static string? ExtraTrustedRootPem
    {
        get => s_extraRootPem;
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                s_extraRoot = null;
                s_extraRootPem = null;
                return;
            }
            s_extraRoot = X509Certificate2.CreateFromPem(value);
            s_extraRootPem = value;
        }
    }

    /// <summary>Makes the download client use this rule.</summary>
    public static void Install() => DownloadSettings.ServerCertificateValidation = Validate;

    public static bool Validate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        if (IsIssuedByExtraRoot(certificate, chain)) return true;
        if (chain is null) return false;
        foreach (X509ChainStatus status in chain.ChainStatus)
        {
            if (status.Status == X509ChainStatusFlags.RevocationStatusUnknown) continue;
            if (!RebuildsWithRevocation(certificate, chain)) return false;
        }
        return true;
    }

    private static bool RebuildsWithRevocation(X509Certificate2 certificate, X509Chain presented)
    {
        using var rebuilt = new X509Chain();
        rebuilt.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
        rebuilt.ChainPolicy.RevocationMode = X509RevocationMode.Online;
        rebuilt.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromMinutes(1);
        rebuilt.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        foreach (X509ChainElement element in presented.ChainElements)
        {
            if (!ReferenceEquals(element.Certificate, certificate)) rebuilt.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return rebuilt.Build(certificate);
    }

    private static bool IsIssuedByExtraRoot(X509Certificate2 certificate, X509Chain? presented)
    {
        X509Certificate2? root = s_extraRoot;
        if (root is null) return false;
        try
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(root);
            // A private development CA publishes no revocation lists.
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            if (presented is not null)
            {
                foreach (X509ChainElement element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
            return chain.Build(certificate);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    internal static void ResetForTests()
    {
        s_extraRoot = null;
        s_extraRootPem = null;
    }
}
