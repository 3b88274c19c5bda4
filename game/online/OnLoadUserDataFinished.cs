namespace Tavisk;

/// <summary>Receives a profile's JSON ("{}" when nothing is stored).</summary>
public delegate void OnLoadUserDataFinished(string content);
