/*
 * Moves bundle proxies from a waiting queue, through a limited set of running requests, into a
 * dictionary of loaded bundles. Init fills the queue from the cache, then the inherited coroutine
 * calls LoadProcess once per frame until it returns true. Every hand-over copies a proxy and
 * releases the old one, so an entry in any of the three collections is a proxy this task still has
 * to give back. Finishing releases none of the loaded bundles; their holder calls Clean when it no
 * longer needs them.
 */
namespace Corrane;

/// <summary>Loads a list of bundles, at most <see cref="LoadTask.MaxLoadingSession"/> at a time, and keeps them referenced until <see cref="Clean"/>.</summary>
public class LoadBundleTask : LoadTask
{
    protected ResBundleIndices? m_ResBundleIndicies;
    protected BundleCache? m_BundleCache;
    protected LinkedList<BundleProxy> m_LoadingQueue = new();
    protected LinkedList<BundleProxy> m_LoadingSession = new();
    protected Dictionary<string, BundleProxy> m_LoadedBundles = new(StringComparer.Ordinal);
    protected string m_CurLoadBundleName = string.Empty;
    protected BundleProxy? m_CurLoadBundle;
    protected int m_TotalRequestBundleCount;

    public Dictionary<string, BundleProxy> LoadedBundleList => m_LoadedBundles;
    public string CurLoadBundleName => m_CurLoadBundleName;
    public BundleProxy? CurLoadBundle => m_CurLoadBundle;

    public int TotalRequestBundleCount
    {
        get => m_TotalRequestBundleCount;
        set => m_TotalRequestBundleCount = Math.Max(value, 0);
    }

    public int CurBundleCount => m_LoadedBundles.Count;

    /// <summary>
    /// An empty request reads as 1, which also avoids dividing by zero. With 4 queued and 3 loaded
    /// it gives 0.75, and it stays there if the fourth fails, because failures never enter the
    /// dictionary.
    /// </summary>
    public float Process => m_TotalRequestBundleCount == 0 ? 1f : Math.Min(1f, (float)m_LoadedBundles.Count / m_TotalRequestBundleCount);

    /// <summary>Proxies of requests in flight that this task started.</summary>
    public int LoadingSessionCount => m_LoadingSession.Count;

    public void Init(IEnumerable<string?> bundleNames, ResBundleIndices bundleIndices, BundleCache bundleCache)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        // Must run before the cache field is replaced, so that proxies from an earlier Init go
        // back to the cache that made them.
        Clean();
        m_ResBundleIndicies = bundleIndices;
        m_BundleCache = bundleCache;
        foreach (string? name in bundleNames)
        {
            BundleProxy? proxy = bundleCache.CreateProxy(name);
            if (proxy is not null) m_LoadingQueue.AddLast(proxy);
            else AddtoError(name);
        }
        TotalRequestBundleCount = m_LoadingQueue.Count;
    }

    /// <summary>Gives back every reference the task holds, loaded bundles included.</summary>
    public void Clean()
    {
        OnCanceledClean();
        foreach (BundleProxy proxy in m_LoadedBundles.Values) m_BundleCache?.ReleaseProxy(proxy);
        m_LoadedBundles.Clear();
        m_CurLoadBundle = null;
        m_CurLoadBundleName = string.Empty;
    }

    protected override bool LoadProcess()
    {
        BundleCache cache = m_BundleCache!;
        for (LinkedListNode<BundleProxy>? node = m_LoadingSession.First; node is not null;)
        {
            // Read before the body can remove the node, since removal clears its Next link and
            // would end the walk early.
            LinkedListNode<BundleProxy>? next = node.Next;
            BundleProxy proxy = node.Value;
            proxy.TryLoadBundleFromLoader();
            if (proxy.Loaded || proxy.Failed)
            {
                AddLoadedBundle(cache.CopyProxy(proxy)!);
                cache.ReleaseProxy(proxy);
                m_LoadingSession.Remove(node);
            }
            node = next;
        }

        // Runs after the session pass, so slots freed above are refilled in the same frame.
        for (LinkedListNode<BundleProxy>? node = m_LoadingQueue.First; node is not null;)
        {
            LinkedListNode<BundleProxy>? next = node.Next;
            BundleProxy proxy = node.Value;
            if (proxy.Loaded || proxy.Failed)
            {
                AddLoadedBundle(cache.CopyProxy(proxy)!);
                cache.ReleaseProxy(proxy);
                m_LoadingQueue.Remove(node);
            }
            else if (proxy.IsLoading)
            {
                // The request was started elsewhere, so the proxy is polled from the queue and
                // takes no session slot.
                proxy.TryLoadBundleFromLoader();
            }
            else
            {
                // With a limit of 2 and five unstarted bundles, two start and the third returns
                // here; it and the nodes behind it wait for the next frame.
                if (m_LoadingSession.Count >= m_MaxLoadingSession) return false;
                AddLoadSession(cache.CopyProxy(proxy)!);
                cache.ReleaseProxy(proxy);
                m_LoadingQueue.Remove(node);
            }
            node = next;
        }
        return m_LoadingQueue.Count == 0 && m_LoadingSession.Count == 0;
    }

    /// <summary>
    /// Drops only unfinished work. After a cancel the loaded bundles stay referenced until Clean.
    /// </summary>
    protected override void OnCanceledClean()
    {
        foreach (BundleProxy proxy in m_LoadingQueue) m_BundleCache?.ReleaseProxy(proxy);
        m_LoadingQueue.Clear();
        foreach (BundleProxy proxy in m_LoadingSession) m_BundleCache?.ReleaseProxy(proxy);
        m_LoadingSession.Clear();
    }

    /// <summary>
    /// Takes ownership of the proxy: it is either stored under its name or released before
    /// returning.
    /// </summary>
    private void AddLoadedBundle(BundleProxy proxy)
    {
        if (proxy.Loaded && !m_LoadedBundles.ContainsKey(proxy.Name))
        {
            m_LoadedBundles.Add(proxy.Name, proxy);
            m_CurLoadBundleName = proxy.Name;
            m_CurLoadBundle = proxy;
            // Raised after the current-bundle fields are set, so progress handlers can read them.
            OnProcess();
            return;
        }
        AddtoError(proxy.Name);
        m_BundleCache!.ReleaseProxy(proxy);
    }

    private void AddLoadSession(BundleProxy proxy)
    {
        LoadSessions.Start(proxy, m_ResBundleIndicies);
        m_LoadingSession.AddLast(proxy);
    }
}
