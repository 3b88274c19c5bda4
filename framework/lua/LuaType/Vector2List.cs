using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A list of 2D vectors that scripts can create, hand to native code and read back.</summary>
public class Vector2List : List<Vector2>
{
    public void AddItem(Vector2 item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public Vector2 GetItem(int i) => this[i];
}
