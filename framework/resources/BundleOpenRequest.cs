using System.Collections.Concurrent;
using System.Security.Cryptography;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// An asynchronous bundle open from a "file:" or http(s) URL; polled once per frame by its proxy. A downloaded
/// file with an expected MD5 is hashed on a worker first (once a run per file and hash) and opened only when
/// it matches; one that does not is removed through <see cref="ContentRepair"/>.
/// </summary>
internal sealed class BundleOpenRequest : IDisposable
{
    // Files already found whole this run, by path and MD5: a bundle opened again is not hashed again.
    private static readonly ConcurrentDictionary<(string, string), bool> s_Verified = new();

    private AssetBundleCreateRequest? m_Request;
    private readonly string? m_EarlyError;
    private System.Threading.Tasks.Task<string>? m_Check;
    private readonly string? m_ExpectedMd5;
    private string? m_CheckError;
    private bool m_Taken;
    private bool m_Disposed;

    private BundleOpenRequest(string url, string? expectedMd5)
    {
        Url = url;
        if (!url.Contains("://", StringComparison.Ordinal) && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // The engine opens URLs only; a bare name means the index gave the bundle no location.
            m_EarlyError = "no location for " + url;
            return;
        }
        if (!string.IsNullOrEmpty(expectedMd5) && ContentRepair.IsDownloadedFile(url))
        {
            string path = WebRequest.FileUrlToPath(url);
            if (!s_Verified.ContainsKey((path, expectedMd5)))
            {
                m_ExpectedMd5 = expectedMd5;
                m_Check = System.Threading.Tasks.Task.Run(() => HashFile(path));
                return;
            }
        }
        m_Request = AssetBundle.LoadFromFileAsync(url);
    }

    public string Url { get; }

    /// <summary>Whether the request found the file damaged and reported it already.</summary>
    public bool DamageReported { get; private set; }

    public bool IsDone
    {
        get
        {
            AdvanceCheck();
            return m_Check is null && (m_Request is null || m_Request.IsDone);
        }
    }

    /// <summary>Why no bundle came; null while running and on success.</summary>
    public string? Error => m_EarlyError ?? m_CheckError ?? (m_Request is { IsDone: true } ? m_Request.Error : null);

    public static BundleOpenRequest Send(string url, string? expectedMd5 = null) => new(url ?? string.Empty, expectedMd5);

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
        // A hash still running finishes on its own; nothing is opened after it.
        m_Check = null;
        if (m_Request is null) return;
        if (!m_Request.IsDone) m_Request.Cancel();
        // A bundle nobody took must not stay open.
        else if (!m_Taken && m_Request.AssetBundle) m_Request.AssetBundle!.Unload(false);
    }

    // On the main thread: once the hash is known, open the file or give up on it.
    private void AdvanceCheck()
    {
        if (m_Check is not { IsCompleted: true } check || m_Disposed) return;
        m_Check = null;
        string actual = check.Result;
        string path = WebRequest.FileUrlToPath(Url);
        if (actual.Length == 0)
        {
            m_CheckError = "the file could not be read";
            DamageReported = true;
            ContentRepair.ReportDamaged(path, "the file is missing or cannot be read");
            return;
        }
        if (!string.Equals(actual, m_ExpectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            m_CheckError = "MD5 " + actual + " does not match its index row's " + ContentLog.Quote(m_ExpectedMd5!);
            DamageReported = true;
            ContentRepair.ReportDamaged(path, m_CheckError);
            return;
        }
        s_Verified.TryAdd((path, m_ExpectedMd5!), true);
        m_Request = AssetBundle.LoadFromFileAsync(Url);
    }

    // "" when the file cannot be read; the caller reports it on the main thread.
    private static string HashFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
