namespace Brindlow.Engine;

/// <summary>The async operation returned by <see cref="WebRequest.Send"/>; routines can yield it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    /// <summary>The request this operation tracks.</summary>
    public WebRequest WebRequest { get; }

    // Written from the worker; a torn read of a float cannot happen, a stale one is harmless.
    internal void ReportProgress(float value) => Progress = value;

    internal void Complete() => SetDone();
}
