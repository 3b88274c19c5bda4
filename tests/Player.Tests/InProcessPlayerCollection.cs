using Brindlow.TestKit.App;
using Brindlow.TestKit.Framework;
using Corrane;

namespace Brindlow.Player.Tests;

/// <summary>Tests that run the start-up chain inside the test process share its singletons (the Lua state first); they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessPlayerCollection
{
    public const string Name = "In-process player";

    /// <summary>
    /// Drops what a run of the chain leaves in this process (the framework root, the Lua state with its loaded
    /// entry module, the app singletons), so that the next in-process run starts as a new process would.
    /// </summary>
    public static void ResetProcessState()
    {
        LuaScriptMgr.Instance.Dispose();
        FrameworkState.ResetRoot();
        FrameworkState.ResetConfig();
        FrameworkState.ResetDownloadSettings();
        FrameworkState.ResetLog();
        GameTestHost.ResetGameState();
        FrameworkState.ResetSingleton<Tavisk.MainApplication>();
    }
}
