namespace Brindlow.Engine.Rendering;

/// <summary>
/// Sorting layers in draw order (earlier draws below later), starting with "SCENE_BG" and "Default"; the host adds the
/// project's layers. Ids are stable whatever the order; "Default" has id 0. Unknown names and ids sort as
/// "Default", as a renderer given a removed layer should.
/// </summary>
internal sealed class SortingLayerTable
{
    // "SCENE_BG" is the game's backdrop layer, behind everything drawn by default.
    private readonly List<(int id, string name)> _layers = new() { (1, "SCENE_BG"), (0, "Default") };
    private int _nextId = 2;

    public int Count => _layers.Count;

    public IEnumerable<(int id, string name)> All => _layers;

    /// <summary>Appends a layer drawn above all others; returns its id (the existing id when the name is known).</summary>
    public int Add(string name)
    {
        int known = IdOf(name);
        if (known >= 0) return known;
        _layers.Add((_nextId, name));
        return _nextId++;
    }

    public int Insert(string name, string before)
    {
        int known = IdOf(name);
        if (known >= 0) return known;
        int at = _layers.FindIndex(l => l.name == before);
        _layers.Insert(at < 0 ? _layers.Count : at, (_nextId, name));
        return _nextId++;
    }

    public int IdOf(string? name)
    {
        if (name is null) return -1;
        foreach ((int id, string n) in _layers) if (n == name) return id;
        return -1;
    }

    public string NameOf(int id)
    {
        foreach ((int i, string n) in _layers) if (i == id) return n;
        return string.Empty;
    }

    /// <summary>The draw position of a layer (its index; unknown ids sort as "Default").</summary>
    public int ValueOf(int id)
    {
        for (int i = 0; i < _layers.Count; i++) if (_layers[i].id == id) return i;
        return ValueOf(0);
    }
}
