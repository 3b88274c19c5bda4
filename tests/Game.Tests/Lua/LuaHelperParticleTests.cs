/*
 * Checks the particle and trail helpers, first called from C# and then from a Lua script. Fx
 * builds stopped, empty systems, so that playing and particle counts can be traced to the helpers
 * under test. Each test creates its own host, which must exist before any game object is made.
 */
using Brindlow.Engine;
using Brindlow.Engine.Particles;
using Brindlow.TestKit;
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Lua;

public class LuaHelperParticleTests
{
    /// <summary>
    /// Stopped and cleared at once, so a later IsPlaying is the work of the helper and no earlier
    /// particle disturbs the counts.
    /// </summary>
    private static ParticleSystem Fx(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        return ps;
    }

    [Fact]
    public void Rate_play_and_start_colour_reach_every_system_below_the_object()
    {
        using var host = new TestHost();
        ParticleSystem top = Fx("top");
        ParticleSystem child = Fx("child", top.Transform);
        ParticleSystem grandchild = Fx("grandchild", child.Transform);
        // Inactive on purpose: the rate and play helpers must reach systems on switched-off
        // objects too.
        grandchild.GameObject.SetActive(false);

        LuaHelper.ModifyParticleRate(top.GameObject, 40f);
        LuaHelper.PlayParitcleInChildren(top.GameObject);
        // Set before time advances, so the first particle is already born red; a buffer of one is
        // enough to see it.
        LuaHelper.SetParticleStartColor(child, Color.Red);

        Assert.All(new[] { top, child, grandchild }, ps => Assert.Equal(40f, ps.Emission.RateOverTime.Constant));
        Assert.True(top.IsPlaying && child.IsPlaying && grandchild.IsPlaying);
        host.Advance(0.5);
        // 40 particles a second over 0.5 s make 20, with one either way for rounding at the frame
        // borders.
        Assert.InRange(top.ParticleCount, 19, 21);
        var p = new Particle[1];
        child.GetParticles(p);
        Assert.Equal(Color.Red, p[0].StartColor);
    }

    [Fact]
    public void ClearTrailRenderer_clears_the_trail_or_logs_the_object_without_one()
    {
        using var host = new TestHost();
        using var log = new LogRecorder();
        var go = new GameObject("comet");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        // A trail gains points when its object moves between frames, so each move is followed by a
        // step.
        for (int i = 0; i < 5; i++) { go.Transform.Position = new Vector3(i, 0, 0); host.Step(); }
        Assert.True(trail.PositionCount > 1);
        LuaHelper.ClearTrailRenderer(go);
        Assert.Equal(0, trail.PositionCount);

        // Without a trail the helper logs an error with the object's name instead of throwing.
        LuaHelper.ClearTrailRenderer(new GameObject("rock"));
        Assert.True(log.Has(LogType.Error, "The obj does not have TrailRenderer component:rock"));
    }

    [Fact]
    public void Scripts_reach_particle_systems_and_trails_through_the_helpers_and_their_own_members()
    {
        using var host = new TestHost();
        ParticleSystem ps = Fx("fx");
        // A long lifetime keeps the emitted particles from expiring; together with the rate of 0
        // set by the script, the count is exactly the 7 from Emit.
        ps.Main.StartLifetime = 10f;
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // Registered in addition to the game's bindings, because this script calls GameObject.Find
        // and GetComponent itself.
        lua.Register([LuaBinding.Of<GameObject>()]);
        lua.DoString("""
            local go = GameObject.Find("fx")
            LuaHelper.ModifyParticleRate(go, 0)
            local ps = go:GetComponent(ParticleSystem)
            ps:Emit(7)
            count = ps.ParticleCount
            ps:Clear(true)
            after = ps.ParticleCount
            LuaHelper.PlayParitcleInChildren(go)
            playing = ps.IsPlaying
            LuaHelper.SetParticleStartColor(ps, Color(0, 1, 0, 1))
            """);
        Assert.Equal(7, lua.GetFromLua<int>("count"));
        Assert.Equal(0, lua.GetFromLua<int>("after"));
        Assert.True(lua.GetFromLua<bool>("playing"));
        Assert.Equal(Color.Green, ps.Main.StartColor.Color);
    }
}
