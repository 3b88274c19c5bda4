/*
 * Checks the helpers offered to Lua scripts by calling them from C#; the tween test alone goes
 * through a script manager. Tests that need engine objects, time or folders open a TestHost first
 * and move its clock with Step or Advance, so a timer can be checked before and after it is due.
 * LuaMono carries the timers: StartDelayCallback is called on it directly, while SetTimeOut leaves
 * one on the object it is given.
 */
using Brindlow.Engine;
using Brindlow.TestKit;
using Tavisk;

namespace Tavisk.Game.Tests.Lua;

public class LuaHelperTests
{
    /// <summary>
    /// Assert.Equal is case-sensitive, so the digests must come back as uppercase hex. The null row
    /// pins that null gives an empty string and neither throws nor gets hashed.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    [InlineData(null, "")]
    public void MD5_matches_the_reference_digests(string? input, string digest) => Assert.Equal(digest, LuaHelper.MD5(input));

    /// <summary>
    /// Up already faces (0, 10), which gives 0. Facing (-10, 0) is a quarter turn counterclockwise,
    /// 90, and (10, 0) a quarter turn the other way, read back as 270 and not -90. One decimal
    /// place absorbs float rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(10f, 0f, 270f)]
    [InlineData(-10f, 0f, 90f)]
    public void LookAt2D_turns_the_up_axis_to_the_target(float tx, float ty, float expectedZ)
    {
        using var host = new TestHost();
        var t = new GameObject("o").Transform;
        LuaHelper.LookAt2D(t, new Vector3(tx, ty, 0));
        Assert.Equal(expectedZ, t.EulerAngles.z, 1);
    }

    [Fact]
    public void CopyFolder_cut_empties_the_source_and_refuses_to_leave_the_data_folder()
    {
        using var host = new TestHost();
        string root = host.App.PersistentDataPath;
        Directory.CreateDirectory(Path.Combine(root, "a", "sub"));
        File.WriteAllText(Path.Combine(root, "a", "1.txt"), "one");
        File.WriteAllText(Path.Combine(root, "a", "sub", "2.txt"), "two");
        // The cut moves the file at the top of a, but the folder a itself stays and sub's file is
        // not carried into b.
        LuaHelper.CopyFolder("a", "b", isCut: true);
        Assert.Equal("one", File.ReadAllText(Path.Combine(root, "b", "1.txt")));
        Assert.False(File.Exists(Path.Combine(root, "b", "sub", "2.txt")));
        Assert.True(Directory.Exists(Path.Combine(root, "a")));
        Assert.False(File.Exists(Path.Combine(root, "a", "1.txt")));

        // By now b exists with a file in it, so a missing escaped folder means the target was
        // refused, not that there was nothing to copy. The second call tries an absolute source
        // instead. Both must return without throwing.
        LuaHelper.CopyFolder("b", "../escaped", isCut: false);
        LuaHelper.CopyFolder("/etc", "c", isCut: false);
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(root)!, "escaped")));
        Assert.False(Directory.Exists(Path.Combine(root, "c")));
    }

    [Fact]
    public void StartDelayCallback_zero_calls_on_the_next_frame_and_never_after_destroy()
    {
        using var host = new TestHost();
        var mono = new GameObject("m").AddComponent<LuaMono>();
        int calls = 0;
        // Starts non-null so that the later Assert.Null proves the callback was passed null, not
        // that the variable was never set.
        GameObject? arg = new GameObject("x");
        mono.StartDelayCallback(0f, g => { calls++; arg = g; });
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        Assert.Null(arg);

        mono.StartDelayCallback(1f, _ => calls++);
        EngineObject.Destroy(mono.GameObject);
        host.Advance(2);
        Assert.Equal(1, calls);
    }
}

public class LuaObjectExtensionsTests
{
    [Fact]
    public void SetTimeOut_calls_back_with_the_object_and_stopping_cancels_it()
    {
        using var host = new TestHost();
        var go = new GameObject("timed");
        var seen = new List<GameObject?>();
        go.SetTimeOut(g => seen.Add(g), 0.5f);
        Assert.NotNull(go.GetComponent<LuaMono>());
        // 0.4 s falls short of the 0.5 s delay and 0.4 + 0.2 = 0.6 s passes it, so the two checks
        // bracket the call.
        host.Advance(0.4);
        Assert.Empty(seen);
        host.Advance(0.2);
        Assert.Same(go, Assert.Single(seen));

        go.SetTimeOut(g => seen.Add(g), 0.5f);
        go.LuaStopAllCoroutines();
        host.Advance(1);
        Assert.Single(seen);
    }
}

public class OnButtonClickTests
{
    [Fact]
    public void A_click_calls_back_with_the_object_and_objects_without_a_button_are_left_alone()
    {
        using var host = new TestHost();
        var go = new GameObject("ok");
        go.AddComponent<Brindlow.Engine.UI.RectTransform>();
        var button = go.AddComponent<Brindlow.Engine.UI.Button>();
        var seen = new List<GameObject?>();
        go.OnButtonClick(g => seen.Add(g));
        button.Press();
        Assert.Same(go, Assert.Single(seen));

        var plain = new GameObject("plain");
        plain.OnButtonClick(g => seen.Add(g));
        Assert.Single(seen);
    }
}

public class LuaHelperMotionTests
{
    [Fact]
    public void FloatSmooth_reports_each_value_then_finishes_and_can_be_killed_from_Lua()
    {
        using var host = new TestHost();
        using var lua = new Corrane.LuaScriptMgr();
        lua.Register(GameLuaBindings.All.Where(b => b.Type == typeof(LuaHelper) || b.Type == typeof(Brindlow.Engine.Tweens.Tween)));
        lua.DoString("""
            values = {}
            done = 0
            tw = LuaHelper.FloatSmooth(0, 10, 0.5, function(v) values[#values + 1] = v end, function() done = done + 1 end)
            other = LuaHelper.FloatSmooth(0, 1, 1, nil, function() done = done + 100 end)
            """);
        // Half of the 0.5 s tween: 1 - (1 - 0.5) * (1 - 0.5) = 0.75, so 7.5 is reported. The
        // second step reports 10 and finishes. The third must add neither a value nor a finish,
        // leaving count at 2 and done at 1; a Kill that ran the finish callback would add 100 to
        // done.
        host.Step(0.25f);
        lua.DoString("other:Kill()");
        host.Step(0.25f);
        host.Step(0.25f);
        lua.DoString("count = #values; last = values[#values]; first = values[1]");
        Assert.Equal(2, lua.GetFromLua<int>("count"));
        Assert.Equal(10.0, lua.GetFromLua<double>("last"), 4);
        Assert.Equal(7.5, lua.GetFromLua<double>("first"), 4); // out-quad at one half
        Assert.Equal(1, lua.GetFromLua<int>("done"));
    }

    [Fact]
    public void LoadAnimator_reads_a_controller_from_the_resources_and_gives_null_when_missing_or_bad()
    {
        using var host = new TestHost();
        string dir = Path.Combine(host.App.ResourcesPath, "Prefab", "Buildin", "Animator");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Button.controller"), """
            {"parameters": [{"name": "Down", "type": "trigger"}, {"name": "Up", "type": "trigger"}],
             "clips": [{"name": "Press", "length": 0.1, "curves": [{"component": "Transform", "property": "localScale.x", "keys": [[0, 1], [0.1, 0.9]]}]}],
             "layers": [{"states": [{"name": "Normal"}, {"name": "Pressed", "clip": "Press"}],
                         "anyState": [{"to": "Pressed", "conditions": [{"parameter": "Down"}]}, {"to": "Normal", "conditions": [{"parameter": "Up"}]}]}]}
            """);
        // Valid JSON of the wrong shape: layers is a number where the good file has an array. It
        // must give null, as a missing file does, and not an exception.
        File.WriteAllText(Path.Combine(dir, "Broken.controller"), "{\"layers\": 3}");
        Brindlow.Engine.Animations.RuntimeAnimatorController? c = LuaHelper.LoadAnimator("Prefab/Buildin/Animator/Button");
        Assert.NotNull(c);
        Assert.Equal(0.1f, c!.AnimationClips.Single().Length);
        Assert.Null(LuaHelper.LoadAnimator("Prefab/Buildin/Animator/Missing"));
        Assert.Null(LuaHelper.LoadAnimator("Prefab/Buildin/Animator/Broken"));
    }
}
