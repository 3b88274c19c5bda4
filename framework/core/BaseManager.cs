namespace Corrane;

/// <summary>Base of the framework's managers: created by the root and then initialised with it.</summary>
public abstract class BaseManager
{
    protected EngineSystem? m_EngineSystem;

    /// <summary>The root this manager was initialised with; null before <see cref="Init"/>.</summary>
    public EngineSystem? Engine => m_EngineSystem;

    public virtual void Init(EngineSystem system) => m_EngineSystem = system;
}
