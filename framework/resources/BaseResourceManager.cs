namespace Corrane;

/// <summary>Base of the resource managers: the one object through which bundles, assets and text files are asked for.</summary>
public abstract class BaseResourceManager : BaseManager
{
}
