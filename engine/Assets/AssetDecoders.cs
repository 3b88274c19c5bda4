using System.Collections.Concurrent;

namespace Brindlow.Engine;

/// <summary>
/// Turns stored bytes into engine assets, by requested type (built-in resources) or by the kind tag a bundle
/// entry carries. Each asset kind registers its decoder, so built-in resources and bundles decode the same way.
/// Kind tags match without regard to case, and each kind may be known under several tags
/// ("texture" and "Texture2D").
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<Type, Func<string, byte[], EngineObject?>> s_decoders = new();
    private static readonly ConcurrentDictionary<string, AssetKind> s_kinds = new(StringComparer.OrdinalIgnoreCase);

    static AssetDecoders()
    {
        Register(typeof(TextAsset), (name, bytes) => new TextAsset(name, bytes));
        BuiltInAssetKinds.RegisterAll();
    }

    public static void Register(Type assetType, Func<string, byte[], EngineObject?> decode) => s_decoders[assetType] = decode;

    /// <summary>Registers a bundle kind under its tag and any aliases; a later registration of a tag replaces it.</summary>
    public static AssetKind RegisterKind(string tag, Type assetType, Func<AssetDecodeContext, EngineObject?> decode, params string[] aliases)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(decode);
        if (!typeof(EngineObject).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType.Name} is not an engine object type", nameof(assetType));
        var kind = new AssetKind(tag, assetType, decode);
        s_kinds[tag] = kind;
        foreach (string alias in aliases) s_kinds[alias] = kind;
        return kind;
    }

    /// <summary>The kind registered under a tag, or null.</summary>
    public static AssetKind? FindKind(string? tag) => tag is not null && s_kinds.TryGetValue(tag, out AssetKind? k) ? k : null;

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

    /// <summary>Decodes a bundle entry through its kind; null (with a warning) for an unknown kind or bad bytes.</summary>
    public static EngineObject? Decode(AssetKind kind, AssetDecodeContext context)
    {
        try
        {
            EngineObject? asset = kind.Decode(context);
            if (asset is not null && string.IsNullOrEmpty(asset.Name)) asset.Name = context.Name;
            return asset;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Asset '{context.Path}' of kind '{context.Kind}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
