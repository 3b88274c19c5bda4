namespace Tavisk;

/// <summary>Told after entry <paramref name="key"/> was removed from a scroll list.</summary>
public delegate void ListOneDelegate(int key);
