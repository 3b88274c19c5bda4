using Brindlow.Engine;

namespace Corrane;

/// <summary>Idle clones of scene-object templates, reused instead of instantiating again.</summary>
public class GameObjectPoolManager : SingletonNotMono<GameObjectPoolManager>
{
    private readonly Dictionary<int, Queue<GameObject>> _gameObjQueDic = new();
    private readonly Dictionary<string, GameObject> _prefabDic = new(StringComparer.Ordinal);

    /// <summary>A clone of the cached asset of this name, the asset remembered as the name's template.</summary>
    public GameObject? GetResourceAccordingName(string resourceName)
    {
        GameObject? template = Template(resourceName);
        if (template is null && !string.IsNullOrEmpty(resourceName))
        {
            // Only a real template is remembered, so a name asked for before its asset loaded works later.
            template = AssetLoaderUtil.GetAsset(resourceName) as GameObject;
            if (template) _prefabDic[resourceName] = template!;
            else template = null;
        }
        return GetCloneObj(template, null);
    }

    /// <summary>An idle clone of the template, or a new one; inactive, for the caller to activate.</summary>
    public GameObject? GetCloneObj(GameObject? prefab, Transform? parent)
    {
        if (!prefab) return null;
        int key = prefab!.GetHashCode();
        GameObject clone;
        if (_gameObjQueDic.TryGetValue(key, out Queue<GameObject>? queue))
        {
            GameObject? idle = null;
            // A clone destroyed while it was idle is skipped, never handed out.
            while (queue.Count > 0 && !idle) idle = queue.Dequeue();
            if (idle)
            {
                clone = idle!;
            }
            else
            {
                clone = EngineObject.Instantiate(prefab);
            }
            if (parent) clone.Transform.SetParent(parent, true);
        }
        else
        {
            _gameObjQueDic.Add(key, new Queue<GameObject>());
            clone = EngineObject.Instantiate(prefab, parent);
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.Rotation = Quaternion.Identity;
        }
        clone.SetActive(false);
        return clone;
    }

    public void RecycleResourceAccordingName(string resourceName, GameObject? recycleObj, bool resetParent)
    {
        GameObject? template = Template(resourceName);
        if (template is null)
        {
            XDebug.LogError("recycle resource error " + resourceName);
            return;
        }
        RecycleCloneObj(template, recycleObj, resetParent);
    }

    public void RecycleCloneObj(GameObject? prefab, GameObject? cloneObj, bool resetParent)
    {
        if (!prefab)
        {
            XDebug.LogError("prefab null");
            return;
        }
        int key = prefab!.GetHashCode();
        bool hasQueue = _gameObjQueDic.TryGetValue(key, out Queue<GameObject>? queue);
        bool holds = hasQueue && cloneObj is not null && queue!.Contains(cloneObj);
        if (hasQueue && !holds && cloneObj)
        {
            queue!.Enqueue(cloneObj!);
            if (resetParent) cloneObj!.Transform.SetParent(null, true);
            cloneObj!.SetActive(false);
            return;
        }
        XDebug.LogError("RecycleCloneObj prefab null " + prefab + " _gameObjQueDic.ContainsKey(hashCode) " + hasQueue + holds);
    }

    public void DestroyAllCloneObj()
    {
        foreach (Queue<GameObject> queue in _gameObjQueDic.Values)
        {
            foreach (GameObject clone in queue)
                if (clone) EngineObject.DestroyImmediate(clone);
            queue.Clear();
        }
        _gameObjQueDic.Clear();
        _prefabDic.Clear();
    }

    public void DestroyCloneObj(GameObject? prefab)
    {
        if (!prefab) return;
        int key = prefab!.GetHashCode();
        if (!_gameObjQueDic.Remove(key, out Queue<GameObject>? queue)) return;
        foreach (GameObject clone in queue)
            if (clone) EngineObject.Destroy(clone);
    }

    /// <summary>Number of idle clones of the template.</summary>
    public int IdleCount(GameObject? prefab) =>
        prefab is not null && _gameObjQueDic.TryGetValue(prefab.GetHashCode(), out Queue<GameObject>? q) ? q.Count : 0;

    // A remembered template that has since been destroyed counts as unknown.
    private GameObject? Template(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_prefabDic.TryGetValue(name, out GameObject? template)) return null;
        if (template) return template;
        _prefabDic.Remove(name);
        return null;
    }
}
