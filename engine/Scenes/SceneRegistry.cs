/*
 * Keeps the list of loaded scenes and the active one, and carries out loads and unloads. LoadAsync
 * and UnloadAsync put requests in one queue, which Tick works off from the front, while LoadNow
 * bypasses it. Both load paths end in Activate, which builds the scene, marks it loaded and then
 * raises the events; Unload destroys the roots first and hands the active role to another scene if
 * needed. The collections have no locks, so calls must not overlap across threads.
 */
namespace Brindlow.Engine;

/// <summary>The engine's loaded scenes, scene sources and pending loads; <see cref="SceneManager"/> reads it.</summary>
internal sealed class SceneRegistry : IFrameSystem
{
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, SceneDefinition> _registered = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<string> _buildOrder = new();
    private Scene _active;
    /// <summary>
    /// Set only while a definition's Populate runs, so that objects it creates land in the scene
    /// being built.
    /// </summary>
    private Scene? _populating;

    public SceneRegistry()
    {
        // A placeholder scene keeps the active scene non-null and the loaded list non-empty before
        // the first real load.
        _active = new Scene("Untitled", string.Empty, -1) { IsLoaded = true };
        _loaded.Add(_active);
        // Kept out of _loaded, so a Single load does not destroy its objects, and SetActive and
        // UnloadAsync refuse it.
        DontDestroyOnLoadScene = new Scene("DontDestroyOnLoad", string.Empty, -1) { IsLoaded = true };
    }

    public Scene DontDestroyOnLoadScene { get; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Where new root objects go: the scene being built, else the active scene.</summary>
    public Scene ActiveSceneInternal => _populating ?? _active;

    public Scene Active => _active;

    public IReadOnlyList<Scene> Loaded => _loaded;

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    public void Register(SceneDefinition def)
    {
        // Registering a name again replaces its definition but keeps its place in the build order,
        // so build indices stay stable.
        _registered[def.Name] = def;
        if (!_buildOrder.Contains(def.Name)) _buildOrder.Add(def.Name);
    }

    /// <summary>Frame start, after time: the next pending scene load moves on.</summary>
    public FramePhase Phase => FramePhase.MainThreadQueue;

    public int Order => 300;

    public void Run(Engine engine) => Tick();

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public bool RemoveSource(ISceneSource source) => _sources.Remove(source);

    public SceneDefinition? Resolve(string name)
    {
        if (_registered.TryGetValue(name, out SceneDefinition? d)) return d;
        // Registered definitions win over sources; among sources the one added last is asked
        // first, so it can override earlier ones.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            SceneDefinition? found = _sources[i].Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Roots of every loaded scene and of the survivors' scene.</summary>
    public IEnumerable<GameObject> AllRootObjects()
    {
        // The copies let callers create or destroy objects while enumerating. Each scene's roots
        // are copied only when the enumeration reaches that scene.
        foreach (Scene s in _loaded.ToArray())
            foreach (GameObject g in s.RootsInternal.ToArray()) yield return g;
        foreach (GameObject g in DontDestroyOnLoadScene.RootsInternal.ToArray()) yield return g;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, _active)) return true;
        Scene old = _active;
        _active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        SceneDefinition? def = Resolve(name);
        if (def is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or no scene source provides it.");
            return null;
        }
        // The definition is fixed at request time; registering the name again later does not
        // change this queued load.
        var op = new SceneLoadOperation(name, false) { Definition = def, Mode = mode };
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation? UnloadAsync(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            Debug.LogError($"Scene '{scene.Name}' is not loaded and cannot be unloaded.");
            return null;
        }
        if (_loaded.Count == 1)
        {
            Debug.LogError($"Unloading the last loaded scene '{scene.Name}' is not supported.");
            return null;
        }
        var op = new SceneLoadOperation(scene.Name, true) { Target = scene };
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once.</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode)
    {
        SceneDefinition? def = Resolve(name);
        if (def is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or no scene source provides it.");
            return null;
        }
        return Activate(def, mode);
    }

    /// <summary>Moves pending operations on by one step; called once per frame.</summary>
    public void Tick()
    {
        if (_pending.Count == 0) return;
        // Strictly first in, first out: a load waiting for AllowSceneActivation also holds back
        // everything queued behind it.
        SceneLoadOperation op = _pending[0];
        if (op.IsUnload)
        {
            _pending.RemoveAt(0);
            if (op.Target is not null && op.Target.IsLoaded) Unload(op.Target);
            op.Complete();
            return;
        }
        // Stage 0: first frame after the request shows progress; stage 1 activates when allowed.
        if (op.Stage == 0)
        {
            op.Stage = 1;
            op.SetProgress(0.9f);
            return;
        }
        if (!op.AllowSceneActivation) return;
        // Removed before activation, so a nested Tick or an escaping exception cannot run the same
        // load twice. With activation allowed, a load at the front takes two ticks: one to reach
        // 0.9, one to activate.
        _pending.RemoveAt(0);
        Activate(op.Definition!, op.Mode);
        op.Complete();
    }

    private Scene Activate(SceneDefinition def, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Force gets past the last-scene guard. With A (active), B and C loaded, the active
            // role moves to B, then C; C then stays in _active with IsLoaded false until the new
            // scene replaces it.
            foreach (Scene s in _loaded.ToArray()) Unload(s, force: true);
        }
        // The build index is -1 for a scene that only a source provides.
        var scene = new Scene(def.Name, def.Path, _buildOrder.IndexOf(def.Name));
        _loaded.Add(scene);
        // Saved and restored rather than cleared, so a load started from inside Populate hands
        // back to the outer scene.
        Scene? previous = _populating;
        _populating = scene;
        try { def.Populate(scene); }
        catch (Exception e) { Debug.LogException(new InvalidOperationException($"Building scene '{def.Name}' failed: {e.Message}", e)); }
        finally { _populating = previous; }
        // Must come before SetActive, which refuses a scene that is not loaded.
        scene.IsLoaded = true;
        foreach (GameObject root in scene.RootsInternal.ToArray()) root.RefreshActiveInHierarchy();
        if (mode == LoadSceneMode.Single || !_active.IsLoaded) SetActive(scene);
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    private void Unload(Scene scene, bool force = false)
    {
        // Checked again here because unloads queued earlier may have left this scene as the last
        // one since the request.
        if (!force && _loaded.Count == 1) return;
        foreach (GameObject root in scene.RootsInternal.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        // Removed before a successor is chosen, so _loaded[0] is a different scene.
        // ActiveSceneChanged is therefore raised before SceneUnloaded.
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene) && _loaded.Count > 0) SetActive(_loaded[0]);
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    public void UnloadAllForShutdown()
    {
        foreach (Scene s in _loaded.ToArray()) Unload(s, force: true);
        foreach (GameObject root in DontDestroyOnLoadScene.RootsInternal.ToArray()) root.DestroyNow();
    }

    private static void Raise(Action a)
    {
        // Handler exceptions are logged here so that they cannot break off a scene change halfway.
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
