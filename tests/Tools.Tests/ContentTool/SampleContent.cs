/*
 * Writes a fixed set of source files and a manifest into a temporary folder and wraps their paths
 * in options for ContentBuilder. Options calls Create first, so a caller needs just one call
 * before building and can then add files or swap the manifest. The release and skeleton tests both
 * start from it, which means a change to the files or the manifest text reaches them too.
 */
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>A small game source tree and its manifest, the way a studio's content folder looks.</summary>
public static class SampleContent
{
    /// <summary>
    /// The comment and the trailing comma after "data" are deliberate parts of the text, so the
    /// reader has to accept both. SkeletonBuildTests finds the "data" line by its exact wording and
    /// adds a bundle after it; rewording that line would make its replacement do nothing.
    /// </summary>
    public const string Manifest = """
        {
          // Lua and localization are packed under the folder the runtime loader reads.
          "pathMappings": [
            { "from": "Assets/Brindlow/LuaScript/", "to": "Assets/Brindlow/Resources/LuaScript/", "suffix": ".bytes" },
            { "from": "Assets/Brindlow/Localization/", "to": "Assets/Brindlow/Resources/Localization/", "suffix": ".bytes" }
          ],
          "bundles": {
            "lua.qbundle": [ "Assets/Brindlow/LuaScript/**/*.lua" ],
            "localization.qbundle": [ "Assets/Brindlow/Localization/**" ],
            "art/common.qbundle": { "files": [ "Assets/Art/*.png" ], "assetNames": "short" },
            "prefab/panel.qbundle": { "files": [ "Assets/Prefab/panel.prefab" ] },
            "data": [ "Assets/Data/table.json" ],
          },
          "resources": [ "config_1_0", { "name": "Shaders/list", "source": "Assets/Config/shaders.txt" } ]
        }
        """;

    /// <summary>Writes the tree below <paramref name="root"/>/src and the manifest beside it; returns (source, manifest).</summary>
    public static (string Source, string Manifest) Create(TempDir root)
    {
        root.Write("src/Assets/Brindlow/LuaScript/Launcher.lua", "require 'ui.Main'\n");
        root.Write("src/Assets/Brindlow/LuaScript/ui/Main.lua", "local M = {}\nreturn M\n");
        // Ends in .meta, so the *.lua pattern of lua.qbundle does not match it; .DS_Store below
        // likewise falls outside *.png.
        root.Write("src/Assets/Brindlow/LuaScript/ui/Main.lua.meta", "editor side file\n");
        root.Write("src/Assets/Brindlow/Localization/en_US/text.txt", "hello=Hello\n");
        root.Write("src/Assets/Brindlow/Localization/zh_CN/text.txt", "hello=\u4F60\u597D\n");
        // Starts with the four bytes that open a PNG file but holds no image, so it suits tests
        // that pack the file without decoding it.
        root.Write("src/Assets/Art/logo.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        root.Write("src/Assets/Art/.DS_Store", "junk");
        // Refers to the logo by its full path although art/common.qbundle packs it, which gives
        // the tree a reference from one bundle to another.
        root.Write("src/Assets/Prefab/panel.prefab", """{"objects":[{"id":1,"components":[{"type":"Image","fields":{"sprite":{"$asset":"Assets/Art/logo.png"}}}]}]}""");
        root.Write("src/Assets/Data/table.json", "[1,2,3]");
        root.Write("src/Assets/Config/shaders.txt", "ui\n");
        return (root.Combine("src"), root.Write("manifest.json", Manifest));
    }

    /// <summary>
    /// Passing false for release leaves ReleasesFolder null, so a test that needs ReleaseFolder, as
    /// the signing test does, must keep the default.
    /// </summary>
    public static ContentBuildOptions Options(TempDir root, string outName = "app", string version = "1.4.3", bool release = true)
    {
        (string source, string manifest) = Create(root);
        return new ContentBuildOptions
        {
            SourceFolder = source,
            ManifestPath = manifest,
            Version = version,
            OutputFolder = root.Combine(outName, "StreamingAssets", "Android"),
            ReleasesFolder = release ? root.Combine("releases") : null,
            ReleasePlatforms = ["Android"],
        };
    }
}
