/*
 * Asks a server whether an update exists and turns every outcome it handles into a VersionReply.
 * Ask posts the headers, which Headers can build, gathers the body under time and size limits,
 * then hands the text to Parse. Parse checks the fields and reports a bad reply through Unusable.
 * Failure carries the reason in both cases, but only Ask's transport errors set IsNetworkFailure.
 * The class keeps no state between calls.
 */
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Corrane;

namespace Tavisk;

/// <summary>
/// The version query of the dynamic update: an empty POST with the client's headers, and the JSON reply read
/// into a <see cref="VersionReply"/>. Runs on any thread; it touches no engine object.
/// </summary>
internal static class VersionQueryClient
{
    /// <summary>Sends the query; never throws.</summary>
    internal static VersionReply Ask(string url, IReadOnlyList<KeyValuePair<string, string>> headers,
        int responseTimeOutMs = EngineConfig.Web_Response_TimeOut, int readTimeOutMs = EngineConfig.Web_ReadWrite_TimeOut)
    {
        string body;
        try
        {
            // The total budget is the sum of both timeouts, and headersDue is linked to it but
            // expires sooner. With 5000 and 10000, Send's token is cancelled after 5 s and body
            // reading stops 15 s from the start, so a server trickling bytes cannot prolong the
            // query.
            using var total = new CancellationTokenSource(responseTimeOutMs + readTimeOutMs);
            using var headersDue = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
            headersDue.CancelAfter(responseTimeOutMs);
            using HttpResponseMessage response = DownloadHttp.Send(DownloadHttp.GetClient(string.Empty), HttpMethod.Post, url, request =>
            {
                request.Content = new ByteArrayContent(Array.Empty<byte>());
                foreach (KeyValuePair<string, string> header in headers) request.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }, headersDue.Token);
            response.EnsureSuccessStatusCode();
            int maxReply = DownloadSettings.MaxVersionReplyBytes;
            using Stream stream = response.Content.ReadAsStream(total.Token);
            using var received = new MemoryStream();
            var chunk = new byte[EngineConfig.Web_Buffer_Size];
            int read;
            while ((read = DownloadHttp.ReadWithTimeout(stream, chunk, readTimeOutMs, total.Token)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the limit: with a limit of
                // 100 and 90 bytes held, 10 more pass and 11 throw. The catch below turns this
                // into a network failure.
                if (received.Length + read > maxReply) throw new HttpRequestException("Version reply larger than " + maxReply + " bytes");
                received.Write(chunk, 0, read);
            }
            // GetBuffer returns the whole backing array, which may be longer than the data, so
            // Length bounds the decoding. Invalid bytes become replacement characters instead of
            // throwing.
            body = new UTF8Encoding(false, false).GetString(received.GetBuffer(), 0, (int)received.Length);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or OperationCanceledException or IOException)
        {
            string message = e is OperationCanceledException ? "The version query timed out" : DownloadHttp.Describe(e);
            return new VersionReply { Failure = message, IsNetworkFailure = true };
        }
        return Parse(body);
    }

    /// <summary>Reads the reply's fields; a body that is not a JSON object, or a field of the wrong kind, is unusable.</summary>
    internal static VersionReply Parse(string body)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unusable("the reply is not a JSON object");
            // Only the JSON literal true counts; a missing field, 1 or "true" gives false without
            // making the reply unusable.
            bool update = root.TryGetProperty("update", out JsonElement u) && u.ValueKind == JsonValueKind.True;
            if (!TryString(root, "host", out string? host)) return Unusable("\"host\" is not a string");
            if (!TryString(root, "md5", out string? md5)) return Unusable("\"md5\" is not a string");
            if (!TryString(root, "version", out string? version)) return Unusable("\"version\" is not a string");
            return new VersionReply { Update = update, Host = host, Md5 = md5, Version = version };
        }
        catch (JsonException e)
        {
            return Unusable("the reply is not JSON: " + e.Message);
        }
    }

    /// <summary>The query's headers in their fixed order.</summary>
    internal static List<KeyValuePair<string, string>> Headers(string env, string uid, string platform, Corrane.Version appVersion, Corrane.Version requiredVersion) =>
    [
        new("env", env),
        new("uid", uid),
        new("platform", platform),
        new("appversion", appVersion.ToString()),
        new("resversion", requiredVersion.MinVersion.ToString(CultureInfo.InvariantCulture)),
    ];

    private static bool TryString(JsonElement root, string key, out string? value)
    {
        value = null;
        // An absent or null field succeeds with a null value, so callers must expect null; false
        // is kept for a wrong kind, such as a number.
        if (!root.TryGetProperty(key, out JsonElement element) || element.ValueKind == JsonValueKind.Null) return true;
        if (element.ValueKind != JsonValueKind.String) return false;
        value = element.GetString();
        return true;
    }

    private static VersionReply Unusable(string why) => new() { Failure = why };
}
