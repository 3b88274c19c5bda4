using Brindlow.Engine;

namespace Corrane;

/// <summary>An asynchronous bundle open from a "file:" or http(s) URL; polled once per frame by its proxy.</summary>
internal sealed class BundleOpenRequest : IDisposable
{
    private readonly WebRequest? m_Request;
    private BundleHandle? m_Bundle;
    private bool m_Done;
    private bool m_Disposed;

    private BundleOpenRequest(string url)
    {
        Url = url;
        if (!url.Contains("://", StringComparison.Ordinal) && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // The engine opens URLs only; a bare name means the index gave the bundle no location.
            Error = "no location for " + url;
            m_Done = true;
            return;
        }
        try
        {
            m_Request = WebRequest.Get(url);
            m_Request.Send().Completed += _ => Opened();
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or InvalidOperationException)
        {
            m_Request = null;
            Error = e.Message;
            m_Done = true;
        }
    }

    public string Url { get; }

    public bool IsDone => m_Done;

    /// <summary>Why no bundle came; null while running and on success.</summary>
    public string? Error { get; private set; }

    public static BundleOpenRequest Send(string url) => new(url ?? string.Empty);

    /// <summary>The open bundle once done, or null; the caller owns it from then on.</summary>
    public BundleHandle? TakeBundle()
    {
        BundleHandle? b = m_Bundle;
        m_Bundle = null;
        return b;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Request?.Dispose();
        // A bundle nobody took must not stay open.
        m_Bundle?.Unload(false);
        m_Bundle = null;
    }

    private void Opened()
    {
        if (m_Disposed || m_Request is null) return;
        if (m_Request.Result != WebRequestResult.Success)
        {
            Error = m_Request.Error ?? m_Request.Result.ToString();
        }
        else
        {
            // Checking the table and decoding images stay off the main thread.
            byte[] body = m_Request.DownloadedBytes;
            System.Threading.Tasks.Task.Run(() =>
            {
                BundleHandle? bundle = BundleHandle.FromBytes(body, out string? error);
                bundle?.PreDecodeImages();
                MainThread.Post(() => Parsed(bundle, error));
            });
            return;
        }
        m_Done = true;
    }

    private void Parsed(BundleHandle? bundle, string? error)
    {
        BundleHandle.Track(bundle);
        if (m_Disposed)
        {
            bundle?.Unload(false);
            return;
        }
        m_Bundle = bundle;
        if (bundle is null) Error = error;
        m_Done = true;
    }
}
