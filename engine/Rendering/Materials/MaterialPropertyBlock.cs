namespace Brindlow.Engine;

/// <summary>
/// Per-renderer overrides of material properties, so many renderers can share one material and still
/// differ in a colour or a texture. A renderer with a block draws in its own batch.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, Texture?> Textures => _textures;

    internal bool Has(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetColor(string name, Color value) { _vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public Color GetColor(string name) => _vectors.GetValueOrDefault(name);
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) && t ? t : null;

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Copies another block's values into this one, replacing what it holds.</summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }
}
