/*
 * Checks that SkeletonJson refuses bad input with a message that names the file, the place and the
 * reason. Small string builders produce documents that are valid but for one fault, and Malformed
 * pairs each with a fragment of the expected message. The theory sends every case through both
 * Read and TryRead, which must agree. Two further tests cover the limits on file size and on keys
 * in a timeline.
 */
using System.Text;
using Brindlow.Engine.Skeletal;

namespace Brindlow.Engine.Tests.Skeletal;

public class SkeletonJsonTests
{
    /// <summary>
    /// The valid start of a document without its outer braces: format, version and a 16x16 atlas
    /// with one region, "r". Cases that break one of these parts write the whole document out
    /// instead.
    /// </summary>
    private const string Head = "\"format\": \"brindlow-skeleton\", \"version\": 1, \"atlas\": { \"image\": \"a.png\", \"width\": 16, \"height\": 16, \"regions\": { \"r\": [0, 0, 8, 8] } }";

    /// <summary>
    /// Wraps Head and the given members in braces; the comma is added only when there are members,
    /// since JSON does not allow a trailing one.
    /// </summary>
    private static string Doc(string rest) => "{ " + Head + (rest.Length > 0 ? ", " + rest : "") + " }";

    /// <summary>
    /// The smallest bone list that the reader accepts, so that a case about slots or animations
    /// fails for its own fault and not for missing bones.
    /// </summary>
    private const string OneBone = "\"bones\": [ { \"name\": \"root\" } ]";

    /// <summary>
    /// Each row is a label, the document and a fragment that the error must contain. The faults sit
    /// just past a rule. The region [8, 8, 9, 1] ends at 8 + 9 = 17 in a 16-wide atlas. Six uv
    /// numbers make three vertices, so index 3 is one too many. In the curve [2, 0, 1, 1] the first
    /// number is a control point's time and lies outside 0 to 1. "too deep" nests 41 balanced
    /// objects, so it is refused for its depth and not for its syntax.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "not JSON", "{ \"format\": ", "not valid JSON" },
        { "wrong format", "{ \"format\": \"other\", \"version\": 1 }", "is not \"brindlow-skeleton\"" },
        { "future version", "{ \"format\": \"brindlow-skeleton\", \"version\": 2 }", "version: 2 is not supported" },
        { "no bones", Doc("\"bones\": []"), "at least one bone" },
        { "parent after child", Doc("\"bones\": [ { \"name\": \"root\" }, { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\", \"parent\": \"root\" } ]"), "bones[1]: parent \"b\" is not a bone defined before it" },
        { "second root", Doc("\"bones\": [ { \"name\": \"root\" }, { \"name\": \"x\" } ]"), "only the first bone" },
        { "duplicate bone", Doc("\"bones\": [ { \"name\": \"root\" }, { \"name\": \"root\", \"parent\": \"root\" } ]"), "defined twice" },
        { "number as text", Doc("\"bones\": [ { \"name\": \"root\", \"x\": \"1\" } ]"), "bones[0].x: must be a number" },
        { "huge number", Doc("\"bones\": [ { \"name\": \"root\", \"x\": 1e300 } ]"), "at most 10^7" },
        { "slot on missing bone", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"nope\" } ]"), "slots[0]: bone \"nope\" does not exist" },
        { "bad colour", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"color\": \"red\" } ]"), "eight hex digits" },
        { "missing setup attachment", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"attachment\": \"a\" } ]"), "setup attachment \"a\"" },
        { "region outside atlas", "{ \"format\": \"brindlow-skeleton\", \"version\": 1, \"atlas\": { \"image\": \"a.png\", \"width\": 16, \"height\": 16, \"regions\": { \"r\": [8, 8, 9, 1] } }, " + OneBone + " }", "does not fit the 16x16 atlas" },
        { "image path escapes", "{ \"format\": \"brindlow-skeleton\", \"version\": 1, \"atlas\": { \"image\": \"../x.png\", \"width\": 16, \"height\": 16, \"regions\": {} }, " + OneBone + " }", "plain file name" },
        { "unknown region", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" } ], \"attachments\": { \"s\": { \"a\": { \"region\": \"zz\" } } }"), "region \"zz\" is not in the atlas" },
        { "mesh index out of range", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" } ], \"attachments\": { \"s\": { \"m\": { \"type\": \"mesh\", \"region\": \"r\", \"uvs\": [0,0,1,0,1,1], \"triangles\": [0,1,3], \"vertices\": [0,0,1,0,1,1] } } }"), "index 3 is not a vertex" },
        { "weights not summing to one", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" } ], \"attachments\": { \"s\": { \"m\": { \"type\": \"mesh\", \"region\": \"r\", \"uvs\": [0,0,1,0,1,1], \"triangles\": [0,1,2], \"weights\": [[{\"bone\":\"root\",\"w\":0.5}],[{\"bone\":\"root\"}],[{\"bone\":\"root\"}]] } } }"), "add up to 0.5" },
        { "keys out of order", Doc(OneBone + ", \"animations\": { \"a\": { \"bones\": { \"root\": { \"rotate\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } } } }"), "animations.a.bones.root.rotate[1]: time 0.5 does not come after" },
        { "unknown timeline", Doc(OneBone + ", \"animations\": { \"a\": { \"bones\": { \"root\": { \"spin\": [ { \"time\": 0 } ] } } } }"), "bone timelines are" },
        { "bad curve", Doc(OneBone + ", \"animations\": { \"a\": { \"bones\": { \"root\": { \"rotate\": [ { \"time\": 0, \"curve\": [2, 0, 1, 1] }, { \"time\": 1 } ] } } } }"), "control points' times" },
        { "undefined event", Doc(OneBone + ", \"animations\": { \"a\": { \"events\": [ { \"time\": 0, \"name\": \"boom\" } ] } }"), "event \"boom\" is not defined" },
        { "draw order missing a slot", Doc(OneBone + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" }, { \"name\": \"t\", \"bone\": \"root\" } ], \"animations\": { \"a\": { \"drawOrder\": [ { \"time\": 0, \"order\": [\"s\"] } ] } }"), "names 1 slots; the skeleton has 2" },
        { "too deep", "{" + string.Concat(Enumerable.Repeat("\"a\": {", 40)) + string.Concat(Enumerable.Repeat("}", 40)) + "}", "not valid JSON" },
    };

    /// <summary>
    /// The same text goes in as a string to Read, which throws, and as UTF-8 bytes to TryRead,
    /// which returns null and hands back the message. Comparing the two keeps both entry points on
    /// the same wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_data_is_refused_with_one_error_naming_the_file_and_the_place(string name, string json, string reason)
    {
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Read(json, "hero.json"));
        Assert.StartsWith("hero.json: ", e.Message);
        // Assert.True is used here for its message, which gives the label of the failing case
        // along with the actual error.
        Assert.True(e.Message.Contains(reason), $"{name}: \"{e.Message}\" does not say \"{reason}\"");
        Assert.Null(SkeletonJson.TryRead(Encoding.UTF8.GetBytes(json), "hero.json", out string? error));
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Oversized_data_is_refused_before_it_is_parsed()
    {
        // One byte over the limit, and all zeros, which is not JSON either. An error that speaks
        // of the limit therefore shows that the size is checked before the content.
        var big = new byte[SkeletonJson.MaxBytes + 1];
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Read(big, "big.json"));
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public void Too_many_keys_in_one_timeline_are_refused()
    {
        // One key more than allowed. The times rise by 0.001 from 0, so the rule on key order is
        // met and only the count can be refused. The message below spells out 4096, so a change to
        // MaxKeysPerTimeline has to be made there too.
        string keys = string.Join(",", Enumerable.Range(0, SkeletonJson.MaxKeysPerTimeline + 1).Select(i => $"{{\"time\":{i * 0.001}}}"));
        string json = Doc(OneBone + ", \"animations\": { \"a\": { \"bones\": { \"root\": { \"rotate\": [" + keys + "] } } } }");
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Read(json, "keys.json"));
        Assert.Contains("over the limit of 4096", e.Message);
    }
}
