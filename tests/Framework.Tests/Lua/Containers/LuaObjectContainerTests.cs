/*
 * Checks the containers for engine objects: dictionaries that drop empty keys, lists that throw
 * past their end, and entries that outlive the object they point to. Each test creates an Engine
 * before its first GameObject and disposes it on leaving. The objects come from that engine, while
 * the containers are plain instances filled by hand.
 */
using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane.Framework.Tests.Lua.Containers;

public class LuaObjectContainerTests
{
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_or_null_keys_are_never_stored(string? key)
    {
        using var engine = new Engine();
        var go = new GameObject("a");
        var objects = new UObjectDictionary();
        var transforms = new UTransformDictionary();

        // Storing under a null or empty key must return quietly without adding an entry, and the
        // lookups below must accept the same key without throwing.
        objects.SetValue(key, go);
        transforms.SetValue(key, go.Transform);

        Assert.Equal(0, objects.GetCount());
        Assert.Equal(0, transforms.GetCount());
        Assert.False(objects.HasHey(key));
        // Comparing with == lets an operator defined by the engine type take part, where
        // Assert.Null would look at the bare reference.
        Assert.True(objects.GetValue(key) == null);
        Assert.True(transforms.GetValue(key) == null);
    }

    [Fact]
    public void Engine_object_containers_store_and_list_their_entries()
    {
        using var engine = new Engine();
        var a = new GameObject("a");
        var b = new GameObject("b");

        var objects = new UObjectDictionary();
        objects.SetValue("a", a);
        objects.SetValue("b", b);
        objects.SetValue("a", b);   // replaces
        Assert.Equal(["a", "b"], objects.GetAllKeys());
        // Replacing "a" keeps its place in the order and changes its value, so b appears under
        // both keys.
        Assert.Equal(new EngineObject?[] { b, b }, objects.GetAllValues());
        Assert.True(objects.GetValue("missing") == null);

        var transforms = new UTransformDictionary();
        transforms.SetValue("a", a.Transform);
        Assert.True(transforms.HasHey("a"));
        Assert.Same(a.Transform, transforms.GetValue("a"));
        transforms.ClearAll();
        Assert.Equal(0, transforms.GetCount());

        var list = new UGameObjectList();
        list.AddItem(a);
        list.AddItem(b);
        Assert.Same(b, list.GetItem(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetItem(2));
        list.ClearAll();
        Assert.Equal(0, list.GetItemCount());

        // A destroyed object stays in the list but reads as null, as everywhere in the engine.
        var all = new UObjectList();
        all.AddItem(a);
        // This has to stay after the checks that still use a as a living object. The count of 1
        // below shows that destroying does not remove the entry.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(1, all.GetItemCount());
        Assert.True(all.GetItem(0) == null);

        var vectors = new Vector3List();
        vectors.AddItem(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), vectors.GetItem(0));
    }
}
