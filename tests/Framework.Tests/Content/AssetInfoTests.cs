/*
 * Checks that an empty name and a null path or language leave an AssetInfo's values alone, and
 * that a resolution given as "720.1280" is dumped larger number first, as 1280.720.
 */
namespace Corrane.Framework.Tests.Content;

public class AssetInfoTests
{
    [Fact]
    public void EmptyNamesKeepTheValuesAndTheDumpShowsTheVariant()
    {
        var info = new AssetInfo("ui/button.prefab", "ui/common.qbundle", StorageMode.BundleFile);
        info.Name = "";
        info.VirtualPath = null;
        info.Language = null;
        info.Resolution = Resolution.FromString("720.1280");
        Assert.Equal("ui/button.prefab\tui/common.qbundle\tBundleFile\tInvariant\t1280.720\t0.0.0", info.ToString());
        Assert.Equal(2, (int)StorageMode.BundleFile);
        Assert.Equal(0, (int)new AssetInfo().Storage);
    }
}
