/*
 * Checks that the process-wide bundle name flag reads false at first, takes one write and throws
 * on the next; resetting before and after keeps that single write from reaching other tests.
 */
namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class EngineConfigTests
{
    [Fact]
    public void Bundle_name_flag_starts_false_and_is_written_once()
    {
        EngineConfig.ResetForTests();
        try
        {
            Assert.False(EngineConfig.AssetBundlesNameWithGUID.Value);
            EngineConfig.AssetBundlesNameWithGUID.Value = true;
            Assert.True(EngineConfig.AssetBundlesNameWithGUID);
            Assert.Throws<InvalidOperationException>(() => EngineConfig.AssetBundlesNameWithGUID.Value = false);
        }
        finally
        {
            EngineConfig.ResetForTests();
        }
    }
}
