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
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textureAssets = new(StringComparer.Ordinal);
    private string _shaderName;
    private Shader? _shader;
    private int _renderQueue = -1;

    public Material(string shaderName)
    {
        _shaderName = shaderName ?? string.Empty;
        Name = _shaderName;
    }

    public Material(Shader shader) : this((shader ?? throw new ArgumentNullException(nameof(shader))).Name) => _shader = shader;

    /// <summary>A copy with the same shader and properties (textures are shared, not copied).</summary>
    public Material(Material source) : this((source ?? throw new ArgumentNullException(nameof(source))).ShaderName)
    {
        Name = source.Name;
        _shader = source._shader;
        _renderQueue = source._renderQueue;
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
        set { _shaderName = value ?? string.Empty; _shader = null; Version++; }
    }

    /// <summary>The built-in shader named by <see cref="ShaderName"/>; null when there is none of that name.</summary>
    public Shader? Shader
    {
        get
        {
            if (_shader is null || _shader.Name != _shaderName) _shader = Shader.Find(_shaderName);
            return _shader;
        }
        set
        {
            _shader = value;
            _shaderName = value is null ? string.Empty : value.Name;
            Version++;
        }
    }

    /// <summary>Draw order group: the shader's queue unless set (-1 goes back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? Shader.QueueTransparent;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    /// <summary>Number of passes of the shader (0 without one).</summary>
    public int PassCount => Shader?.PassCount ?? 0;

    /// <summary>The "_MainTex" property.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperties.MainTex);
        set => SetTexture(ShaderProperties.MainTex, value);
    }

    /// <summary>The "_Color" property (white when unset).</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ShaderProperties.Color, out Color c) ? c : Color.White;
        set => SetColor(ShaderProperties.Color, value);
    }

    /// <summary>Bumped by every change, so a renderer can keep uploaded uniforms until it moves.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>Texture properties as the content named them (asset paths), also those that did not resolve.</summary>
    public IReadOnlyDictionary<string, string> TextureAssetNames => _textureAssets;

    internal Dictionary<string, float> FloatMap => _floats;
    internal Dictionary<string, Vector4> VectorMap => _vectors;
    internal Dictionary<string, Color> ColorMap => _colors;
    internal Dictionary<string, Texture?> TextureMap => _textures;

    /// <summary>True when the material itself sets the property (shader defaults not counted).</summary>
    internal bool HasOwnProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name)
        || (Shader?.HasProperty(name) ?? false);

    public void SetFloat(string name, float value) { _floats[Key(name)] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : Shader?.DefaultOf(name).x ?? 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { _vectors[Key(name)] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Shader?.DefaultOf(name) ?? default;

    public void SetColor(string name, Color value) { _colors[Key(name)] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color v) ? v : (Color)(Shader?.DefaultOf(name) ?? default);

    public void SetTexture(string name, Texture? value) { _textures[Key(name)] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) && t ? t : null;

    /// <summary>Copies the properties of <paramref name="other"/> over this material's; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        Version++;
    }

    internal void SetTextureAsset(string name, string assetPath, Texture2D? resolved)
    {
        _textureAssets[Key(name)] = assetPath;
        SetTexture(name, resolved);
    }

    /// <summary>The textures the material holds, for asset bookkeeping.</summary>
    public IEnumerable<EngineObject> GetDependencies()
    {
        foreach (Texture? t in _textures.Values) if (t is not null) yield return t;
    }

    private static string Key(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
