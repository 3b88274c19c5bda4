namespace Brindlow.Engine.Rendering;

/// <summary>
/// What the rendering layer keeps per engine: cameras, renderers, colliders, the temporary render-target
/// pool and the layer tables. Kept beside the engine rather than in statics so every test host starts clean.
/// </summary>
internal sealed class RenderingState
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Collider2D> Colliders2D = new();
    public readonly List<Collider> Colliders = new();
    public readonly RenderTexturePool Pool = new();
    public readonly LayerTable Layers = new();
    public readonly SortingLayerTable SortingLayers = new();

    private readonly Dictionary<string, Material?> _shared = new(StringComparer.Ordinal);

    /// <summary>The screen area a blit to the screen fills (a camera's viewport while its image effects run).</summary>
    public Rect? ScreenBlitRect;

    /// <summary>Registration counter: equal depths render in the order cameras were enabled.</summary>
    public int NextSequence;

    /// <summary>The camera whose pass is running.</summary>
    public Camera? RenderingCamera;

    /// <summary>What <see cref="RenderTexture.Active"/> reports.</summary>
    public RenderTexture? ActiveTarget;

    /// <summary>One material per built-in shader name for graphics that name it; null for unknown names (warned once).</summary>
    public Material? SharedMaterial(string shaderName)
    {
        if (_shared.TryGetValue(shaderName, out Material? m)) return m;
        Shader? shader = Shader.Find(shaderName);
        if (shader is null) Debug.LogWarning($"No built-in shader \"{shaderName}\"; graphics naming it draw with the default material.");
        m = shader is null ? null : new Material(shader) { Name = shaderName };
        _shared[shaderName] = m;
        return m;
    }

    /// <summary>The state of <paramref name="engine"/> (made with it; the camera render system draws from it).</summary>
    public static RenderingState For(Engine engine) => engine.Rendering;

    /// <summary>The current engine's state, or null without a running engine.</summary>
    public static RenderingState? Current => Engine.CurrentOrNull?.Rendering;
}
