/*
 * Checks the two singleton bases: SingletonNotMono for plain objects and Singleton for components.
 * The plain one is created on first access, once even under contention, and can be created again
 * after Destroy. The component one is looked up in the scene or made on a persistent object, and
 * gives null once destroyed. Instances are static, so the tests reset them before use and again at
 * the end.
 */
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class SingletonTests
{
    public sealed class Counter : SingletonNotMono<Counter>
    {
        private static int s_created;

        public Counter() => Interlocked.Increment(ref s_created);

        public static int Created => Volatile.Read(ref s_created);
    }

    /// <summary>
    /// The component tests use a type each, because static state in a generic base is separate for
    /// each type argument; a destroyed SoundBox does not affect PlacedBox.
    /// </summary>
    public sealed class SoundBox : Singleton<SoundBox>
    {
    }

    public sealed class PlacedBox : Singleton<PlacedBox>
    {
    }

    [Fact]
    public void Threads_asking_for_the_first_plain_instance_at_once_get_the_same_object()
    {
        SingletonNotMono<Counter>.ResetForTests();
        // The creation count is not cleared by ResetForTests, so the test measures the increase
        // from here.
        int before = Counter.Created;
        const int threads = 16;
        var seen = new Counter[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // The barrier releases the 16 threads together, which makes them likely to meet in the
            // first creation.
            start.SignalAndWait();
            seen[i] = Counter.Instance;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));

        Assert.All(seen, c => Assert.Same(seen[0], c));
        Assert.Equal(before + 1, Counter.Created);
        SingletonNotMono<Counter>.ResetForTests();
    }

    [Fact]
    public void Destroy_lets_the_next_access_create_a_new_object_and_a_stale_one_cannot_drop_its_successor()
    {
        SingletonNotMono<Counter>.ResetForTests();
        Counter first = Counter.Instance;
        first.Destroy();
        Counter second = Counter.Instance;
        Assert.NotSame(first, second);

        // The first object is no longer the current one, so destroying it again must leave the
        // second registered.
        first.Destroy();
        Assert.Same(second, Counter.Instance);
        SingletonNotMono<Counter>.ResetForTests();
    }

    [Fact]
    public void Component_singleton_is_made_on_a_persistent_object_then_gives_null_once_destroyed()
    {
        using var host = new FrameworkHost(initRoot: false);
        using var log = new LogRecorder();
        Singleton<SoundBox>.ResetForTests();
        try
        {
            SoundBox box = SoundBox.Instance!;
            Assert.Equal("(singleton) SoundBox", box.GameObject.Name);
            Assert.Equal("DontDestroyOnLoad", box.GameObject.Scene!.Name);
            Assert.Same(box, SoundBox.Instance);

            EngineObject.DestroyImmediate(box.GameObject);

            // Access after destruction must not create a replacement, which could leave a new
            // object behind while the application is quitting.
            Assert.Null(SoundBox.Instance);
            Assert.True(log.Has(LogType.Warning,
                "[Singleton] Instance SoundBox already destroyed on application quit.Won't create again - returning null."));
        }
        finally
        {
            Singleton<SoundBox>.ResetForTests();
        }
    }

    [Fact]
    public void Component_singleton_finds_a_component_already_in_the_scene()
    {
        using var host = new FrameworkHost(initRoot: false);
        Singleton<PlacedBox>.ResetForTests();
        try
        {
            // Placed before the first access to Instance; the lookup must return this component
            // and not make a "(singleton)" object beside it.
            PlacedBox placed = new GameObject("Placed").AddComponent<PlacedBox>();
            Assert.Same(placed, PlacedBox.Instance);
            Assert.Equal("Placed", placed.GameObject.Name);
        }
        finally
        {
            Singleton<PlacedBox>.ResetForTests();
        }
    }
}
