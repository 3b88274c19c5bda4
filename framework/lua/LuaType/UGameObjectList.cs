using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A list of scene objects that scripts can create, hand to native code and read back.</summary>
public class UGameObjectList : List<GameObject?>
{
    public void AddItem(GameObject? item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public GameObject? GetItem(int i) => this[i];

    public void ClearAll() => Clear();
}
