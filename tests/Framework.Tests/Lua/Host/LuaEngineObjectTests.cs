/*
 * Checks what scripts see of the engine: the start-up macros, scene objects, destroyed objects,
 * and static classes with their enums. Each test makes its own Lua environment, lets a script
 * leave its findings in a global, and reads that global back to compare. Tests that touch scene
 * objects or engine statics create the engine host first, so it is disposed after the Lua
 * environment.
 */
using Brindlow.Engine;
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Lua.Host;

[Collection(FrameworkCollection.Name)]
public class LuaEngineObjectTests
{
    [Fact]
    public void Without_explicit_macros_startup_takes_them_from_the_root()
    {
        using var framework = new FrameworkHost();
        framework.Root.Platform = "Android";
        framework.Root.RequiredVersion = Version.FromString("1.0.12");
        using var host = new LuaHostFixture();
        host.AddFile("Launcher.lua", "seen = __PLATFORM .. ' ' .. BUNDLE_VERSION");

        // No macros were set on the manager, so the values the script joins can only come from the
        // root set up above.
        host.Mgr.Startup("Launcher");

        Assert.Equal("Android 1.0.12", host.Mgr.GetFromLua<string>("seen"));
    }

    [Fact]
    public void Scripts_build_and_query_scene_objects()
    {
        using var engine = new TestHost();
        using var host = new LuaHostFixture();
        host.Mgr.DoString("""
            local go = GameObject('Hero')
            local child = GameObject('Hand')
            child.Transform.Parent = go.Transform
            go.Transform.Position = Vector3(1, 2, 3)
            go:SetActive(false)
            result = table.concat({ go.Name, tostring(go.ActiveSelf), go.Transform.ChildCount, child.Transform.Position.y,
              tostring(rawequal(go.Transform, child.Transform.Parent)), tostring(GameObject.Find('Hand') == nil),
              tostring(go:GetComponent(Transform) ~= nil) }, ' ')
            hero = go
            """);

        // The child never gets a position of its own: its y of 2.0 comes from the parent moved to
        // (1, 2, 3). Hand is not found because its parent is inactive, and rawequal shows that one
        // transform reaches Lua as one value.
        Assert.Equal("Hero false 1 2.0 true true true", host.Mgr.GetFromLua<string>("result"));
        Assert.Equal("Hero", host.Mgr.GetFromLua<GameObject>("hero")!.Name);
    }

    [Fact]
    public void A_destroyed_object_reaches_scripts_as_nil()
    {
        using var engine = new TestHost();
        using var host = new LuaHostFixture();
        var go = new GameObject("Doomed");
        host.Mgr.DoString("function check(o) seen = (o == nil) end");

        host.Mgr.CallFunction("check", (object?)go);
        Assert.False(host.Mgr.GetFromLua<bool>("seen"));

        EngineObject.DestroyImmediate(go);
        // The C# variable still holds the reference, so the nil comes from the object's destroyed
        // state and not from a null argument.
        host.Mgr.CallFunction("check", (object?)go);
        Assert.True(host.Mgr.GetFromLua<bool>("seen"));
    }

    [Fact]
    public void Engine_statics_and_their_enums_are_reachable()
    {
        using var engine = new TestHost(platform: RuntimePlatform.Android);
        using var host = new LuaHostFixture();
        engine.Step(0.5f);

        host.Mgr.DoString("result = table.concat({ tostring(Application.Platform == RuntimePlatform.Android), tostring(Time.DeltaTime > 0), Screen.Width, tostring(Input.GetKey(KeyCode.A)) }, ' ')");

        Assert.Equal("true true 1080 false", host.Mgr.GetFromLua<string>("result"));
    }
}
