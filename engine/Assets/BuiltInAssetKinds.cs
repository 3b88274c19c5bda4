namespace Brindlow.Engine;

/// <summary>The kinds the engine decodes itself; each is known by a short tag and by its type name.</summary>
internal static class BuiltInAssetKinds
{
    public const string SceneTag = "scene";

    public static void RegisterAll()
    {
        AssetDecoders.RegisterKind("text", typeof(TextAsset), c => new TextAsset(c.Name, c.Bytes), "TextAsset", "bytes");
        AssetDecoders.RegisterKind("audio", typeof(AudioClip), AudioClipDecoder.Decode, "AudioClip");
        AssetDecoders.RegisterKind("font", typeof(Font), c => FontFrom(c.Name, c.Bytes), "Font");
        AssetDecoders.RegisterKind("prefab", typeof(GameObject), PrefabDecoder.Decode, "Prefab", "GameObject");
        // A scene is not an object to hand out: it is loaded through the scene manager. Asked for as an asset it
        // gives its text.
        AssetDecoders.RegisterKind(SceneTag, typeof(TextAsset), c => new TextAsset(c.Name, c.Bytes), "Scene", "SceneAsset");

        AssetDecoders.Register(typeof(AudioClip), (name, bytes) =>
            AudioClipDecoder.Decode(new AssetDecodeContext(name, "audio", bytes, null, null, typeof(AudioClip))));
        AssetDecoders.Register(typeof(Font), FontFrom);
        AssetDecoders.Register(typeof(GameObject), (name, bytes) =>
            PrefabDecoder.Decode(new AssetDecodeContext(name, "prefab", bytes, null, null, typeof(GameObject))));
    }

    // The face is parsed (and checked) now; glyphs are rasterised when text first needs them.
    private static Font FontFrom(string name, byte[] bytes) => new(new TextRendering.FontFamily(TextRendering.FontFace.FromBytes(bytes, name)));

    public static bool IsScene(string kind) => ReferenceEquals(AssetDecoders.FindKind(kind), AssetDecoders.FindKind(SceneTag));
}
