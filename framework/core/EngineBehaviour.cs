using Brindlow.Engine;

namespace Corrane;

/// <summary>A root component for scenes that run the framework without the launcher.</summary>
public sealed class EngineBehaviour : Behaviour
{
    private EngineSystem? m_EngineSystem;

    /// <summary>The root this component created, or null when a root already existed.</summary>
    public EngineSystem? Root => m_EngineSystem;

    protected override void Awake()
    {
        if (EngineSystem.Instance is not null) return;
        m_EngineSystem = new EngineSystem();
        m_EngineSystem.Init(this, false, null);
        m_EngineSystem.AddPersistObject(GameObject);
        m_EngineSystem.RelativePath = string.Empty;
    }
}
