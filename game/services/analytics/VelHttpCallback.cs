/// <summary>Receives the analytics SDK's HTTP responses (on the SDK's thread).</summary>
public interface VelHttpCallback
{
    void onReponse(int code, string request, string mResponse);
}
