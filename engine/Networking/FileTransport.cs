/*
 * Serves GET and HEAD for file URLs and reports the result in the same form as a web response.
 * ReadAsync converts the URL to a path, opens the file, announces its length and then copies it in
 * chunks, updating the request as it goes. Expected failures come back as a WebOutcome, while
 * cancellation is thrown.
 */
namespace Brindlow.Engine;

/// <summary>Reads file URLs on the pool, reporting progress like a download.</summary>
internal static class FileTransport
{
    private const int ChunkSize = 64 * 1024;

    public static async Task<WebOutcome> ReadAsync(WebRequest request, CancellationToken ct)
    {
        if (request.Method is not ("GET" or "HEAD"))
            return WebOutcome.Failed(WebRequestResult.ConnectionError, $"{request.Method} is not supported for file URLs: {request.Url}");

        string path;
        try { path = WebRequest.FileUrlToPath(request.Url); }
        catch (ArgumentException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, e.Message); }

        try
        {
            // The sharing flags let other programs write, rename or delete the file during the
            // read.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                ChunkSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long length = stream.Length;
            request.SetExpectedLength(length);
            // HEAD answers after the open, so a missing or locked file still fails.
            if (request.Method == "HEAD") return new WebOutcome { Result = WebRequestResult.Success, ResponseCode = 200 };

            // The length just presizes the buffer; the loop reads until the end, so a file that
            // grows or reports 0 still works.
            var body = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 0);
            byte[] buffer = new byte[ChunkSize];
            int n;
            while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, n);
                request.AddReceived(n);
            }
            return new WebOutcome { Result = WebRequestResult.Success, ResponseCode = 200, Body = body.ToArray() };
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // This filter comes first so that whatever error a cancelled read raises ends as
            // cancellation.
            throw new OperationCanceledException(ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // These types derive from IOException and must be caught before it.
            return WebOutcome.Failed(WebRequestResult.ConnectionError, $"Cannot open file {path}: not found");
        }
        catch (UnauthorizedAccessException)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError,
                Directory.Exists(path) ? $"Cannot open file {path}: it is a folder" : $"Cannot open file {path}: access denied");
        }
        catch (IOException e)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file {path}: {e.Message}");
        }
    }
}
