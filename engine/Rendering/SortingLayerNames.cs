/*
 * Adapts the sorting-layer table to a list interface without holding names of its own, so every
 * read reflects the table's current order. List indices are draw positions, not layer ids. The
 * list can only grow: renaming and removing throw.
 */
using System.Collections;

namespace Brindlow.Engine.Rendering;

/// <summary>The sorting-layer table seen as a list of names back to front; adding appends a layer in front of all others.</summary>
internal sealed class SortingLayerNames : IList<string>
{
    private readonly SortingLayerTable _table;

    public SortingLayerNames(SortingLayerTable table) => _table = table;

    public int Count => _table.Count;
    public bool IsReadOnly => false;

    public string this[int index]
    {
        get => _table.All.ElementAt(index).name;
        set => throw new NotSupportedException("Sorting layers cannot be renamed.");
    }

    public void Add(string item) => _table.Add(item);

    public void Insert(int index, string item)
    {
        // An index at or past the end appends. Otherwise the name now at that index becomes the
        // anchor to insert before. A name the table already knows stays where it is.
        if (index >= Count) _table.Add(item);
        else _table.Insert(item, before: this[index]);
    }

    public bool Contains(string item) => _table.IdOf(item) >= 0;

    public int IndexOf(string item)
    {
        // Unknown names must be caught here, because ValueOf places unknown ids at "Default". In a
        // new table "Default" has id 0 but index 1.
        int id = _table.IdOf(item);
        return id < 0 ? -1 : _table.ValueOf(id);
    }

    public bool Remove(string item) => throw new NotSupportedException("Sorting layers cannot be removed.");
    public void RemoveAt(int index) => throw new NotSupportedException("Sorting layers cannot be removed.");
    public void Clear() => throw new NotSupportedException("Sorting layers cannot be removed.");

    public void CopyTo(string[] array, int arrayIndex)
    {
        foreach ((int _, string name) in _table.All) array[arrayIndex++] = name;
    }

    public IEnumerator<string> GetEnumerator() => _table.All.Select(l => l.name).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
