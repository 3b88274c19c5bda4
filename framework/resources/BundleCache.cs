namespace Corrane;

/// <summary>The table from bundle name to its one <see cref="BundleProxy"/>; holders own counts, the cache owns proxies.</summary>
public class BundleCache
{
    public const int RefCount_NotUsed = 0;

    // Dump walks the proxies in the order they were first acquired.
    private readonly OrderedDictionary<string, BundleProxy> m_BundleProxyCache = new(StringComparer.Ordinal);

    // Persistent proxies released to zero leave the table but keep their bundle open; the engine refuses a
    // second bundle of the same name, so a later acquisition of that name takes the open proxy back.
    private readonly Dictionary<string, BundleProxy> m_DroppedPersistent = new(StringComparer.Ordinal);

    /// <summary>Number of proxies in the table.</summary>
    public int Count => m_BundleProxyCache.Count;

    /// <summary>The proxy of this name (created when absent) with one more reference owned by the caller; null for an empty name.</summary>
    public BundleProxy? CreateProxy(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!m_BundleProxyCache.TryGetValue(name, out BundleProxy? proxy))
        {
            if (m_DroppedPersistent.Remove(name, out BundleProxy? dropped) && dropped.Loaded) proxy = dropped;
            else proxy = new BundleProxy(name);
            m_BundleProxyCache.Add(name, proxy);
        }
        proxy.IncRefCount();
        return proxy;
    }

    public BundleProxy? CopyProxy(BundleProxy? proxy)
    {
        proxy?.IncRefCount();
        return proxy;
    }

    /// <summary>Gives one reference back; the last one removes the proxy from the table and closes it.</summary>
    public void ReleaseProxy(BundleProxy? proxy)
    {
        if (proxy is null) return;
        proxy.DecRefCount();
        if (proxy.RefCount > RefCount_NotUsed) return;
        // A stale proxy (already dropped, its name since taken by a new one) must not evict its successor.
        if (m_BundleProxyCache.TryGetValue(proxy.Name, out BundleProxy? current) && ReferenceEquals(current, proxy))
        {
            m_BundleProxyCache.Remove(proxy.Name);
            if (proxy.Persist) m_DroppedPersistent[proxy.Name] = proxy;
        }
        proxy.Close();
    }

    public void ReleaseProxyByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (m_BundleProxyCache.TryGetValue(name, out BundleProxy? proxy)) ReleaseProxy(proxy);
    }

    public bool IsLoaded(string? name) =>
        !string.IsNullOrEmpty(name) && m_BundleProxyCache.TryGetValue(name, out BundleProxy? proxy) && proxy.Loaded;

    /// <summary>The proxy of this name without taking a reference, or null.</summary>
    public BundleProxy? Find(string? name) =>
        !string.IsNullOrEmpty(name) && m_BundleProxyCache.TryGetValue(name, out BundleProxy? proxy) ? proxy : null;

    /// <summary>Makes the bundle persistent with one extra, permanent reference.</summary>
    public void SetPersist(string? bundleName)
    {
        BundleProxy? proxy = CreateProxy(bundleName);
        if (proxy is null) return;
        proxy.SetPersist();
        proxy.DecRefCount();
    }

    public bool IsShared(BundleProxy? proxy) => proxy is not null && proxy.RefCount > 1;

    /// <summary>Logs, in table order, each proxy that is referenced or open.</summary>
    public void Dump()
    {
        foreach (BundleProxy proxy in m_BundleProxyCache.Values)
        {
            if (proxy.RefCount > RefCount_NotUsed)
                Log.LogInfo((proxy.Loaded ? "Bundle Is In Used And Loaded: " : "Bundle Is In Used And UnLoaded: ") + proxy.Name);
            else if (proxy.Loaded)
                Log.LogInfo("Bundle Is Loaded And Not In Used And : " + proxy.Name);
        }
    }
}
