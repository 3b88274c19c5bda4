/*
 * Runs ContentBuilder.Build on small source trees in a temporary folder and checks what it returns
 * and what it leaves on disk: stored bundles, index, version files, release folder and dependency
 * lists. Several tests build the tree from SampleContent; the others write their own files and use
 * the Options helper, which BuildInputCheckTests borrows as well. Written files are read back with
 * FileIndices and BundleReader and compared with the rows of ContentBuildResult. The first row
 * describes built-in resources and not a bundle, so tests that deal with bundles skip it or look
 * rows up by FileName.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Releases;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;
using Corrane;

namespace Brindlow.Tools.Tests.ContentTool;

public class ContentBuilderTests
{
    [Fact]
    public void Two_builds_of_the_same_input_give_the_same_bytes_and_times()
    {
        using var temp = new TempDir();
        // The second argument names the folder under temp that receives the output, which lets two
        // builds stand side by side.
        var first = ContentBuilder.Build(SampleContent.Options(temp, "one"));
        // Another folder, another absolute path: nothing of it may leak into the outputs.
        var second = ContentBuilder.Build(SampleContent.Options(temp, "two", release: false));

        // The second build made no release, so equal hashes also show that making a release does
        // not alter the index.
        Assert.Equal(first.IndexMd5, second.IndexMd5);
        Dictionary<string, byte[]> a = Snapshot(temp.Combine("one")), b = Snapshot(temp.Combine("two"));
        // The sets of names are compared first: the loop below walks only the files of the first
        // build and would not notice an extra file in the second.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (string name in a.Keys)
        {
            Assert.True(a[name].AsSpan().SequenceEqual(b[name]), name + " differs");
            // The time is compared with a constant and not with the other build, so two builds
            // stamped with the same clock time could not pass by luck.
            Assert.Equal(OutputFiles.FixedTimestampUtc, File.GetLastWriteTimeUtc(temp.Combine("one", name)));
        }
        // Decoding binary data as UTF-8 garbles it in places, but a path stored as plain text
        // would survive and be found.
        foreach (byte[] bytes in a.Values)
            Assert.DoesNotContain(temp.Path, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Bundles_are_stored_under_their_content_hash_and_the_index_reads_back()
    {
        using var temp = new TempDir();
        ContentBuildResult result = ContentBuilder.Build(SampleContent.Options(temp));
        string output = temp.Combine("app", "StreamingAssets", "Android");

        var index = new FileIndices();
        index.Load(Path.Combine(output, "Version", "FileIndex.bytes"));
        // Comparing the CSV form covers every column that is written, and comparing sequences
        // covers the order of the rows.
        Assert.Equal(result.Rows.Select(r => r.ToCsv()), index.FileList.Select(r => r.ToCsv()));
        // The order matters to the rest of this test, which picks rows by position: 0 is the
        // resource row, 1 is art/common.qbundle and 2 is data.
        Assert.Equal(["Resources", "art/common.qbundle", "data", "localization.qbundle", "lua.qbundle", "prefab/panel.qbundle"],
            index.FileList.Select(r => r.FileName));

        BundleFileInfo resources = index.FileList[0];
        Assert.True(resources.IsResourceFile);
        // Resource names carry no extension: list.txt on disk is Shaders/list here. The order is
        // by character code, which puts the capitals S and V before the small c of config_1_0.
        Assert.Equal(["Shaders/list", "Version/AppVersion", "config_1_0"], resources.AssetNames);

        foreach (BundleFileInfo row in index.FileList.Skip(1))
        {
            // The content hash is checked for its form only, 32 upper-case hex digits; FileMd5
            // below is the value recomputed from the stored bytes.
            Assert.Matches("^[0-9A-F]{32}$", row.ContentHash);
            string stored = Path.Combine(output, row.HashedFileName);
            Assert.True(File.Exists(stored), row.HashedFileName);
            Assert.Equal(row.FileMd5, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(stored))));
            Assert.Equal(row.Size, (int)new FileInfo(stored).Length);
            using BundleReader bundle = BundleReader.FromFile(stored);
            // The bundle carries its logical name inside, so it can be identified without the hash
            // in its file name.
            Assert.Equal(row.FileName, bundle.Name);
        }
        // No dot in the name: the hash is appended.
        Assert.Equal("data." + index.FileList[2].ContentHash, index.FileList[2].HashedFileName);
        Assert.StartsWith("art/common.", index.FileList[1].HashedFileName);

        // The version lands in two places: beside the index, and in the Resources folder, which is
        // a sibling of StreamingAssets. The output app/StreamingAssets/Android therefore leads to
        // app/Resources.
        Assert.Equal("1.4.3", File.ReadAllText(Path.Combine(output, "Version", "Version.bytes")));
        Assert.Equal("1.4.3", File.ReadAllText(temp.Combine("app", "Resources", "Version", "AppVersion.txt")));
        Assert.Equal("ui\n", File.ReadAllText(temp.Combine("app", "Resources", "Shaders", "list.txt")));
    }

    [Fact]
    public void Lua_and_localization_are_packed_under_the_mapped_paths()
    {
        using var temp = new TempDir();
        ContentBuildResult result = ContentBuilder.Build(SampleContent.Options(temp, release: false));
        // Looked up by logical name, because the stored name contains a hash that changes with the
        // content.
        BundleFileInfo lua = result.Rows.Single(r => r.FileName == "lua.qbundle");
        using BundleReader bundle = BundleReader.FromFile(temp.Combine("app", "StreamingAssets", "Android", lua.HashedFileName));

        Assert.Equal(["Assets/Brindlow/Resources/LuaScript/Launcher.lua.bytes", "Assets/Brindlow/Resources/LuaScript/ui/Main.lua.bytes"],
            bundle.GetAllAssetNames());
        Assert.Equal("text", bundle.Entries[0].Kind);
        // An asset can be read by its short name: the folder and the last extension are dropped,
        // so Launcher.lua finds the entry whose path ends in LuaScript/Launcher.lua.bytes.
        Assert.Equal("require 'ui.Main'\n", Encoding.UTF8.GetString(bundle.ReadAsset("Launcher.lua")!));
        // The index row and the bundle must list the same names in the same order, since the two
        // are written separately and either may be consulted.
        Assert.Equal(bundle.GetAllAssetNames(), lua.AssetNames);

        BundleFileInfo art = result.Rows.Single(r => r.FileName == "art/common.qbundle");
        Assert.Equal(["logo"], art.AssetNames); // short names; .DS_Store and .meta files are left out
        BundleFileInfo text = result.Rows.Single(r => r.FileName == "localization.qbundle");
        // The .bytes ending is added to the source name and does not replace its extension:
        // text.txt becomes text.txt.bytes.
        Assert.Contains("Assets/Brindlow/Resources/Localization/zh_CN/text.txt.bytes", text.AssetNames);
    }

    [Fact]
    public void Release_layout_has_the_hashed_files_and_an_index_named_by_its_md5()
    {
        using var temp = new TempDir();
        ContentBuildResult result = ContentBuilder.Build(SampleContent.Options(temp));
        string release = temp.Combine("releases", "1.4.3");
        Assert.Equal(release, result.ReleaseFolder);

        // The file is found by the hash the build reported, and the next check recomputes that
        // hash from the bytes, so name, result and content must all agree.
        byte[] indexBytes = File.ReadAllBytes(Path.Combine(release, "Version", "FileIndex." + result.ReleaseIndexMd5));
        Assert.Equal(result.ReleaseIndexMd5, Convert.ToHexString(MD5.HashData(indexBytes)));
        var index = new FileIndices();
        index.Load(new MemoryStream(indexBytes), false);
        // The server has no built-in resources to offer; such a row would make clients fetch a file that is not there.
        Assert.DoesNotContain(index.FileList, r => r.IsResourceFile);
        // The release index equals the application's index without its first row. Its bytes differ
        // for that reason, and so it has an MD5 of its own, ReleaseIndexMd5, apart from IndexMd5.
        Assert.Equal(result.Rows.Skip(1).Select(r => r.ToCsv()), index.FileList.Select(r => r.ToCsv()));
        foreach (BundleFileInfo row in index.FileList)
            Assert.Equal(row.FileMd5, FileUtil.GetMD5(Path.Combine(release, row.HashedFileName)));

        // TryParse hands back the parsed object only on success, which is why info is used without
        // a null check after this assertion.
        Assert.True(ReleaseInfo.TryParse(File.ReadAllText(Path.Combine(release, "release.json")), out ReleaseInfo? info, out _));
        Assert.Equal("1.4.3", info!.Version);
        Assert.Equal(result.ReleaseIndexMd5, info.IndexMd5);
        Assert.Equal(["Android"], info.Platforms);
    }

    [Fact]
    public void A_published_release_is_never_overwritten_with_other_content()
    {
        using var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp);
        ContentBuilder.Build(options);
        ContentBuilder.Build(options); // same content: fine

        // New table content changes the data bundle and through it the index, so the build no
        // longer matches what was published as 1.4.3.
        temp.Write("src/Assets/Data/table.json", "[4]");
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options with { ManifestPath = temp.Combine("manifest.json") }));
        Assert.Contains("1.4.3 already exists", error.Message);
        // The changed content is accepted once the version is raised, because it then goes to a
        // release folder of its own.
        ContentBuilder.Build(options with { Version = "1.4.4" });
        Assert.True(File.Exists(temp.Combine("releases", "1.4.4", "release.json")));
    }

    [Fact]
    public void A_rebuild_removes_the_bundles_the_previous_build_left()
    {
        using var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp, release: false);
        ContentBuildResult before = ContentBuilder.Build(options);
        // The old stored name has to be kept before the source changes; afterwards the result
        // holds only the new one.
        string oldData = before.Rows.Single(r => r.FileName == "data").HashedFileName;
        // A file the builder did not write, placed among the bundles, shows that the clean-up
        // removes earlier bundles and does not simply empty the folder.
        string foreign = temp.Write("app/StreamingAssets/Android/keep.me", "not ours");

        // Changing the source gives the data bundle another hash and so another file name. Without
        // that the rebuild would overwrite the same file and nothing would be left over.
        temp.Write("src/Assets/Data/table.json", "[4]");
        ContentBuildResult after = ContentBuilder.Build(options);

        string output = temp.Combine("app", "StreamingAssets", "Android");
        Assert.False(File.Exists(Path.Combine(output, oldData)));
        Assert.True(File.Exists(Path.Combine(output, after.Rows.Single(r => r.FileName == "data").HashedFileName)));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void Dependency_lists_are_complete_and_ordered_dependencies_first()
    {
        using var temp = new TempDir();
        temp.Write("src/a.txt", "a");
        temp.Write("src/b.txt", "b");
        temp.Write("src/c.txt", "c");
        temp.Write("src/d.txt", "d");
        // a -> b -> c, a -> d -> c; the prefab bundle depends on b through an asset reference only.
        temp.Write("src/p.prefab", """
            {"objects":[{"id":1,"name":"p","components":[
              {"type":"Image","fields":{"sprite":{"$asset":"b.txt"}}},
              {"type":"Text","fields":{"font":{"$asset":"x","bundle":"d.qbundle"}}}]}]}
            """);
        // The bundles form a diamond: a needs b and d, and both of those need c. A naive walk
        // would list c twice for a.
        var manifest = ManifestReader.Parse("""
            { "bundles": {
                "a.qbundle": { "files": ["a.txt"], "dependencies": ["b.qbundle", "d.qbundle"] },
                "b.qbundle": { "files": ["b.txt"], "dependencies": ["c.qbundle"] },
                "c.qbundle": ["c.txt"],
                "d.qbundle": { "files": ["d.txt"], "dependencies": ["c.qbundle"] },
                "p.qbundle": ["p.prefab"] } }
            """);
        ContentBuildResult result = ContentBuilder.Build(Options(temp, manifest));
        // The resource row is skipped, which leaves one entry per bundle to look up by name.
        Dictionary<string, List<string>> deps = result.Rows.Skip(1).ToDictionary(r => r.FileName, r => r.Dependences);

        // Taking b first puts c ahead of it, giving c, b; d then adds only itself because c is
        // already listed. A loader that goes through the list from the front finds each bundle's
        // own needs loaded before it.
        Assert.Equal(["c.qbundle", "b.qbundle", "d.qbundle"], deps["a.qbundle"]);
        Assert.Equal(["c.qbundle"], deps["b.qbundle"]);
        Assert.Empty(deps["c.qbundle"]);
        // The manifest declares nothing for p. The sprite names b.txt, which is packed in
        // b.qbundle and brings c with it; the font names d.qbundle directly, though no bundle here
        // holds an asset x. The result is the same list as for a.
        Assert.Equal(["c.qbundle", "b.qbundle", "d.qbundle"], deps["p.qbundle"]);
    }

    /// <summary>
    /// The second row makes a depend on itself while b needs c and c needs a. A bundle that names
    /// itself gets its own message and not a one-step cycle.
    /// </summary>
    [Theory]
    [InlineData("a.qbundle", "b.qbundle", "c.qbundle", "dependency cycle: 'a.qbundle' -> 'b.qbundle' -> 'c.qbundle' -> 'a.qbundle'")]
    [InlineData("a.qbundle", "a.qbundle", "c.qbundle", "'a.qbundle' depends on itself")]
    public void Dependency_cycles_are_errors(string aDep, string bDep, string cDep, string expected)
    {
        using var temp = new TempDir();
        temp.Write("src/x.txt", "x");
        temp.Write("src/y.txt", "y");
        temp.Write("src/z.txt", "z");
        // The parameters are named after the bundle they point to, not the one that holds them: a
        // receives bDep, b receives cDep and c receives aDep. The first row thus closes the ring
        // a, b, c, a.
        var manifest = ManifestReader.Parse($$"""
            { "bundles": {
                "a.qbundle": { "files": ["x.txt"], "dependencies": ["{{bDep}}"] },
                "b.qbundle": { "files": ["y.txt"], "dependencies": ["{{cDep}}"] },
                "c.qbundle": { "files": ["z.txt"], "dependencies": ["{{aDep}}"] } } }
            """);
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Options(temp, manifest)));
        Assert.Contains(expected, error.Message);
        // The graph is checked before output starts, so a cycle leaves no folder behind.
        Assert.False(Directory.Exists(temp.Combine("app")));
    }

    [Fact]
    public void The_shipped_game_manifest_packs_scripts_and_texts_for_the_runtime_loaders()
    {
        using var temp = new TempDir();
        // This tree gives the shipped manifest sources of several kinds: scripts, texts, an atlas
        // image, prefabs, an animator controller, a skeleton, sound and video.
        temp.Write("src/Assets/Brindlow/LuaScript/Launcher.lua", "return {}");
        temp.Write("src/Assets/Brindlow/Localization/en_US/common.txt", "ok=OK");
        temp.Write("src/Assets/Brindlow/UI/Atlas/tile.png", TestImages.Png(8, 8, (x, y) => (255, 255, 255, 255)));
        temp.Write("src/Assets/Brindlow/UI/Prefab/Tile.prefab", """{"objects":[{"id":1,"name":"Tile"}]}""");
        temp.Write("src/Assets/Brindlow/Prefab/UI/Reward/FlyTemplate.prefab", """{"objects":[{"id":1,"name":"FlyTemplate"}]}""");
        temp.Write("src/Assets/Brindlow/Prefab/Buildin/Animator/Button.controller", """{"parameters":[{"name":"Down","type":"trigger"}],"layers":[{"states":[{"name":"Normal"}]}]}""");
        // The skeleton and its image come from the repository's content folder, so this test needs
        // the checkout and not only the build output.
        string skeletons = Brindlow.TestKit.RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons");
        foreach (string file in new[] { "mascot.skeleton", "mascot.png" })
            temp.Write("src/Assets/Brindlow/Skeletons/" + file, File.ReadAllBytes(Path.Combine(skeletons, file)));
        // The sound and the video are stubs that hold little more than the signature of their
        // format, OggS and ftyp. They can be packed but not played.
        temp.Write("src/Assets/Brindlow/Audio/click.ogg", "OggS"u8.ToArray());
        temp.Write("src/Assets/Brindlow/Video/intro.mp4", new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p' });
        // The manifest is read from beside the test assembly, so the project has to copy it to the
        // output folder for this test to run.
        string manifest = Path.Combine(AppContext.BaseDirectory, "manifests", "brindlow.json");
        ContentBuildResult result = ContentBuilder.Build(Options(temp, ManifestReader.ReadFile(manifest)));

        Assert.Equal(["Assets/Brindlow/Resources/LuaScript/Launcher.lua.bytes"], result.Rows.Single(r => r.FileName == "lua.qbundle").AssetNames);
        Assert.Equal(["Assets/Brindlow/Resources/Localization/en_US/common.txt.bytes"], result.Rows.Single(r => r.FileName == "localization.qbundle").AssetNames);
        // The animator controller shows up among the built-in resources, without its .controller
        // extension, and not in a bundle row.
        Assert.Equal(["Prefab/Buildin/Animator/Button", "Version/AppVersion", "captions", "config_1_0"], result.Rows[0].AssetNames);
        // Two source files went in, the skeleton and its image, but the bundle offers a single
        // asset.
        Assert.Single(result.Rows.Single(r => r.FileName == "skeleton.qbundle").AssetNames);
        // Sound and video keep their extension and get no .bytes ending, unlike the scripts and
        // texts above; their names start below Assets/Brindlow.
        Assert.Equal(["Audio/click.ogg"], result.Rows.Single(r => r.FileName == "audio.qbundle").AssetNames);
        Assert.Equal(["Video/intro.mp4"], result.Rows.Single(r => r.FileName == "video.qbundle").AssetNames);
    }

    /// <summary>
    /// Sets no releases folder and no resources folder: the build then makes no release and derives
    /// the resources folder from the output path. Tests that need either add it with a record copy.
    /// The sources must already be under src when the build runs.
    /// </summary>
    internal static ContentBuildOptions Options(TempDir temp, BuildManifest manifest, string version = "1.0.0") => new()
    {
        SourceFolder = temp.Combine("src"),
        Manifest = manifest,
        Version = version,
        OutputFolder = temp.Combine("app", "StreamingAssets", "Android"),
    };

    /// <summary>
    /// Keys are paths relative to the root, which is what makes two builds in different folders
    /// comparable. Every file is read into memory, so it suits small trees.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
}
