/*
 * Tests what EngineObject.Instantiate copies, shares or leaves at its default, and when the copy
 * wakes. Holder has fields for the different cases, and each test fills one, clones it and
 * compares both sides. References that point inside the cloned tree must lead to the copy's own
 * objects, while those that point outside stay as they were. Awake counts show whether activation
 * ran on the original, the copy or both.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

public class InstantiateTests
{
    [Serializable]
    public sealed class Stats
    {
        public int Hp = 1;
        public List<string> Tags = new();
    }

    /// <summary>
    /// Its public fields, and the private one marked SerializeField, are copied. The NonSerialized
    /// ones and the dictionary are not, and keep what the copy's own initializers gave them.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public GameObject? Inside;
        public GameObject? Outside;
        public Holder? Peer;
        public Stats Stats = new();
        public Transform[] Parts = Array.Empty<Transform>();
        [SerializeField] private float _secret;
        [NonSerialized] public int Scratch;
        /// <summary>
        /// Public but not carried over: the copy has only the init key, even after the original
        /// gains another.
        /// </summary>
        public Dictionary<string, int> NotSaved = new() { ["init"] = 1 };
        public float Secret { get => _secret; set => _secret = value; }
        /// <summary>
        /// NonSerialized so that each instance counts its own calls; a copied count of 1 would read
        /// 2 after the copy woke.
        /// </summary>
        [NonSerialized] public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Copies_tree_and_fields_and_remaps_inner_references()
    {
        using var host = new TestHost();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Tag = "Player";
        child.Layer = 5;
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.Number = 7; h.Text = "seven"; h.Inside = child; h.Outside = outside; h.Peer = hc;
        h.Stats.Hp = 9; h.Stats.Tags.Add("x");
        // One element inside the tree and one outside, to show that references are remapped for
        // each element, not for the array as a whole.
        h.Parts = new[] { child.Transform, outside.Transform };
        h.Secret = 2.5f; h.Scratch = 99;
        h.NotSaved["changed"] = 2;

        GameObject copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Transform copiedChild = copy.Transform.Find("child")!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.NotSame(root, copy);
        Assert.Equal(7, ch.Number);
        Assert.Equal("seven", ch.Text);
        // Inside pointed at the original child, so it must now point at the copied child; Outside
        // is not part of the tree and stays shared.
        Assert.Same(copiedChild.GameObject, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedChild.GameObject.GetComponent<Holder>(), ch.Peer);
        // Nested plain objects are copied in depth, list included, so a later change to one side
        // does not reach the other.
        Assert.NotSame(h.Stats, ch.Stats);
        Assert.Equal(9, ch.Stats.Hp);
        Assert.Equal(new[] { "x" }, ch.Stats.Tags);
        Assert.NotSame(h.Stats.Tags, ch.Stats.Tags);
        Assert.Same(copiedChild, ch.Parts[0]);
        Assert.Same(outside.Transform, ch.Parts[1]);
        Assert.Equal(2.5f, ch.Secret);
        Assert.Equal(0, ch.Scratch);
        Assert.Equal(new[] { "init" }, ch.NotSaved.Keys);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        Assert.Equal("Player", copiedChild.GameObject.Tag);
        Assert.Equal(5, copiedChild.GameObject.Layer);
        Assert.Equal(1, ch.AwakeCount);
    }

    [Fact]
    public void Inactive_original_gives_inactive_copy_and_parent_placement_keeps_local_values()
    {
        using var host = new TestHost();
        var original = new GameObject("o");
        var h = original.AddComponent<Holder>();
        original.Transform.LocalPosition = new Vector3(5, 0, 0);
        // Switched off only after Awake has run, so the original's count is already 1 and must
        // stay there.
        original.SetActive(false);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        GameObject copy = EngineObject.Instantiate(original, parent.Transform);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.AwakeCount);
        // The local position (5, 0, 0) is kept under a parent at (100, 0, 0), which gives 105 in
        // the world. Keeping the world position would have given 5.
        Assert.Equal(new Vector3(105, 0, 0), copy.Transform.Position);
        // Awake was held back while the copy was inactive and runs on this first activation.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
        Assert.Equal(1, h.AwakeCount);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        using var host = new TestHost();
        var go = new GameObject("o");
        var h = go.AddComponent<Holder>();
        h.Number = 3;
        // The whole object is cloned, as its name shows, but the call returns the matching
        // component.
        Holder copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal(3, copy.Number);
        Assert.Equal("o(Clone)", copy.GameObject.Name);
    }

    [Fact]
    public void Templates_never_wake_and_their_copies_do()
    {
        using var host = new TestHost();
        // A template is never active in the hierarchy, so its components do not wake and Find does
        // not see it; a copy made from it is active and wakes at once.
        GameObject template = GameObject.CreateTemplate("prefab");
        var h = template.AddComponent<Holder>();
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, h.AwakeCount);
        Assert.Null(GameObject.Find("prefab"));
        GameObject copy = EngineObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
        Assert.Equal(0, h.AwakeCount);
    }
}
