using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane;

/// <summary>
/// The published list of native types that scripts see, each as a global under its short name. Nothing else
/// of .NET is reachable: an object of a type that is not listed (nor derived from a listed one) reaches Lua as
/// an opaque handle that can only be passed back. Add a type with one line; the game layer adds its own list
/// through <see cref="LuaScriptMgr.Register(IEnumerable{LuaBinding})"/>.
/// </summary>
public static class LuaBindings
{
    /// <summary>The engine and framework types every environment has.</summary>
    public static IReadOnlyList<LuaBinding> Framework { get; } =
    [
        // Engine objects and math
        LuaBinding.Of<EngineObject>(),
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
        LuaBinding.Of(typeof(Debug)),
        LuaBinding.Of<LogType>(),
        LuaBinding.Of(typeof(Application)),
        LuaBinding.Of<RuntimePlatform>(),
        LuaBinding.Of<SystemLanguage>(),
        LuaBinding.Of<NetworkReachability>(),
        LuaBinding.Of(typeof(Screen)),
        LuaBinding.Of(typeof(Input)),
        LuaBinding.Of<KeyCode>(),

        // Containers handed between scripts and native code
        LuaBinding.Of<FloatList>(),
        LuaBinding.Of<IntList>(),
        LuaBinding.Of<StringList>(),
        LuaBinding.Of<Vector2List>(),
        LuaBinding.Of<Vector3List>(),
        LuaBinding.Of<ObjectList>(),
        LuaBinding.Of<UObjectList>(),
        LuaBinding.Of<UGameObjectList>(),
        LuaBinding.Of<ObjectDictionary>(),
        LuaBinding.Of<UObjectDictionary>(),
        LuaBinding.Of<UTransformDictionary>(),
        LuaBinding.Of<StringFloatDictionary>(),
        LuaBinding.Of<StringIntDictionary>(),
        LuaBinding.Of<StringStringDictionary>(),
    ];
}
