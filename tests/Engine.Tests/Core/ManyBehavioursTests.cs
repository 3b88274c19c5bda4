using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

/// <summary>
/// Many behaviours created and destroyed, also in the middle of a frame: the callbacks keep the registration
/// order, and taking a behaviour out of the engine never searches its lists.
/// </summary>
public class ManyBehavioursTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Updates = new();
        public Action? OnFirstUpdate;

        protected override void Update()
        {
            Updates.Add(GameObject.Name);
            Action? once = OnFirstUpdate;
            OnFirstUpdate = null;
            once?.Invoke();
        }
    }

    /// <summary>Counts how often the engine compares it with another object (a list search compares every entry it passes).</summary>
    private sealed class Counted : Behaviour
    {
        public static int Comparisons;

        protected override void Update() { }

        public override bool Equals(object? obj)
        {
            Comparisons++;
            return base.Equals(obj);
        }

        public override int GetHashCode() => base.GetHashCode();
    }

    private static GameObject Make(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void Destroying_most_behaviours_mid_frame_keeps_the_order_of_the_rest_and_of_new_ones()
    {
        using var host = new TestHost();
        Recorder.Updates.Clear();
        GameObject killer = Make("killer");
        var all = Enumerable.Range(0, 300).Select(i => Make("b" + i)).ToList();
        var added = new List<GameObject>();
        // Two of every three go while the frame walks the list: enough to close the gaps before the walk ends.
        killer.GetComponent<Recorder>()!.OnFirstUpdate = () =>
        {
            for (int i = 0; i < all.Count; i++)
                if (i % 3 != 0) EngineObject.DestroyImmediate(all[i]);
            for (int i = 0; i < 5; i++) added.Add(Make("n" + i));
        };
        host.Step();
        string[] survivors = Enumerable.Range(0, 300).Where(i => i % 3 == 0).Select(i => "b" + i).ToArray();
        Assert.Equal(["killer", .. survivors], Recorder.Updates);
        Assert.Equal(1 + survivors.Length + 5, host.Engine.BehaviourCount);

        Recorder.Updates.Clear();
        host.Step();
        Assert.Equal(["killer", .. survivors, "n0", "n1", "n2", "n3", "n4"], Recorder.Updates);

        // Behaviours registered after the gaps were closed are found again by their new place.
        EngineObject.DestroyImmediate(added[1]);
        EngineObject.DestroyImmediate(all[3]);
        EngineObject.Destroy(added[3]);
        EngineObject.Destroy(added[3]);
        GameObject late = Make("late");
        Recorder.Updates.Clear();
        host.Step();
        Assert.Equal(["killer", .. survivors.Where(n => n != "b3"), "n0", "n2", "n3", "n4", "late"], Recorder.Updates);
        Recorder.Updates.Clear();
        host.Step();
        Assert.Equal(["killer", .. survivors.Where(n => n != "b3"), "n0", "n2", "n4", "late"], Recorder.Updates);
        Assert.Equal(1 + survivors.Length - 1 + 4, host.Engine.BehaviourCount);
        Assert.True(late.IsAlive);
    }

    [Fact]
    public void Destroying_behaviours_in_any_order_costs_no_search_of_the_engine_lists()
    {
        const int Count = 4000;
        using var host = new TestHost();
        var objects = new List<GameObject>();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("c" + i);
            go.AddComponent<Counted>();
            objects.Add(go);
        }
        Counted.Comparisons = 0;
        // The first half before they ever started (still waiting for Start), newest first, at once.
        for (int i = Count / 2 - 1; i >= 0; i--) EngineObject.DestroyImmediate(objects[i]);
        host.Step();
        // The rest, started, newest first, at the end of the frame.
        for (int i = Count - 1; i >= Count / 2; i--) EngineObject.Destroy(objects[i]);
        host.Step();
        Assert.Equal(0, host.Engine.BehaviourCount);
        Assert.All(objects, go => Assert.False(go.IsAlive));
        // Searching the registration list for each would compare about Count * Count / 4 times.
        Assert.True(Counted.Comparisons <= Count, $"{Counted.Comparisons} comparisons to destroy {Count} behaviours");
    }
}
