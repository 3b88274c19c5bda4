namespace Brindlow.Engine;

/// <summary>A registered bundle kind: its tags, the type it produces and how it decodes.</summary>
public sealed class AssetKind
{
    internal AssetKind(string tag, Type assetType, Func<AssetDecodeContext, EngineObject?> decode)
    {
        Tag = tag;
        AssetType = assetType;
        Decode = decode;
    }

    /// <summary>The main tag ("text", "texture", ...).</summary>
    public string Tag { get; }

    /// <summary>The engine type the kind decodes to.</summary>
    public Type AssetType { get; }

    public Func<AssetDecodeContext, EngineObject?> Decode { get; }
}
