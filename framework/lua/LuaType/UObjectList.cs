using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A list of engine objects that scripts can create, hand to native code and read back.</summary>
public class UObjectList : List<EngineObject?>
{
    public void AddItem(EngineObject? item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public EngineObject? GetItem(int i) => this[i];
}
