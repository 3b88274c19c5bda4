/*
 * Checks the searches that walk a whole hierarchy by name: exact, ignoring case, and by a
 * contained part, plus ClearInDeep, which destroys what it finds. Each test builds a small tree
 * with Child in its own engine host and compares the object returned. The host is stepped only
 * where a deferred destruction has to take effect.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Tavisk.Game.Tests.Util;

[Collection(EngineHostCollection.Name)]
public sealed class DeepSearchTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindDeep_matches_the_object_itself_first()
    {
        var root = new GameObject("Item");
        Child(root, "Item");

        Assert.Same(root, root.FindDeep("Item"));
    }

    [Fact]
    public void FindDeep_goes_depth_first_in_sibling_order()
    {
        // The nested "Target" comes first in hierarchy order although the other one is shallower.
        var root = new GameObject("Root");
        GameObject branch = Child(root, "Branch");
        GameObject nested = Child(branch, "Target");
        Child(root, "Target");

        Assert.Same(nested, root.FindDeep("Target"));
        Assert.Same(nested.Transform, root.Transform.FindDeep("Target"));
    }

    /// <summary>
    /// FindInDeep looks into hidden branches without being asked, unlike FindDeep and the variants
    /// that ignore case, which need includeInactive.
    /// </summary>
    [Fact]
    public void Inactive_branches_are_searched_only_when_asked()
    {
        var root = new GameObject("Root");
        GameObject hidden = Child(root, "Hidden");
        GameObject inside = Child(hidden, "Inside");
        hidden.SetActive(false);

        Assert.Null(root.FindDeep("Inside"));
        Assert.Same(inside, root.FindDeep("Inside", includeInactive: true));
        Assert.Same(inside, root.FindInDeep("Inside"));
        Assert.Null(root.FindDeepNoCaseContain("insi"));
        Assert.Same(inside, root.FindDeepNoCaseContain("insi", includeInactive: true));
    }

    /// <summary>
    /// The columns after the query are the expected names for the exact, case-ignoring and
    /// containing searches, with null for no match. An empty query finds nothing, even in the
    /// containing search, where by plain string rules it would match every name.
    /// </summary>
    [Theory]
    [InlineData("OK_Btn_1", "OK_Btn_1", "OK_Btn_1", "OK_Btn_1")]
    [InlineData("ok_btn_1", null, "OK_Btn_1", "OK_Btn_1")]
    [InlineData("btn", null, null, "OK_Btn_1")]
    [InlineData("BTN_1", null, null, "OK_Btn_1")]
    [InlineData("Cancel", null, null, null)]
    [InlineData("", null, null, null)]
    public void Name_matching_by_variant(string query, string? exact, string? noCase, string? contain)
    {
        var root = new GameObject("Panel");
        GameObject list = Child(root, "List");
        Child(list, "OK_Btn_1");

        Assert.Equal(exact, Name(root.FindDeep(query)));
        Assert.Equal(noCase, Name(root.FindDeepNoCase(query)));
        Assert.Equal(contain, Name(root.FindDeepNoCaseContain(query)));
    }

    /// <summary>
    /// The first match is hidden and still gets chosen, so the search covers inactive objects. Only
    /// that one is destroyed; its namesake survives.
    /// </summary>
    [Fact]
    public void ClearInDeep_destroys_the_first_match_at_the_end_of_the_frame()
    {
        var root = new GameObject("Root");
        GameObject a = Child(root, "Dup");
        GameObject b = Child(root, "Dup");
        a.SetActive(false);

        Assert.True(root.ClearInDeep("Dup"));
        Assert.True(a.IsAlive);
        _host.Step();

        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.False(root.ClearInDeep("Missing"));
    }

    [Fact]
    public void A_destroyed_or_missing_receiver_finds_nothing()
    {
        var root = new GameObject("Root");
        Child(root, "Leaf");
        // Immediate destruction needs no step, so the reference already points to a dead object
        // when the search starts.
        EngineObject.DestroyImmediate(root);

        Assert.Null(root.FindDeep("Leaf"));
        Assert.Null(((GameObject?)null).FindDeepNoCase("Leaf"));
        Assert.Null(((Transform?)null).FindInDeep("Leaf"));
    }

    /// <summary>
    /// Turns a miss into null, so that it can be compared with the null entries in the theory rows.
    /// </summary>
    private static string? Name(GameObject? go) => go == null ? null : go.Name;
}
