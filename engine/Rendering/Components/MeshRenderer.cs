using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material's main texture. Vertices are
/// projected on the CPU; there is no depth test, so meshes sort as a whole like sprites do.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Vertex[] _projected = Array.Empty<Vertex>();

    internal override Shader DefaultShader => ShaderLibrary.Find("Unlit/Texture")!;

    internal override void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material)
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        Mesh? mesh = filter is null ? null : filter.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) return;
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uv = mesh.UvSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        if (_projected.Length < v.Length) _projected = new Vertex[v.Length];
        Matrix4x4 m = worldToPixel * Transform.LocalToWorldMatrix;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = m.MultiplyPoint(v[i]);
            Vector2 t = i < uv.Length ? uv[i] : default;
            Color32 c = i < colors.Length ? colors[i] : new Color32(255, 255, 255, 255);
            _projected[i] = new Vertex(p.x, p.y, t.x, 1f - t.y, c);
        }
        Material? mat = material ?? SharedMaterial;
        Texture? tex = mat is null ? null : mat.MainTexture;
        batcher.SetMaterial(mat, PropertyBlock, DefaultShader);
        Texture? blockTex = PropertyBlock?.GetTexture(ShaderProperties.MainTex);
        if (blockTex is not null) tex = blockTex;
        batcher.AddVertices(tex is null ? null : tex.GetGpuTexture(device), _projected.AsSpan(0, v.Length), mesh.TriangleSpan);
    }
}
