using System.Collections;
using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>
/// Sends a byte body with PUT or POST through the engine's request facility and reports the response bytes
/// or an error code to callbacks on the main thread. Only http and https addresses are sent.
/// </summary>
public class HttpClient : Behaviour
{
    public const string PutRefused = "HttpPut: invalid http put, url or bytes data error!";
    public const string PostRefused = "HttpPost: invalid http post, url or bytes data error!";

    /// <summary>The client's default header set.</summary>
    protected readonly Dictionary<string, string> header = new(StringComparer.OrdinalIgnoreCase);

    protected override void Start() => header["Content-Type"] = "application/octet-stream";

    /// <summary>Sends <paramref name="data"/> with PUT; false (nothing sent) for an empty or non-http URL or null data.</summary>
    public bool HttpPut(string? url, byte[]? data, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed)
    {
        if (!IsSendable(url) || data is null)
        {
            XDebug.LogError(PutRefused, XDebug.CHANNEL_NET);
            return false;
        }
        StartCoroutine(Send(WebRequest.Put(url!, data), true, funcSuccess, funcFailed));
        return true;
    }

    /// <summary>Sends <paramref name="data"/> with POST and the extra headers; false as for <see cref="HttpPut"/>.</summary>
    public bool HttpPost(string? url, byte[]? data, Dictionary<string, string>? headers, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed)
    {
        if (!IsSendable(url) || data is null)
        {
            XDebug.LogError(PostRefused, XDebug.CHANNEL_NET);
            return false;
        }
        var request = new WebRequest(url!, "POST", data);
        if (headers is not null)
        {
            foreach (KeyValuePair<string, string> h in headers)
            {
                try { request.SetRequestHeader(h.Key, h.Value ?? string.Empty); }
                catch (ArgumentException e)
                {
                    XDebug.LogError("HttpPost: header refused (" + e.Message + ")", XDebug.CHANNEL_NET);
                    request.Dispose();
                    return false;
                }
            }
        }
        StartCoroutine(Send(request, false, funcSuccess, funcFailed));
        return true;
    }

    private static bool IsSendable(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static IEnumerator Send(WebRequest request, bool isPut, Http_ResponseSuccess? funcSuccess, Http_ResponseFailed? funcFailed)
    {
        try
        {
            request.Timeout = GameConst.Logic_Response_TimeOut;
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                bool network = request.Result != WebRequestResult.ProtocolError || request.ResponseCode == 0;
                if (isPut)
                    DcManager.Instance.Log("http_error", new Dictionary<string, string>(StringComparer.Ordinal) { ["message"] = request.Error ?? string.Empty });
                funcFailed?.Invoke(network ? HttpErrorCode.TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                funcSuccess?.Invoke(request.DownloadedBytes);
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
