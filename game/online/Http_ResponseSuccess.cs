namespace Tavisk;

/// <summary>Receives a response body (a Lua string in scripts).</summary>
public delegate void Http_ResponseSuccess(byte[] strData);
