/*
 * Flattens a posed skeleton into vertex and index arrays plus a list of runs, one per stretch of
 * equal blend. Build walks the draw order, asks each visible attachment for its vertices, and
 * appends them after Ensure has made room. Each Build overwrites the previous result, so the
 * skeleton must be posed before the call and the output read before the next one.
 */
namespace Brindlow.Engine.Skeletal;

/// <summary>
/// The triangles of a posed skeleton in draw order: positions in skeleton space, device texture coordinates
/// (v = 0 at the atlas's top) and tinted colours. Its buffers grow once and are reused.
/// </summary>
internal sealed class SkeletonMesh
{
    /// <summary>
    /// Only the first VertexCount entries are current; growth replaces the arrays, so a reference
    /// kept across Build can go stale.
    /// </summary>
    public Vector2[] Positions = new Vector2[64];
    public Vector2[] Uvs = new Vector2[64];
    public Color32[] Colors = new Color32[64];
    public int[] Triangles = new int[96];
    public int VertexCount;
    public int IndexCount;

    /// <summary>Stretches of slots with the same blend, in draw order; each run's indices count from its first vertex.</summary>
    public readonly List<Run> Runs = new();

    public readonly record struct Run(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, bool Additive);
    private float[] _scratch = new float[128];

    public void Build(Skeleton skeleton, Color tint)
    {
        VertexCount = 0;
        IndexCount = 0;
        Runs.Clear();
        int runVertex = 0, runIndex = 0;
        bool runAdditive = false;
        SkeletonAtlas atlas = skeleton.Data.Atlas;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        Color skel = skeleton.Color * tint;
        IReadOnlyList<Slot> order = skeleton.DrawOrder;
        for (int s = 0; s < order.Count; s++)
        {
            Slot slot = order[s];
            Attachment? a = slot.Attachment;
            if (a is null) continue;
            Color c = skel * slot.Color * a.Color;
            // Skipped before the blend check, so an invisible slot never splits a run.
            if (c.a <= 0f) continue;
            // The vertex test avoids an empty run when the first visible slot is additive.
            if (slot.Data.Additive != runAdditive && VertexCount > runVertex)
            {
                Runs.Add(new Run(runVertex, VertexCount - runVertex, runIndex, IndexCount - runIndex, runAdditive));
                runVertex = VertexCount;
                runIndex = IndexCount;
            }
            runAdditive = slot.Data.Additive;
            int n = a.VertexCount;
            ReadOnlySpan<int> tris = a.Triangles;
            Ensure(VertexCount + n, IndexCount + tris.Length);
            if (_scratch.Length < n * 2) _scratch = new float[n * 2];
            a.ComputeVertices(skeleton, slot, _scratch);
            ReadOnlySpan<float> ruv = a.RegionUvs;
            AtlasRegion r = a.Region;
            Color32 c32 = c;
            for (int i = 0; i < n; i++)
            {
                int v = VertexCount + i;
                Positions[v] = new Vector2(_scratch[2 * i], _scratch[2 * i + 1]);
                // Region fractions become atlas fractions: X 128, width 64, u 0.5 in a 256-wide
                // atlas gives 160 / 256 = 0.625.
                Uvs[v] = new Vector2((r.X + ruv[2 * i] * r.Width) * iw, (r.Y + ruv[2 * i + 1] * r.Height) * ih);
                Colors[v] = c32;
            }
            // Rebased to the run's first vertex: with runVertex 4 and VertexCount 8, attachment
            // index 2 is stored as 6.
            for (int i = 0; i < tris.Length; i++) Triangles[IndexCount + i] = VertexCount - runVertex + tris[i];
            VertexCount += n;
            IndexCount += tris.Length;
        }
        // The loop closes a run only on a blend change, so the last one is closed here.
        if (VertexCount > runVertex) Runs.Add(new Run(runVertex, VertexCount - runVertex, runIndex, IndexCount - runIndex, runAdditive));
    }

    private void Ensure(int vertices, int indices)
    {
        if (Positions.Length < vertices)
        {
            // Doubling keeps resizes rare: from 64, a need of 70 gives 128, while 300 gives
            // exactly 300.
            int size = Math.Max(vertices, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref Colors, size);
        }
        if (Triangles.Length < indices) Array.Resize(ref Triangles, Math.Max(indices, Triangles.Length * 2));
    }
}
