/*
 * Checks three small helpers: the component that sets up a root by itself, the build date taken
 * from an assembly version, and the listener for shift plus letter. Tests that need frames advance
 * them by hand with FrameworkHost.Step, so nothing depends on real time.
 */
using Brindlow.Engine;
using Brindlow.Engine.NullBackend;

namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class SmallComponentsTests
{
    [Fact]
    public void Standalone_root_component_creates_and_registers_a_root_when_there_is_none()
    {
        using var host = new FrameworkHost(initRoot: false);
        var go = new GameObject("Framework");
        // The root is ready as soon as AddComponent returns; no frame has to run first.
        EngineBehaviour behaviour = go.AddComponent<EngineBehaviour>();

        EngineSystem root = behaviour.Root!;
        Assert.Same(root, EngineSystem.Instance);
        Assert.Same(behaviour, root.Delay);
        Assert.False(root.DevelopMode);
        Assert.Equal("", root.RelativePath);
        Assert.Contains(go, root.PersistObjects);

        EngineBehaviour another = new GameObject("Another").AddComponent<EngineBehaviour>();
        // With a root already registered, the component creates none and its own Root stays null.
        Assert.Null(another.Root);
        Assert.Same(root, EngineSystem.Instance);
    }

    /// <summary>
    /// Build counts days from 2000-01-01 and revision counts units of two seconds. For 9496 and
    /// 21600 that is 2025-12-31 plus 43200 seconds, which is 12:00:00. Major and minor are the same
    /// in these cases.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, "2000-01-01 00:00:00")]
    [InlineData(1, 0, 100, 30, "2000-04-10 00:01:00")]
    [InlineData(1, 0, 9496, 21600, "2025-12-31 12:00:00")]
    public void Build_time_is_derived_from_the_version(int major, int minor, int build, int revision, string expected)
    {
        DateTime ts = BuildDate.BuildTs(new System.Version(major, minor, build, revision));
        Assert.Equal(expected, ts.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Build_date_component_removes_its_object_on_its_first_frame()
    {
        using var host = new FrameworkHost(initRoot: false);
        var go = new GameObject("BuildDate");
        go.AddComponent<BuildDate>();
        Assert.True(go.IsAlive);
        host.Step();
        Assert.False(go.IsAlive);
        Assert.Equal(BuildDate.BuildTs().ToString("yyyy", System.Globalization.CultureInfo.InvariantCulture), BuildDate.ToString("yyyy"));
    }

    [Fact]
    public void Shortcut_listener_reports_shift_letter_presses()
    {
        var input = new ScriptedInput();
        using var host = new FrameworkHost(initRoot: false, input: input);
        var listener = new ShortcutListener();
        var seen = new List<int>();

        // Key states carry over between the queued frames: shift goes down in the second one and
        // is not released, so it is held for the rest.
        input.Key(KeyCode.C, true).NextFrame();                                    // no shift
        input.Key(KeyCode.C, false).Key(KeyCode.LeftShift, true).NextFrame();      // shift only
        input.Key(KeyCode.D, true).Key(KeyCode.B, true).NextFrame();               // two letters: the first in a..y order
        input.Key(KeyCode.D, false).Key(KeyCode.B, false).Key(KeyCode.Z, true).NextFrame(); // z is outside the range
        input.Key(KeyCode.Z, false).Key(KeyCode.Y, true).NextFrame();
        for (int i = 0; i < 5; i++)
        {
            // The step comes before Update so that the listener reads the input of the frame just
            // begun.
            host.Step();
            seen.Add(listener.Update());
        }

        // The result is the character code of the lower-case letter, or -1 for none: 98 is b,
        // which wins over d in the third frame, and 121 is y.
        Assert.Equal(new[] { -1, -1, 98, -1, 121 }, seen);
    }
}
