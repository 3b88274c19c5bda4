/*
 * Holds a scene's identity and its ordered list of root objects, which engine code edits through
 * the internal methods.
 */
namespace Brindlow.Engine;

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        // Handles start at 1 and are handed out atomically, so scenes sharing a name still differ.
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public int Handle { get; }

    /// <summary>True from activation until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public bool IsValid => IsLoaded;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    /// <summary>
    /// The live list, unlike the copy GetRootGameObjects returns.
    /// </summary>
    internal List<GameObject> RootsInternal => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removal comes first, so the index refers to the shortened list: moving A in [A, B, C] to
        // 5 clamps to 2 and gives [B, C, A].
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
