namespace Tavisk;

/// <summary>Codes the HTTP client reports to its failure callbacks (HTTP errors report their status instead).</summary>
public static class HttpErrorCode
{
    public const int SUCCESS = 0;
    public const int TIMEOUT = 2;
    public const int SERVER_ERROR = 500;
}
