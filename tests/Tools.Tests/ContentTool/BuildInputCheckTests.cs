/*
 * Checks that the content build refuses bad manifests, versions, command lines and folder layouts
 * with a message that names the offending value, and that the nearest good input still builds.
 * Some tests go through Program.Run and look at the exit code and stderr; the others call
 * ContentBuilder.Build and look at the ContentBuildException or the result rows. Each test works
 * in its own TempDir with its sources under src, so the cases share nothing but the read-only
 * tables. ContentBuilderTests.Options supplies the default folders, and tests change single
 * settings with a record copy.
 */
using Brindlow.ContentTool;
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class BuildInputCheckTests
{
    // Files every case can draw on, including names the index format cannot carry.
    private static readonly string[] s_files = ["a.txt", "b.txt", "A.txt", "semi;colon.txt", "tab\tname.txt", "cr\rname.txt", "dir/c.txt"];

    public static TheoryData<string, string, string> BadInputs => new()
    {
        { """{"bundles":{"Lua.qbundle":["a.txt"]}}""", "1.0.0", "bundle name 'Lua.qbundle' is not lower case" },
        { """{"bundles":{"a\tb.qbundle":["a.txt"]}}""", "1.0.0", "bundle name 'a\\u0009b.qbundle' contains a TAB" },
        { """{"bundles":{"a;b.qbundle":["a.txt"]}}""", "1.0.0", "bundle name 'a;b.qbundle' contains ';'" },
        { """{"bundles":{"a\nb.qbundle":["a.txt"]}}""", "1.0.0", "contains a line break" },
        { """{"bundles":{"/abs.qbundle":["a.txt"]}}""", "1.0.0", "bundle name '/abs.qbundle' is an absolute path" },
        { """{"bundles":{"x/../up.qbundle":["a.txt"]}}""", "1.0.0", "bundle name 'x/../up.qbundle' has a '..' segment" },
        { """{"bundles":{"version/v.qbundle":["a.txt"]}}""", "1.0.0", "lies in the Version folder" },
        { """{"bundles":{"a.qbundle":["semi;colon.txt"]}}""", "1.0.0", "asset path 'semi;colon.txt' (from 'semi;colon.txt') contains ';'" },
        { """{"bundles":{"a.qbundle":["tab*"]}}""", "1.0.0", "asset path 'tab\\u0009name.txt'" },
        { """{"bundles":{"a.qbundle":["cr*"]}}""", "1.0.0", "contains a line break" },
        { """{"bundles":{"a.qbundle":["/etc/passwd"]}}""", "1.0.0", "source '/etc/passwd' is an absolute path" },
        { """{"bundles":{"a.qbundle":["dir/../../outside.txt"]}}""", "1.0.0", "has a '.' or '..' segment" },
        { """{"bundles":{"a.qbundle":["a.txt"],"b.qbundle":["b.txt","a.txt"]}}""", "1.0.0", "asset name 'a.txt' is in bundle 'a.qbundle' (from 'a.txt') and in bundle 'b.qbundle'" },
        { """{"bundles":{"a.qbundle":["A.txt"],"b.qbundle":["a.txt"]}}""", "1.0.0", "an asset name may be in one bundle only" },
        { """{"bundles":{"a.qbundle":{"files":["a.txt"],"dependencies":["missing.qbundle"]}}}""", "1.0.0", "depends on 'missing.qbundle', which is not a bundle of the manifest" },
        { """{"bundles":{"a.qbundle":["a.txt"]},"resources":["x;y"]}""", "1.0.0", "resource name 'x;y' contains ';'" },
        { """{"bundles":{"a.qbundle":["a.txt"]},"resources":[{"name":"Version/AppVersion","source":"b.txt"}]}""", "1.0.0", "takes no source" },
        { """{"bundles":{"a.qbundle":["*.lua"]}}""", "1.0.0", "pattern '*.lua' matches no file" },
        { """{"bundles":{"a.qbundle":["nothere.txt"]}}""", "1.0.0", "source file 'nothere.txt' does not exist" },
        { """{"bundles":{"a.qbundle":["a.txt"],"a.qbundle":["b.txt"]}}""", "1.0.0", "is given twice" },
        { """{"bundel":{}}""", "1.0.0", "unknown key 'bundel'" },
        { """{"bundles":{"a.qbundle":["a.txt"]},"pathMappings":[{"from":"","to":"../x/"}]}""", "1.0.0", "path mapping from '' is empty" },
        { """{"bundles":{"a.qbundle":["a.txt"]},"pathMappings":[{"from":"dir/","to":"x/../../"}]}""", "1.0.0", "path mapping to 'x/../../'" },
        { """{"bundles":{"a.qbundle":["a.txt"]}}""", "1.4", "version '1.4' is not three decimal numbers" },
        { """{"bundles":{"a.qbundle":["a.txt"]}}""", "1.04.0", "version '1.04.0'" },
        { """{"bundles":{"a.qbundle":[}""", "1.0.0", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_names_and_inputs_fail_with_a_message_naming_the_value(string manifestJson, string version, string expected)
    {
        // Disposed at the end of the test, which keeps files of one row from reaching the next.
        using var temp = new TempDir();
        foreach (string file in s_files) temp.Write("src/" + file, file);
        // Through the command line, as a studio's build script runs it: exit code 2, the message on stderr.
        string manifest = temp.Write("manifest.json", manifestJson);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The output path ends in StreamingAssets/Android on purpose: with another layout the
        // build would also ask for a resources folder, and that error could hide the one the row
        // expects.
        int code = Program.Run(["build", "--source", temp.Combine("src"), "--manifest", manifest, "--version", version,
            "--out", temp.Combine("app", "StreamingAssets", "Android")], stdout, stderr);

        Assert.Equal(2, code);
        Assert.Contains(expected, stderr.ToString());
        // Looks at the top folder app, not at the bundles, so even an empty output folder made
        // before the checks would fail the test.
        Assert.False(Directory.Exists(temp.Combine("app")), "nothing is written for bad input");
    }

    [Fact]
    public void The_same_manifest_without_bad_names_builds()
    {
        using var temp = new TempDir();
        // The names with ';', TAB and CR are present here too; they do no harm as long as no
        // manifest entry selects them.
        foreach (string file in s_files) temp.Write("src/" + file, file);
        // The pattern selects dir/c.txt, and the mapping then swaps the leading dir/ for x/y/,
        // which gives the asset name x/y/c.txt expected below.
        var manifest = ManifestReader.Parse("""{"bundles":{"a.qbundle":["a.txt"],"b.qbundle":["dir/*.txt"]},"pathMappings":[{"from":"dir/","to":"x/y/"}]}""");
        ContentBuildResult result = ContentBuilder.Build(ContentBuilderTests.Options(temp, manifest));
        Assert.Equal(["x/y/c.txt"], result.Rows.Single(r => r.FileName == "b.qbundle").AssetNames);
    }

    /// <summary>
    /// None of these rows needs a file on disk. The serve row names a folder this test does not
    /// create, yet the message must be about the port, since 70000 is above 65535.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build" }, "option '--source' is required")]
    [InlineData(new[] { "build", "--source" }, "option '--source' needs a value")]
    [InlineData(new[] { "build", "--sauce", "x" }, "unknown option '--sauce'")]
    [InlineData(new[] { "publish" }, "unknown command 'publish'")]
    [InlineData(new[] { "serve", "--releases", "x", "--port", "70000" }, "option '--port' must be a number from 0 to 65535")]
    public void Usage_errors_exit_with_2(string[] args, string expected)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), stderr));
        Assert.Contains(expected, stderr.ToString());
    }

    [Fact]
    public void Without_a_streaming_assets_layout_the_resources_folder_must_be_given()
    {
        using var temp = new TempDir();
        temp.Write("src/a.txt", "a");
        var manifest = ManifestReader.Parse("""{"bundles":{"a.qbundle":["a.txt"]}}""");
        // A folder named flat has no StreamingAssets parent from which a resources folder could be
        // derived, so the first build must fail and name the option that supplies it.
        var options = ContentBuilderTests.Options(temp, manifest) with { OutputFolder = temp.Combine("flat") };
        Assert.Contains("--resources-out", Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options)).Message);
        // The same options with an explicit resources folder build, which shows that the missing
        // folder was the only obstacle.
        ContentBuilder.Build(options with { ResourcesFolder = temp.Combine("res") });
        Assert.Equal("1.0.0", File.ReadAllText(temp.Combine("res", "Version", "AppVersion.txt")));
    }

    [Theory]
    [InlineData("out")]
    [InlineData("res")]
    [InlineData("rel")]
    public void Output_folders_inside_the_source_folder_are_refused(string which)
    {
        using var temp = new TempDir();
        temp.Write("src/a.txt", "a");
        // The pattern takes in everything below src, so output written there would be picked up as
        // input by the next build.
        var manifest = ManifestReader.Parse("""{"bundles":{"a.qbundle":["**"]}}""");
        // The resources folder is set outside src first. Otherwise it would be derived from the
        // output folder, and the "out" case would move two folders into the source at once.
        var options = ContentBuilderTests.Options(temp, manifest) with { ResourcesFolder = temp.Combine("res") };
        // The default arm serves "rel" and uses src itself, so a folder equal to the source folder
        // must count as inside it, not just a folder below it.
        options = which switch
        {
            "out" => options with { OutputFolder = temp.Combine("src", "build", "StreamingAssets", "Android") },
            "res" => options with { ResourcesFolder = temp.Combine("src", "Resources") },
            _ => options with { ReleasesFolder = temp.Combine("src") },
        };
        Assert.Contains("lies inside the source folder", Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options)).Message);
    }

    [Fact]
    public void Linked_files_and_folders_are_not_packed()
    {
        using var temp = new TempDir();
        temp.Write("src/a.txt", "a");
        // The link target lies outside src, so its text could reach a bundle only by following a
        // link.
        string secret = temp.Write("outside/secret.txt", "secret");
        try
        {
            File.CreateSymbolicLink(temp.Combine("src", "link.txt"), secret);
            Directory.CreateSymbolicLink(temp.Combine("src", "linked"), temp.Combine("outside"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // no permission to make links here (Windows without developer mode)
        }
        // The first name is itself a link; the second is an ordinary file reached through a linked
        // folder. Both have to be caught.
        foreach (string source in new[] { "link.txt", "linked/secret.txt" })
        {
            // With three dollar signs only triple braces interpolate, so the single braces of the
            // JSON stay literal.
            var manifest = ManifestReader.Parse($$$"""{"bundles":{"a.qbundle":["{{{source}}}"]}}""");
            Assert.Contains("link", Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(ContentBuilderTests.Options(temp, manifest))).Message);
        }
        // A link that a manifest names outright is an error, but a wildcard passes over links
        // silently: the build succeeds and packs a.txt alone.
        ContentBuildResult result = ContentBuilder.Build(ContentBuilderTests.Options(temp, ManifestReader.Parse("""{"bundles":{"a.qbundle":["**"]}}""")));
        Assert.Equal(["a.txt"], result.Rows.Single(r => r.FileName == "a.qbundle").AssetNames);
    }
}
