namespace Tavisk;

/// <summary>Told that a read failed; the reason is always "{}".</summary>
public delegate void OnLoadUserDataFailed(string reason);
