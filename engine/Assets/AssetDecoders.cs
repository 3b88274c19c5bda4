using System.Collections.Concurrent;

namespace Brindlow.Engine;

/// <summary>
/// Turns stored bytes into engine assets by requested type; each asset kind registers its decoder, so
/// built-in resources and bundles decode the same way.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<Type, Func<string, byte[], EngineObject?>> s_decoders = new();

    static AssetDecoders() => Register(typeof(TextAsset), (name, bytes) => new TextAsset(name, bytes));

    public static void Register(Type assetType, Func<string, byte[], EngineObject?> decode) => s_decoders[assetType] = decode;

    /// <summary>Decodes <paramref name="bytes"/> as <paramref name="type"/>; null (with a warning) when it cannot.</summary>
    public static EngineObject? Decode(Type type, string name, byte[] bytes)
    {
        Func<string, byte[], EngineObject?>? decoder = null;
        for (Type? t = type; t is not null && decoder is null; t = t.BaseType)
            s_decoders.TryGetValue(t, out decoder);
        if (decoder is null && type == typeof(EngineObject)) decoder = s_decoders[typeof(TextAsset)];
        if (decoder is null)
        {
            Debug.LogWarning($"No decoder for assets of type {type.Name} ('{name}').");
            return null;
        }
        try { return decoder(name, bytes); }
        catch (Exception e)
        {
            Debug.LogWarning($"Asset '{name}' could not be decoded as {type.Name}: {e.Message}");
            return null;
        }
    }
}
