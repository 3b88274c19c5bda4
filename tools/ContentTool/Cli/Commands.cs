/*
 * Connects the command line to the classes that do the work: each command parses its own options,
 * delegates, prints the outcome to the given writer and returns an exit code. Bad options surface
 * as UsageException rather than as a code; only Verify returns 1, for a signature that does not
 * match. Commands feed each other through files: Keygen makes the keys that Sign and Verify read,
 * and TestCert makes the certificate and password file that Serve accepts. Serve is the only one
 * that keeps running, until its token is cancelled.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Certificates;
using Brindlow.ContentTool.Releases;
using Brindlow.ContentTool.Serve;
using Brindlow.ContentTool.Signing;
using ReleaseSignature = Corrane.ReleaseSignature;

namespace Brindlow.ContentTool.Cli;

/// <summary>The tool's commands; each returns the process exit code.</summary>
internal static class Commands
{
    /// <summary>Environment variable that may hold the certificate file's password instead of the command line.</summary>
    public const string PasswordVariable = "CONTENTTOOL_HTTPS_KEY_PASSWORD";

    public static int Build(IReadOnlyList<string> args, TextWriter stdout)
    {
        var line = CommandLine.Parse(args,
            ["--source", "--manifest", "--version", "--out", "--release-out", "--resources-out", "--platform", "--env"], []);
        // The engine's reader logs what it skips; the build reports those lines itself, once each.
        Brindlow.Engine.Debug.EchoToConsole = false;
        // Folders left out stay null and lists left out are empty. "--platform a,b --platform c"
        // arrives as a, b, c.
        ContentBuildResult result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = line.Required("--source"),
            ManifestPath = line.Required("--manifest"),
            Version = line.Required("--version"),
            OutputFolder = line.Required("--out"),
            ResourcesFolder = line.Optional("--resources-out"),
            ReleasesFolder = line.Optional("--release-out"),
            ReleasePlatforms = line.List("--platform"),
            ReleaseEnvironments = line.List("--env"),
        });
        // Not "warning:": build hosts that parse tool output would turn content notes into build warnings.
        foreach (string warning in result.Warnings) stdout.WriteLine("content check: " + warning);
        // One row of the result is not counted as a bundle, hence the minus one.
        stdout.WriteLine($"built {result.Version}: {result.Rows.Count - 1} bundles, index {result.IndexMd5}");
        if (result.ReleaseFolder is not null) stdout.WriteLine($"release {result.ReleaseFolder} (index {result.ReleaseIndexMd5})");
        return 0;
    }

    /// <summary>
    /// Checks the options and loads the certificate before the server is constructed, then serves
    /// until stop is cancelled. Cancellation is the normal way to end and gives exit code 0.
    /// </summary>
    public static async Task<int> Serve(IReadOnlyList<string> args, TextWriter stdout, CancellationToken stop)
    {
        var line = CommandLine.Parse(args,
            ["--releases", "--port", "--https-cert", "--https-key-password", "--https-key-password-file", "--delay-ms", "--public-url"],
            ["--allow-http-loopback"]);
        string releases = line.Required("--releases");
        int port = line.Int("--port", 0, 0, 65535);
        int delay = line.Int("--delay-ms", 0, 0, 600_000);
        Uri? publicUrl = null;
        // An absolute URI alone is not enough: "localhost:8080" parses with "localhost" as its
        // scheme, so the scheme is tested as well. Without the option, publicUrl stays null.
        if (line.Optional("--public-url") is { } url && (!Uri.TryCreate(url, UriKind.Absolute, out publicUrl) || publicUrl.Scheme is not ("https" or "http")))
            throw new UsageException($"--public-url '{url}' is not an http(s) URL");

        X509Certificate2? certificate = null;
        if (line.Optional("--https-cert") is { } pfx)
        {
            // The password file wins over the command-line password, and the environment variable
            // counts only when neither option is given. With none of the three, the loader gets
            // null.
            string? password = line.Optional("--https-key-password");
            if (password is not null)
                Console.Error.WriteLine("warning: a password on the command line is visible to other users; prefer --https-key-password-file or " + PasswordVariable);
            // Only trailing line breaks go, such as the one TestCert writes; spaces stay, as they
            // may belong to the password. An empty file yields an empty string, not null, so the
            // environment variable is then not consulted.
            if (line.Optional("--https-key-password-file") is { } passwordFile)
                password = File.ReadAllText(passwordFile).TrimEnd('\r', '\n');
            password ??= Environment.GetEnvironmentVariable(PasswordVariable);
            try
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(pfx, password);
            }
            catch (CryptographicException e)
            {
                // A wrong password and a damaged file raise the same exception type, so the
                // message names both possibilities.
                throw new UsageException($"can't load the certificate '{pfx}' (wrong password or not a PKCS#12 file): {e.Message}");
            }
        }
        else if (line.Optional("--https-key-password") is not null || line.Optional("--https-key-password-file") is not null)
            throw new UsageException("a certificate password is given without --https-cert");

        // Declared outside the try so that only failures of the constructor become usage errors;
        // exceptions from starting or running the server pass through unchanged.
        ContentServer server;
        try
        {
            server = new ContentServer(new ContentServerOptions
            {
                ReleasesFolder = releases,
                Port = port,
                Certificate = certificate,
                AllowHttpLoopback = line.Flag("--allow-http-loopback"),
                DelayMs = delay,
                PublicBaseUrl = publicUrl,
                Log = stdout.WriteLine,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DirectoryNotFoundException)
        {
            throw new UsageException(e.Message);
        }
        // Disposes the server on every way out, including a failed start.
        await using (server)
        {
            await server.StartAsync(stop).ConfigureAwait(false);
            // Printed only after StartAsync has completed, so a script can wait for this line
            // before it sends a query.
            stdout.WriteLine($"version query: POST {server.VersionQueryUrl}");
            try
            {
                // This delay can end only through the token, so the empty catch below swallows
                // nothing but the requested stop.
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }

    public static int Sign(IReadOnlyList<string> args, TextWriter stdout)
    {
        var line = CommandLine.Parse(args, ["--release", "--key"], []);
        string signature = ReleaseSigner.Sign(line.Required("--release"), line.Required("--key"));
        stdout.WriteLine("signed: " + signature);
        return 0;
    }

    public static int Keygen(IReadOnlyList<string> args, TextWriter stdout)
    {
        var line = CommandLine.Parse(args, ["--out-private", "--out-public"], []);
        // Both paths are read before any key is generated, so a missing option leaves no lone key
        // file behind.
        string privatePath = line.Required("--out-private"), publicPath = line.Required("--out-public");
        ReleaseSigner.GenerateKeys(privatePath, publicPath);
        stdout.WriteLine($"private key: {privatePath} (keep it out of the repository)");
        stdout.WriteLine($"public key: {publicPath}");
        return 0;
    }

    public static int TestCert(IReadOnlyList<string> args, TextWriter stdout)
    {
        var line = CommandLine.Parse(args, ["--out", "--days"], []);
        // The lower limit of 1 agrees with the check in Write, so a bad day count is reported as a
        // usage error. If one of the files exists already, the IOException from Write passes
        // through.
        LoopbackCertificates.Written w = LoopbackCertificates.Write(line.Required("--out"), line.Int("--days", 30, 1, 3650));
        stdout.WriteLine($"test authority: {w.Authority} (give it to the player as Server:ExtraTrustedRootPem)");
        stdout.WriteLine($"server certificate: {w.Server} (serve --https-cert), for 127.0.0.1, ::1 and localhost");
        stdout.WriteLine($"its password: {w.Password} (serve --https-key-password-file)");
        return 0;
    }

    /// <summary>
    /// Separates "cannot check" from "checked and wrong": a missing or unreadable release
    /// description, index or signature throws UsageException, while a failed verification prints
    /// BAD and returns 1.
    /// </summary>
    public static int Verify(IReadOnlyList<string> args, TextWriter stdout)
    {
        var line = CommandLine.Parse(args, ["--release", "--public-key"], []);
        string folder = line.Required("--release");
        string infoPath = Path.Combine(folder, ReleaseInfo.FileName);
        if (!File.Exists(infoPath) || !ReleaseInfo.TryParse(File.ReadAllText(infoPath), out ReleaseInfo? info, out _))
            throw new UsageException($"'{folder}' has no valid {ReleaseInfo.FileName}");
        // The release description names the index file, and the signature lies beside it under the
        // same name plus the signer's suffix.
        string index = Path.Combine(folder, info!.IndexFileName);
        string signature = index + ReleaseSigner.SignatureSuffix;
        if (!File.Exists(index) || !File.Exists(signature)) throw new UsageException($"'{index}' or its signature is missing");
        // The index is verified as raw bytes, so even a changed line ending makes the signature
        // fail. "--public-key" is first read here, so its absence is reported only after the
        // release files were found.
        bool good = ReleaseSignature.Verify(File.ReadAllBytes(index), File.ReadAllBytes(signature), File.ReadAllText(line.Required("--public-key")));
        stdout.WriteLine(good ? "signature good" : "signature BAD");
        return good ? 0 : 1;
    }
}
