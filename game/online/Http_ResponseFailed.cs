namespace Tavisk;

/// <summary>Receives an error code as decimal text: "2" for a network error, else the HTTP status.</summary>
public delegate void Http_ResponseFailed(string strMSG);
