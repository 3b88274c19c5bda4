using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>A set of object layers as a bit mask (bit n = layer n), with the name look-ups of the layer table.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string? name) => Table?.IndexOf(name) ?? new LayerTable().IndexOf(name);

    public static string LayerToName(int layer) => Table?.NameOf(layer) ?? new LayerTable().NameOf(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names a free layer (8..31) for the running engine.</summary>
    public static void SetLayerName(int layer, string name) =>
        (Table ?? throw new InvalidOperationException("No engine is running")).Set(layer, name);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Equals(LayerMask o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;

    private static LayerTable? Table => RenderingState.Current?.Layers;
}
