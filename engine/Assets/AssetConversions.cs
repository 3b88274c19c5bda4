using System.Collections.Concurrent;

namespace Brindlow.Engine;

/// <summary>
/// Other types an asset can be given as, made from its natural kind (a texture asked for as a sprite gives a
/// sprite over the whole texture). Each conversion's result is cached by the bundle like a decoded asset.
/// </summary>
public static class AssetConversions
{
    private static readonly ConcurrentDictionary<(Type From, Type To), Func<EngineObject, EngineObject?>> s_conversions = new();

    public static void Register(Type from, Type to, Func<EngineObject, EngineObject?> convert) => s_conversions[(from, to)] = convert;

    /// <summary>The conversion from <paramref name="from"/> (or a base of it) to <paramref name="to"/>, or null.</summary>
    public static Func<EngineObject, EngineObject?>? Find(Type from, Type to)
    {
        for (Type? t = from; t is not null && t != typeof(object); t = t.BaseType)
            if (s_conversions.TryGetValue((t, to), out var convert)) return convert;
        return null;
    }
}
