/*
 * Runs Lua chunks against the game's bindings and checks what they do to engine objects. Each test
 * opens its own GameLuaHost: host.Mgr runs chunks and calls script functions, host.Engine moves
 * time, and values come back through Eval, whose chunks set the global result, or through
 * GetFromLua, which reads a global by name. A Lua local ends with its chunk, so whatever a later
 * step or the C# side needs is left global. Some tests make an object in C# and hand it to a
 * script function.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Lua;

/// <summary>The shell's timing, logging, resource and scene-object services, called from scripts.</summary>
public class LuaReachTests
{
    [Fact]
    public void SetTimeOut_on_an_object_calls_back_with_it_and_LuaStopAllCoroutines_cancels()
    {
        using var host = new GameLuaHost();
        host.Mgr.DoString("""
            go = GameObject('timed')
            seen = {}
            go:SetTimeOut(function(g) seen[#seen + 1] = g end, 0.5)
            """);
        host.Engine.Advance(0.4);
        Assert.Equal(0, host.Eval<int>("result = #seen"));
        host.Engine.Advance(0.2);
        // Compares against the global go, so the object handed to the callback must equal the
        // script's own reference, not merely look like it.
        Assert.True(host.Eval<bool>("result = #seen == 1 and seen[1] == go"));

        host.Mgr.DoString("go:SetTimeOut(function(g) seen[#seen + 1] = g end, 0.5) go:LuaStopAllCoroutines()");
        host.Engine.Advance(1);
        Assert.Equal(1, host.Eval<int>("result = #seen"));
    }

    /// <summary>
    /// The listener hears 0.25 and nothing else: 0.5 is set without notifying, and 0.75 comes after
    /// the removal. RemoveListener gets the same Lua function as AddListener and must match it to
    /// the listener added earlier, or the count at the end would be 1 and not 0.
    /// </summary>
    [Fact]
    public void Scripts_add_and_remove_slider_listeners_and_hear_each_change_once()
    {
        using var host = new GameLuaHost();
        host.Mgr.DoString("""
            local canvas = DefaultControls.CreateCanvas('ui', Vector2(1080, 1920), 0.5, 0)
            slider = DefaultControls.CreateSlider('volume', canvas.Transform, Color(0, 0, 0, 1), Color(1, 1, 1, 1))
            heard = {}
            function onVolume(v) heard[#heard + 1] = v end
            slider.OnValueChanged:AddListener(onVolume)
            slider.Value = 0.25
            slider:SetValueWithoutNotify(0.5)
            slider.OnValueChanged:RemoveListener(onVolume)
            slider.Value = 0.75
            result = #heard .. ':' .. tostring(heard[1]) .. ':' .. slider.OnValueChanged.ListenerCount
            """);
        Assert.Equal("1:0.25:0", host.Mgr.GetFromLua<string>("result"));
    }

    /// <summary>
    /// The script binds twice. At the first call the object has no Button, and the call must pass
    /// without a Lua error. C# then adds the Button and the second call attaches to it, so the
    /// press sets clicked to the object's name.
    /// </summary>
    [Fact]
    public void OnButtonClick_binds_a_click_to_a_script_function()
    {
        using var host = new GameLuaHost();
        host.Mgr.DoString("""
            local go = GameObject('ok')
            go:AddComponent(RectTransform)
            clicked = nil
            go:OnButtonClick(function(g) clicked = g.Name end)
            target = go
            """);
        GameObject go = host.Mgr.GetFromLua<GameObject>("target")!;
        go.AddComponent<Button>();
        host.Mgr.DoString("target:OnButtonClick(function(g) clicked = g.Name end)");
        go.GetComponent<Button>()!.Press();
        Assert.Equal("ok", host.Mgr.GetFromLua<string>("clicked"));
    }

    [Fact]
    public void Hierarchy_helpers_are_methods_of_objects_components_transforms_and_vectors()
    {
        using var host = new GameLuaHost();
        // Builds root with the children a and OK_Btn_1, and c under a. FindDeep must therefore
        // search below the first level, while GetAllChild counts 2 because c is not a direct
        // child. GetHierachyPathIn(root) leaves root out of the path. Flat turns (1, 2, 3) into
        // (-1, 0, 5), so it does more than zero y, which would give (1, 0, 3). The tostring calls
        // are needed because table.concat accepts only strings and numbers.
        string? result = host.Eval<string>("""
            local root = GameObject('root')
            local a = GameObject('a')
            a:AttachToParent(root.Transform)
            local c = GameObject('c')
            c.Transform:SetParent(a.Transform, false)
            local btn = root:GetOrCreateChild('OK_Btn_1')
            c.Transform:SetLocalPositionX(5)
            local flat = Vector3(1, 2, 3):Flat()
            result = table.concat({
              tostring(root:FindDeep('c') == c),
              tostring(a.Transform:FindDeep('c') == c.Transform),
              root:FindDeepNoCaseContain('btn').Name,
              c:GetHierachyPath(),
              c:GetHierachyPathIn(root),
              #root:GetAllChild(),
              c:GetLocalPositionX(),
              tostring(btn:GetParent() == root.Transform),
              flat.x .. ',' .. flat.y .. ',' .. flat.z,
              tostring(root:HasChild('a')),
            }, ' ')
            """);
        Assert.Equal("true true OK_Btn_1 root/a/c a/c 2 5.0 true -1.0,0.0,5.0 true", result);
    }

    [Fact]
    public void Scheduler_XDebug_and_Resource_are_reachable()
    {
        using var host = new GameLuaHost();
        using var log = new LogRecorder();
        host.Mgr.DoString("""
            local s = GameObject('sched'):AddComponent(Scheduler)
            fired = 0
            s:AddTimeout(function(dt) fired = fired + 1 end, 0.5)
            local cancelled = s:AddTimeout(function(dt) fired = fired + 10 end, 0.5)
            s:CancelTimeout(cancelled)
            XDebug.LogError('a script says hello', XDebug.CHANNEL_LUA, false)
            copy = Resource.InstantiateFromGO(GameObject('original'))
            """);
        // One second is twice the 0.5 s delay, so fired also shows that a timeout does not repeat:
        // a repeat would give 2, and the cancelled one would add 10.
        host.Engine.Advance(1);
        Assert.Equal(1, host.Mgr.GetFromLua<int>("fired"));
        Assert.True(log.Has(LogType.Error, "a script says hello"));
        Assert.StartsWith("original", host.Mgr.GetFromLua<GameObject>("copy")!.Name);
    }

    [Fact]
    public void LuaHelper_adds_and_finds_sprite_renderers_and_colliders()
    {
        using var host = new GameLuaHost();
        // The renderer is looked up before one is added, which pins that GetSpriteRenderer gives
        // nil on a bare object and does not create one.
        string? result = host.Eval<string>("""
            local go = GameObject('sprite')
            local none = LuaHelper.GetSpriteRenderer(go)
            local sr = LuaHelper.AddSpriteRenderer(go)
            local box = LuaHelper.AddBoxCollider2D(go)
            result = table.concat({ tostring(none), tostring(LuaHelper.GetSpriteRenderer(go) == sr),
              tostring(box ~= nil) }, ' ')
            """);
        Assert.Equal("nil true true", result);
    }

    [Fact]
    public void LuaHelper_sets_material_parameters_given_by_native_code()
    {
        using var host = new GameLuaHost();
        var material = new Material("UI/Default");
        host.Mgr.DoString("""
            function tint(mat)
              LuaHelper.SetMaterialFloat(mat, '_Amount', 0.25)
              LuaHelper.SetMaterialColor(mat, '_Tint', Color(1, 0.5, 0, 1))
            end
            """);
        host.Mgr.CallFunction("tint", (object?)material);
        // 0.25, 0.5 and 1 are exact in binary, so they survive the way from Lua numbers to floats
        // and need no tolerance.
        Assert.Equal(0.25f, material.GetFloat("_Amount"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Tint"));
    }

    [Fact]
    public void Scripts_start_screen_effects_and_drive_what_the_entry_points_return()
    {
        using var host = new GameLuaHost();
        // The tagged camera must exist before the chunk runs, because the effects are added to its
        // object. AddDissolveWipe is given nil and returns nil without an error. The 0.5 passed to
        // AddCircleWipe ends up as a TimeScale of 2, its reciprocal, and the radius set from Lua
        // is read back from the component itself.
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        string? result = host.Eval<string>("""
            local none = EffectExtension.AddDissolveWipe(nil)
            EffectExtension.AddCircleWipe(0.5)
            local line = EffectExtension.AddLineEffect(Vector3(0.25, 0.75, 0), 2, 1)
            line.radius = 0.3
            result = table.concat({ tostring(none), tostring(line.width), tostring(line.radius) }, ' ')
            """);
        Assert.Equal("nil 2.0 0.3", result);
        Assert.Equal(2f, cameraObject.GetComponent<Corrane.CircleWipe>()!.TimeScale);
        Assert.Equal(0.3f, cameraObject.GetComponent<Corrane.LineEffect>()!.radius);
    }

    [Fact]
    public void UIScreenToWorldPoint_goes_from_an_overlay_canvas_through_the_main_camera()
    {
        using var host = new GameLuaHost();
        var canvasObject = new GameObject("ui");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        Vector3 point = new(300, 500, 0);
        // Defined once and called before and after the camera is added, so the helper has to look
        // up the main camera on each call. The point is written out again in Lua and must stay
        // equal to the C# point.
        host.Mgr.DoString("function convert(c) result = LuaHelper.UIScreenToWorldPoint(c, Vector3(300, 500, 0)) end");

        // No game camera: the screen point itself.
        host.Mgr.CallFunction("convert", (object?)canvas);
        Assert.Equal(new Vector3(300, 500, 0), host.Mgr.GetFromLua<Vector3>("result"));

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        cameraObject.Transform.Position = new Vector3(2, 3, -10);
        Assert.True(Camera.Main == camera);
        host.Mgr.CallFunction("convert", (object?)canvas);
        Vector3 expected = camera.ScreenToWorldPoint(new Vector3(point.x, point.y, 0));
        Vector3 actual = host.Mgr.GetFromLua<Vector3>("result");
        Assert.Equal(expected, actual);
        // Guards the comparison above: if the camera mapped the point onto itself, the fallback
        // without a camera would pass as well.
        Assert.NotEqual(new Vector3(300, 500, 0), actual);
    }
}
