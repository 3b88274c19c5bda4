/*
 * Tests how a skeleton file and its atlas image are packed together, and how the build reports a
 * broken pair. Setup extends the sample content with an "anim" bundle and returns build options
 * along with the temporary folder. One test builds it and also sends the same skeleton through
 * SkeletonPackage.Pack and Unpack; the other feeds in damaged variants and expects the build to
 * fail before it creates any output.
 */
using Brindlow.ContentTool.Build;
using Brindlow.Engine.Skeletal;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class SkeletonBuildTests
{
    /// <summary>
    /// The atlas size of 8x4 has to agree with the images made in the tests, and the Broken rows
    /// depend on the wording of the slot's "bone" entry.
    /// </summary>
    private const string Skeleton = """
        { "format": "brindlow-skeleton", "version": 1, "name": "bob",
          "atlas": { "image": "bob.png", "width": 8, "height": 4, "regions": { "body": [0, 0, 4, 4] } },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "attachments": { "body": { "body": { "type": "region" } } },
          "animations": { "idle": { "bones": { "root": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } } } } }
        """;

    /// <summary>
    /// The caller owns the returned folder and must dispose it, but not before it has finished
    /// building with the options.
    /// </summary>
    private static (ContentBuildOptions options, TempDir temp) Setup(string skeleton, int imageWidth = 8, bool withImage = true)
    {
        var temp = new TempDir();
        ContentBuildOptions options = SampleContent.Options(temp, release: false);
        temp.Write("src/Assets/Anim/bob.skeleton", skeleton);
        // The height stays at 4, so imageWidth alone decides whether the image matches the atlas
        // size in the skeleton.
        if (withImage) temp.Write("src/Assets/Anim/bob.png", TestImages.Png(imageWidth, 4, (x, y) => (200, 100, 50, 255)));
        // The bundle lists just the .skeleton file; the image has to be found through the
        // skeleton's "image" entry, next to it.
        BuildManifest manifest = ManifestReader.Parse(SampleContent.Manifest.Replace(
            "\"data\": [ \"Assets/Data/table.json\" ],", "\"data\": [ \"Assets/Data/table.json\" ], \"anim\": [ \"Assets/Anim/bob.skeleton\" ],"));
        // The parsed manifest takes the place of the sample's file, whose path is cleared because
        // that file has no "anim" bundle.
        return (options with { Manifest = manifest, ManifestPath = null }, temp);
    }

    [Fact]
    public void A_skeleton_is_packed_with_its_atlas_image_and_reads_back_whole()
    {
        (ContentBuildOptions options, TempDir temp) = Setup(Skeleton);
        using (temp)
        {
            ContentBuildResult result = ContentBuilder.Build(options);
            Assert.Contains(result.Rows, r => r.FileName == "anim" && r.Size > 600); // the skeleton and its image in one entry
            Assert.Equal("skeleton", AssetKinds.For("Assets/Anim/bob.skeleton", new Dictionary<string, string>()));
        }
        byte[] packed = SkeletonPackage.Pack(System.Text.Encoding.UTF8.GetBytes(Skeleton), TestImages.Png(8, 4, (x, y) => (1, 2, 3, 255)), "bob.skeleton");
        SkeletonDataAsset asset = SkeletonPackage.Unpack(packed, "bob.skeleton");
        Assert.Equal("bob", asset.Data.Name);
        Assert.Equal((8, 4), (asset.Texture!.Width, asset.Texture.Height));
        Assert.NotNull(asset.Data.FindAnimation("idle"));
        // Dropping the last three bytes must raise a SkeletonDataException, not yield a partly
        // read asset.
        var truncated = Assert.Throws<SkeletonDataException>(() => SkeletonPackage.Unpack(packed[..^3], "bob.skeleton"));
        Assert.Contains("out of bounds", truncated.Message);
    }

    /// <summary>
    /// The columns are a label, the skeleton text, the image width, whether the image is written,
    /// and a piece of the expected message. The last row differs from a good build in width alone,
    /// 16 instead of 8.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Broken => new()
    {
        { "bad JSON", "{ \"format\": ", 8, true, "is not a valid skeleton: not valid JSON" },
        { "unknown bone", Skeleton.Replace("\"bone\": \"root\"", "\"bone\": \"ghost\""), 8, true, "is not a valid skeleton: slots[0]: bone \"ghost\" does not exist" },
        { "image missing", Skeleton, 8, false, "its atlas image 'Assets/Anim/bob.png' does not exist" },
        { "image of another size", Skeleton, 16, true, "atlas image is 16x4, the skeleton expects 8x4" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_skeletons_fail_the_build_naming_the_file_and_the_reason(string name, string skeleton, int imageWidth, bool withImage, string expected)
    {
        (ContentBuildOptions options, TempDir temp) = Setup(skeleton, imageWidth, withImage);
        using (temp)
        {
            var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options));
            // Both the file and the reason must appear in the message; the label and the actual
            // text are shown on failure to tell which row broke.
            Assert.True(error.Message.Contains("'Assets/Anim/bob.skeleton'") && error.Message.Contains(expected), $"{name}: {error.Message}");
            // Setup does not create the output folder, so its absence shows that the failed build
            // left nothing behind there.
            Assert.False(Directory.Exists(options.OutputFolder));
        }
    }
}
