/*
 * Turns a list of asset names into bundle requests and collects the assets as the bundles open.
 * Init sorts the names into units and built-in assets, then queues the units by how widely their
 * bundles are referenced. The coroutine repeats LoadProcess, which polls running requests, starts
 * new ones and takes assets from units whose bundles are settled; the child task runs only once
 * the queue is empty. Units and running requests hold separate bundle references, and each kind is
 * given back on its own path, on completion as well as on cancel. Init must run first, since it
 * supplies the cache and index that the other steps use.
 */
using System.Collections;
using System.Text;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Loads assets out of bundles: the requested names are grouped into one unit per bundle, units are opened at
/// most <see cref="LoadTask.MaxLoadingSession"/> requests at a time, and built-in assets follow in a child task.
/// </summary>
public class LoadBundleAssetTask : LoadAssetTask
{
    /// <summary>Seconds a unit keeps its bundles referenced after its assets were taken, so follow-up loads reuse them.</summary>
    public const float UnitCleanDelay = 10f;

    /// <summary>Default of <see cref="TakeBudgetMilliseconds"/>.</summary>
    public const double DefaultTakeBudgetMilliseconds = 2.0;

    /// <summary>Name of the queue dump written under the application data folder.</summary>
    public const string DumpFileName = "/LoadUnit.txt";

    /// <summary>The requested assets of one bundle, with a reference to the bundle and to each dependency.</summary>
    public class LoadUnit
    {
        /// <summary>
        /// Marks a unit with no dependencies whose bundle is not shared; such units stay at the
        /// tail of the queue in request order.
        /// </summary>
        public const int MaxLoadOrder = int.MaxValue;

        public BundleProxy MainBundleProxy = null!;
        public List<BundleProxy>? BundleProxyDeps;
        public string MainAssetName = string.Empty;
        public List<string>? AssetNames;
        /// <summary>
        /// Hash of the first dependency's name; it stays -1 without dependencies, a value
        /// StableHash cannot return.
        /// </summary>
        public int SortHash = -1;
        public int LoadOrder = MaxLoadOrder;

        /// <summary>How many of the unit's assets have been taken out so far.</summary>
        public int TakenCount;

        /// <summary>Gives back every reference the unit holds.</summary>
        public void Clean(BundleCache cache)
        {
            // The list is emptied and the main proxy set to null after release, so a second call
            // gives nothing back twice.
            if (BundleProxyDeps is not null)
            {
                foreach (BundleProxy dep in BundleProxyDeps) cache.ReleaseProxy(dep);
                BundleProxyDeps.Clear();
            }
            if (MainBundleProxy is not null) cache.ReleaseProxy(MainBundleProxy);
            MainBundleProxy = null!;
        }
    }

    protected ResBundleIndices? m_ResBundleIndicies;
    protected BundleCache? m_BundleCache;
    protected LinkedList<LoadUnit> m_LoadingQueue = new();
    /// <summary>
    /// Each entry carries its own reference from CopyProxy, on top of those the units hold, until
    /// its request settles or the task is cancelled.
    /// </summary>
    protected LinkedList<BundleProxy> m_LoadingSession = new();
    protected LoadLocalAssetTask? m_LoadLocalTask;
    protected string m_RelativeAssetPath = string.Empty;
    private double m_TakeBudgetMilliseconds = DefaultTakeBudgetMilliseconds;

    /// <summary>
    /// Main-thread time per frame for taking assets out of open bundles (decoding happens there); once spent,
    /// the rest waits for the next frame, in the same order. Zero or less takes everything ready at once.
    /// </summary>
    public double TakeBudgetMilliseconds
    {
        get => m_TakeBudgetMilliseconds;
        set => m_TakeBudgetMilliseconds = value;
    }

    /// <summary>The units still waiting, in load order.</summary>
    public IEnumerable<LoadUnit> LoadingQueue => m_LoadingQueue;

    /// <summary>Requests in flight that this task started.</summary>
    public int LoadingSessionCount => m_LoadingSession.Count;

    public LoadLocalAssetTask? LoadLocalTask => m_LoadLocalTask;

    public void Init(IEnumerable<string?> assetNames, ResBundleIndices bundleIndicies, BundleCache cache, string? relativePath)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        ArgumentNullException.ThrowIfNull(bundleIndicies);
        ArgumentNullException.ThrowIfNull(cache);
        m_ResBundleIndicies = bundleIndicies;
        m_BundleCache = cache;
        m_RelativeAssetPath = relativePath ?? string.Empty;

        // Keyed by bundle file name and kept in first-request order, which Enqueue then uses to
        // place units of equal rank.
        var units = new OrderedDictionary<string, LoadUnit>(StringComparer.Ordinal);
        var builtIn = new List<string>();
        int count = 0;
        foreach (string? name in assetNames)
        {
            if (string.IsNullOrEmpty(name)) continue;
            // Counts each non-empty name, including repeats and names that fail below, so the
            // total is what was asked for and not what can be loaded.
            count++;
            AssetInfo? info = bundleIndicies.GetAssetInfo(name);
            if (info is null)
            {
                AddtoError(name);
                continue;
            }
            switch (info.Storage)
            {
                case StorageMode.Native:
                    AddtoError("Not Support Native Asset Load: " + name);
                    break;
                case StorageMode.Resources:
                    builtIn.Add(info.Name);
                    break;
                default:
                    AddBundleAsset(units, name, info, bundleIndicies, cache);
                    break;
            }
        }
        TotalRequestAssetCount = count;

        m_LoadingQueue.Clear();
        // Queued only after the loop above has created all units: Enqueue ranks by RefCount, and a
        // bundle's count can still rise while later names are being grouped.
        foreach (LoadUnit unit in units.Values) Enqueue(unit);

        if (builtIn.Count > 0)
        {
            m_LoadLocalTask = new LoadLocalAssetTask();
            m_LoadLocalTask.Init(builtIn, null);
            // Copied once here, so a limit set on this task after Init does not reach the child.
            m_LoadLocalTask.MaxLoadingSession = MaxLoadingSession;
            // The child's assets land in this task's container and raise this task's progress.
            m_LoadLocalTask.AddAsset_CB = AddAssetToContainer;
        }
    }

    /// <summary>Writes the waiting units, their assets and dependencies with reference counts to "LoadUnit.txt".</summary>
    public void DumpLoadQueue()
    {
        var sb = new StringBuilder();
        foreach (LoadUnit unit in m_LoadingQueue)
        {
            sb.Append(unit.MainBundleProxy.Name).Append(" : ").Append(unit.MainBundleProxy.RefCount)
              .Append(" LoadOrder:").Append(unit.LoadOrder).Append('\n');
            sb.Append("\t Asset: ").Append('\n');
            sb.Append("\t\t").Append(unit.MainAssetName).Append('\n');
            if (unit.AssetNames is not null)
                foreach (string name in unit.AssetNames) sb.Append("\t\t").Append(name).Append('\n');
            sb.Append("\t Dependencies: ").Append('\n');
            if (unit.BundleProxyDeps is not null)
                foreach (BundleProxy dep in unit.BundleProxyDeps)
                    sb.Append("\t\t").Append(dep.Name).Append(" : ").Append(dep.RefCount).Append('\n');
        }
        string path = FileUtil.PathCombine(Application.DataPath, DumpFileName);
        try
        {
            FileUtil.CreateDirectory(path);
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("LoadUnit dump failed: " + path + " reason:" + e.Message);
        }
    }

    protected override IEnumerator CoroutineMethod()
    {
        while (!LoadProcess()) yield return null;
        if (m_LoadLocalTask is not null)
        {
            m_LoadLocalTask.Run();
            while (!m_LoadLocalTask.Finished) yield return null;
        }
    }

    protected override bool LoadProcess()
    {
        if (m_LoadingQueue.Count == 0) return true;
        BundleCache cache = m_BundleCache!;

        // Polls first, so slots freed here can be used by the walk below. The poll marks a proxy
        // with no loader as failed, so it cannot keep a slot. The next node is read before the
        // removal, which detaches the current one.
        for (LinkedListNode<BundleProxy>? node = m_LoadingSession.First; node is not null;)
        {
            LinkedListNode<BundleProxy>? next = node.Next;
            node.Value.TryLoadBundleFromLoader();
            if (node.Value.Loaded || node.Value.Failed)
            {
                cache.ReleaseProxy(node.Value);
                m_LoadingSession.Remove(node);
            }
            node = next;
        }

        // One deadline for the whole call, shared by all units. With a budget of 2.0 ms and a
        // timer of 10,000,000 ticks a second it lies 20,000 ticks ahead; a budget of zero or less
        // gives a deadline that is not reached.
        long deadline = m_TakeBudgetMilliseconds > 0
            ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(m_TakeBudgetMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000.0)
            : long.MaxValue;
        bool tookAny = false;
        for (LinkedListNode<LoadUnit>? node = m_LoadingQueue.First; node is not null;)
        {
            LinkedListNode<LoadUnit>? next = node.Next;
            LoadUnit unit = node.Value;
            bool ready = true;
            if (unit.BundleProxyDeps is not null)
            {
                foreach (BundleProxy dep in unit.BundleProxyDeps)
                {
                    // A failed dependency counts as settled, so the unit goes on without it
                    // instead of waiting forever.
                    if (dep.Loaded || dep.Failed) continue;
                    // The request may have been started by another unit or task; polling it here
                    // needs no slot or extra reference. Even if this poll completes it, the unit
                    // waits for the next call.
                    if (dep.IsLoading) dep.TryLoadBundleFromLoader();
                    else if (m_LoadingSession.Count >= m_MaxLoadingSession) return false;
                    else AddLoadSession(cache.CopyProxy(dep)!);
                    ready = false;
                }
            }

            // The main bundle is requested without waiting for its dependencies; only taking
            // assets needs them settled. With a limit of 2 and a unit of two dependencies, both
            // start in this call, the main bundle meets the limit and the walk ends until a later
            // call finds a free slot.
            BundleProxy main = unit.MainBundleProxy;
            if (main.Loaded || main.Failed)
            {
                // Past the frame's budget the unit waits for the next frame; the walk goes on to start requests.
                if (ready && TakeAssets(unit, deadline, ref tookAny))
                {
                    // From here the delayed clean owns the unit's references. Leaving the queue
                    // keeps OnCanceledClean from releasing them as well.
                    ScheduleClean(unit);
                    m_LoadingQueue.Remove(node);
                }
            }
            else if (main.IsLoading)
            {
                main.TryLoadBundleFromLoader();
            }
            else if (m_LoadingSession.Count >= m_MaxLoadingSession)
            {
                return false;
            }
            else
            {
                AddLoadSession(cache.CopyProxy(main)!);
            }
            node = next;
        }
        return m_LoadingQueue.Count == 0;
    }

    protected override void OnCanceledClean()
    {
        BundleCache? cache = m_BundleCache;
        if (cache is not null)
        {
            // Units still queued and requests still running hold separate references, so both
            // lists are released before they are cleared. Units already taken are left to their
            // delayed clean.
            foreach (LoadUnit unit in m_LoadingQueue) unit.Clean(cache);
            foreach (BundleProxy proxy in m_LoadingSession) cache.ReleaseProxy(proxy);
        }
        m_LoadingQueue.Clear();
        m_LoadingSession.Clear();
        m_LoadLocalTask?.RequiredCancel();
    }

    private void AddBundleAsset(OrderedDictionary<string, LoadUnit> units, string name, AssetInfo info, ResBundleIndices indices, BundleCache cache)
    {
        BundleFileInfo? row = indices.GetBundleFileInfo(info.VirtualPath);
        if (row is null || string.IsNullOrEmpty(row.FileName))
        {
            AddtoError(name);
            return;
        }
        // Later names of the same bundle only join its unit, so the unit holds one reference
        // however many assets it has. Names a and b from one bundle give MainAssetName a and
        // AssetNames [b].
        if (units.TryGetValue(row.FileName, out LoadUnit? existing))
        {
            (existing.AssetNames ??= new List<string>()).Add(name);
            return;
        }
        var unit = new LoadUnit { MainBundleProxy = cache.CreateProxy(row.FileName)!, MainAssetName = name };
        units.Add(row.FileName, unit);
        if (row.Dependences.Count > 0)
        {
            unit.BundleProxyDeps = new List<BundleProxy>();
            foreach (string dependency in row.Dependences)
            {
                // A dependency without a proxy is recorded as an error under the asset's name, but
                // the unit is still queued.
                BundleProxy? dep = cache.CreateProxy(dependency);
                if (dep is not null) unit.BundleProxyDeps.Add(dep);
                else AddtoError(name);
            }
        }
    }

    private void Enqueue(LoadUnit unit)
    {
        BundleCache cache = m_BundleCache!;
        bool hasDeps = unit.BundleProxyDeps is { Count: > 0 };
        if (!hasDeps && !cache.IsShared(unit.MainBundleProxy))
        {
            unit.LoadOrder = LoadUnit.MaxLoadOrder;
            m_LoadingQueue.AddLast(unit);
            return;
        }
        // The rank is the sum of the reference counts, lowest first: a main bundle at 2 with
        // dependencies at 3 and 1 gives 6.
        unit.LoadOrder = unit.MainBundleProxy.RefCount;
        if (hasDeps)
        {
            unit.SortHash = StableHash(unit.BundleProxyDeps![0].Name);
            foreach (BundleProxy dep in unit.BundleProxyDeps) unit.LoadOrder += dep.RefCount;
        }
        for (LinkedListNode<LoadUnit>? node = m_LoadingQueue.First; node is not null; node = node.Next)
        {
            // Stops before the first unit of higher rank, or of equal rank with the same first
            // dependency, which puts those two side by side. A unit of equal rank but another hash
            // is passed, so the newcomer goes after it.
            LoadUnit queued = node.Value;
            if (queued.LoadOrder == LoadUnit.MaxLoadOrder || queued.LoadOrder > unit.LoadOrder
                || (queued.LoadOrder == unit.LoadOrder && queued.SortHash == unit.SortHash))
            {
                m_LoadingQueue.AddBefore(node, unit);
                return;
            }
        }
        m_LoadingQueue.AddLast(unit);
    }

    // FNV-1a: the same name gives the same value in every run (string.GetHashCode is randomised per process).
    private static int StableHash(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            // Clearing the top bit keeps the result at zero or above, apart from the -1 of units
            // without dependencies.
            return (int)(h & 0x7FFFFFFF);
        }
    }

    // Takes the unit's assets in request order until the frame's budget is spent (at least one asset a frame
    // moves on); true when all are taken.
    private bool TakeAssets(LoadUnit unit, long deadline, ref bool tookAny)
    {
        BundleProxy main = unit.MainBundleProxy;
        int total = 1 + (unit.AssetNames?.Count ?? 0);
        while (unit.TakenCount < total)
        {
            // The flag is shared by all units of one call, so only the first asset of the call is
            // exempt from the deadline.
            if (tookAny && System.Diagnostics.Stopwatch.GetTimestamp() > deadline) return false;
            tookAny = true;
            // Position 0 is the main asset and position n is AssetNames[n - 1]; TakenCount
            // therefore lets a later call resume where this one stopped.
            string name = unit.TakenCount == 0 ? unit.MainAssetName : unit.AssetNames![unit.TakenCount - 1];
            // Raised before the load, so an asset that fails is not tried again.
            unit.TakenCount++;
            if (!main.Loaded)
            {
                AddtoError(name);
                continue;
            }
            // The bundle is asked for the prefixed path, while the container keeps the name as
            // requested.
            string path = FileUtil.PathCombine(m_RelativeAssetPath, name);
            EngineObject? asset = main.LoadAsset(path);
            if (!asset) AddtoError(string.Format("Load Asset {0} in {1}", name, path));
            else AddAssetToContainer(name, asset!);
        }
        return true;
    }

    private void ScheduleClean(LoadUnit unit)
    {
        // The closure keeps the unit and cache alive, so the release does not depend on this task
        // still running. Without an engine runner, DelayToInvoke's own instance does the waiting.
        BundleCache cache = m_BundleCache!;
        Behaviour? runner = EngineSystem.Instance?.Delay;
        if (runner) runner!.StartCoroutine(DelayToInvoke.DelayToInvokeDo(() => unit.Clean(cache), UnitCleanDelay));
        else DelayToInvoke.Instance.StartWait(() => unit.Clean(cache), UnitCleanDelay);
    }

    /// <summary>
    /// The caller checks the session limit first and passes a proxy from CopyProxy, whose reference
    /// the session list then owns.
    /// </summary>
    private void AddLoadSession(BundleProxy proxy)
    {
        LoadSessions.Start(proxy, m_ResBundleIndicies);
        m_LoadingSession.AddLast(proxy);
    }
}
