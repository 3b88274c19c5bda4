namespace Corrane.LuaType;

/// <summary>A list of objects of any type that scripts can create, hand to native code and read back.</summary>
public class ObjectList : List<object?>
{
    public void AddItem(object? item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public object? GetItem(int i) => this[i];
}
