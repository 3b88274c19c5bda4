namespace Brindlow.Engine;

/// <summary>What a transport hands back to the request once the work on the pool is over.</summary>
internal sealed class WebOutcome
{
    public WebRequestResult Result { get; init; }
    public string? Error { get; init; }
    public long ResponseCode { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public static WebOutcome Failed(WebRequestResult result, string error, long code = 0) =>
        new() { Result = result, Error = error, ResponseCode = code };
}
