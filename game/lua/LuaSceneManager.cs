using System.Collections;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Loads and unloads scenes for the scripts, with progress and completion callbacks and preloading.</summary>
public class LuaSceneManager : Behaviour
{
    /// <summary>Scenes preloaded and not yet claimed, in loading order.</summary>
    [NonSerialized] public readonly List<string> loadSceneList = new();

    [NonSerialized] public readonly object localObject = new();

    [NonSerialized] public readonly WaitForSeconds waitForSeconds = new(0.2f);

    public void LoadSceneAsync(string sceneName, LoadSceneMode mode, ACTION_STRING_FLOAT? finishCallback, ACTION_STRING_FLOAT? processCallback, bool isPreLoad) =>
        StartCoroutine(CoroutineLoadSceneAsync(sceneName, mode, finishCallback, processCallback, isPreLoad));

    public void UnloadSceneAsync(string sceneName, ACTION_STRING_FLOAT? finishCallback) =>
        StartCoroutine(CoroutineUnloadSceneAsync(sceneName, finishCallback));

    public IEnumerator CoroutineLoadSceneAsync(string sceneName, LoadSceneMode mode, ACTION_STRING_FLOAT? finishCallback, ACTION_STRING_FLOAT? processCallback, bool isPreLoad)
    {
        // A preloaded scene counts only while it is still loaded; one unloaded meanwhile loads again.
        if (loadSceneList.Remove(sceneName) && SceneManager.GetSceneByName(sceneName) is { IsLoaded: true })
        {
            finishCallback?.Invoke(sceneName, 1f);
            yield break;
        }
        SceneLoadOperation? op = SceneManager.LoadSceneAsync(sceneName, mode);
        if (op is null) yield break; // unknown scene: the engine logged it
        while (true)
        {
            if (op.IsDone)
            {
                finishCallback?.Invoke(sceneName, 1f);
                if (isPreLoad) loadSceneList.Add(sceneName);
                yield break;
            }
            processCallback?.Invoke(sceneName, op.Progress);
            yield return waitForSeconds;
        }
    }

    public IEnumerator CoroutineUnloadSceneAsync(string sceneName, ACTION_STRING_FLOAT? finishCallback)
    {
        SceneLoadOperation? op = SceneManager.UnloadSceneAsync(sceneName);
        if (op is null) yield break;
        while (!op.IsDone) yield return waitForSeconds;
        finishCallback?.Invoke(sceneName, 1f);
    }
}
