/*
 * Stands in for a GPU by bookkeeping alone: nothing is rasterised, and pixel and vertex data
 * passed in is not stored. The setters for target, shader, uniforms, blend, stencil and scissor
 * only change current state, and DrawTriangles freezes that state into a DrawRecord. Draws, events
 * and counters gather in building lists from BeginFrame on, and EndFrame copies them to the Stats
 * and LastFrame members, so results are read after EndFrame. Uniform values belong to their shader
 * and outlive the frame, while the other bindings start afresh in BeginFrame.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.NullBackend;

/// <summary>
/// A graphics device without a screen: keeps textures as data and records what would be drawn (draw calls
/// with their target, shader, uniforms, blend and stencil state) so tests can check the render passes.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private static readonly IReadOnlyDictionary<string, UniformValue> s_noUniforms = new Dictionary<string, UniformValue>();

    /// <summary>
    /// Holds the colour textures of render targets as well as plain textures; its size becomes
    /// Stats.LiveTextures in EndFrame.
    /// </summary>
    private readonly HashSet<GpuTexture> _live = new();
    private readonly HashSet<GpuRenderTarget> _liveTargets = new();
    private readonly FrameStats _building = new();
    private readonly List<int?> _frameTextures = new();
    private readonly List<DrawRecord> _frameDraws = new();
    private readonly List<DeviceEvent> _frameEvents = new();
    /// <summary>
    /// Values set per shader; they survive shader switches and frames until DestroyShader drops
    /// them.
    /// </summary>
    private readonly Dictionary<GpuShader, Dictionary<string, UniformValue>> _uniforms = new();
    /// <summary>
    /// Cached copies of the maps above, handed to draw records. SetUniform drops an entry when a
    /// value changes, so draws with unchanged uniforms share one copy.
    /// </summary>
    private readonly Dictionary<GpuShader, IReadOnlyDictionary<string, UniformValue>> _snapshots = new();
    private GpuRenderTarget? _target;
    private GpuShader? _shader;
    private BlendMode _blend;
    private StencilMode _stencil;
    private int _stencilRef;
    private bool _colorWrite = true;

    public NullGraphicsDevice(int width = 1080, int height = 1920)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name => "null";
    public bool IsHeadless => true;
    public bool SupportsStencil => StencilAvailable;

    /// <summary>Records targets, shaders and stencil use as a real device would apply them; it saves no screenshots.</summary>
    public DeviceCapabilities Capabilities =>
        DeviceCapabilities.RenderTargets | DeviceCapabilities.Shaders | (StencilAvailable ? DeviceCapabilities.Stencil : DeviceCapabilities.None);

    /// <summary>Off: the device reports no stencil, as a window without a stencil buffer would.</summary>
    public bool StencilAvailable { get; set; } = true;

    /// <summary>Counters of the last completed frame.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Textures used by each draw call of the last frame, in order (null for untextured).</summary>
    public List<int?> LastFrameTextures { get; } = new();

    /// <summary>Every draw call of the last frame with its state, in order.</summary>
    public List<DrawRecord> LastFrameDraws { get; } = new();

    /// <summary>Target switches, clears and shader compiles of the last frame, in order.</summary>
    public List<DeviceEvent> LastFrameEvents { get; } = new();

    /// <summary>Shaders compiled so far (names as "Shader#pass").</summary>
    public List<string> CompiledShaders { get; } = new();

    /// <summary>Shader names whose compilation is made to fail, to test fallbacks.</summary>
    public HashSet<string> FailingShaders { get; } = new(StringComparer.Ordinal);

    public int LiveRenderTargets => _liveTargets.Count;

    public Rect? Scissor { get; private set; }

    public Color LastClear { get; private set; }

    public GpuRenderTarget? CurrentTarget => _target;

    public void BeginFrame(ScreenState screen)
    {
        _building.Reset();
        _frameTextures.Clear();
        _frameDraws.Clear();
        // Events recorded between EndFrame and this call are dropped here, so a shader compiled in
        // that gap shows up in CompiledShaders but not in LastFrameEvents.
        _frameEvents.Clear();
        _target = null;
        _shader = null;
        _blend = BlendMode.Alpha;
        _stencil = StencilMode.Off;
        _colorWrite = true;
        Scissor = null;
    }

    public void EndFrame()
    {
        Stats.DrawCalls = _building.DrawCalls;
        Stats.Triangles = _building.Triangles;
        Stats.TextureUploads = _building.TextureUploads;
        Stats.LiveTextures = _live.Count;
        // The only counter that adds up over frames; the others are overwritten.
        Stats.TotalDrawCalls += _building.DrawCalls;
        LastFrameTextures.Clear();
        // Copied into the same list instance each frame, so a caller who wants to compare two
        // frames must copy the list before the next EndFrame.
        LastFrameTextures.AddRange(_frameTextures);
        LastFrameDraws.Clear();
        LastFrameDraws.AddRange(_frameDraws);
        LastFrameEvents.Clear();
        LastFrameEvents.AddRange(_frameEvents);
    }

    public void Clear(Color color)
    {
        LastClear = color;
        _frameEvents.Add(new DeviceEvent("clear", TargetId, color));
    }

    public void ClearDepthStencil() => _frameEvents.Add(new DeviceEvent("clear-depth", TargetId));

    public GpuTexture CreateTexture(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels)
    {
        var t = new GpuTexture(width, height, format);
        _live.Add(t);
        _building.TextureUploads++;
        return t;
    }

    public void UpdateTexture(GpuTexture texture, ReadOnlySpan<byte> pixels) => _building.TextureUploads++;

    public void DestroyTexture(GpuTexture texture)
    {
        texture.Released = true;
        _live.Remove(texture);
    }

    public GpuRenderTarget CreateRenderTarget(int width, int height, bool depthStencil)
    {
        var color = new GpuTexture(width, height, PixelFormat.Rgba32);
        // Counts as a live texture but not as an upload, since no pixels are supplied.
        _live.Add(color);
        var target = new GpuRenderTarget(width, height, color, depthStencil);
        _liveTargets.Add(target);
        return target;
    }

    public void DestroyRenderTarget(GpuRenderTarget target)
    {
        DestroyTexture(target.Color);
        target.Released = true;
        _liveTargets.Remove(target);
        // Without this, later draws would still be recorded against the released target's id.
        if (ReferenceEquals(_target, target)) _target = null;
    }

    public void SetRenderTarget(GpuRenderTarget? target)
    {
        // Checked before any state changes, so a rejected target leaves the earlier binding and
        // scissor in place.
        if (target is not null && target.Released) throw new InvalidOperationException($"Render target #{target.Id} was released");
        _target = target;
        // A scissor does not carry over to another target; callers set it after the switch.
        Scissor = null;
        _frameEvents.Add(new DeviceEvent("target", TargetId, default, target?.Width ?? 0, target?.Height ?? 0));
    }

    public GpuShader CreateShader(string name, string vertexSource, string fragmentSource)
    {
        CompiledShaders.Add(name);
        // A failed shader is still returned and its name still recorded; the failure shows only in
        // this flag, which SetShader reads.
        var shader = new GpuShader(name) { Failed = FailingShaders.Contains(name) || string.IsNullOrWhiteSpace(fragmentSource) };
        _frameEvents.Add(new DeviceEvent("compile", TargetId, Name: name));
        return shader;
    }

    public void DestroyShader(GpuShader shader)
    {
        shader.Released = true;
        _uniforms.Remove(shader);
        _snapshots.Remove(shader);
    }

    /// <summary>
    /// A failed shader binds as null, so uniforms set afterwards are ignored and draws are recorded
    /// without a shader name.
    /// </summary>
    public void SetShader(GpuShader? shader) => _shader = shader is { Failed: false } ? shader : null;

    public void SetUniform(string name, in UniformValue value)
    {
        if (_shader is null) return;
        if (!_uniforms.TryGetValue(_shader, out Dictionary<string, UniformValue>? map)) _uniforms[_shader] = map = new Dictionary<string, UniformValue>(StringComparer.Ordinal);
        // An equal value returns early to keep the cached snapshot. Setting 1, drawing, setting 1
        // again and drawing gives two records with one shared copy; setting 2 makes the next draw
        // take a new copy, and the earlier records still show 1.
        if (map.TryGetValue(name, out UniformValue old) && old.Equals(value)) return;
        map[name] = value;
        _snapshots.Remove(_shader);
    }

    /// <summary>The uniforms last set on a shader, by its compiled name ("Shader#pass").</summary>
    public IReadOnlyDictionary<string, UniformValue> UniformsOf(string shaderName)
    {
        // Returns the live map of the first shader with that name, so later SetUniform calls show
        // through it, unlike the copy in a draw record.
        foreach (var kv in _uniforms)
            if (kv.Key.Name == shaderName) return kv.Value;
        return s_noUniforms;
    }

    public void SetBlendMode(BlendMode mode) => _blend = mode;

    public void SetStencil(StencilMode mode, int reference, bool colorWrite = true)
    {
        // Availability is read at this call. Without stencil the mode becomes Off and colour
        // writing is forced on, whatever the caller passed.
        _stencil = StencilAvailable ? mode : StencilMode.Off;
        _stencilRef = reference;
        _colorWrite = colorWrite || !StencilAvailable;
    }

    public void SetScissor(Rect? rect) => Scissor = rect;

    public void DrawTriangles(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // An empty draw leaves no trace in counters or lists. Otherwise one entry goes into each
        // list, so LastFrameTextures and LastFrameDraws match by index; 6 indices count as 2
        // triangles.
        if (indices.Length == 0) return;
        _building.DrawCalls++;
        _building.Triangles += indices.Length / 3;
        _frameTextures.Add(texture?.Id);
        _frameDraws.Add(new DrawRecord(texture?.Id, TargetId, _shader?.Name, _blend, _stencil, _stencilRef, _colorWrite,
            indices.Length / 3, Scissor, Snapshot()));
    }

    private IReadOnlyDictionary<string, UniformValue> Snapshot()
    {
        if (_shader is null || !_uniforms.TryGetValue(_shader, out Dictionary<string, UniformValue>? map)) return s_noUniforms;
        if (_snapshots.TryGetValue(_shader, out IReadOnlyDictionary<string, UniformValue>? snap)) return snap;
        // The copy is needed because the map is changed in place by SetUniform, which would
        // otherwise rewrite draws already recorded.
        snap = new Dictionary<string, UniformValue>(map, StringComparer.Ordinal);
        _snapshots[_shader] = snap;
        return snap;
    }

    /// <summary>
    /// Draws and events carry 0 when no render target is bound.
    /// </summary>
    private int TargetId => _target?.Id ?? 0;

    /// <summary>
    /// Empties only the live sets; the results of the last frame stay readable.
    /// </summary>
    public void Dispose()
    {
        _live.Clear();
        _liveTargets.Clear();
    }
}
