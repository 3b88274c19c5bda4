/*
 * Checks a store that keeps a JSON tree in a database file and is read and written by
 * slash-separated paths. Each store test opens its own database in a temporary directory, writes
 * with Set, then reads back with Get or Query. A write replaces the whole subtree at its path, and
 * a read builds the tree again from what lies below. The last test covers the path rules on their
 * own.
 */
using System.Text.Json.Nodes;
using Brindlow.Platform.CloudDatabase;
using Brindlow.TestKit;

namespace Brindlow.Platform.Tests.CloudDatabase;

public class JsonTreeStoreTests
{
    private static string? Text(JsonNode? n) => n is null ? null : DbJson.ToText(n);

    // (writes as path=json, in order; the path read; the value expected there)
    [Theory]
    [InlineData(new[] { "a={\"b\":1,\"c\":{\"d\":\"x\"}}" }, "a", "{\"b\":1,\"c\":{\"d\":\"x\"}}")]
    [InlineData(new[] { "a={\"b\":1,\"c\":2}", "a/b=null" }, "a", "{\"c\":2}")]
    [InlineData(new[] { "a={\"b\":1}", "a/b/c=5" }, "a", "{\"b\":{\"c\":5}}")]
    [InlineData(new[] { "a/b/c=5", "a/b=7" }, "a", "{\"b\":7}")]
    [InlineData(new[] { "a={\"b\":1}", "a={}" }, "a", null)]
    [InlineData(new[] { "a=[10,20,30]" }, "a", "[10,20,30]")]
    [InlineData(new[] { "a=[10,20,30]" }, "a/1", "20")]
    [InlineData(new[] { "ab=1", "a={\"x\":2}" }, "a", "{\"x\":2}")]
    [InlineData(new[] { "a={\"s\":\"Ann \\\"ä\\\" 漢\",\"f\":1.5,\"t\":true,\"n\":-3}" }, "a", "{\"f\":1.5,\"n\":-3,\"s\":\"Ann \\\"ä\\\" 漢\",\"t\":true}")]
    [InlineData(new[] { "=5" }, "", "5")]
    public void Writes_replace_subtrees_and_reads_assemble_them(string[] writes, string read, string? expected)
    {
        // Using declarations are disposed in reverse order, so the store closes before its
        // directory is disposed.
        using var dir = new TempDir();
        using var store = new JsonTreeStore(dir.Combine("db.sqlite"));
        foreach (string w in writes)
        {
            // Only the first '=' separates path from JSON. "=5" gives an empty path, which
            // addresses the root.
            int eq = w.IndexOf('=');
            // Parsing the text null returns a C# null, so "a/b=null" passes null to Set, and that
            // deletes the child.
            store.Set(w[..eq], JsonNode.Parse(w[(eq + 1)..]));
        }
        // A write below a plain value turns it into a branch, and a write above a branch removes
        // it. An object with no children leaves nothing to read, so "a={}" gives null. The "ab"
        // row checks that a path sharing only leading letters is not taken for a child of "a".
        JsonNode? got = store.Get(read);
        // DeepEquals ignores the order of properties but not that of array elements.
        Assert.True(JsonNode.DeepEquals(expected is null ? null : JsonNode.Parse(expected), got), Text(got));
    }

    [Theory]
    [InlineData("{\"a.b\":1}")]
    [InlineData("{\"x\":{\"$y\":1}}")]
    [InlineData("{\"a/b\":1}")]
    [InlineData("{\"a\\u0001\":1}")]
    public void Documents_with_forbidden_keys_are_refused_whole(string json)
    {
        using var dir = new TempDir();
        using var store = new JsonTreeStore(dir.Combine("db.sqlite"));
        // An older value is already in place, so a refusal that came after the old subtree was
        // removed, or halfway through the write, would show up in the last check.
        store.Set("p", JsonNode.Parse("{\"kept\":1}"));
        Assert.Throws<ArgumentException>(() => store.Set("p", JsonNode.Parse(json)));
        Assert.Equal("{\"kept\":1}", Text(store.Get("p")));
    }

    [Fact]
    public void Queries_order_by_the_child_then_key_and_apply_start_and_limits()
    {
        using var dir = new TempDir();
        using var store = new JsonTreeStore(dir.Combine("db.sqlite"));
        // Ordered by level, then by key, the children are n (no level), a (3), b (8), c (8), e
        // (12), s ("x"). The last three are c, e, s.
        store.Set("lb", JsonNode.Parse("{\"e\":{\"level\":12},\"c\":{\"level\":8},\"b\":{\"level\":8},\"a\":{\"level\":3},\"n\":{\"other\":1},\"s\":{\"level\":\"x\"}}"));

        JsonObject? last3 = store.Query("lb", new DbQuery { OrderByChild = "level", LimitToLast = 3 });
        // StartAt is given as text but compared as the number 8. The bound is inclusive, so both
        // children at 8 stay, while n and a fall before it.
        JsonObject? from8 = store.Query("lb", new DbQuery { OrderByChild = "level", StartAt = "8" });
        JsonObject? first2 = store.Query("lb", new DbQuery { OrderByChild = "level", LimitToFirst = 2 });

        // Numbers before strings; children without the child first.
        Assert.Equal(["c", "e", "s"], last3!.Select(kv => kv.Key));
        Assert.Equal(["b", "c", "e", "s"], from8!.Select(kv => kv.Key));
        Assert.Equal(["n", "a"], first2!.Select(kv => kv.Key));
        // A path with no data gives null, not an empty object.
        Assert.Null(store.Query("nothing", new DbQuery { OrderByChild = "level", LimitToLast = 3 }));
    }

    /// <summary>
    /// Outer and doubled slashes are dropped, and an empty path is valid. One forbidden character
    /// in a segment refuses the whole path, the control character U+007F included.
    /// </summary>
    [Theory]
    [InlineData("/a/b/", true, "a/b")]
    [InlineData("a//b", true, "a/b")]
    [InlineData("", true, "")]
    [InlineData("a/b.c", false, "")]
    [InlineData("a/[0]", false, "")]
    [InlineData("a/#", false, "")]
    [InlineData("a/$x", false, "")]
    [InlineData("a/\u007f", false, "")]
    public void Paths_are_normalised_or_refused(string path, bool ok, string normalized)
    {
        Assert.Equal(ok, DbPath.TryNormalize(path, out string n, out string error));
        if (ok) Assert.Equal(normalized, n);
        else Assert.NotEmpty(error);
    }
}
