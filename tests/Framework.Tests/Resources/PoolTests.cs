/*
 * Checks the object pools, from plain, keyed, clone and reflection pools of classes to the manager
 * that pools GameObject clones by template or by resource name. The class pools run on their own
 * with small counting types, while the clone tests open a ResourcesHost first because they create
 * engine objects. Each test gets objects, recycles them and gets again, then judges the pool by
 * instance identity, counters and logged text.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the hosts
/// reset static framework state.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class PoolTests
{
    /// <summary>
    /// Records each hook call, so a test can tell how often a pool ran it and with which keys.
    /// </summary>
    private sealed class Item : IClassObj, IClassObjWithoutKey
    {
        public int Recycles, Clears;
        public List<int> Keys = new();
        public void Initialize(int keyValue) => Keys.Add(keyValue);
        public void Recycle() => Recycles++;
        public void Clear() => Clears++;
    }

    /// <summary>
    /// Two names on one type let the reflection pool be asked for either.
    /// </summary>
    [ClassPool("fish")]
    [ClassPool("shark")]
    private sealed class Fish : IClassObjWithoutKey
    {
        public int Recycles;
        public void Recycle() => Recycles++;
        public void Clear() { }
    }

    [Fact]
    public void Plain_pools_queue_once_initialise_on_every_get_and_clear_for_good()
    {
        var pool = new ClassObjPoolWithoutKey<Item>();
        Item a = pool.GetObj(), b = pool.GetObj();
        pool.RecycleCloneObj(a);
        pool.RecycleCloneObj(a);
        pool.RecycleCloneObj(b);
        // Three recycles of two objects leave Count at 2: the repeated one runs its hook again but
        // is not queued twice.
        Assert.Equal(2, a.Recycles);
        Assert.Equal(2, pool.Count);
        // The object recycled first comes back first, so only b is still queued when Clear runs.
        Assert.Same(a, pool.GetObj());
        pool.Clear();
        Assert.Equal(1, b.Clears);

        var keyed = new ClassObjPoolWithKey<Item>();
        Item five = keyed.GetObj(5);
        Assert.Same(five, keyed.GetObj(5));
        // One instance serves the key, yet Initialize runs on both gets, hence two fives.
        Assert.Equal([5, 5], five.Keys);
        keyed.Clear();
        Assert.Equal(1, five.Clears);
        Assert.Throws<ObjectDisposedException>(() => keyed.GetObj(5));

        var clones = new CloneClassObjPoolWithKey<Item>();
        Item c = clones.GetCloneObj(1);
        clones.RecycleCloneObj(1, c);
        Assert.Same(c, clones.GetCloneObj(1));
        // Key 2 has its own queue.
        Assert.NotSame(c, clones.GetCloneObj(2));
    }

    [Fact]
    public void The_reflection_pool_creates_only_registered_names()
    {
        var pool = new ClassObjPoolReflectionWithKey<object>();
        pool.AddReflectionClass(new Fish());
        pool.GetAllReflectClass();
        // A real type name that was not registered gives null.
        Assert.Null(pool.GetCloneObj("System.IO.File"));
        Assert.IsType<Fish>(pool.GetCloneObj("shark"));
        var fish = (Fish)pool.GetCloneObj("fish")!;
        pool.RecycleCloneObj("fish", fish);
        pool.RecycleCloneObj("fish", fish);
        // Unlike the plain pool above, a repeated recycle here does not run the hook again.
        Assert.Equal(1, fish.Recycles);
        Assert.Same(fish, pool.GetCloneObj("fish"));
    }

    [Fact]
    public void Clones_start_inactive_at_unit_scale_come_back_and_destroyed_ones_are_skipped()
    {
        using var host = new ResourcesHost();
        var pools = new GameObjectPoolManager();
        var template = new GameObject("tpl");
        // Scale and rotation differ from the defaults, so a clone that merely copied them would
        // fail below.
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        template.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);

        GameObject first = pools.GetCloneObj(template, null)!;
        Assert.False(first.ActiveSelf);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);

        pools.RecycleCloneObj(template, first, true);
        Assert.Same(first, pools.GetCloneObj(template, null));

        pools.RecycleCloneObj(template, first, true);
        // Destroyed while queued: the next get must pass over it and make a live clone.
        EngineObject.DestroyImmediate(first);
        GameObject next = pools.GetCloneObj(template, null)!;
        Assert.True(next);
        Assert.NotSame(first, next);
        Assert.Null(pools.GetCloneObj(null, null));
    }

    [Fact]
    public void Recycling_without_a_queue_reports_it()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        var pools = new GameObjectPoolManager();
        var template = new GameObject("never");
        pools.RecycleCloneObj(template, new GameObject("stray"), false);
        Assert.True(log.Has(LogType.Error, "RecycleCloneObj prefab null never (GameObject) _gameObjQueDic.ContainsKey(hashCode) FalseFalse"));
        pools.RecycleResourceAccordingName("unknown", null, false);
        Assert.True(log.Has(LogType.Error, "recycle resource error unknown"));
    }

    [Fact]
    public void A_template_asked_for_before_it_loaded_is_found_once_it_has()
    {
        using var host = new ResourcesHost();
        var pools = new GameObjectPoolManager();
        // This early miss must not be remembered, or the later request would fail too.
        Assert.Null(pools.GetResourceAccordingName("enemy"));

        var template = new GameObject("enemy");
        host.Manager.AssetCache["enemy"] = template;
        GameObject clone = pools.GetResourceAccordingName("enemy")!;
        Assert.NotNull(clone);
        pools.RecycleResourceAccordingName("enemy", clone, false);
        // Recycled by name but counted by template, so both routes must reach one queue.
        Assert.Equal(1, pools.IdleCount(template));

        pools.DestroyAllCloneObj();
        Assert.False(clone);
        Assert.Equal(0, pools.IdleCount(template));
    }
}
