using Brindlow.Engine;

namespace Corrane;

/// <summary>The framework's one view of an open engine bundle (<see cref="AssetBundle"/>).</summary>
internal sealed class BundleHandle
{
    private AssetBundle? m_Bundle;

    private BundleHandle(AssetBundle bundle) => m_Bundle = bundle;

    /// <summary>The logical name stored in the bundle.</summary>
    public string Name => m_Bundle ? m_Bundle!.Name : string.Empty;

    public bool IsOpen => m_Bundle;

    public AssetBundle? Bundle => m_Bundle ? m_Bundle : null;

    public static BundleHandle? Wrap(AssetBundle? bundle) => bundle ? new BundleHandle(bundle!) : null;

    /// <summary>Opens bundle bytes; null with a reason when they are not a valid bundle.</summary>
    public static BundleHandle? FromBytes(byte[] bytes, out string? error)
    {
        error = null;
        AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes);
        if (!bundle) error = "the bytes are not a valid bundle";
        return Wrap(bundle);
    }

    public string[] GetAllAssetNames() => m_Bundle ? m_Bundle!.GetAllAssetNames() : [];

    /// <summary>The asset with this path (path, path ignoring case, short name), or null.</summary>
    public EngineObject? LoadAsset(string path)
    {
        if (!m_Bundle || string.IsNullOrEmpty(path)) return null;
        return m_Bundle!.LoadAsset(path);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken out are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        AssetBundle? bundle = m_Bundle;
        m_Bundle = null;
        if (bundle) bundle!.Unload(unloadAllLoadedObjects);
    }
}
