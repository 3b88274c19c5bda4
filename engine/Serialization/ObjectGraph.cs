namespace Brindlow.Engine;

/// <summary>What reading a prefab or scene file gave: its root objects (templates outside every scene) and warnings.</summary>
public sealed class ObjectGraph
{
    internal ObjectGraph(IReadOnlyList<GameObject> roots, IReadOnlyList<string> warnings)
    {
        Roots = roots;
        Warnings = warnings;
    }

    /// <summary>Objects without a parent, in file order.</summary>
    public IReadOnlyList<GameObject> Roots { get; }

    /// <summary>Everything that was skipped or left null, one line each (also written to the log).</summary>
    public IReadOnlyList<string> Warnings { get; }
}
