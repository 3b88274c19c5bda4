using Brindlow.Engine.Rendering;

namespace Brindlow.Engine;

/// <summary>
/// A shader built into the program: named passes of embedded GLSL, a render queue and the properties it
/// reads. Found by name with <see cref="Find"/>; content can name a shader but never supply its source.
/// </summary>
public sealed class Shader : EngineObject
{
    public const int QueueBackground = 1000;
    public const int QueueGeometry = 2000;
    public const int QueueTransparent = 3000;
    public const int QueueOverlay = 4000;

    private readonly ShaderPass[] _passes;
    private readonly Dictionary<string, ShaderProperty> _properties;

    internal Shader(string name, int renderQueue, ShaderPass[] passes, IEnumerable<ShaderProperty> properties)
    {
        Name = name;
        RenderQueue = renderQueue;
        _passes = passes;
        _properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        PropertyArray = _properties.Values.ToArray();
    }

    internal ShaderProperty[] PropertyArray { get; }

    /// <summary>The built-in shader of that name, or null (names are case-sensitive).</summary>
    public static Shader? Find(string? name) => ShaderLibrary.Find(name);

    /// <summary>Names of all built-in shaders.</summary>
    public static IReadOnlyCollection<string> BuiltinNames => ShaderLibrary.Names;

    public int RenderQueue { get; }

    /// <summary>Every built-in shader runs on the GLSL 330 devices the program supports.</summary>
    public bool IsSupported => true;

    public int PassCount => _passes.Length;

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public IReadOnlyCollection<ShaderProperty> Properties => _properties.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    internal ShaderProperty? Property(string name) => _properties.GetValueOrDefault(name);

    internal Vector4 DefaultOf(string name) => _properties.TryGetValue(name, out ShaderProperty? p) ? p.Default : default;

    // Built-in shaders are shared by every material; destroying one would break them all.
    internal override void DestroyNow() { }
}
