using System.Net.Http;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// A blocking fetch of a small file into memory, for scripts. The receive buffer is shared between calls,
/// so only one call runs at a time.
/// </summary>
public static class SyncFileDownLoad
{
    private static readonly object s_lock = new();
    private static byte[] m_Buf = new byte[1048576];

    /// <summary>
    /// The bytes of <see cref="DownloadSettings.SyncDownloadScheme"/>://<paramref name="host"/>/<paramref name="url"/>,
    /// or null after a network or HTTP error or a body over <see cref="DownloadSettings.MaxSyncDownloadBytes"/> (logged).
    /// </summary>
    public static byte[]? Load(string host, string url)
    {
        lock (s_lock)
        {
            string full = DownloadSettings.SyncDownloadScheme + "://" + host + "/" + url;
            try
            {
                DownloadHttp.CheckUrl(full);
                using var total = new CancellationTokenSource(EngineConfig.Web_Response_TimeOut + EngineConfig.Web_ReadWrite_TimeOut);
                using var headersDue = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
                headersDue.CancelAfter(EngineConfig.Web_Response_TimeOut);
                using HttpResponseMessage response = DownloadHttp.Send(DownloadHttp.GetClient(string.Empty), HttpMethod.Get, full, null, headersDue.Token);
                response.EnsureSuccessStatusCode();
                int max = DownloadSettings.MaxSyncDownloadBytes;
                using Stream body = response.Content.ReadAsStream(total.Token);
                int length = 0;
                var chunk = new byte[EngineConfig.Web_Buffer_Size_Max];
                int read;
                while ((read = DownloadHttp.ReadWithTimeout(body, chunk, EngineConfig.Web_ReadWrite_TimeOut, total.Token)) > 0)
                {
                    if ((long)length + read > max) throw new HttpRequestException("The reply is larger than " + max + " bytes");
                    if (length + read > m_Buf.Length) Array.Resize(ref m_Buf, m_Buf.Length + 2 * read);
                    Buffer.BlockCopy(chunk, 0, m_Buf, length, read);
                    length += read;
                }
                return m_Buf.AsSpan(0, length).ToArray();
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or OperationCanceledException or IOException)
            {
                Debug.LogError("SyncFileDownLoad:WebException:" + e.Message);
                return null;
            }
        }
    }
}
