using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;
using Game2048;

namespace Tavisk;

/// <summary>The game layer's types that scripts see, on top of the framework's list.</summary>
public static class GameLuaBindings
{
    public static IReadOnlyList<LuaBinding> All { get; } =
    [
        // UI toolkit
        LuaBinding.Of<Canvas>(),
        LuaBinding.Of<CanvasScaler>(),
        LuaBinding.Of<RectTransform>(),
        LuaBinding.Of<Graphic>(),
        LuaBinding.Of<Image>(),
        // A nested enum: published under a name of its own, since "Type" would say nothing.
        new LuaBinding("ImageType", typeof(Image.Type)),
        LuaBinding.Of<RawImage>(),
        LuaBinding.Of<Text>(),
        LuaBinding.Of<TextAnchor>(),
        LuaBinding.Of<Slider>(),
        LuaBinding.Of(typeof(DefaultControls)),
        LuaBinding.Of(typeof(RectTransformUtility)),
        LuaBinding.Of<Sprite>(),
        LuaBinding.Of<Texture2D>(),
        LuaBinding.Of<Font>(),
        LuaBinding.Of<LoadSceneMode>(),
        LuaBinding.Of(typeof(SceneManager)),
        LuaBinding.Of<Scene>(),
        LuaBinding.Of(typeof(Preferences)),

        // Effects: particle systems and trails (Play, Stop, Clear, Simulate, IsPlaying, ParticleCount; Clear of a trail)
        LuaBinding.Of<Brindlow.Engine.Particles.ParticleSystem>(),
        LuaBinding.Of<Brindlow.Engine.Particles.TrailRenderer>(),

        // Assets by name through the resource manager (bundles and their dependencies)
        LuaBinding.Of(typeof(AssetLoaderUtil)),

        // Shell services
        LuaBinding.Of<MainApplication>(),
        LuaBinding.Of<Localization>(),
        LuaBinding.Of<ConfigManager>(),
        LuaBinding.Of(typeof(GameHelper)),
        LuaBinding.Of(typeof(LuaHelper)),
        LuaBinding.Of<LuaMono>(),
        LuaBinding.Of<LuaSceneManager>(),

        // The 2048 board
        LuaBinding.Of<GameCore>(),
        LuaBinding.Of<MoveDirection>(),
        LuaBinding.Of(typeof(Board2048Lua)),
    ];

    private static readonly object s_gate = new();
    private static LuaScriptMgr? s_registeredOn;

    /// <summary>Registers the list on the environment once.</summary>
    public static void RegisterOn(LuaScriptMgr lua)
    {
        lock (s_gate)
        {
            if (ReferenceEquals(s_registeredOn, lua)) return;
            lua.Register(All);
            s_registeredOn = lua;
        }
    }
}
