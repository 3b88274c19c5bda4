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
        // A span of the pixels cannot cross into Lua at all.
        LuaBinding.Of<Texture2D>().Hide("RawPixels"),
        // Fonts come from the built-in resources (LuaHelper.LoadFont): loading faces from files, and the faces
        // and glyph atlas themselves, are the engine's; the default font is the shell's to set.
        LuaBinding.Of<Font>().Hide("New", "FromFiles", "Family", "Atlas").ReadOnlyValues("Default"),
        LuaBinding.Of<LoadSceneMode>(),
        // Which scenes exist (registrations, scene sources) is the shell's; scripts load and unload them.
        LuaBinding.Of(typeof(SceneManager)).Hide("Register", "AddSceneSource", "RemoveSceneSource"),
        LuaBinding.Of<Scene>(),
        // The key-value facade only: the store behind it (opening a file, replacing the current store) is the engine's.
        LuaBinding.Of(typeof(Preferences)).Hide("Open", "Current"),

        // Motion: the tweens scripts hold (from LuaHelper.FloatSmooth) and the numbers they pass. Scripts stop their
        // own tweens, not every tween of the shell, and do not change the ease the shell's tweens default to.
        LuaBinding.Of<Brindlow.Engine.Tweens.Tween>().Hide("KillAll").ReadOnlyValues("DefaultEase"),
        LuaBinding.Of<Brindlow.Engine.Tweens.Ease>(),
        LuaBinding.Of<Brindlow.Engine.Tweens.LoopType>(),

        // Assets by name through the resource manager (bundles and their dependencies)
        LuaBinding.Of(typeof(AssetLoaderUtil)).Hide("ResMgr"),

        // Shell services. The application's life cycle and its analytics sinks are driven by the launcher;
        // the root objects and components it publishes are there to be used, not replaced.
        LuaBinding.Of<MainApplication>()
            .Hide("Init", "Start", "Update", "DcHandler", "DcBIHandler", "spriteAtlasLoader")
            .ReadOnlyValues("s_goEngineRoot", "s_goAudioRoot", "luaSceneManager", "scheduler"),
        // One instance, reached through Instance; how texts are filled in is the shell's.
        LuaBinding.Of<Localization>().Hide("New", "parser"),
        // Queries only: where the configuration is kept, how it is fetched and when it is saved are the launcher's.
        LuaBinding.Of<ConfigManager>()
            .Hide("m_PersistentDS", "RpcInvoker", "Init", "Save")
            .ReadOnlyValues("appVersion", "uid", "config"),
        LuaBinding.Of(typeof(GameHelper)),
        LuaBinding.Of(typeof(LuaHelper)),
        LuaBinding.Of<LuaMono>(),
        LuaBinding.Of<LuaSceneManager>(),

        // Scene-object extensions, called on the objects they extend (go:FindDeep("x"), go:SetTimeOut(f, 1))
        LuaBinding.Extensions(typeof(GameObjectExtension)),
        LuaBinding.Extensions(typeof(GameObjectExtensions)),
        LuaBinding.Extensions(typeof(ComponentExtensions)),
        LuaBinding.Extensions(typeof(TransformExtension)),
        LuaBinding.Extensions(typeof(TransformExtensions)),
        LuaBinding.Extensions(typeof(ObjectExtensions)),
        LuaBinding.Extensions(typeof(Vector3Extensions)),
        LuaBinding.Extensions(typeof(LuaObjectExtensions)),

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
