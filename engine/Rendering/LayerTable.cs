/*
 * Maps 32 layer indices to names through one array, where an empty string marks an unnamed layer;
 * look-ups report a miss as empty or -1, while Set throws.
 */
namespace Brindlow.Engine.Rendering;

/// <summary>The 32 object layers by name; the engine's own are preset, the rest are named by the game.</summary>
internal sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    public LayerTable()
    {
        for (int i = 0; i < 32; i++) _names[i] = string.Empty;
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[8] = "RT";
    }

    public string NameOf(int layer) => (uint)layer < 32u ? _names[layer] : string.Empty;

    public int IndexOf(string? name)
    {
        // Without this check an empty name would match the first unnamed slot, 3 in a fresh table.
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public void Set(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31");
        // Below 8, a slot that has a name keeps it: Set(4, "Water") passes and any other name
        // throws, but empty slot 3 accepts a first name.
        if (layer < 8 && _names[layer].Length > 0 && _names[layer] != name)
            throw new ArgumentException($"Layer {layer} is built in as \"{_names[layer]}\"", nameof(layer));
        _names[layer] = name ?? string.Empty;
    }
}
