/*
 * Works through a queue of asset names with Resources.Load, one name for each LoadProcess call.
 * Init fills the queue and the total and must come before the run, because an empty queue already
 * counts as finished. Each call stores the asset in the inherited container or records an error,
 * and the call that empties the queue returns true.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Development mode: loads one asset per frame from the built-in resources.</summary>
public class DevLoadAssetTask : LoadAssetTask
{
    protected LinkedList<string> m_LoadingQueue = new();
    protected ResBundleIndices? m_ResBundleIndicies;
    protected string m_PrefixPath = string.Empty;

    public void Init(IEnumerable<string?> assetNames, ResBundleIndices? indices, string? prefixPath)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        m_LoadingQueue.Clear();
        foreach (string? name in assetNames)
            if (!string.IsNullOrEmpty(name)) m_LoadingQueue.AddLast(name);
        TotalRequestAssetCount = m_LoadingQueue.Count;
        m_ResBundleIndicies = indices;
        m_PrefixPath = prefixPath ?? string.Empty;
    }

    protected override bool LoadProcess()
    {
        if (m_LoadingQueue.First is not { } first) return true;
        string name = first.Value;
        if (string.IsNullOrEmpty(name))
        {
            Log.LogWarning("Can't Load Empty Asset in ");
            AddtoError("NoName");
        }
        else
        {
            // Used only in the warning below; the load itself goes by the bare name.
            string path = m_ResBundleIndicies?.GetNativeAssetPath(name, m_PrefixPath) ?? FileUtil.PathCombine(m_PrefixPath, name);
            EngineObject? asset = null;
            try { asset = Resources.Load(name, typeof(EngineObject)); }
            catch (Exception e) { Debug.LogException(e); }
            if (!asset)
            {
                Log.LogWarning("Can't Load Asset in " + path);
                AddtoError(name);
            }
            else
            {
                AddAssetToContainer(name, asset!);
            }
        }
        // Removed whether it loaded or not, so a failing name is tried once and cannot hold up the
        // queue.
        m_LoadingQueue.RemoveFirst();
        return m_LoadingQueue.Count == 0;
    }

    protected override void OnCanceledClean() => m_LoadingQueue.Clear();
}
