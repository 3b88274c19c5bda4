namespace Brindlow.Engine;

/// <summary>The kinds the engine decodes itself; each is known by a short tag and by its type name.</summary>
internal static class BuiltInAssetKinds
{
    public const string SceneTag = "scene";

    /// <summary>Where bundle videos are written to be played: "video" in the cache folder.</summary>
    private static string VideoCacheFolder()
    {
        string? cache = Engine.CurrentOrNull?.App.TemporaryCachePath;
        return System.IO.Path.Combine(string.IsNullOrEmpty(cache) ? System.IO.Path.GetTempPath() : cache, "video");
    }

    public static void RegisterAll()
    {
        AssetDecoders.RegisterKind("text", typeof(TextAsset), c => new TextAsset(c.Name, c.Bytes), "TextAsset", "bytes");
        AssetDecoders.RegisterKind("audio", typeof(AudioClip), AudioClipDecoder.Decode, "AudioClip");
        AssetDecoders.RegisterKind("video", typeof(VideoClip), c => VideoClip.FromBytes(c.Name, c.Bytes, System.IO.Path.GetExtension(c.Path), VideoCacheFolder()), "VideoClip");
        AssetDecoders.RegisterKind("font", typeof(Font), c => FontFrom(c.Name, c.Bytes), "Font");
        AssetDecoders.RegisterKind("texture", typeof(Texture2D), ImageAssetDecoders.DecodeTexture, "Texture2D", "Texture");
        AssetDecoders.RegisterKind("sprite", typeof(Sprite), ImageAssetDecoders.DecodeSprite, "Sprite");
        AssetDecoders.RegisterKind("atlas", typeof(SpriteAtlas), ImageAssetDecoders.DecodeAtlas, "SpriteAtlas");
        AssetDecoders.RegisterKind("material", typeof(Material), MaterialDecoder.Decode, "Material", "mat");
        AssetDecoders.RegisterKind("prefab", typeof(GameObject), PrefabDecoder.Decode, "Prefab", "GameObject");
        AssetDecoders.RegisterKind("controller", typeof(Animations.RuntimeAnimatorController),
            c => Animations.AnimatorJson.ReadController(c.Name, c.Bytes), "RuntimeAnimatorController", "AnimatorController");
        AssetDecoders.RegisterKind("anim", typeof(Animations.AnimationClip), c => Animations.AnimatorJson.ReadClip(c.Name, c.Bytes), "AnimationClip");
        AssetDecoders.RegisterKind("skeleton", typeof(Skeletal.SkeletonDataAsset), c => Skeletal.SkeletonPackage.Unpack(c.Bytes, c.Path), "SkeletonDataAsset");
        // A scene is not an object to hand out: it is loaded through the scene manager. Asked for as an asset it
        // gives its text.
        AssetDecoders.RegisterKind(SceneTag, typeof(TextAsset), c => new TextAsset(c.Name, c.Bytes), "Scene", "SceneAsset");

        AssetDecoders.Register(typeof(AudioClip), (name, bytes) =>
            AudioClipDecoder.Decode(new AssetDecodeContext(name, "audio", bytes, null, null, typeof(AudioClip))));
        AssetDecoders.Register(typeof(Font), FontFrom);
        AssetDecoders.Register(typeof(Texture2D), (name, bytes) => ImageAssetDecoders.DecodeTexture(name, bytes, null));
        AssetDecoders.Register(typeof(Sprite), (name, bytes) => ImageAssetDecoders.WholeSprite(ImageAssetDecoders.DecodeTexture(name, bytes, null), name));
        AssetDecoders.Register(typeof(Material), (name, bytes) =>
            MaterialDecoder.Decode(new AssetDecodeContext(name, "material", bytes, null, null, typeof(Material))));
        AssetDecoders.Register(typeof(SpriteAtlas), (name, bytes) =>
            ImageAssetDecoders.DecodeAtlas(new AssetDecodeContext(name, "atlas", bytes, null, null, typeof(SpriteAtlas))));
        // A texture asked for as a sprite gives a sprite over the whole image.
        AssetConversions.Register(typeof(Texture2D), typeof(Sprite), t => ImageAssetDecoders.WholeSprite((Texture2D)t, t.Name));
        AssetDecoders.Register(typeof(Animations.RuntimeAnimatorController), Animations.AnimatorJson.ReadController);
        AssetDecoders.Register(typeof(Animations.AnimationClip), Animations.AnimatorJson.ReadClip);
        AssetDecoders.Register(typeof(GameObject), (name, bytes) =>
            PrefabDecoder.Decode(new AssetDecodeContext(name, "prefab", bytes, null, null, typeof(GameObject))));
    }

    // The face is parsed (and checked) now; glyphs are rasterised when text first needs them.
    private static Font FontFrom(string name, byte[] bytes) => new(new TextRendering.FontFamily(TextRendering.FontFace.FromBytes(bytes, name)));

    public static bool IsScene(string kind) => ReferenceEquals(AssetDecoders.FindKind(kind), AssetDecoders.FindKind(SceneTag));
}
