/*
 * Carries one bundle open from request to result. Start picks a route by input: bytes and local
 * files go straight to a worker task, while http(s) URLs are downloaded first and their body then
 * takes the same worker path. The worker only builds a BundleReader; Opened, posted to the main
 * thread, registers it with the engine, and Finish publishes the outcome. Cancel can end the
 * request at any stage, so the later steps check for that before they act.
 */
using Brindlow.Engine.Bundles;

namespace Brindlow.Engine;

/// <summary>
/// An asynchronous bundle open. Poll <see cref="AsyncOperation.IsDone"/> (or yield it in a routine); then
/// <see cref="AssetBundle"/> is the open bundle, or null with <see cref="Error"/> saying why. It never throws.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>
    /// Non-null only while a download is in flight; the completion handler compares against it to
    /// tell whether its download still counts.
    /// </summary>
    private WebRequest? _download;
    private bool _cancelled;

    private AssetBundleCreateRequest(string url) => Url = url;

    /// <summary>The path or URL the bundle is opened from ("memory" for bytes).</summary>
    public string Url { get; }

    /// <summary>The open bundle once done, or null when it could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle is null; null on success and while running.</summary>
    public string? Error { get; private set; }

    public bool IsCancelled => _cancelled;

    /// <summary>Stops the open: a download in flight is aborted and the request completes at once with no bundle.</summary>
    public void Cancel()
    {
        if (IsDone || _cancelled) return;
        _cancelled = true;
        // The field is cleared before the dispose, so a completion raised by the abort finds no
        // match and is ignored. A worker already opening a bundle is not stopped; Opened discards
        // its reader.
        WebRequest? download = _download;
        _download = null;
        download?.Dispose();
        Finish(null, $"Opening the AssetBundle '{Url}' was cancelled.", log: false);
    }

    internal static AssetBundleCreateRequest Start(string urlOrPath, byte[]? bytes, BundleReaderOptions? options)
    {
        var request = new AssetBundleCreateRequest(urlOrPath ?? string.Empty);
        AssetSystem.Current.AddPending(request);
        if (bytes is not null)
        {
            request.OpenOffThread(() => BundleReader.FromBytes(bytes, options), "memory");
            return request;
        }
        if (string.IsNullOrEmpty(urlOrPath))
        {
            MainThread.Post(() => request.Finish(null, "AssetBundle path is empty."));
            return request;
        }
        string scheme = WebRequest.SchemeOf(urlOrPath);
        // OpenFile reports failure through its out parameter, so the message is rethrown as
        // BundleOpenException, which the worker passes on unchanged instead of prefixing it a
        // second time. An empty scheme means a plain path.
        if (scheme is "http" or "https") request.Download(urlOrPath, options);
        else if (scheme is "" or "file") request.OpenOffThread(() => AssetBundle.OpenFile(urlOrPath, options, out string? error) ?? throw new BundleOpenException(error!), urlOrPath);
        else MainThread.Post(() => request.Finish(null, $"AssetBundle '{urlOrPath}' has an unsupported URL scheme '{scheme}'."));
        return request;
    }

    internal void RefreshProgress()
    {
        WebRequest? d = _download;
        // The download fills the first 0.9 and leaves the rest for opening: a download at 0.5
        // shows as 0.45.
        if (d is not null && !IsDone) Progress = d.DownloadProgress * 0.9f;
    }

    private void Download(string url, BundleReaderOptions? options)
    {
        WebRequest download = WebRequest.Get(url);
        _download = download;
        WebRequestAsyncOperation op = download.Send();
        op.Completed += _ =>
        {
            if (_cancelled || !ReferenceEquals(_download, download)) return;
            _download = null;
            if (download.Result != WebRequestResult.Success)
            {
                string reason = download.Error ?? download.Result.ToString();
                download.Dispose();
                Finish(null, $"AssetBundle download from '{url}' failed: {reason}");
                return;
            }
            byte[] body = download.DownloadedBytes;
            download.Dispose();
            OpenOffThread(() => BundleReader.FromBytes(body, options), url);
        };
    }

    private void OpenOffThread(Func<BundleReader> open, string source)
    {
        Task.Run(() =>
        {
            BundleReader? reader = null;
            string? error = null;
            try { reader = open(); }
            catch (BundleOpenException e) { error = e.Message; }
            catch (Exception e) { error = $"AssetBundle could not be opened from '{source}': {e.Message}"; }
            MainThread.Post(() => Opened(reader, error, source));
        });
    }

    private void Opened(BundleReader? reader, string? error, string source)
    {
        // Cancelled while the worker was busy: no bundle will own this reader, so it is disposed
        // here.
        if (_cancelled || IsDone)
        {
            reader?.Dispose();
            return;
        }
        if (reader is null)
        {
            Finish(null, error ?? $"AssetBundle could not be opened from '{source}'.");
            return;
        }
        AssetBundle? bundle;
        // A duplicate name returns null with the error set and the reader already disposed; only a
        // throw leaves the reader to be disposed here.
        try { bundle = AssetBundle.Register(reader, source, out error); }
        catch (Exception e)
        {
            reader.Dispose();
            bundle = null;
            error = $"AssetBundle '{source}' could not be registered: {e.Message}";
        }
        Finish(bundle, error);
    }

    private void Finish(AssetBundle? bundle, string? error, bool log = true)
    {
        // The first outcome wins. Result and error are set before SetDone, so whoever sees the
        // request done can read them.
        if (IsDone) return;
        AssetBundle = bundle;
        Error = bundle is null ? error ?? "unknown error" : null;
        if (bundle is null && log) Debug.LogError(Error);
        SetDone();
    }

    private sealed class BundleOpenException(string message) : Exception(message);
}
