namespace Brindlow.Engine;

/// <summary>An asynchronous load of a built-in resource; <see cref="Asset"/> is null when it is missing.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        SetDone();
    }
}
