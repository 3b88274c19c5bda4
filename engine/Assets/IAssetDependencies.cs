namespace Brindlow.Engine;

/// <summary>An asset that keeps other assets alive (a sprite its texture, an atlas its sprites).</summary>
public interface IAssetDependencies
{
    IEnumerable<EngineObject> GetDependencies();
}
