using System.Security.Cryptography;
using System.Text;
using Brindlow.ContentTool.Releases;
using Corrane;

namespace Brindlow.ContentTool.Signing;

/// <summary>
/// Makes signing keys and signs a release's file index with ECDSA P-256 / SHA-256. The signature goes
/// beside the index as "Version/FileIndex.&lt;md5&gt;.sig": the Base64 text of the 64-byte r || s form and a
/// line feed. The private key lives only in the file whose path is given; it is never copied or printed.
/// </summary>
public static class ReleaseSigner
{
    public const string SignatureSuffix = ".sig";

    /// <summary>Writes a new key pair as PEM (PKCS#8 private key, SubjectPublicKeyInfo public key). Existing files are never overwritten.</summary>
    public static void GenerateKeys(string privateKeyPath, string publicKeyPath)
    {
        if (Path.GetFullPath(privateKeyPath) == Path.GetFullPath(publicKeyPath))
            throw new SigningException("the private and the public key need two different files");
        foreach (string path in new[] { privateKeyPath, publicKeyPath })
        {
            if (File.Exists(path)) throw new SigningException($"'{path}' already exists; keys are never overwritten");
        }
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteNew(privateKeyPath, key.ExportPkcs8PrivateKeyPem() + "\n", secret: true);
        WriteNew(publicKeyPath, key.ExportSubjectPublicKeyInfoPem() + "\n", secret: false);
    }

    /// <summary>
    /// Signs the index of the release folder (the one its release.json names, after checking that its bytes
    /// match that MD5) and returns the path of the signature file.
    /// </summary>
    public static string Sign(string releaseFolder, string privateKeyPath)
    {
        string infoPath = Path.Combine(releaseFolder, ReleaseInfo.FileName);
        if (!File.Exists(infoPath)) throw new SigningException($"'{releaseFolder}' is not a release folder: it has no {ReleaseInfo.FileName}");
        if (!ReleaseInfo.TryParse(File.ReadAllText(infoPath), out ReleaseInfo? info, out string error))
            throw new SigningException($"'{infoPath}': {error}");
        string indexPath = Path.Combine(releaseFolder, info!.IndexFileName.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(indexPath)) throw new SigningException($"the release's index '{indexPath}' is missing");
        byte[] index = File.ReadAllBytes(indexPath);
        string md5 = Convert.ToHexString(MD5.HashData(index));
        if (md5 != info.IndexMd5) throw new SigningException($"'{indexPath}' has the MD5 {md5}, not the {info.IndexMd5} its name and release.json give; it was changed after the build");

        using ECDsa key = LoadPrivateKey(privateKeyPath);
        byte[] signature = key.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        string text = ReleaseSignature.Encode(signature);
        // A key that does not verify its own signature must not publish anything.
        if (!ReleaseSignature.Verify(index, Encoding.ASCII.GetBytes(text), key.ExportSubjectPublicKeyInfoPem()))
            throw new SigningException("the signature made with the key does not verify");
        string signaturePath = indexPath + SignatureSuffix;
        Build.OutputFiles.Write(signaturePath, Encoding.ASCII.GetBytes(text));
        return signaturePath;
    }

    /// <summary>Reads a P-256 private key from a PEM file ("PRIVATE KEY" or "EC PRIVATE KEY").</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SigningException($"can't read the key file '{path}': {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            // The key's bytes are never part of the message.
            throw new SigningException($"'{path}' holds no unencrypted EC private key in PEM form", e);
        }
        if (!ReleaseSignature.IsP256(key))
        {
            key.Dispose();
            throw new SigningException($"the key in '{path}' is not on the P-256 curve");
        }
        return key;
    }

    private static void WriteNew(string path, string text, bool secret)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(text));
        stream.Flush(flushToDisk: true);
    }
}
