using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>A sorting layer: renderers and canvases in a later layer draw above those in an earlier one, whatever their order.</summary>
public readonly struct SortingLayer
{
    private SortingLayer(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>Draw position of this layer (0 for the bottom one).</summary>
    public int Value => Table.ValueOf(Id);

    public static SortingLayer[] Layers => Table.All.Select(l => new SortingLayer(l.id, l.name)).ToArray();

    /// <summary>The id of the named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        int id = Table.IdOf(name);
        return id < 0 ? 0 : id;
    }

    /// <summary>The name of a layer id; empty for an unknown id.</summary>
    public static string IDToName(int id) => Table.NameOf(id);

    public static int GetLayerValueFromID(int id) => Table.ValueOf(id);

    public static int GetLayerValueFromName(string? name) => Table.ValueOf(NameToID(name));

    /// <summary>Adds a layer above all others for the running engine; returns its id.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RenderingState state = RenderingState.Current ?? throw new InvalidOperationException("No engine is running");
        return state.SortingLayers.Add(name);
    }

    /// <summary>Adds a layer drawn just below <paramref name="below"/> (above all others when that is unknown); returns its id.</summary>
    public static int AddBelow(string name, string below)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RenderingState state = RenderingState.Current ?? throw new InvalidOperationException("No engine is running");
        return state.SortingLayers.Insert(name, below);
    }

    private static SortingLayerTable Table => RenderingState.Current?.SortingLayers ?? s_defaults;

    private static readonly SortingLayerTable s_defaults = new();
}
