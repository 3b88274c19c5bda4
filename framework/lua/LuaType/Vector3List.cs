using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A list of 3D vectors that scripts can create, hand to native code and read back.</summary>
public class Vector3List : List<Vector3>
{
    public void AddItem(Vector3 item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public Vector3 GetItem(int i) => this[i];
}
