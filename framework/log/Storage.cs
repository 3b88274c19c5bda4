using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace Corrane;

/// <summary>
/// A minimal client of a cloud object store: uploads one file with a PUT signed by the store's HMAC-SHA1
/// request-signature scheme ("q-sign-algorithm=sha1"). The endpoint and the key pair are deployment settings
/// with no default; the secret key only ever enters the HMAC and is never sent, logged or shown. The signature
/// is the request's only authentication (no platform credentials are sent).
/// </summary>
public static class Storage
{
    /// <summary>Validity of a signature, seconds.</summary>
    public const int SignValiditySeconds = 900;

    private static volatile string s_url = string.Empty;
    private static volatile string s_secretId = string.Empty;
    private static volatile string s_secretKey = string.Empty;

    /// <summary>The bucket's endpoint, ending with "/".</summary>
    public static string Url => s_url;

    /// <summary>The access key id.</summary>
    public static string SecretId => s_secretId;

    /// <summary>Whether an endpoint and both keys are set.</summary>
    public static bool IsConfigured => s_url.Length > 0 && s_secretId.Length > 0 && s_secretKey.Length > 0;

    /// <summary>Largest file uploaded, bytes.</summary>
    public static long MaxUploadBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Time-out of one upload, the whole request included, milliseconds.</summary>
    public static int TimeoutMs { get; set; } = EngineConfig.Web_Response_TimeOut;

    /// <summary>Sets the endpoint and the key pair (empty values switch the upload off).</summary>
    public static void Configure(string? url, string? secretId, string? secretKey)
    {
        string u = (url ?? string.Empty).Trim();
        if (u.Length > 0 && !u.EndsWith('/')) u += "/";
        s_url = u;
        s_secretId = secretId ?? string.Empty;
        s_secretKey = secretKey ?? string.Empty;
    }

    /// <summary>
    /// An object key from its segments: each percent-encoded on its own (letters, digits and "-._~" stay, so
    /// "6.1.0" and ".log" keep their dots), so that no segment can add a level or step out of its place.
    /// </summary>
    public static string ObjectKey(params string[] segments) => string.Join('/', segments.Select(EncodeSegment));

    private static string EncodeSegment(string? segment)
    {
        string s = segment ?? string.Empty;
        // A segment of dots alone would be read as a step within the path.
        if (s.Length == 0 || s.All(c => c == '.')) return s.Length == 0 ? "_" : s.Replace(".", "%2E", StringComparison.Ordinal);
        return Uri.EscapeDataString(s);
    }

    /// <summary>
    /// Uploads <paramref name="localPath"/> as <paramref name="remotePath"/>: "ok" when the store accepted it
    /// (a success status), else the reason. Bounded by <see cref="TimeoutMs"/>.
    /// </summary>
    public static string NewUpload(string remotePath, string localPath)
    {
        if (!IsConfigured) return "the object store is not configured";
        byte[] body;
        try
        {
            using var file = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length > MaxUploadBytes) return "the file is larger than " + MaxUploadBytes + " bytes";
            body = new byte[file.Length];
            file.ReadExactly(body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        return HttpPut(remotePath, body);
    }

    private static string HttpPut(string remotePath, byte[] body)
    {
        string sign = GetSign("put", remotePath, string.Empty, string.Empty);
        string address = s_url + remotePath.TrimStart('/') + "?sign=" + sign;
        using var cts = new CancellationTokenSource(TimeoutMs);
        try
        {
            HttpClient client = DownloadHttp.GetClient(string.Empty);
            using HttpResponseMessage response = DownloadHttp.Send(client, HttpMethod.Put, address, request =>
            {
                request.Headers.TryAddWithoutValidation("Authorization", sign);
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            }, cts.Token);
            int status = (int)response.StatusCode;
            return status is >= 200 and < 300 ? "ok" : "the store refused the upload: HTTP " + status;
        }
        catch (OperationCanceledException)
        {
            return "no answer from the store within " + TimeoutMs + " ms";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>The authorization string for a request (method, path, header list, url-parameter list), valid for 900 s from now.</summary>
    public static string GetSign(string strModel, string pathname, string qheaderlist, string qurlparamlist) =>
        GetSign(strModel, pathname, qheaderlist, qurlparamlist, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), s_secretId, s_secretKey);

    /// <summary>The same for a given start time and key pair.</summary>
    public static string GetSign(string strModel, string pathname, string qheaderlist, string qurlparamlist, long startSeconds, string secretId, string secretKey)
    {
        string signTime = startSeconds.ToString(CultureInfo.InvariantCulture) + ";" + (startSeconds + SignValiditySeconds).ToString(CultureInfo.InvariantCulture);
        string signature = Signature(strModel, pathname, qheaderlist, qurlparamlist, signTime, secretKey);
        return "q-sign-algorithm=sha1&q-ak=" + secretId + "&q-sign-time=" + signTime + "&q-key-time=" + signTime
            + "&q-header-list=" + qheaderlist + "&q-url-param-list=" + qurlparamlist + "&q-signature=" + signature;
    }

    /// <summary>The signature over method, path and lists for a "start;end" time under a secret key.</summary>
    public static string Signature(string method, string pathname, string headerList, string paramList, string signTime, string secretKey)
    {
        string path = pathname.StartsWith('/') ? pathname : "/" + pathname;
        string signKey = HmacSha1Sign(signTime, secretKey);
        string httpString = method.ToLowerInvariant() + "\n" + path + "\n" + paramList + "\n" + headerList + "\n";
        string stringToSign = "sha1\n" + signTime + "\n" + EncryptToSHA1(httpString) + "\n";
        return HmacSha1Sign(stringToSign, signKey);
    }

    /// <summary>HMAC-SHA1 of the text under the key (both UTF-8), as 40 lower-case hexadecimal digits.</summary>
    public static string HmacSha1Sign(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    /// <summary>SHA-1 of the UTF-8 bytes, as 40 lower-case hexadecimal digits.</summary>
    public static string EncryptToSHA1(string str) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC of a local date-time.</summary>
    public static long ConvertDateTimeInt(DateTime time) =>
        new DateTimeOffset(time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time).ToUnixTimeMilliseconds();
}
