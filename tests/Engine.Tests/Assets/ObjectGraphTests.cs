/*
 * Checks the JSON format that stores game objects, their components and the references between
 * them, for prefabs as well as scenes. Some tests call ObjectGraphFormat directly to write and
 * read text; others put the text in a bundle and go through LoadAsset or the SceneManager. Holder
 * is the component under test in nearly all of them, with one field for each kind of saved value.
 * Damaged parts of a graph are expected to be skipped with a warning, while text that is no graph
 * at all throws a FormatException, which a bundle turns into a null asset.
 */
using System.Text;
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Assets;

[Collection(EngineStateCollection.Name)]
public sealed class ObjectGraphTests
{
    /// <summary>
    /// The JSON names components by type name, so Holder must be registered before a graph is read.
    /// A static constructor does this once, ahead of the first test in the class.
    /// </summary>
    static ObjectGraphTests() => ComponentRegistry.RegisterAssembly(typeof(Holder).Assembly);

    private static byte[] SoundBundle() => AssetFixture.Bundle("sounds.qbundle",
        [("Assets/Sound/click.wav", "audio", AssetBundleLoadTests.Wav(8000, 1, 800), null)]);

    [Fact]
    public void Round_trip_keeps_hierarchy_inner_references_values_and_asset_references()
    {
        using var f = new AssetFixture();
        AudioClip clip = f.Open(SoundBundle()).LoadAsset<AudioClip>("click")!;

        // Templates do not wake their components, so the graph can be built without running Awake.
        GameObject root = GameObject.CreateTemplate("Root");
        root.Tag = "Player";
        root.Layer = 5;
        GameObject child = GameObject.CreateTemplate("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.SetActiveSelfSilently(false);
        Holder a = root.AddComponent<Holder>();
        Holder b = child.AddComponent<Holder>();
        // These references form loops (root to child and back, and a list holding its own owner),
        // so they can only be restored by id, once the objects they point to exist.
        a.target = child;
        a.peer = b;
        b.peer = a;
        a.anchor = child.Transform;
        a.items = [child, root];
        a.offset = new Vector3(0.5f, -1, 1e-3f);
        a.tint = new Color(1, 0, 0.25f, 0.5f);
        a.mood = Mood.Angry;
        a.stats = new Stats { hp = 9, tags = ["x", "y"], inner = new Stats { hp = 1 } };
        a.many = [new Stats { hp = 2 }];
        a.clip = clip;
        // Chosen to catch a detour through double, which cannot hold long.MaxValue exactly. The
        // NaN below is hard in another way, as JSON has no number for it.
        a.big = long.MaxValue;
        a.Speed = float.NaN;
        // Differs from the initial 7, so reading 7 back shows that the field was not saved.
        a.notSaved = 99;

        string text = ObjectGraphFormat.Write([root], out IReadOnlyList<string> writeWarnings);
        Assert.Empty(writeWarnings);
        Assert.Contains("\"$asset\": \"Assets/Sound/click.wav\"", text);
        Assert.Contains("\"bundle\": \"sounds.qbundle\"", text);

        // The sound bundle is still open at this point, so the clip reference resolves to the very
        // same object and not to a second copy.
        ObjectGraph graph = ObjectGraphFormat.Read(text, "roundtrip");
        Assert.Empty(graph.Warnings);
        GameObject r = Assert.Single(graph.Roots);
        Assert.True(r.IsTemplate);
        Assert.Equal(("Root", "Player", 5), (r.Name, r.Tag, r.Layer));
        GameObject c = r.Transform.GetChild(0).GameObject;
        Assert.Equal("Child", c.Name);
        Assert.False(c.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.LocalPosition);
        Holder ra = r.GetComponent<Holder>()!, rb = c.GetComponent<Holder>()!;
        Assert.Same(c, ra.target);
        Assert.Same(rb, ra.peer);
        Assert.Same(ra, rb.peer);
        Assert.Same(c.Transform, ra.anchor);
        Assert.Equal(new[] { c, r }, ra.items);
        Assert.Equal(a.offset, ra.offset);
        Assert.Equal(a.tint, ra.tint);
        Assert.Equal(Mood.Angry, ra.mood);
        Assert.Equal((9, "x,y", 1), (ra.stats.hp, string.Join(",", ra.stats.tags), ra.stats.inner!.hp));
        Assert.Equal(2, Assert.Single(ra.many).hp);
        Assert.Same(clip, ra.clip);
        Assert.Equal(long.MaxValue, ra.big);
        Assert.True(float.IsNaN(ra.Speed));
        Assert.Equal(7, ra.notSaved);

        // Writing the graph that was read must give the same text, so ids, field order and number
        // formatting have to be stable.
        Assert.Equal(text, ObjectGraphFormat.Write(r));
    }

    /// <summary>
    /// Covers a reference that names its bundle and one that gives only the asset path, each with
    /// the sound bundle open and closed. The outcome depends only on whether it is open.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Cross_bundle_asset_references_resolve_against_open_bundles_or_stay_null(bool soundsOpen, bool named)
    {
        using var f = new AssetFixture();
        if (soundsOpen) f.Open(SoundBundle());
        string reference = named ? "{\"$asset\": \"click\", \"bundle\": \"sounds.qbundle\"}" : "{\"$asset\": \"Assets/Sound/click.wav\"}";
        // The "label" reference names no bundle and is found in the prefab's own one, so it
        // resolves in all four cases.
        string prefab = """
            {"objects": [{"id": 1, "name": "Button", "parent": 0, "components": [
              {"id": 2, "type": "Holder", "fields": {"clip": REF, "text": {"$asset": "label"}}}]}]}
            """.Replace("REF", reference);
        AssetBundle ui = f.Open(AssetFixture.Bundle("ui.qbundle",
        [
            ("Assets/UI/Button.prefab", "prefab", Encoding.UTF8.GetBytes(prefab), null),
            ("Assets/UI/label.txt", "text", Encoding.UTF8.GetBytes("OK"), null),
        ]));

        GameObject template = ui.LoadAsset<GameObject>("Button")!;
        Holder h = template.GetComponent<Holder>()!;

        Assert.Equal("OK", h.text!.Text);
        Assert.Equal(soundsOpen, h.clip is not null);
        // A missing clip costs only that field: the prefab still loads, and the warning names the
        // asset.
        if (!soundsOpen) Assert.Contains(f.Warnings, w => w.Contains("click") && w.Contains("left null"));
        Assert.Same(template, ui.LoadAsset("Assets/UI/Button.prefab"));
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_skipped_with_warnings()
    {
        using var f = new AssetFixture();
        // Each entry breaks one rule, apart from a few valid values mixed in to show that reading
        // goes on after a bad one. The key "speed" is valid and reaches the private field _speed.
        const string json = """
            {"objects": [
              {"id": 1, "name": "A", "parent": 0, "components": [
                {"id": 2, "type": "System.IO.File", "fields": {}},
                {"id": 3, "type": "NoSuchComponent"},
                {"id": 4, "type": "Holder", "fields": {
                   "bogus": 1, "offset": "abc", "mood": "Angry", "big": 1.5, "notSaved": 3,
                   "tint": "#00FF0080", "target": {"$ref": 99}, "peer": {"$ref": 1}, "speed": 2}},
                {"id": 5, "type": "Holder", "fields": {"mood": 5, "offset": {"x": 1, "z": 3}, "tint": [0, 0, 1], "target": {"$ref": 2}}}
              ]},
              {"id": 1, "name": "Dup", "parent": 0},
              {"id": 6, "name": "Orphan", "parent": 42},
              {"id": 7, "name": "Loop1", "parent": 8},
              {"id": 8, "name": "Loop2", "parent": 7}
            ]}
            """;
        ObjectGraph g = ObjectGraphFormat.Read(json, "bad.prefab");

        // The second object with id 1 is dropped, and an unknown parent turns Orphan into a root.
        // Loop1 and Loop2 name each other as parent; the cycle is cut at Loop2, which becomes a
        // root and keeps Loop1 as its child.
        Assert.Equal(new[] { "A", "Orphan", "Loop2" }, g.Roots.Select(r => r.Name));
        Assert.Equal("Loop1", g.Roots[2].Transform.GetChild(0).GameObject.Name);
        GameObject a = g.Roots[0];
        // The Transform and the two Holders; the two components of unknown type are left out.
        Assert.Equal(3, a.Components.Count);
        Holder[] hs = a.GetComponents<Holder>();
        Assert.Equal(Mood.Angry, hs[0].mood);
        Assert.Equal(2f, hs[0].Speed);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), hs[0].tint);
        // A value that cannot be read leaves the field at its initial value, here zero for offset
        // and for big, where 1.5 is not a whole number.
        Assert.Equal(Vector3.Zero, hs[0].offset);
        Assert.Equal(0, hs[0].big);
        Assert.Equal(7, hs[0].notSaved);
        Assert.Null(hs[0].target);
        Assert.Same(hs[0], hs[0].peer); // an object id given for a component field means that object's component
        // An enum may be saved by name or by number, so 5 gives Angry just as the name did. In the
        // offset below, the missing y is read as 0.
        Assert.Equal(Mood.Angry, hs[1].mood);
        Assert.Equal(new Vector3(1, 0, 3), hs[1].offset);
        Assert.Equal(new Color(0, 0, 1, 1), hs[1].tint);
        // Id 2 belonged to a component that was skipped, so the reference has nothing to point to.
        Assert.Null(hs[1].target);

        string all = string.Join("\n", g.Warnings);
        foreach (string expected in new[] { "System.IO.File", "NoSuchComponent", "'bogus'", "offset", "big", "notSaved", "$ref 99", "id 1 is used twice", "parent 42", "cycle", "$ref 2" })
            Assert.Contains(expected, all);
        // Each warning in the graph is also logged once, so the two counts must agree.
        Assert.Equal(g.Warnings.Count, f.Warnings.Count());
    }

    /// <summary>
    /// The last value is the number of roots left: a bad object id loses the object, while a bad
    /// parent, layer or component id keeps it. A null warning means that no message is checked for
    /// that case.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"id": "1", "name": "A"}]}""", "missing or invalid \"id\"", 0)]
    [InlineData("""{"objects": [{"id": [1], "name": "A"}]}""", "missing or invalid \"id\"", 0)]
    [InlineData("""{"objects": [{"id": 1, "name": "A", "parent": "2"}]}""", "invalid \"parent\"", 1)]
    [InlineData("""{"objects": [{"id": 1, "name": "A", "layer": "5"}]}""", null, 1)]
    [InlineData("""{"objects": [{"id": 1, "name": "A", "components": [{"id": {}, "type": "Holder"}]}]}""", "invalid \"id\"", 1)]
    [InlineData("""{"objects": [{"id": 1, "name": "A", "components": [{"id": 2, "type": "Holder", "fields": {"target": {"$ref": "1"}}}]}]}""", "\"$ref\" must be a number", 1)]
    public void A_value_of_the_wrong_kind_where_a_number_belongs_is_a_warning_not_an_exception(string json, string? warning, int roots)
    {
        using var f = new AssetFixture();
        ObjectGraph g = ObjectGraphFormat.Read(json, "typed.prefab");
        Assert.Equal(roots, g.Roots.Count);
        if (warning is not null) Assert.Contains(g.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        // Roots that are read directly belong to no bundle, so the test destroys them itself.
        foreach (GameObject root in g.Roots) EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public void A_file_with_bad_utf8_inside_a_string_is_refused_as_a_whole()
    {
        using var f = new AssetFixture();
        byte[] bytes = Encoding.UTF8.GetBytes("""{"objects": [{"id": 1, "name": "AB"}]}""");
        // 0xFF cannot occur in valid UTF-8. The only capital B is the one in the name, so the JSON
        // around it stays intact and the encoding is the sole error.
        bytes[Array.IndexOf(bytes, (byte)'B')] = 0xFF;
        FormatException e = Assert.Throws<FormatException>(() => ObjectGraphFormat.Read(bytes, "bad-utf8.prefab"));
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Fact]
    public void References_to_built_in_resources_are_written_without_a_bundle_and_found_again()
    {
        using var f = new AssetFixture();
        // The file has to exist before Resources.Load runs; it is then addressed without its
        // extension, as "greeting".
        File.WriteAllText(Path.Combine(f.Host.App.ResourcesPath, "greeting.txt"), "hello");
        GameObject root = GameObject.CreateTemplate("R");
        root.AddComponent<Holder>().text = Resources.Load<TextAsset>("greeting");

        string text = ObjectGraphFormat.Write(root);
        Assert.Contains("\"$asset\": \"greeting\"", text);
        Assert.DoesNotContain("\"bundle\"", text);
        Assert.Equal("hello", ObjectGraphFormat.Read(text).Roots[0].GetComponent<Holder>()!.text!.Text);

        // An asset created in code has no path to write, so the writer can only warn, naming the
        // asset.
        root.GetComponent<Holder>()!.text = new TextAsset("made at run time", "x");
        ObjectGraphFormat.Write([root], out IReadOnlyList<string> warnings);
        Assert.Contains("made at run time", Assert.Single(warnings));
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, a root that is not an object and an "objects"
    /// value that is not an array. The message must begin with the name passed to Read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"objects\": 3}")]
    public void A_file_that_is_not_an_object_graph_fails_with_a_clear_error(string text)
    {
        var e = Assert.Throws<FormatException>(() => ObjectGraphFormat.Read(text, "broken.prefab"));
        Assert.StartsWith("broken.prefab:", e.Message);
    }

    [Fact]
    public void A_malformed_prefab_in_a_bundle_loads_as_null()
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(AssetFixture.Bundle("p.qbundle", ("Assets/P/Bad.prefab", "Prefab", "{ nope")));
        // Through a bundle the same kind of error does not reach the caller as an exception; it
        // becomes null plus a warning with the file name.
        Assert.Null(b.LoadAsset<GameObject>("Bad"));
        Assert.Contains(f.Warnings, w => w.Contains("Bad.prefab"));
    }

    [Fact]
    public void Templates_stay_asleep_until_instantiated_and_copies_remap_inner_references()
    {
        using var f = new AssetFixture();
        const string json = """
            {"objects": [
              {"id": 1, "name": "Root", "parent": 0, "components": [{"id": 2, "type": "Holder", "fields": {"target": {"$ref": 3}}}]},
              {"id": 3, "name": "Kid", "parent": 1, "components": [{"id": 4, "type": "Holder", "fields": {"peer": {"$ref": 2}}}]}
            ]}
            """;
        // The counter is static and other tests wake Holders too, so it must be reset before
        // counting.
        Holder.Awakes = 0;
        AssetBundle b = f.Open(AssetFixture.Bundle("p.qbundle", ("Assets/P/Root.prefab", "prefab", json)));
        GameObject template = b.LoadAsset<GameObject>("Root")!;
        f.Host.RunFrames(2);
        Assert.Equal(0, Holder.Awakes);
        Assert.Null(GameObject.Find("Root"));

        // Asking a prefab for a component type returns the component on its root, or null if the
        // root has none, as with Look.
        Assert.Same(template.GetComponent<Holder>(), b.LoadAsset<Holder>("Root"));
        Assert.Null(b.LoadAsset<Look>("Root"));

        GameObject copy = EngineObject.Instantiate(template);
        // One wake-up for the Holder on Root and one for the Holder on Kid.
        Assert.Equal(2, Holder.Awakes);
        Holder top = copy.GetComponent<Holder>()!;
        // References inside the copy must lead to the copied objects; if they still led to the
        // template, changes to the copy would reach the shared asset.
        Assert.Same(copy.Transform.GetChild(0).GameObject, top.target);
        Assert.Same(top, top.target!.GetComponent<Holder>()!.peer);
        Assert.NotSame(template.GetComponent<Holder>(), top);
    }

    [Fact]
    public void A_scene_file_in_an_open_bundle_loads_through_the_scene_manager()
    {
        using var f = new AssetFixture();
        const string scene = """
            {"objects": [{"id": 1, "name": "Board", "parent": 0, "components": [{"id": 2, "type": "Holder", "fields": {"mood": "Angry"}}]}]}
            """;
        Holder.Awakes = 0;
        // Checked before the bundle is opened, so the later success can only come from the bundle.
        Assert.False(SceneManager.CanLoad("Game"));
        AssetBundle b = f.Open(AssetFixture.Bundle("scenes.qbundle", ("Assets/Scenes/Game.scene", "scene", scene)));
        Assert.Equal(new[] { "Assets/Scenes/Game.scene" }, b.GetAllScenePaths());
        // A scene is listed by its path but is not an asset, so LoadAllAssets leaves it out.
        Assert.Empty(b.LoadAllAssets());

        Scene loaded = SceneManager.LoadScene("Game")!;
        Assert.Equal("Game", loaded.Name);
        GameObject board = Assert.Single(loaded.GetRootGameObjects());
        Assert.True(board.ActiveInHierarchy);
        // Unlike a template, a loaded scene is live at once, so its single Holder has already
        // woken.
        Assert.Equal(1, Holder.Awakes);
        Assert.Equal(Mood.Angry, board.GetComponent<Holder>()!.mood);
        Assert.Contains("\"Board\"", ObjectGraphFormat.WriteScene(loaded));

        b.Unload(false);
        // Even Unload(false) withdraws the scene name, so it can no longer be loaded.
        Assert.False(SceneManager.CanLoad("Game"));
    }
}
