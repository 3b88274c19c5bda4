using Brindlow.Engine;

namespace Tavisk;

/// <summary>Creates the item object for entry <paramref name="key"/>; the object must carry a <see cref="ScrollListItem"/>.</summary>
public delegate GameObject? ListReturnDelegate(int key);
