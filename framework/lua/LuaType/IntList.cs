namespace Corrane.LuaType;

/// <summary>A list of 32-bit integers that scripts can create, hand to native code and read back.</summary>
public class IntList : List<int>
{
    public void AddItem(int item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public int GetItem(int i) => this[i];
}
