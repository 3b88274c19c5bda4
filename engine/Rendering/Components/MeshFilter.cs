namespace Brindlow.Engine;

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh is not null && _mesh ? _mesh : null;
        set => _mesh = value;
    }

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}
