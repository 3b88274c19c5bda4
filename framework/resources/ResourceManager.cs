namespace Corrane;

/// <summary>The release resource manager: opens bundles asynchronously with reference counting.</summary>
public class ResourceManager : BaseResourceManager
{
}
