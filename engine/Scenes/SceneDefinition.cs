namespace Brindlow.Engine;

/// <summary>Something that fills a new scene with objects: code, or a scene file.</summary>
public abstract class SceneDefinition
{
    protected SceneDefinition(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Creates the scene's objects; new objects go into the scene being populated.</summary>
    public abstract void Populate(Scene scene);
}

/// <summary>A scene built by code.</summary>
public sealed class CodeSceneDefinition : SceneDefinition
{
    private readonly Action<Scene> _build;

    public CodeSceneDefinition(string name, Action<Scene> build) : base(name, "code:" + name) => _build = build;

    public override void Populate(Scene scene) => _build(scene);
}

/// <summary>Finds scene definitions by name (built-in scenes, scene files, scenes inside bundles).</summary>
public interface ISceneSource
{
    SceneDefinition? Find(string name);
}
