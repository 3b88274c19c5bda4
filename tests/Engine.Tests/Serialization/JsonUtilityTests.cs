/*
 * Specifies the JSON text and the reading rules of JsonUtility, using small nested types as data.
 * Record and its Base hold one field for each supported kind, followed by members that must not be
 * saved. The tests round-trip a filled Sample, compare exact text, feed partial or wrong input,
 * and check which inputs throw. Field initialisers matter throughout: they show whether a value
 * came from the JSON or was left alone.
 */
namespace Brindlow.Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    public enum Mood { Calm = 0, Angry = 7 }

    public struct Stat
    {
        public string key;
        public int value;
    }

    public class Item
    {
        public string id = "none";
        public int count = 1;
    }

    /// <summary>
    /// Holds a private field that is saved only because of its attribute, and that derived records
    /// must write before their own fields.
    /// </summary>
    public class Base
    {
        public string uid = "";
        [SerializeField] private int _secret = 5;
        public int Secret => _secret;
        public void SetSecret(int v) => _secret = v;
    }

    /// <summary>
    /// Renaming or reordering these fields changes the expected output, because names and
    /// declaration order go straight into the JSON. Members from notSaved to shared, apart from
    /// none of the earlier ones, must stay absent from the text.
    /// </summary>
    public class Record : Base
    {
        public string name = "default";
        public int level = 3;
        public long big;
        public ulong huge;
        public float ratio = 0.5f;
        public double precise;
        public bool flag = true;
        public Mood mood = Mood.Calm;
        public char initial = 'a';
        public Vector3 position;
        public Stat stat;
        public Item? item = new();
        public int[] numbers = Array.Empty<int>();
        public List<Item> items = new();
        public List<string>? tags;
        [NonSerialized] public int notSaved = 9;
        public readonly int fixedValue = 4;
        public int Property { get; set; } = 11;
        public Dictionary<string, int> unsupported = new();
        public GameObject? owner;
        public static int shared = 1;
    }

    public sealed class LeaderboardRow
    {
        public string uid = "";
        public string name = "";
        public int level;
    }

    public sealed class Node
    {
        public int v;
        public Node? next;
    }

    /// <summary>
    /// Gives each saved field a value unlike its initialiser, so that a field lost on the way shows
    /// up as its default. The name mixes quotes, a backslash, a newline and non-ASCII letters to
    /// test escaping, and the integers sit at the limits of their types.
    /// </summary>
    private static Record Sample()
    {
        var r = new Record
        {
            uid = "u1",
            name = "Zoë \"quoted\" \\ 名前\n",
            level = -12,
            big = long.MinValue,
            huge = ulong.MaxValue,
            ratio = 0.1f,
            precise = 1.0 / 3.0,
            flag = false,
            mood = Mood.Angry,
            initial = 'é',
            position = new Vector3(1.5f, -2f, 1e-7f),
            stat = new Stat { key = "hp", value = 40 },
            item = null,
            numbers = new[] { 3, 1, 2 },
            items = { new Item { id = "a", count = 2 }, new Item { id = "b", count = 0 } },
            tags = new List<string> { "x", "" },
            notSaved = 100,
            Property = 99,
        };
        r.SetSecret(77);
        return r;
    }

    [Fact]
    public void RoundTrip_KeepsEverySavedField()
    {
        Record original = Sample();

        string json = JsonUtility.ToJson(original);
        Record back = JsonUtility.FromJson<Record>(json)!;

        Assert.Equal(original.uid, back.uid);
        Assert.Equal(77, back.Secret);
        Assert.Equal(original.name, back.name);
        Assert.Equal((original.level, original.big, original.huge), (back.level, back.big, back.huge));
        Assert.Equal(original.ratio, back.ratio);
        Assert.Equal(original.precise, back.precise);
        Assert.Equal((false, Mood.Angry, 'é'), (back.flag, back.mood, back.initial));
        Assert.Equal(original.position, back.position);
        Assert.Equal(("hp", 40), (back.stat.key, back.stat.value));
        // The initialiser creates an Item, so null here means that an explicit null in the text
        // was read and applied.
        Assert.Null(back.item);
        Assert.Equal(new[] { 3, 1, 2 }, back.numbers);
        Assert.Equal(new[] { ("a", 2), ("b", 0) }, back.items.Select(i => (i.id, i.count)));
        Assert.Equal(new[] { "x", "" }, back.tags);
        // The sample held 100 and 99; getting the initial 9 and 11 back proves that neither member
        // travelled through the JSON.
        Assert.Equal(9, back.notSaved);
        Assert.Equal(11, back.Property);
        // Writing the copy again and comparing text also covers any saved field the assertions
        // above might miss.
        Assert.Equal(json, JsonUtility.ToJson(back));
    }

    [Fact]
    public void Output_FollowsDeclarationOrder_BaseFirst_AndSkipsUnsavedMembers()
    {
        string json = JsonUtility.ToJson(Sample());

        string[] expectedOrder = { "uid", "_secret", "name", "level", "big", "huge", "ratio", "precise", "flag", "mood",
            "initial", "position", "stat", "item", "numbers", "items", "tags" };
        // Each name is searched with its quotes and colon, so "name" cannot match inside a longer
        // key. A missing key gives -1, and ascending positions mean declaration order with the
        // base class first.
        int[] positions = expectedOrder.Select(n => json.IndexOf("\"" + n + "\":", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.OrderBy(p => p), positions);
        foreach (string absent in new[] { "notSaved", "fixedValue", "Property", "unsupported", "owner", "shared" })
            Assert.DoesNotContain("\"" + absent + "\"", json);
        // Enums are written as their number, floats in short form (0.1, not the digits of its
        // double value), and very small values with an exponent.
        Assert.Contains("\"mood\":7", json);
        Assert.Contains("\"ratio\":0.1,", json);
        Assert.Contains("\"position\":{\"x\":1.5,\"y\":-2,\"z\":1E-07}", json);
    }

    [Fact]
    public void Compact_And_Pretty_Text()
    {
        var row = new LeaderboardRow { uid = "u1", name = "Ann", level = 12 };

        Assert.Equal("{\"uid\":\"u1\",\"name\":\"Ann\",\"level\":12}", JsonUtility.ToJson(row));
        // Null strings are written as empty ones, so null and "" cannot be told apart after a
        // round trip.
        Assert.Equal("{\"uid\":\"\",\"name\":\"\",\"level\":0}", JsonUtility.ToJson(new LeaderboardRow { uid = null!, name = null! }));
        // Line endings are normalised so that the expected text holds on each platform.
        string pretty = JsonUtility.ToJson(new Item { id = "a", count = 2 }, prettyPrint: true).Replace("\r\n", "\n");
        Assert.Equal("{\n    \"id\": \"a\",\n    \"count\": 2\n}", pretty);
        Assert.Equal(2, JsonUtility.FromJson<Item>(pretty)!.count);
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void MissingMembersKeepDefaults_UnknownAndMistypedAreIgnored()
    {
        const string json = """
            {
              "level": 40,
              "unknownScalar": 1, "unknownObject": {"a": [1, {"b": 2}]}, "unknownArray": [[1], {}],
              "name": 5,
              "flag": "yes",
              "numbers": [1, "two", 3],
              "mood": "Angry",
              "stat": {"value": 8},
              "count": 3.0
            }
            """;

        Record r = JsonUtility.FromJson<Record>(json)!;

        Assert.Equal(40, r.level);
        // A number does not fit a string field, so the value is skipped and the initialiser stays;
        // the same goes for "yes" in a bool.
        Assert.Equal("default", r.name);
        Assert.True(r.flag);
        Assert.Equal(0.5f, r.ratio);
        // A mistyped array element does not shorten the array: "two" becomes 0 and 3 keeps its
        // index.
        Assert.Equal(new[] { 1, 0, 3 }, r.numbers);
        // Reading accepts the enum's name as well, although writing produces the number.
        Assert.Equal(Mood.Angry, r.mood);
        Assert.Equal((null, 8), (r.stat.key, r.stat.value));
        // The top-level "count" belongs to no Record field and does not leak into the nested item,
        // which keeps its own default of 1.
        Assert.Equal(("none", 1), (r.item!.id, r.item.count));
        // An int field takes 3.0 because it is a whole number. 3.5 has a fraction and 99999999999
        // exceeds the int maximum of 2147483647, so both leave the initial 1 rather than being
        // rounded or wrapped.
        Assert.Equal(3, JsonUtility.FromJson<Item>("{\"count\": 3.0}")!.count);
        Assert.Equal(1, JsonUtility.FromJson<Item>("{\"count\": 3.5}")!.count);
        Assert.Equal(1, JsonUtility.FromJson<Item>("{\"count\": 99999999999}")!.count);
    }

    [Fact]
    public void FromJsonOverwrite_ChangesOnlyTheMembersPresent()
    {
        Record r = Sample();
        // Sample leaves item null; an existing object is needed here to see whether its fields are
        // merged or replaced.
        r.item = new Item { id = "keep", count = 5 };

        JsonUtility.FromJsonOverwrite("{\"level\":1,\"item\":{\"count\":6},\"stat\":{\"value\":1},\"numbers\":[]}", r);

        Assert.Equal(1, r.level);
        // Nested objects and structs are merged member by member, so id and key survive, while the
        // array is replaced as a whole by the empty one.
        Assert.Equal(("keep", 6), (r.item.id, r.item.count));
        Assert.Equal(("hp", 1), (r.stat.key, r.stat.value));
        Assert.Empty(r.numbers);
        Assert.Equal("u1", r.uid);
        Assert.Equal(77, r.Secret);
    }

    [Fact]
    public void NonFiniteFloats_RoundTrip()
    {
        // JSON has no number syntax for NaN or infinity, so only the values read back are checked,
        // not how they are written.
        var r = new Record { ratio = float.NaN, precise = double.NegativeInfinity };

        Record back = JsonUtility.FromJson<Record>(JsonUtility.ToJson(r))!;

        Assert.True(float.IsNaN(back.ratio));
        Assert.Equal(double.NegativeInfinity, back.precise);
    }

    /// <summary>
    /// The cases are a missing value, an unclosed object, two roots that are not objects, and extra
    /// content after a complete object.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": }")]
    [InlineData("{\"level\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{} {}")]
    public void MalformedJson_IsAClearArgumentError(string json)
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Item>(json));
    }

    [Fact]
    public void EmptyText_AndNull_GiveNoRecord_BadTypesAndCyclesThrow()
    {
        // Blank text and a literal null count as "no record" and return null, unlike malformed
        // text, which throws.
        Assert.Null(JsonUtility.FromJson<Item>("  "));
        Assert.Null(JsonUtility.FromJson<Item>("null"));
        // A root must be an object with fields, so a bare number and an array are refused, even
        // though arrays are fine as fields.
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(42));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<int[]>("[1]"));

        var loop = new Node { v = 1 };
        // The node points to itself, so writing must stop with an exception instead of recursing
        // without end.
        loop.next = loop;
        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(loop));
        var chain = new Node { v = 1, next = new Node { v = 2 } };
        // A null list is written as an empty array, whereas the null object reference in the chain
        // below is written as null.
        Assert.Contains("\"tags\":[]", JsonUtility.ToJson(new Record { tags = null }));
        Assert.Equal("{\"v\":1,\"next\":{\"v\":2,\"next\":null}}", JsonUtility.ToJson(chain));
    }

    [Fact]
    public void StructRecords_ReadAndWrite()
    {
        // Structs work as the root too, and come back by value, without the null result that
        // classes can give.
        Stat s = JsonUtility.FromJson<Stat>("{\"key\":\"mp\",\"value\":3}");

        Assert.Equal(("mp", 3), (s.key, s.value));
        Assert.Equal("{\"key\":\"mp\",\"value\":3}", JsonUtility.ToJson(s));
    }
}
