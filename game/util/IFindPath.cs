using Brindlow.Engine;

namespace Tavisk;

/// <summary>Callbacks of one path search; each Invoke calls its callback when one is set.</summary>
public class IFindPath
{
    public Action<float>? OnSearchFinished;
    public Action<float>? OnUpdate;
    public Action<Vector3>? OnWayPoint;
    public Action? OnPathComplete;

    public void InvokeSearchFinished(float value) => OnSearchFinished?.Invoke(value);
    public void InvokeUpdate(float value) => OnUpdate?.Invoke(value);
    public void InvokeWayPoint(Vector3 point) => OnWayPoint?.Invoke(point);
    public void InvokePathComplete() => OnPathComplete?.Invoke();
}
