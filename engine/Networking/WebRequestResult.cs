namespace Brindlow.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>A response arrived with a status below 400 and the whole body was read.</summary>
    Success = 1,

    /// <summary>No usable response: refused, unresolved, timed out, TLS failure, cut off, aborted, bad URL.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more; the body is still available.</summary>
    ProtocolError = 3,

    /// <summary>The bytes arrived but could not be decoded (for example a broken compressed body).</summary>
    DataProcessingError = 4,
}
