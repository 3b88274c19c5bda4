using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads, all in
/// one batch with the renderer's material (its main texture, a tile of it with texture-sheet animation),
/// sorted with the other renderers by the renderer's sorting layer and order.
/// </summary>
[RequireComponent(typeof(ParticleSystem))]
public sealed class ParticleSystemRenderer : Renderer
{
    // The batcher takes at most 65536 vertices per call: particles go in chunks of this many.
    private const int ChunkParticles = 16384;

    private Vertex[] _vertices = Array.Empty<Vertex>();
    private int[] _indices = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private float[] _keys = Array.Empty<float>();
    private ParticleSystem? _system;

    /// <summary>The order particles are drawn in among themselves.</summary>
    [SerializeField] private ParticleSystemSortMode _sortMode = ParticleSystemSortMode.None;
    public ParticleSystemSortMode SortMode { get => _sortMode; set => _sortMode = value; }

    /// <summary>Quads drawn by the last frame (over all cameras).</summary>
    public int LastDrawnParticles { get; private set; }

    internal override Shader DefaultShader => ShaderLibrary.SpritesDefault;

    internal override void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material)
    {
        _system ??= GetComponent<ParticleSystem>();
        ParticleSystem? ps = _system;
        if (ps is null || !ps) return;
        ReadOnlySpan<Particle> live = ps.Live;
        int n = live.Length;
        LastDrawnParticles = n;
        if (n == 0) return;
        Camera? cam = Camera.Current;
        Vector3 right = cam is not null ? cam.Transform.Right : Vector3.Right;
        Vector3 up = cam is not null ? cam.Transform.Up : Vector3.Up;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;

        Grow(Math.Min(n, ChunkParticles), n);
        Sort(ps, live);
        ParticleSystem.TextureSheetAnimationModule sheet = ps.TextureSheetAnimation;

        Material? mat = material ?? SharedMaterial;
        Texture? tex = mat is null ? null : mat.MainTexture;
        Texture? blockTex = PropertyBlock?.GetTexture(ShaderProperties.MainTex);
        if (blockTex is not null) tex = blockTex;
        GpuTexture? gpu = tex is null || tex.IsDestroyed ? null : tex.GetGpuTexture(device);
        batcher.SetMaterial(mat, PropertyBlock, DefaultShader);

        int written = 0;
        for (int k = 0; k < n; k++)
        {
            ref readonly Particle p = ref live[_order[k]];
            Vector3 c = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float half = 0.5f * ps.GetCurrentSize(p);
            float rad = p.Rotation * (MathF.PI / 180f);
            float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
            Vector3 ax = right * cs + up * sn;
            Vector3 ay = up * cs - right * sn;
            Color32 col = ps.GetCurrentColor(p);
            TileUv(sheet, p, out float u0, out float v0, out float u1, out float v1);
            int b = written * 4;
            _vertices[b] = Corner(worldToPixel, c - ax - ay, u0, v1, col);
            _vertices[b + 1] = Corner(worldToPixel, c - ax + ay, u0, v0, col);
            _vertices[b + 2] = Corner(worldToPixel, c + ax + ay, u1, v0, col);
            _vertices[b + 3] = Corner(worldToPixel, c + ax - ay, u1, v1, col);
            if (++written == ChunkParticles)
            {
                batcher.AddVertices(gpu, _vertices.AsSpan(0, written * 4), _indices.AsSpan(0, written * 6));
                written = 0;
            }
        }
        if (written > 0) batcher.AddVertices(gpu, _vertices.AsSpan(0, written * 4), _indices.AsSpan(0, written * 6));
    }

    /// <summary>The particle's tile in device texture coordinates (v = 0 at the image's top).</summary>
    private static void TileUv(ParticleSystem.TextureSheetAnimationModule sheet, in Particle p, out float u0, out float v0, out float u1, out float v1)
    {
        if (!sheet.Enabled) { u0 = 0f; v0 = 0f; u1 = 1f; v1 = 1f; return; }
        int tx = sheet.NumTilesX, ty = sheet.NumTilesY;
        int frames = sheet.FrameCount;
        float f = sheet.StartFrame.Evaluate(0f, p.Random) + sheet.FrameOverTime.Evaluate(p.NormalizedAge, p.Random) * frames * Math.Max(1, sheet.CycleCount);
        int idx = (int)MathF.Floor(f);
        if (p.NormalizedAge >= 1f && idx > 0) idx--; // the end of the curve is the last frame, not the first of a new cycle
        idx = ((idx % frames) + frames) % frames;
        int col = idx % tx;
        int row = sheet.Animation == ParticleSystemAnimationType.SingleRow ? Math.Clamp(sheet.RowIndex, 0, ty - 1) : idx / tx;
        u0 = col / (float)tx;
        u1 = (col + 1) / (float)tx;
        v0 = row / (float)ty;
        v1 = (row + 1) / (float)ty;
    }

    private static Vertex Corner(in Matrix4x4 m, Vector3 world, float u, float v, Color32 c)
    {
        Vector3 p = m.MultiplyPoint(world);
        return new Vertex(p.x, p.y, u, v, c);
    }

    private void Sort(ParticleSystem ps, ReadOnlySpan<Particle> live)
    {
        int n = live.Length;
        for (int i = 0; i < n; i++) _order[i] = i;
        if (SortMode == ParticleSystemSortMode.None) return;
        float sign = SortMode == ParticleSystemSortMode.OldestInFront ? 1f : -1f;
        for (int i = 0; i < n; i++) _keys[i] = sign * live[i].Age; // drawn in ascending key order: the last drawn is on top
        Array.Sort(_keys, _order, 0, n);
    }

    private void Grow(int chunk, int total)
    {
        if (_order.Length < total)
        {
            int size = Math.Max(total, _order.Length * 2);
            _order = new int[size];
            _keys = new float[size];
        }
        if (_vertices.Length >= chunk * 4) return;
        int quads = Math.Min(ChunkParticles, Math.Max(chunk, _vertices.Length / 2));
        _vertices = new Vertex[quads * 4];
        _indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
            _indices[i + 3] = v + 2; _indices[i + 4] = v + 3; _indices[i + 5] = v;
        }
    }
}
