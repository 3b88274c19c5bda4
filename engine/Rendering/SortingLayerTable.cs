namespace Brindlow.Engine.Rendering;

/// <summary>
/// Sorting layers in draw order (earlier draws below later): the scene background "SCENE_BG" below "Default"; the
/// host adds the project's layers. Ids are stable whatever the order ("Default" 0, "SCENE_BG" 1), and renderers and
/// canvases keep the layer's name, so a layer inserted lower down moves no one's place relative to the others: draw
/// order only ever compares positions. Unknown names and ids sort as "Default", as a renderer given a removed layer
/// should.
/// </summary>
internal sealed class SortingLayerTable
{
    /// <summary>The layer of scene backgrounds, drawn below everything on "Default".</summary>
    public const string SceneBackground = "SCENE_BG";

    private readonly List<(int id, string name)> _layers = new() { (1, SceneBackground), (0, "Default") };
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
