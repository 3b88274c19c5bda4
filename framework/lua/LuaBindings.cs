using Brindlow.Engine;
using Corrane.LuaType;
using Bridge;

namespace Corrane;

/// <summary>
/// The published list of native types that scripts see, each as a global under its short name. Nothing else
/// of .NET is reachable: an object of a type that is not listed (nor derived from a listed one) reaches Lua as
/// an opaque handle that can only be passed back. Add a type with one line; the game layer adds its own list
/// through <see cref="LuaScriptMgr.Register(IEnumerable{LuaBinding})"/>.
/// </summary>
/// <remarks>
/// What a script may reach is decided here, member by member where a type holds more than scripts need: no member
/// takes a file-system path unless it resolves inside the data root or the content, no writable value holds a path,
/// an address or a key, and nothing hands out the engine's or the shell's machinery (hosts, backends, stores,
/// handlers of other subsystems). The whole surface is listed in the tests; a change to it changes that list.
/// </remarks>
public static class LuaBindings
{
    // Called by the camera while it renders; a script calling them would swap targets mid-frame.
    private static readonly string[] RenderHooks = ["OnPreRender", "OnPostRender", "OnRenderImage"];

    /// <summary>The engine and framework types every environment has.</summary>
    public static IReadOnlyList<LuaBinding> Framework { get; } =
    [
        // Engine objects and math
        LuaBinding.Of<EngineObject>().Hide("New"),
        LuaBinding.Of<GameObject>(),
        LuaBinding.Of<Component>(),
        LuaBinding.Of<Transform>(),
        LuaBinding.Of<Behaviour>(),
        LuaBinding.Of<Vector2>(),
        LuaBinding.Of<Vector3>(),
        LuaBinding.Of<Vector4>(),
        LuaBinding.Of<Vector2Int>(),
        LuaBinding.Of<Quaternion>(),
        LuaBinding.Of<Color>(),
        LuaBinding.Of<Color32>(),
        LuaBinding.Of<Rect>(),
        LuaBinding.Of(typeof(Mathf)),

        // Engine services and their enums
        LuaBinding.Of(typeof(Time)),
        // The engine's log hook and console settings belong to the shell: a script handler would see (and be
        // re-entered by) every engine message.
        LuaBinding.Of(typeof(Debug)).Hide("add_LogMessageReceived", "remove_LogMessageReceived", "EchoLevel", "EchoToConsole"),
        LuaBinding.Of<LogType>(),
        // The network state is the device's, not the script's to set.
        LuaBinding.Of(typeof(Application)).Hide("add_LogMessageReceived", "remove_LogMessageReceived").ReadOnlyValues("InternetReachability"),
        LuaBinding.Of<RuntimePlatform>(),
        LuaBinding.Of<SystemLanguage>(),
        LuaBinding.Of<NetworkReachability>(),
        LuaBinding.Of(typeof(Screen)),
        LuaBinding.Of(typeof(Input)),
        LuaBinding.Of<KeyCode>(),

        // Logging with a category tag, and the timeouts and timers of the application root
        LuaBinding.Of(typeof(XDebug)),
        LuaBinding.Of<Scheduler>().Hide("id", "schedules"),

        // Screen and board effects: the entry points and the operations scripts call on what they return (not
        // the camera's render hooks)
        LuaBinding.Of(typeof(EffectExtension)),
        LuaBinding.Of<PostEffectsBase>().Hide(RenderHooks),
        LuaBinding.Of<BombWaveEffect>().Hide(RenderHooks),
        LuaBinding.Of<LineEffect>().Hide(RenderHooks),
        LuaBinding.Of<CircleWipe>().Hide(RenderHooks),
        LuaBinding.Of<CircleWipeCircle>().Hide(RenderHooks),
        LuaBinding.Of<DissolveWipe>().Hide(RenderHooks),
        LuaBinding.Of<DreamEffect>().Hide(RenderHooks),
        LuaBinding.Of<BoardCameraProcessing>().Hide(RenderHooks),
        LuaBinding.Of<BoardFadeOutEffect>().Hide(RenderHooks),
        LuaBinding.Of<RenderGroup>(),
        // Animator triggers and parameters, stock UI and camera tweens
        LuaBinding.Of(typeof(AnimatorExtension)),
        LuaBinding.Of(typeof(TweenExtension)),

        // Bundles and instantiation by asset name
        LuaBinding.Of(typeof(Resource)),

        // Containers handed between scripts and native code. Reserving capacity would allocate native memory
        // that the Lua state's memory cap does not see; the lists grow as items are added.
        Container<FloatList>(),
        Container<IntList>(),
        Container<StringList>(),
        Container<Vector2List>(),
        Container<Vector3List>(),
        Container<ObjectList>(),
        Container<UObjectList>(),
        Container<UGameObjectList>(),
        Container<ObjectDictionary>(),
        Container<UObjectDictionary>(),
        Container<UTransformDictionary>(),
        Container<StringFloatDictionary>(),
        Container<StringIntDictionary>(),
        Container<StringStringDictionary>(),
    ];

    private static LuaBinding Container<T>() =>
        LuaBinding.Of<T>().Hide("EnsureCapacity", "OnDeserialization", "GetObjectData").ReadOnlyValues("Capacity");
}
