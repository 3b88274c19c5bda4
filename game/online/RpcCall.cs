using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.Platform.CloudDatabase;
using Corrane;

namespace Tavisk;

/// <summary>
/// One call of a gateway method: a GET of base + method with the given headers through the platform HTTP
/// client (the installed certificate rule applies), the reply read in chunks of Web_Buffer_Size, decoded as
/// UTF-8 once whole (a character split between two reads stays whole) and taken apart as the envelope
/// {"statusCode": 200, "body": ...}. The result is the compact JSON of "body", else "{}".
/// </summary>
internal static class RpcCall
{
    public const string Empty = "{}";

    private static int s_offLogged;

    /// <summary>Time-out for the reply's headers, milliseconds.</summary>
    public static int ResponseTimeoutMs { get; set; } = EngineConfig.Web_Response_TimeOut;

    /// <summary>Time-out of one read of the body, milliseconds.</summary>
    public static int ReadTimeoutMs { get; set; } = EngineConfig.Web_ReadWrite_TimeOut;

    public static string Invoke(string gatewayBase, string method, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        if (string.IsNullOrEmpty(gatewayBase))
        {
            if (Interlocked.Exchange(ref s_offLogged, 1) == 0)
                XDebug.LogWarning("RPC: no gateway address is set (setting Online:RpcGatewayUrl); remote calls answer \"{}\"", XDebug.CHANNEL_NET);
            return Empty;
        }
        if (string.IsNullOrEmpty(method) || method.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || method.Contains("..", StringComparison.Ordinal))
        {
            XDebug.LogError("exception:invalid RPC method name " + DbPath.Quote(method ?? string.Empty), XDebug.CHANNEL_COMMON);
            return Empty;
        }
        string text;
        try
        {
            text = Fetch(gatewayBase + method, headers);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or InvalidDataException or FormatException or InvalidOperationException)
        {
            string message = e is OperationCanceledException ? "no reply within " + ResponseTimeoutMs + " ms" : e.Message;
            XDebug.LogError("exception:" + message, XDebug.CHANNEL_COMMON);
            return Empty;
        }
        return BodyOf(text);
    }

    /// <summary>The compact JSON of the envelope's "body" when "statusCode" is 200, else "{}".</summary>
    internal static string BodyOf(string text)
    {
        if (!DbJson.TryParse(text, out JsonNode? node, out string error))
        {
            XDebug.LogError("exception:the gateway's reply is " + error, XDebug.CHANNEL_COMMON);
            return Empty;
        }
        if (node is not JsonObject envelope) return Empty;
        if (envelope["statusCode"] is not JsonValue sc || !sc.TryGetValue(out double code) || code != 200) return Empty;
        if (!envelope.TryGetPropertyValue("body", out JsonNode? body) || body is null) return Empty;
        return body.ToJsonString(DbJson.WriteOptions);
    }

    private static string Fetch(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        System.Net.Http.HttpClient client = DownloadHttp.GetClient(string.Empty);
        using var total = new CancellationTokenSource();
        using var headersDue = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        headersDue.CancelAfter(ResponseTimeoutMs);
        using HttpResponseMessage response = DownloadHttp.Send(client, HttpMethod.Get, url, request =>
        {
            foreach (KeyValuePair<string, string> h in headers)
            {
                if (h.Value.Any(char.IsControl)) throw new FormatException("header " + h.Key + " holds a control character");
                request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }, headersDue.Token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)response.StatusCode + " from " + url);
        long max = OnlineSettings.MaxReplyBytes;
        if (response.Content.Headers.ContentLength is long declared && declared > max) throw new InvalidDataException("a reply of " + declared + " bytes is over the limit of " + max);
        using Stream body = response.Content.ReadAsStream(total.Token);
        using var bytes = new MemoryStream();
        byte[] buffer = new byte[EngineConfig.Web_Buffer_Size];
        int n;
        while ((n = DownloadHttp.ReadWithTimeout(body, buffer, ReadTimeoutMs, total.Token)) > 0)
        {
            if (bytes.Length + n > max) throw new InvalidDataException("the reply is over the limit of " + max + " bytes");
            bytes.Write(buffer, 0, n);
        }
        return new UTF8Encoding(false, false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
    }
}
