namespace Brindlow.Engine;

/// <summary>A scene built from an object-graph file; every load reads the file afresh.</summary>
public sealed class SceneFileDefinition : SceneDefinition
{
    private readonly byte[] _utf8;

    public SceneFileDefinition(string name, string path, byte[] utf8) : base(name, path) => _utf8 = utf8 ?? throw new ArgumentNullException(nameof(utf8));

    public override void Populate(Scene scene) => ObjectGraphFormat.Populate(scene, _utf8, Path);
}
