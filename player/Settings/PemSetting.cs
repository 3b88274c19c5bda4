using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brindlow.Player.Settings;

/// <summary>
/// A setting that holds PEM text itself or the path of a file with it. A value that cannot be used stops the
/// start with a message naming the setting and the file: a trust or signing setting that silently falls
/// away would only show later as refused servers or refused releases.
/// </summary>
internal static class PemSetting
{
    /// <summary>The certificate PEM of <paramref name="setting"/>; null when the value is empty.</summary>
    public static string? ReadCertificate(string setting, string? value) =>
        Read(setting, value, "certificate", pem =>
        {
            using X509Certificate2 certificate = X509Certificate2.CreateFromPem(pem);
        });

    /// <summary>The public-key PEM of <paramref name="setting"/>; null when the value is empty.</summary>
    public static string? ReadPublicKey(string setting, string? value) =>
        Read(setting, value, "public key", pem =>
        {
            using ECDsa key = ECDsa.Create();
            key.ImportFromPem(pem);
        });

    private static string? Read(string setting, string? value, string what, Action<string> check)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        bool inline = value.Contains("-----BEGIN", StringComparison.Ordinal);
        string source = inline ? "the setting's text" : "'" + Path.GetFullPath(value) + "'";
        string pem;
        if (inline)
        {
            pem = value;
        }
        else
        {
            string path = Path.GetFullPath(value);
            if (!File.Exists(path))
                throw new InvalidDataException($"{setting}: the file '{path}' does not exist (give the path of a PEM file or the PEM text itself)");
            try
            {
                pem = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{setting}: the file '{path}' cannot be read: {e.Message}");
            }
        }
        try
        {
            check(pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new InvalidDataException($"{setting}: {source} holds no PEM {what} ({e.Message})");
        }
        return pem;
    }
}
