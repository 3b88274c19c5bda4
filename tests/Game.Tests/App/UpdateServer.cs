using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.TestKit;

namespace Tavisk.Game.Tests.App;

/// <summary>
/// A version server and content server in one loopback server: POST ".../BI/open/getVersion.do" answers
/// <see cref="Reply"/> (or <see cref="QueryStatus"/>), GET serves the files of <see cref="Files"/> by path.
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    private readonly LoopbackServer m_server;

    public UpdateServer()
    {
        m_server = new LoopbackServer(Handle);
    }

    public string BaseUrl => m_server.BaseUrl;
    public string Endpoint => BaseUrl + "/BI/open/getVersion.do";
    public string ReleaseRoot(string version) => BaseUrl + "/content/" + version;

    /// <summary>The version reply; a string is sent as it is (for malformed replies).</summary>
    public object Reply { get; set; } = new JsonObject { ["update"] = false };

    public int QueryStatus { get; set; } = 200;
    public int QueryDelayMs { get; set; }

    /// <summary>Files by URL path ("/content/1.4.12/a.H.qbundle").</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<LoopbackRequest> Requests
    {
        get { lock (m_server.Requests) return m_server.Requests.ToList(); }
    }

    public IEnumerable<string> ContentRequests => Requests.Where(r => r.Method == "GET").Select(r => r.Path);

    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Publishes a release: each content file under its hashed name, the index as "Version/FileIndex.&lt;md5&gt;",
    /// and a reply naming it. Returns the index bytes.
    /// </summary>
    public byte[] Publish(string version, IEnumerable<(string Name, string Hash, string Body)> rows, IEnumerable<string>? extraRows = null)
    {
        var index = new StringBuilder("\uFEFF");
        foreach ((string name, string hash, string body) in rows)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            index.Append($"{name}\t{hash}\t{Md5(bytes)}\t{bytes.Length}\t{name}.asset;\t\n");
            int dot = name.LastIndexOf('.');
            string hashed = name.Insert(dot, "." + hash);
            Files["/content/" + version + "/" + hashed] = bytes;
        }
        foreach (string row in extraRows ?? []) index.Append(row).Append('\n');
        byte[] indexBytes = Encoding.UTF8.GetBytes(index.ToString());
        string md5 = Md5(indexBytes);
        Files["/content/" + version + "/Version/FileIndex." + md5] = indexBytes;
        Reply = new JsonObject { ["update"] = true, ["host"] = ReleaseRoot(version), ["md5"] = md5, ["version"] = version };
        return indexBytes;
    }

    private async System.Threading.Tasks.Task Handle(LoopbackRequest req, Stream stream, CancellationToken ct)
    {
        if (req.Method == "POST" && req.Path.EndsWith("/BI/open/getVersion.do", StringComparison.Ordinal))
        {
            if (QueryDelayMs > 0) await System.Threading.Tasks.Task.Delay(QueryDelayMs, ct);
            string text = Reply is string s ? s : ((JsonNode)Reply).ToJsonString();
            await LoopbackServer.WriteResponse(stream, QueryStatus, Encoding.UTF8.GetBytes(text), "application/json", ct);
            return;
        }
        byte[]? body;
        lock (Files) Files.TryGetValue(req.Path, out body);
        if (body is null) await LoopbackServer.WriteResponse(stream, 404, Encoding.ASCII.GetBytes("not found"), ct: ct);
        else await LoopbackServer.WriteResponse(stream, 200, body, ct: ct);
    }

    public void Dispose() => m_server.Dispose();
}
