/*
 * Runs the launcher in this process on a copy of the content whose Lua entry module lacks a
 * function, so that binding fails. It then checks two things: the order of the start-up steps,
 * from the marks of a StartupTimeline, and that the Lua state is still ticked afterwards, from a
 * garbage key vanishing out of a weak table. Static state is reset before and after the run.
 */
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.TestKit;
using Brindlow.TestKit.App;
using Brindlow.TestKit.Framework;
using Corrane;

namespace Brindlow.Player.Tests;

/// <summary>The launcher's chain in process, in development mode, with an entry module that fails to bind.</summary>
[Collection(InProcessPlayerCollection.Name)]
public class LauncherChainTests
{
    [Fact]
    public void Without_the_update_the_versions_are_read_again_and_Lua_is_ticked_also_after_a_failed_bind()
    {
        using var dir = new TempDir();
        string content = dir.Combine("content");
        string source = RepoPaths.Combine("content");
        // The content is copied because the entry script is edited next; the repository's own must
        // stay untouched.
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string launcher = Path.Combine(content, "Assets", "Brindlow", "LuaScript", "Launcher.lua");
        // Renaming the function leaves the script valid Lua, so the failure comes from binding and
        // not from loading.
        File.WriteAllText(launcher, File.ReadAllText(launcher).Replace("function gameLateUpdate(dt)", "function notGameLateUpdate(dt)"));
        var app = new AppEnvironment
        {
            Platform = RuntimePlatform.WindowsEditor,
            IsEditor = true,
            DataPath = content,
            PersistentDataPath = dir.Combine("persistent"),
            StreamingAssetsPath = dir.Combine("streaming"),
            ResourcesPath = Path.Combine(RepoPaths.PlayerBin, "Resources"),
        };
        Directory.CreateDirectory(app.PersistentDataPath);
        InProcessPlayerCollection.ResetProcessState();
        var timeline = new Tavisk.StartupTimeline();
        // Must be set before the scene loads, or the early marks would be missed.
        Tavisk.StartupTimeline.Current = timeline;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Application = app, Preferences = Preferences.Open(dir.Combine("prefs.json")) });
            PlayerSystems.Install(host.Engine, RepoPaths.PlayerBin);
            BuiltinScenes.Register();
            SceneManager.LoadScene("root");
            Tavisk.Launcher Launcher() => GameObject.Find("Launcher")!.GetComponent<Tavisk.Launcher>()!;
            Assert.True(host.PumpUntil(() => Launcher().State == Tavisk.LauncherState.BindFailed), "the entry module should fail to bind");

            // Development mode has no dynamic update, yet the version files are read twice: before and after it.
            string[] marks = timeline.Marks.Select(m => m.Name).ToArray();
            int read = Array.IndexOf(marks, "version files read"), again = Array.IndexOf(marks, "version files read again");
            // IndexOf gives -1 for a missing mark, and this chain of comparisons rejects that for
            // all three: read must be at least 0, again must exceed it, and the file index must
            // come later still.
            Assert.True(read >= 0 && again > read && again < Array.IndexOf(marks, "file index read"), string.Join(", ", marks));

            // Garbage is collected only when something steps the collector: the launcher's tick. Scripts may not set
            // finalisers, so a weak-keyed table shows the collection: its only key is garbage.
            LuaScriptMgr.Instance.DoString("__weak = setmetatable({}, { __mode = 'k' }); __weak[{}] = true");
            // No garbage collection is forced here; the frames alone must bring it about.
            host.RunFrames(300);
            LuaScriptMgr.Instance.DoString("__collected = next(__weak) == nil");
            Assert.True(LuaScriptMgr.Instance.GetFromLua<bool>("__collected"), "the Lua environment was not ticked after the failed bind");
            host.Engine.SendQuit();
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when this
            // clean-up runs.
            Tavisk.StartupTimeline.Current = null;
            InProcessPlayerCollection.ResetProcessState();
        }
    }
}
