using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane;

/// <summary>Base of the asset load tasks: the container of loaded assets, in load order, and progress over them.</summary>
public class LoadAssetTask : LoadTask
{
    protected UObjectDictionary m_LoadedAsset = new();
    protected string m_CurLoadAssetName = string.Empty;
    protected EngineObject? m_CurLoadAsset;
    protected int m_TotalRequestAssetCount;

    public UObjectDictionary LoadedAssetList => m_LoadedAsset;
    public string CurLoadAssetName => m_CurLoadAssetName;
    public EngineObject? CurLoadAsset => m_CurLoadAsset;

    public int TotalRequestAssetCount
    {
        get => m_TotalRequestAssetCount;
        set => m_TotalRequestAssetCount = Math.Max(value, 0);
    }

    public int CurAssetCount => m_LoadedAsset.Count;

    public float Process => m_TotalRequestAssetCount == 0 ? 1f : Math.Min(1f, (float)m_LoadedAsset.Count / m_TotalRequestAssetCount);

    /// <summary>Adds an asset once under its name and reports progress.</summary>
    public virtual void AddAssetToContainer(string name, EngineObject asset)
    {
        if (m_LoadedAsset.ContainsKey(name)) return;
        m_LoadedAsset.Add(name, asset);
        m_CurLoadAssetName = name;
        m_CurLoadAsset = asset;
        OnProcess();
    }
}
