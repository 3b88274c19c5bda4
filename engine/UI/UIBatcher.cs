using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// Collects triangles in target pixels and sends them to the graphics device, merging consecutive runs
/// that share a material, a texture, a clip and a stencil state into one draw call. Used by the canvases
/// and by the cameras' renderers. Its buffers grow once and are reused every frame.
/// </summary>
public sealed class UIBatcher
{
    private const int MaxVertices = ushort.MaxValue + 1;

    private Vertex[] _vertices = new Vertex[1024];
    private ushort[] _indices = new ushort[1536];
    private int _vertexCount;
    private int _indexCount;
    private GpuTexture? _texture;
    private Rect? _clip;
    private Rect? _deviceClip;
    private IGraphicsDevice? _device;
    private Material? _material;
    private MaterialPropertyBlock? _block;
    private Shader _fallback = ShaderLibrary.UIDefault;
    private StencilMode _stencil;
    private int _stencilRef;
    private bool _colorWrite = true;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public IGraphicsDevice Device => _device ?? throw new InvalidOperationException("The UI batcher is not drawing: call Begin first.");

    /// <summary>Starts a pass on <paramref name="device"/> with empty buffers and no clip.</summary>
    public void Begin(IGraphicsDevice device)
    {
        _device = device;
        _vertexCount = 0;
        _indexCount = 0;
        _texture = null;
        _clip = null;
        _deviceClip = null;
        _material = null;
        _block = null;
        _fallback = ShaderLibrary.UIDefault;
        _stencil = StencilMode.Off;
        _stencilRef = 0;
        _colorWrite = true;
        DrawCalls = 0;
        device.SetScissor(null);
    }

    /// <summary>
    /// Material of the meshes that follow (null: <paramref name="fallback"/>'s defaults, UI/Default when not given),
    /// with per-renderer overrides. A change starts a new draw call.
    /// </summary>
    public void SetMaterial(Material? material, MaterialPropertyBlock? block = null, Shader? fallback = null)
    {
        if (material is not null && !material) material = null;
        if (block is { IsEmpty: true }) block = null;
        fallback ??= ShaderLibrary.UIDefault;
        if (ReferenceEquals(material, _material) && ReferenceEquals(block, _block) && ReferenceEquals(fallback, _fallback)) return;
        Flush();
        _material = material;
        _block = block;
        _fallback = fallback;
    }

    /// <summary>Stencil use of what follows (masks); a change starts a new draw call.</summary>
    public void SetStencil(StencilMode mode, int reference, bool colorWrite = true)
    {
        if (mode == _stencil && reference == _stencilRef && colorWrite == _colorWrite) return;
        Flush();
        _stencil = mode;
        _stencilRef = reference;
        _colorWrite = colorWrite;
        Device.SetStencil(mode, reference, colorWrite);
    }

    /// <summary>Limits what follows to a screen rect (bottom-left origin), or lifts the limit with null.</summary>
    public void SetClip(Rect? clip)
    {
        if (Nullable.Equals(clip, _clip)) return;
        Flush();
        _clip = clip;
    }

    /// <summary>
    /// Adds a mesh in local space, placed by <paramref name="toScreen"/> and tinted by <paramref name="tint"/>.
    /// Mesh UVs have v = 0 at the bottom; the device wants the top, so v is flipped here.
    /// </summary>
    public void AddMesh(GpuTexture? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        if (vertices.Length > MaxVertices) return;
        Prepare(texture, vertices.Length, indices.Length);
        bool tinted = !tint.Equals(Color.White);
        // Canvases seen by a perspective camera need the divide; overlay canvases never do.
        bool projective = toScreen.m30 != 0f || toScreen.m31 != 0f || toScreen.m33 != 1f;
        int baseVertex = _vertexCount;
        for (int i = 0; i < vertices.Length; i++)
        {
            UIVertex v = vertices[i];
            float x = toScreen.m00 * v.Position.x + toScreen.m01 * v.Position.y + toScreen.m03;
            float y = toScreen.m10 * v.Position.x + toScreen.m11 * v.Position.y + toScreen.m13;
            if (projective)
            {
                float w = toScreen.m30 * v.Position.x + toScreen.m31 * v.Position.y + toScreen.m33;
                if (w > 1e-6f) { x /= w; y /= w; }
            }
            Color32 c = tinted ? (Color32)((Color)v.Color * tint) : v.Color;
            _vertices[_vertexCount++] = new Vertex(x, y, v.Uv.x, 1f - v.Uv.y, c);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            int idx = indices[i];
            if ((uint)idx >= (uint)vertices.Length) idx = 0;
            _indices[_indexCount++] = (ushort)(baseVertex + idx);
        }
    }

    /// <summary>Adds triangles already placed in target pixels (device UV convention).</summary>
    public void AddVertices(GpuTexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0 || indices.Length == 0 || vertices.Length > MaxVertices) return;
        Prepare(texture, vertices.Length, indices.Length);
        int baseVertex = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        for (int i = 0; i < indices.Length; i++)
        {
            int idx = indices[i];
            if ((uint)idx >= (uint)vertices.Length) idx = 0;
            _indices[_indexCount++] = (ushort)(baseVertex + idx);
        }
    }

    /// <summary>Adds an axis-aligned quad in screen pixels; <paramref name="uv"/> is in device convention (0, 0 = top-left of the image).</summary>
    public void AddQuad(GpuTexture? texture, Rect screen, Rect uv, Color32 color)
    {
        Prepare(texture, 4, 6);
        int b = _vertexCount;
        _vertices[b] = new Vertex(screen.XMin, screen.YMin, uv.XMin, uv.YMax, color);
        _vertices[b + 1] = new Vertex(screen.XMin, screen.YMax, uv.XMin, uv.YMin, color);
        _vertices[b + 2] = new Vertex(screen.XMax, screen.YMax, uv.XMax, uv.YMin, color);
        _vertices[b + 3] = new Vertex(screen.XMax, screen.YMin, uv.XMax, uv.YMax, color);
        _vertexCount += 4;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)(b + 1);
        _indices[_indexCount++] = (ushort)(b + 2);
        _indices[_indexCount++] = (ushort)(b + 2);
        _indices[_indexCount++] = (ushort)(b + 3);
        _indices[_indexCount++] = (ushort)b;
    }

    /// <summary>Sends what is collected as one draw call.</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        IGraphicsDevice device = Device;
        if (!Nullable.Equals(_clip, _deviceClip))
        {
            device.SetScissor(_clip);
            _deviceClip = _clip;
        }
        Shader shader = MaterialBinder.ShaderOf(_material, _fallback);
        for (int pass = 0; pass < shader.PassCount; pass++)
        {
            MaterialBinder.Apply(device, _material, _fallback, _block, pass, _texture);
            device.DrawTriangles(_texture, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
            DrawCalls++;
        }
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Flushes and restores the unclipped state.</summary>
    public void End()
    {
        Flush();
        if (_deviceClip is not null) _device?.SetScissor(null);
        if (_stencil != StencilMode.Off) _device?.SetStencil(StencilMode.Off, 0);
        _device?.SetShader(null);
        _device?.SetBlendMode(BlendMode.Alpha);
        _deviceClip = null;
        _clip = null;
        _device = null;
        _material = null;
        _block = null;
        _stencil = StencilMode.Off;
    }

    private void Prepare(GpuTexture? texture, int vertexCount, int indexCount)
    {
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertexCount > MaxVertices)
        {
            Flush();
            _texture = texture;
        }
        if (_vertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Min(MaxVertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount)));
        if (_indexCount + indexCount > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indexCount));
    }
}
