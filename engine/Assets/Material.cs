namespace Brindlow.Engine;

/// <summary>
/// A material as data: the name of a built-in shader and a bag of named floats, vectors, colours and textures.
/// The renderer turns the bag into uniforms when it draws; shader source never comes from content.
/// </summary>
public sealed class Material : EngineObject, IAssetDependencies
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textureAssets = new(StringComparer.Ordinal);
    private string _shaderName;

    public Material(string shaderName)
    {
        _shaderName = shaderName ?? string.Empty;
        Name = _shaderName;
    }

    /// <summary>A copy with the same shader and properties (textures are shared, not copied).</summary>
    public Material(Material source) : this((source ?? throw new ArgumentNullException(nameof(source))).ShaderName)
    {
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureAssets) _textureAssets[kv.Key] = kv.Value;
    }

    /// <summary>Name of the built-in shader the material draws with.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set { _shaderName = value ?? string.Empty; Version++; }
    }

    /// <summary>Bumped by every change, so a renderer can keep uploaded uniforms until it moves.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    /// <summary>Texture properties as the content named them (asset paths), also those that did not resolve.</summary>
    public IReadOnlyDictionary<string, string> TextureAssetNames => _textureAssets;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) { _floats[Key(name)] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { _vectors[Key(name)] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : default;

    public void SetColor(string name, Color value) { _colors[Key(name)] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color v) ? v : default;

    public void SetTexture(string name, Texture2D? value) { _textures[Key(name)] = value; Version++; }
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out Texture2D? t) && t ? t : null;

    internal void SetTextureAsset(string name, string assetPath, Texture2D? resolved)
    {
        _textureAssets[Key(name)] = assetPath;
        SetTexture(name, resolved);
    }

    public IEnumerable<EngineObject> GetDependencies()
    {
        foreach (Texture2D? t in _textures.Values) if (t is not null) yield return t;
    }

    private static string Key(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
