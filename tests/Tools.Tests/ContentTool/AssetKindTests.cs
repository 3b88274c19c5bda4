/*
 * Checks that the build tool and the engine agree on what each source file is. A path goes through
 * AssetKinds.For to a tag, then AssetDecoders.FindKind turns the tag into the registered kind
 * whose asset type is compared. The last test feeds the kinds of a parsed manifest into the same
 * lookup.
 */
using Brindlow.ContentTool.Build;
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class AssetKindTests
{
    /// <summary>
    /// The .JPG row shows that letter case does not matter, and the last two rows that an unknown
    /// or missing extension gives text instead of an error.
    /// </summary>
    [Theory]
    [InlineData("a/b.prefab", "prefab", typeof(GameObject))]
    [InlineData("a/b.scene", "scene", typeof(TextAsset))]
    [InlineData("a/b.png", "texture", typeof(Texture2D))]
    [InlineData("a/b.JPG", "texture", typeof(Texture2D))]
    [InlineData("a/b.jpeg", "texture", typeof(Texture2D))]
    [InlineData("a/b.bmp", "texture", typeof(Texture2D))]
    [InlineData("a/b.tga", "texture", typeof(Texture2D))]
    [InlineData("a/b.sprite", "sprite", typeof(Sprite))]
    [InlineData("a/b.spriteatlas", "atlas", typeof(SpriteAtlas))]
    [InlineData("a/b.mat", "material", typeof(Material))]
    [InlineData("a/b.controller", "controller", typeof(Brindlow.Engine.Animations.RuntimeAnimatorController))]
    [InlineData("a/b.anim", "anim", typeof(Brindlow.Engine.Animations.AnimationClip))]
    [InlineData("a/b.ttf", "font", typeof(Font))]
    [InlineData("a/b.otf", "font", typeof(Font))]
    [InlineData("a/b.wav", "audio", typeof(AudioClip))]
    [InlineData("a/b.ogg", "audio", typeof(AudioClip))]
    [InlineData("a/b.mp3", "audio", typeof(AudioClip))]
    [InlineData("a/b.mp4", "video", typeof(VideoClip))]
    [InlineData("a/b.txt", "text", typeof(TextAsset))]
    [InlineData("a/b.lua.bytes", "text", typeof(TextAsset))]
    [InlineData("a/b.json", "text", typeof(TextAsset))]
    [InlineData("a/b.lua", "text", typeof(TextAsset))]
    [InlineData("a/b.unknown", "text", typeof(TextAsset))]
    [InlineData("a/noextension", "text", typeof(TextAsset))]
    public void Default_kinds_are_the_engine_tags_of_the_asset_the_file_is(string path, string tag, Type decodesTo)
    {
        // With no manifest overrides, the defaults alone decide.
        string kind = AssetKinds.For(path, new Dictionary<string, string>());
        Assert.Equal(tag, kind);
        AssetKind? engineKind = AssetDecoders.FindKind(kind);
        Assert.NotNull(engineKind);
        Assert.Equal(tag, engineKind.Tag); // the main tag, not an alias
        Assert.Equal(decodesTo, engineKind.AssetType);
    }

    [Fact]
    public void Every_default_tag_is_a_kind_the_engine_registers()
    {
        // An unregistered tag gives null here, which differs from the tag, so the failure names
        // the extension; an alias in the defaults fails too.
        foreach ((string extension, string tag) in AssetKinds.Defaults)
            Assert.True(AssetDecoders.FindKind(tag)?.Tag == tag, $"{extension} -> {tag} is not an engine kind");
    }

    [Fact]
    public void Manifest_kinds_override_the_defaults_and_must_name_an_engine_kind()
    {
        // For returns the manifest's word as written, so the alias stays "TextAsset" until
        // Canonical maps it to "text".
        BuildManifest manifest = ManifestReader.Parse("""{ "kinds": { ".dat": "TextAsset", ".png": "sprite" }, "bundles": {} }""");
        Assert.Equal("TextAsset", AssetKinds.For("x.dat", manifest.Kinds));
        Assert.Equal("sprite", AssetKinds.For("x.PNG", manifest.Kinds));
        Assert.Equal("text", AssetKinds.Canonical("TextAsset"));

        // A misspelt kind already fails in the parser. The double dot in the message is the path
        // separator followed by the key's own dot.
        var error = Assert.Throws<ContentBuildException>(() => ManifestReader.Parse("""{ "kinds": { ".dat": "Texure2D" }, "bundles": {} }"""));
        Assert.Contains("$.kinds..dat is 'Texure2D', which is not a kind the engine decodes", error.Message);
    }
}
