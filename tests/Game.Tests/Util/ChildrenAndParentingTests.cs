/*
 * Checks the extension methods that parent, list, find and create child objects, using small
 * hierarchies built in a live engine host. Child builds the trees through the engine's own
 * Transform.SetParent, so the setup does not lean on the extensions being tested. Destruction is
 * deferred until the host steps a frame, which is why some tests look at IsAlive both before and
 * after a step. The host is created and disposed with each test instance, and the collection keeps
 * these tests from running beside others.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Tavisk.Game.Tests.Util;

[Collection(EngineHostCollection.Name)]
public sealed class ChildrenAndParentingTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Counts lifecycle calls, so a test can tell whether an object was ever woken, even for a
    /// moment.
    /// </summary>
    private sealed class AwakeProbe : Behaviour
    {
        public int Awakes;
        public int Enables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Detaching and destroying happen at different times: the child count is 0 straight after the
    /// call, while the objects live on until the frame ends. Code that counts children right after
    /// clearing depends on the first half.
    /// </summary>
    [Fact]
    public void RemoveAllChildren_empties_the_object_at_once_and_destroys_at_the_end_of_the_frame()
    {
        var root = new GameObject("Root");
        GameObject[] kids = { Child(root, "A"), Child(root, "B"), Child(root, "C") };
        Child(kids[0], "Grandchild");

        root.RemoveAllChildren();

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsAlive));
        _host.Step();
        Assert.All(kids, k => Assert.False(k.IsAlive));
        Assert.True(root.IsAlive);
    }

    /// <summary>
    /// The probe is added under an inactive root, so it has not woken yet. Detaching the child
    /// while it is still active itself would make it an active root and run Awake and OnEnable just
    /// before its destruction; both counts must stay at 0.
    /// </summary>
    [Fact]
    public void RemoveAllChildren_of_a_hidden_object_does_not_wake_the_children()
    {
        var root = new GameObject("Root");
        GameObject kid = Child(root, "Kid");
        root.SetActive(false);
        AwakeProbe probe = kid.AddComponent<AwakeProbe>();

        root.RemoveAllChildren();
        _host.Step();

        Assert.Equal(0, probe.Awakes);
        Assert.Equal(0, probe.Enables);
        Assert.False(kid.IsAlive);
    }

    /// <summary>
    /// The parent is offset by 10 and scaled by 2, so the child's local (1, 2, 3) is (12, 4, 6) in
    /// the world, and any recalculated pose would show. ChangeVersion also catches a write that
    /// puts the same values back. The parent is passed once as a GameObject and once as a
    /// Transform.
    /// </summary>
    [Fact]
    public void SetParent_to_the_current_parent_changes_nothing()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kid = new GameObject("Kid");
        kid.Transform.SetParent(parent.Transform, false);
        kid.Transform.LocalPosition = new Vector3(1, 2, 3);
        Vector3 world = kid.Transform.Position;
        int version = kid.Transform.ChangeVersion;

        kid.SetParent(parent, false);
        kid.SetParent(parent.Transform, true);

        Assert.Equal(new Vector3(1, 2, 3), kid.Transform.LocalPosition);
        Assert.Equal(world, kid.Transform.Position);
        Assert.Equal(version, kid.Transform.ChangeVersion);
        Assert.Same(parent.Transform, kid.GetParent());
    }

    /// <summary>
    /// A parent may be given as a GameObject or a Transform. Null detaches the child, whereas an
    /// argument that is no scene object leaves the current parent in place, so the two must not be
    /// treated alike.
    /// </summary>
    [Fact]
    public void SetParent_on_any_object_moves_between_parents_and_ignores_what_is_not_a_scene_object()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var kid = new GameObject("Kid");

        kid.SetParent(a, false);
        Assert.Same(a.Transform, kid.GetParent());
        kid.SetParent("not an object", false);
        Assert.Same(a.Transform, kid.GetParent());
        kid.SetParent(b.Transform, false);
        Assert.Same(b.Transform, kid.GetParent());
        kid.SetParent(null, false);
        Assert.Null(kid.GetParent());
        "text".SetParent(a, false); // no transform: nothing happens
    }

    /// <summary>
    /// The child starts with its own position, scale and rotation, so each part of the reset is
    /// visible. Once its local pose is identity, its world position is the parent's (3, 4, 5).
    /// </summary>
    [Fact]
    public void AttachToParent_resets_the_pose_and_takes_the_parents_layer()
    {
        var parent = new GameObject("Parent") { Layer = 5 };
        parent.Transform.Position = new Vector3(3, 4, 5);
        var kid = new GameObject("Kid");
        kid.Transform.Position = new Vector3(7, 8, 9);
        kid.Transform.LocalScale = new Vector3(3, 3, 3);
        kid.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        kid.AttachToParent(parent.Transform);

        Assert.True(kid.Transform.IsIdentity());
        Assert.Equal(5, kid.Layer);
        Assert.Equal(new Vector3(3, 4, 5), kid.Transform.Position);
    }

    /// <summary>
    /// The search reaches below direct children, but a new object is put directly under the
    /// receiver. Root's scale of 2 shows that the reset is of the local pose.
    /// </summary>
    [Fact]
    public void GetOrCreateChild_finds_an_active_descendant_or_makes_a_reset_child()
    {
        var root = new GameObject("Root");
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject deep = Child(Child(root, "Mid"), "Slot");

        Assert.Same(deep, root.GetOrCreateChild("Slot"));

        // The only "Slot" is now hidden while its root is active, so it is passed over and a
        // second one is made.
        deep.SetActive(false);
        GameObject made = root.GetOrCreateChild("Slot");
        Assert.NotSame(deep, made);
        Assert.Same(root.Transform, made.Transform.Parent);
        Assert.True(made.Transform.IsIdentity());

        // A hidden object still finds what it was given before rather than growing duplicates.
        root.SetActive(false);
        Assert.Same(made, root.GetOrCreateChild("Slot"));
    }

    /// <summary>
    /// A null Transform is a valid receiver here: the lookup then covers the scene, and an object
    /// that has to be made gets no parent.
    /// </summary>
    [Fact]
    public void GetOrCreateChild_without_an_object_looks_in_the_scene_then_makes_a_root()
    {
        var existing = new GameObject("Shared");

        Assert.Same(existing.Transform, ((Transform?)null).GetOrCreateChild("Shared"));
        Transform made = ((Transform?)null).GetOrCreateChild("Fresh");
        Assert.Null(made.Parent);
        Assert.Equal("Fresh", made.GameObject.Name);
    }

    /// <summary>
    /// Hidden children are listed by default and left out only with includeInactive: false. Order
    /// follows the siblings, grandchildren are skipped, and a null receiver gives an empty result
    /// rather than an exception.
    /// </summary>
    [Fact]
    public void GetAllChild_lists_direct_children_and_drops_hidden_ones_when_asked()
    {
        var root = new GameObject("Root");
        GameObject a = Child(root, "A");
        GameObject b = Child(root, "B");
        Child(a, "Grandchild");
        b.SetActive(false);

        Assert.Equal(new[] { a, b }, root.GetAllChild());
        Assert.Equal(new[] { a }, root.GetAllChild(includeInactive: false));
        Assert.Empty(((GameObject?)null).GetAllChild());
    }

    /// <summary>
    /// Names are compared by case, so "A" and "a" can live side by side, and an object without
    /// children counts as unique.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "A" }, true)]
    [InlineData(new[] { "A", "B", "a" }, true)]
    [InlineData(new[] { "A", "B", "A" }, false)]
    public void IsChildNameUnique_compares_direct_child_names(string[] names, bool unique)
    {
        var root = new GameObject("Root");
        foreach (string n in names) Child(root, n);
        // A grandchild sharing a child's name does not count: only direct children are compared.
        if (names.Length > 0) Child(root.Transform.GetChild(0).GameObject, names[0]);

        Assert.Equal(unique, root.IsChildNameUnique());
    }

    /// <summary>
    /// A slash steps down one level, and a bare name matches direct children only: "OK" is not
    /// found from Root although "Panel/OK" is. HasChild without a name asks whether there is any
    /// child at all.
    /// </summary>
    [Fact]
    public void Children_are_found_by_name_or_relative_path()
    {
        var root = new GameObject("Root");
        GameObject panel = Child(root, "Panel");
        GameObject ok = Child(panel, "OK");

        Assert.Same(ok, root.FindGameObject("Panel/OK"));
        Assert.Same(panel.Transform, root.GetChild("Panel"));
        Assert.Null(root.FindGameObject("OK"));
        Assert.True(root.HasChild("Panel/OK"));
        Assert.False(ok.HasChild());
    }

    [Fact]
    public void Components_on_a_named_child_by_type_or_type_name_and_from_levels_up()
    {
        var root = new GameObject("Root");
        GameObject icon = Child(root, "Icon");
        AwakeProbe probe = icon.AddComponent<AwakeProbe>();
        GameObject mid = Child(root, "Mid");
        GameObject leaf = Child(mid, "Leaf");

        // The type can be given as a Type, by its simple name or by the name of a base class. A
        // name that is no component type gives null instead of throwing.
        Assert.Same(probe, root.FindComponentInChildren("Icon", typeof(AwakeProbe)));
        Assert.Same(probe, root.FindComponentInChildren("Icon", nameof(AwakeProbe)));
        Assert.Same(probe, root.FindComponentInChildren("Icon", "Behaviour"));
        Assert.Null(root.FindComponentInChildren("Icon", "System.IO.File"));
        Assert.Null(root.FindComponentInChildren("Mid", typeof(AwakeProbe)));

        // The number is how many parents to climb before looking for the child. From Leaf, 1
        // reaches Mid, which has no Icon, 2 reaches Root, which has, and 3 runs past the top and
        // gives null. At 0 the object can match by its own name.
        Assert.Same(probe, leaf.FindComponentInParentChild("Icon", typeof(AwakeProbe), 2));
        Assert.Null(leaf.FindComponentInParentChild("Icon", typeof(AwakeProbe), 1));
        Assert.Null(leaf.FindComponentInParentChild("Icon", typeof(AwakeProbe), 3));
        Assert.Same(leaf.Transform, leaf.FindComponentInParentChild("Leaf", typeof(Transform), 0));
    }

    /// <summary>
    /// The last argument decides whether hidden roots count. A scene name that is not loaded gives
    /// null.
    /// </summary>
    [Fact]
    public void FindInScene_looks_at_the_roots_of_a_loaded_scene_only()
    {
        SceneManager.Register("Lobby", s => { });
        Scene lobby = SceneManager.LoadScene("Lobby", LoadSceneMode.Additive)!;
        // New objects go into the active scene, so Lobby must be made active before Hud and Popup
        // are created.
        SceneManager.SetActiveScene(lobby);
        var shown = new GameObject("Hud");
        var hidden = new GameObject("Popup");
        hidden.SetActive(false);
        Assert.Same(lobby, shown.Scene);

        Assert.Same(shown, GameObjectExtensions.FindInScene("Lobby", "Hud", false));
        Assert.Null(GameObjectExtensions.FindInScene("Lobby", "Popup", false));
        Assert.Same(hidden, GameObjectExtensions.FindInScene("Lobby", "Popup", true));
        Assert.Null(GameObjectExtensions.FindInScene("Nowhere", "Hud", true));
    }
}
