/*
 * Runs an asset load through the shared resource manager and turns its task events into plain
 * values for callbacks. LoadAssets stores the callbacks and the requested count, which OnProcess
 * and OnFinished read later. One instance therefore carries the state of one request at a time.
 */
using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane;

/// <summary>One asset load request with simple arguments for the scripts: progress as counts, the result as a list of names.</summary>
public class AssetLoader
{
    public ACTION_SYSOBJECT? finishCallback;
    public ACTION_SYSOBJECT? afterFinishCallback;
    public ACTION_SYSOBJECT? processCallback;
    public int totalLoadAssetNum;
    public StringList loadedAssetList = new();

    public void LoadAssets(StringList? resNames, ACTION_SYSOBJECT? finishCallback, ACTION_SYSOBJECT? afterFinishCallback, ACTION_SYSOBJECT? processCallback)
    {
        this.finishCallback = finishCallback;
        this.afterFinishCallback = afterFinishCallback;
        this.processCallback = processCallback;
        // Set before the request starts, since OnProcess reports it as totalNum; a null list
        // counts as 0.
        totalLoadAssetNum = resNames?.Count ?? 0;
        BaseResourceManager? mgr = AssetLoaderUtil.ResMgr;
        if (mgr is null)
        {
            Debug.LogError("AssetLoader: the resource manager is not initialised");
            return;
        }
        mgr.LoadAssets(resNames ?? new StringList(), OnFinished, OnProcess);
    }

    private void OnProcess(object sender)
    {
        if (processCallback is null || sender is not LoadAssetTask task) return;
        processCallback(new ObjectDictionary { ["curNum"] = task.CurAssetCount, ["totalNum"] = totalLoadAssetNum });
    }

    private void OnFinished(object sender)
    {
        // A fresh list leaves one handed out earlier unchanged, and stays empty if the sender is
        // not a LoadAssetTask.
        loadedAssetList = new StringList();
        if (sender is LoadAssetTask task)
        {
            loadedAssetList.AddRange(task.LoadedAssetList.Keys);
            foreach (string name in task.ErrorList)
                Debug.LogWarning("ResourceManagerLoader:loadFinishedEventHandler ### Asset: '" + name + "' is Loaded Failed!");
        }
        ACTION_SYSOBJECT? finish = finishCallback;
        // Cleared before the call, so a repeated finish event cannot invoke the same callback
        // twice.
        finishCallback = null;
        finish?.Invoke(loadedAssetList);
        ACTION_SYSOBJECT? after = afterFinishCallback;
        afterFinishCallback = null;
        after?.Invoke(null!);
        processCallback = null;
    }
}
