namespace Brindlow.Engine;

/// <summary>Loads and unloads scenes of the running engine.</summary>
public static class SceneManager
{
    private static SceneRegistry R => Engine.Current.Scenes;

    /// <summary>Raised after a scene's objects received Awake/OnEnable and before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => R.ActiveSceneChanged += value;
        remove => R.ActiveSceneChanged -= value;
    }

    public static int SceneCount => R.Loaded.Count;

    public static Scene GetActiveScene() => R.Active;

    public static bool SetActiveScene(Scene scene) => R.SetActive(scene);

    public static Scene GetSceneAt(int index) => R.Loaded[index];

    public static Scene? GetSceneByName(string name) => R.Loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Registers a scene built by code under a name.</summary>
    public static void Register(string name, Action<Scene> build) => R.Register(new CodeSceneDefinition(name, build));

    public static void Register(SceneDefinition definition) => R.Register(definition);

    /// <summary>Adds a source consulted for names that are not registered (later sources win).</summary>
    public static void AddSceneSource(ISceneSource source) => R.AddSource(source);

    public static bool RemoveSceneSource(ISceneSource source) => R.RemoveSource(source);

    public static bool CanLoad(string name) => R.Resolve(name) is not null;

    /// <summary>Loads at once; returns null (and logs) for an unknown scene.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadNow(name, mode);

    /// <summary>Loads over the next frames; returns null (and logs) for an unknown scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(name, mode);

    public static SceneLoadOperation? UnloadSceneAsync(Scene scene) => R.UnloadAsync(scene);

    public static SceneLoadOperation? UnloadSceneAsync(string name)
    {
        Scene? s = GetSceneByName(name);
        if (s is null)
        {
            Debug.LogError($"Scene '{name}' is not loaded and cannot be unloaded.");
            return null;
        }
        return R.UnloadAsync(s);
    }
}
