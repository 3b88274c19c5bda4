namespace Corrane;

/// <summary>
/// The native objects that Lua holds handles to, by slot. A handle's userdata carries its slot and the slot's
/// generation; a slot is reused once its handle has been collected, with the next generation, so a userdata
/// that outlives its collection (a key of a weak table seen during finalization) finds nothing rather than the
/// slot's next object. Looking an object up is an array read and a compare.
/// </summary>
internal sealed class LuaHandleTable
{
    private object?[] _objects = new object?[64];
    private int[] _generations = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _used;

    /// <summary>Objects held now.</summary>
    public int Count { get; private set; }

    /// <summary>Holds <paramref name="obj"/>; its slot and generation go into the handle's userdata.</summary>
    public (int Slot, int Generation) Add(object obj)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_used == _objects.Length)
            {
                Array.Resize(ref _objects, _used * 2);
                Array.Resize(ref _generations, _used * 2);
            }
            slot = _used++;
        }
        int generation = ++_generations[slot];
        if (generation <= 0) generation = _generations[slot] = 1;
        _objects[slot] = obj;
        Count++;
        return (slot, generation);
    }

    public bool TryGet(int slot, int generation, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? obj)
    {
        if ((uint)slot < (uint)_used && _generations[slot] == generation && _objects[slot] is { } found)
        {
            obj = found;
            return true;
        }
        obj = null;
        return false;
    }

    /// <summary>Lets go of the slot's object when the generation is the slot's current one.</summary>
    public bool Remove(int slot, int generation, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? obj)
    {
        if (!TryGet(slot, generation, out obj)) return false;
        _objects[slot] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        Count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _freeCount = 0;
        _used = 0;
        Count = 0;
    }
}
