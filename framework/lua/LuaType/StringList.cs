namespace Corrane.LuaType;

/// <summary>A list of strings that scripts can create, hand to native code and read back.</summary>
public class StringList : List<string>
{
    public void AddItem(string item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public string GetItem(int i) => this[i];

    /// <summary>The item at 1-based <paramref name="i"/>, as Lua counts.</summary>
    public string GetItemEx(int i) => this[i - 1];
}
