using System.Collections;
using Brindlow.Engine;

namespace Corrane;

/// <summary>Starts frame-stepped routines on the component the framework root was initialised with.</summary>
public class TaskManager : BaseManager
{
    /// <summary>Builds the routine to start.</summary>
    public delegate IEnumerator CoroutineTaskDelegate();

    private readonly Behaviour m_Behaviour;

    public TaskManager(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        m_Behaviour = behaviour;
    }

    /// <summary>Starts the routine that <paramref name="td"/> builds; a null builder is ignored.</summary>
    public void CoroutineTask(CoroutineTaskDelegate? td)
    {
        if (td is null) return;
        m_Behaviour.StartCoroutine(td());
    }
}
