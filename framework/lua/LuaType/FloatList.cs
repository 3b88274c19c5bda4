namespace Corrane.LuaType;

/// <summary>A list of floats that scripts can create, hand to native code and read back.</summary>
public class FloatList : List<float>
{
    public void AddItem(float item) => Add(item);

    public int GetItemCount() => Count;

    /// <summary>The item at 0-based <paramref name="i"/>; outside the list this is an index error.</summary>
    public float GetItem(int i) => this[i];
}
