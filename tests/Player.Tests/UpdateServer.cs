using System.Collections.Concurrent;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Serve;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// A newer release of the game's content (an edited copy of content/, the player's own manifest) served by
/// the content tool's server on 127.0.0.1: over HTTPS with a leaf certificate of a throw-away authority,
/// or over plain HTTP.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    public const string Version = "6.1.1";
    public const string NewSubtitle = "Fresh tiles from the update server!";

    /// <summary>What the edited App.start prints, followed by the subtitle it finds.</summary>
    public const string Marker = "update marker: ";

    private readonly ContentServer _server;
    private readonly TestCertificateAuthority? _authority;
    private readonly ConcurrentQueue<string> _requests;

    private UpdateServer(ContentServer server, ConcurrentQueue<string> requests, TestCertificateAuthority? authority, ContentBuildResult release, string? caPemFile)
    {
        _server = server;
        _requests = requests;
        _authority = authority;
        Release = release;
        CaPemFile = caPemFile;
    }

    public ContentBuildResult Release { get; }

    /// <summary>The PEM file of the authority that signed the server's certificate (HTTPS only).</summary>
    public string? CaPemFile { get; }

    /// <summary>The server's base address without a trailing slash, as the player's Server:Url takes it.</summary>
    public string Url => _server.BaseUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>One line per request the server answered so far.</summary>
    public IReadOnlyList<string> Requests => _requests.Where(l => !l.StartsWith("serving ", StringComparison.Ordinal)).ToList();

    public void ClearRequests() => _requests.Clear();

    /// <summary>Builds the newer release into <c>releases/</c> of the folder, as <c>ContentTool build --release-out</c> does.</summary>
    public static ContentBuildResult BuildRelease(TempDir dir, out string releases)
    {
        string content = CopyEditedContent(dir.Combine("content-" + Version));
        releases = dir.Combine("releases");
        return ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = content,
            ManifestPath = RepoPaths.Combine("tools", "ContentTool", "manifests", "brindlow.json"),
            Version = Version,
            OutputFolder = dir.Combine("build", "StreamingAssets", "Android"),
            ReleasesFolder = releases,
        });
    }

    public static async Task<UpdateServer> StartAsync(TempDir dir, bool https = true, int delayMs = 200)
    {
        ContentBuildResult release = BuildRelease(dir, out string releases);
        TestCertificateAuthority? authority = https ? new TestCertificateAuthority() : null;
        string? caPem = authority is null ? null : dir.Write("test-root.pem", authority.Root.ExportCertificatePem());
        var queue = new ConcurrentQueue<string>();
        var server = new ContentServer(new ContentServerOptions
        {
            ReleasesFolder = releases,
            Port = 0,
            Certificate = authority?.Server,
            AllowHttpLoopback = !https,
            DelayMs = delayMs,
            Log = queue.Enqueue,
        });
        await server.StartAsync();
        return new UpdateServer(server, queue, authority, release, caPem);
    }

    /// <summary>Copies content/ and changes one text and one script, so both bundles differ from the shipped ones.</summary>
    private static string CopyEditedContent(string target)
    {
        string source = RepoPaths.Combine("content");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Edit(Path.Combine(target, "Assets", "Brindlow", "Localization", "en", "game.txt"), "Join the tiles, get to 2048!", NewSubtitle);
        Edit(Path.Combine(target, "Assets", "Brindlow", "LuaScript", "game", "App.lua"),
            "    print(\"2048: title screen ready,",
            "    print(\"" + Marker + "\" .. Texts.get(\"subtitle\"))\n    print(\"2048: title screen ready,");
        return target;
    }

    private static void Edit(string file, string find, string replace)
    {
        string text = File.ReadAllText(file);
        if (!text.Contains(find, StringComparison.Ordinal)) throw new InvalidOperationException($"'{find}' is not in {file}: the test's edit needs updating");
        File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _authority?.Dispose();
    }
}
