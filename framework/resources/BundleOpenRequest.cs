using Brindlow.Engine;

namespace Corrane;

/// <summary>An asynchronous bundle open from a "file:" or http(s) URL; polled once per frame by its proxy.</summary>
internal sealed class BundleOpenRequest : IDisposable
{
    private readonly AssetBundleCreateRequest? m_Request;
    private readonly string? m_EarlyError;
    private bool m_Taken;
    private bool m_Disposed;

    private BundleOpenRequest(string url)
    {
        Url = url;
        if (!url.Contains("://", StringComparison.Ordinal) && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // The engine opens URLs only; a bare name means the index gave the bundle no location.
            m_EarlyError = "no location for " + url;
            return;
        }
        m_Request = AssetBundle.LoadFromFileAsync(url);
    }

    public string Url { get; }

    public bool IsDone => m_Request is null || m_Request.IsDone;

    /// <summary>Why no bundle came; null while running and on success.</summary>
    public string? Error => m_EarlyError ?? (m_Request is { IsDone: true } ? m_Request.Error : null);

    public static BundleOpenRequest Send(string url) => new(url ?? string.Empty);

    /// <summary>The open bundle once done, or null; the caller owns it from then on.</summary>
    public BundleHandle? TakeBundle()
    {
        if (m_Taken || m_Request is not { IsDone: true }) return null;
        m_Taken = true;
        return BundleHandle.Wrap(m_Request.AssetBundle);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (m_Request is null) return;
        if (!m_Request.IsDone) m_Request.Cancel();
        // A bundle nobody took must not stay open.
        else if (!m_Taken && m_Request.AssetBundle) m_Request.AssetBundle!.Unload(false);
    }
}
