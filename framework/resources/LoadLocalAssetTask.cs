/*
 * Turns asset names into asynchronous Resources requests and delivers each result to a callback or
 * to the inherited container. Init queues one unit per name, and LoadProcess, called repeatedly
 * until it returns true, first collects finished requests and then fills the free slots. A name
 * that yields no asset goes to the error list and does not stop the rest.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Loads assets from the built-in resources asynchronously, at most <see cref="LoadTask.MaxLoadingSession"/> at a time.</summary>
public class LoadLocalAssetTask : LoadAssetTask
{
    /// <summary>One asset: its name and, once started, its request.</summary>
    public sealed class LoadUnit
    {
        public LoadUnit(string name) => Name = name;

        public string Name { get; }
        public ResourceRequest? Request { get; set; }
    }

    protected LinkedList<LoadUnit> m_LoadingQueue = new();
    protected LinkedList<LoadUnit> m_LoadingSession = new();
    protected AddAssetCallBack? m_AddAssetCallBack;

    /// <summary>When set, loaded assets go here instead of into this task's container.</summary>
    public AddAssetCallBack? AddAsset_CB
    {
        get => m_AddAssetCallBack;
        set => m_AddAssetCallBack = value;
    }

    public void Init(IEnumerable<string> assetNames, string? prefixPath)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        m_LoadingQueue.Clear();
        foreach (string name in assetNames) m_LoadingQueue.AddLast(new LoadUnit(name));
        TotalRequestAssetCount = m_LoadingQueue.Count;
    }

    protected override bool LoadProcess()
    {
        for (LinkedListNode<LoadUnit>? node = m_LoadingSession.First; node is not null;)
        {
            LinkedListNode<LoadUnit>? next = node.Next;
            ResourceRequest? request = node.Value.Request;
            // A unit without a request counts as finished with no asset, so it lands in the error
            // list instead of holding its slot forever.
            if (request is null || request.IsDone)
            {
                EngineObject? asset = request?.Asset;
                if (asset) AddAssetToContainer(node.Value.Name, asset!);
                else AddtoError(node.Value.Name);
                m_LoadingSession.Remove(node);
            }
            node = next;
        }
        // With a limit of 3 and five names, the first call starts three and returns false; the
        // other two start as earlier ones are collected.
        while (m_LoadingQueue.First is { } first && m_LoadingSession.Count < m_MaxLoadingSession)
        {
            // A linked-list node can belong to one list only, so it has to leave the queue before
            // AddLast reuses it.
            m_LoadingQueue.RemoveFirst();
            first.Value.Request = Resources.LoadAsync(first.Value.Name, typeof(EngineObject));
            m_LoadingSession.AddLast(first);
        }
        return m_LoadingQueue.Count == 0 && m_LoadingSession.Count == 0;
    }

    public override void AddAssetToContainer(string name, EngineObject asset)
    {
        if (m_AddAssetCallBack is not null) m_AddAssetCallBack(name, asset);
        else base.AddAssetToContainer(name, asset);
    }

    /// <summary>
    /// Forgets the units without stopping requests already running; their results are simply no
    /// longer collected.
    /// </summary>
    protected override void OnCanceledClean()
    {
        m_LoadingQueue.Clear();
        m_LoadingSession.Clear();
    }
}
