/*
 * Checks how scene objects are turned into slash-separated paths, both from the top and relative
 * to a parent. The constructor builds the chain a/b/c under a test host, and xUnit makes a new
 * instance for each test, so a test may destroy or add objects freely. The remaining tests pin
 * down which of two messages a bad argument raises.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Tavisk.Game.Tests.Util;

[Collection(EngineHostCollection.Name)]
public sealed class HierarchyPathTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly GameObject _a, _b, _c;

    public HierarchyPathTests()
    {
        _a = new GameObject("a");
        _b = new GameObject("b");
        _c = new GameObject("c");
        _b.Transform.SetParent(_a.Transform, false);
        _c.Transform.SetParent(_b.Transform, false);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Paths_run_from_the_top_down_for_objects_components_and_transforms()
    {
        Assert.Equal("a/b/c", _c.GetHierachyPath());
        Assert.Equal("a/b/c", _c.Transform.GetHierachyPath());
        Assert.Equal("a/b/c", _c.GetFullPath());
        Assert.Equal("a", _a.GetHierachyPath());
    }

    [Fact]
    public void Path_in_a_parent_starts_just_below_it()
    {
        Assert.Equal("b/c", _c.GetHierachyPathIn(_a));
        Assert.Equal("c", _c.Transform.GetHierachyPathIn(_b.Transform));
        // An object counts as being inside itself and gives an empty path, not the child error.
        Assert.Equal(string.Empty, _a.GetHierachyPathIn(_a));
    }

    /// <summary>
    /// The first entry looks like a valid path but is still refused: strings are not looked up in
    /// the scene.
    /// </summary>
    public static TheoryData<object?> NotSceneObjects => new() { "a/b/c", 42, null, new TextAsset("t", Array.Empty<byte>()) };

    [Theory]
    [MemberData(nameof(NotSceneObjects))]
    public void Anything_else_raises_the_conversion_error(object? value)
    {
        var e = Assert.Throws<ArgumentException>(() => value.GetHierachyPath());
        Assert.Equal("Can't Convert param To GameObject Or Component!!", e.Message);
        e = Assert.Throws<ArgumentException>(() => value.GetHierachyPathIn(_a));
        Assert.Equal("Can't Convert param To GameObject Or Component!!", e.Message);
        // Unlike the two path methods above, these three tolerate a bad value and return empty or
        // null.
        Assert.Equal(string.Empty, value.GetFullPath());
        Assert.Null(value.GetTransform());
        Assert.Null(value.GetGameObject());
    }

    [Fact]
    public void A_destroyed_object_is_not_convertible()
    {
        // The C# reference in _c stays non-null, so a plain null check would not give this result.
        EngineObject.DestroyImmediate(_c);
        var e = Assert.Throws<ArgumentException>(() => _c.GetHierachyPath());
        Assert.Equal("Can't Convert param To GameObject Or Component!!", e.Message);
    }

    [Fact]
    public void A_parent_that_is_not_above_the_object_raises_the_child_error()
    {
        var other = new GameObject("other");
        // An unrelated object, a descendant, null and a string as parent all give the child error,
        // even where the parent itself cannot be converted.
        foreach (object? parent in new object?[] { other, _c, null, "a" })
        {
            var e = Assert.Throws<ArgumentException>(() => _b.GetHierachyPathIn(parent));
            Assert.Equal("It's Not A Child Of The Parent You Pass In!!!", e.Message);
        }
    }
}
