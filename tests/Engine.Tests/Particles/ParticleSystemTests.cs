/*
 * Tests the particle system's emission, lifetimes, modules, play state, drawing and copying. Make
 * builds a playing system with a fixed seed, so results repeat. Tests then move time by advancing
 * a TestHost or stepping a RenderFixture, or by calling Simulate for a single jump, and compare
 * counts and particle values with figures worked out by hand. Where births may fall on either side
 * of a frame, the checks allow a small range.
 */
using Brindlow.Engine.Particles;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.Render;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The 100 s default lifetime outlasts what the tests run, so counts are not reduced by deaths
    /// unless a test sets a shorter one. A rate of 0 leaves emission to bursts and Emit.
    /// </summary>
    private static ParticleSystem Make(float rate = 0f, float lifetime = 100f, float duration = 5f, bool loop = true, uint seed = 7)
    {
        var go = new GameObject("fx");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.StartLifetime = lifetime;
        ps.Main.Duration = duration;
        ps.Main.Loop = loop;
        ps.Emission.RateOverTime = rate;
        // Clearing and then playing starts the run at time zero with the settings above, whatever
        // adding the component already started.
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// Loops last 1 s and nothing dies. The repeated burst fires at 0.1 and 0.6 s, so by 0.75 s it
    /// has given 2 × 4 = 8; the looping burst fires at 0.5, 1.5 and 2.5 s, so by 3.2 s it has given
    /// 3 × 4 = 12.
    /// </summary>
    public static TheoryData<string, float, ParticleBurst[], double, int> CountCases => new()
    {
        { "rate only", 10f, Array.Empty<ParticleBurst>(), 1.0, 10 },
        { "rate over three seconds", 30f, Array.Empty<ParticleBurst>(), 3.0, 90 },
        { "burst at zero fires on the first frame", 0f, new[] { new ParticleBurst(0f, 5) }, 1 / 60.0, 5 },
        { "burst not yet due", 0f, new[] { new ParticleBurst(0.5f, 5) }, 0.4, 0 },
        { "repeated burst, two of three cycles due", 0f, new[] { new ParticleBurst(0.1f, 4, 4, 3, 0.5f) }, 0.75, 8 },
        { "rate and burst add up", 10f, new[] { new ParticleBurst(0.2f, 3) }, 1.0, 13 },
        { "bursts repeat every loop", 0f, new[] { new ParticleBurst(0.5f, 4) }, 3.2, 12 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Counts_follow_rates_and_bursts_frame_by_frame_and_in_one_jump(string name, float rate, ParticleBurst[] bursts, double seconds, int expected)
    {
        using var host = new TestHost();
        ParticleSystem stepped = Make(rate, duration: 1f);
        stepped.Emission.SetBursts(bursts);
        host.Advance(seconds);
        Assert.True(expected == stepped.ParticleCount, $"{name}: {stepped.ParticleCount} particles, expected {expected}");

        // Created after the host has advanced, so only Simulate moves this system. One jump has to
        // yield the same count as the frames did, and it leaves the system paused.
        ParticleSystem jumped = Make(rate, duration: 1f);
        jumped.Emission.SetBursts(bursts);
        jumped.Simulate((float)seconds);
        Assert.True(expected == jumped.ParticleCount, $"{name} (simulated): {jumped.ParticleCount} particles, expected {expected}");
        Assert.True(jumped.IsPaused);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_a_one_shot_system_stops_when_the_last_is_gone()
    {
        using var host = new TestHost();
        ParticleSystem ps = Make(rate: 10f, lifetime: 0.5f, duration: 1f, loop: false);
        host.Advance(0.95);
        // Born every 0.1 s, living 0.5 s: five alive, none older than its lifetime.
        Assert.InRange(ps.ParticleCount, 4, 5);
        var live = new Particle[ps.ParticleCount];
        ps.GetParticles(live);
        Assert.All(live, p => Assert.True(p.Age < 0.5f));
        // Now at 1.15 s: emission ended at 1 s, but particles born after 0.65 s are still alive.
        host.Advance(0.2);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // still has particles
        // Now at 1.65 s: the last birth, at 1 s or earlier, died by 1.5 s, and that stops the
        // system.
        host.Advance(0.5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_huge_jump_on_a_looping_system_costs_no_more_than_the_particles_it_leaves()
    {
        using var host = new TestHost();
        ParticleSystem ps = Make(rate: 100f, lifetime: 0.5f, duration: 0.1f);
        ps.Main.MaxParticles = 1000;
        // Ten million seconds at 100 per second is a billion births, yet only those of the last
        // 0.5 s are alive: 100 × 0.5 = 50. The cap of 1000 is too high to cause that result.
        ps.Simulate(1e7f);
        Assert.InRange(ps.ParticleCount, 45, 50);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        using var host = new TestHost();
        ParticleSystem ps = Make(lifetime: 2f);
        ps.Main.StartColor = new Color(1f, 1f, 1f, 0.8f);
        ps.Main.StartSize = 2f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0)));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(KeyedCurve.Linear(1f, 0f));
        ps.Emit(1);
        ps.Simulate(1f, restart: false);

        var p = new Particle[1];
        Assert.Equal(1, ps.GetParticles(p));
        Assert.Equal(1f, p[0].Age, 4);
        // Age 1 s of a 2 s lifetime is the halfway point: red to blue gives 0.5 of each, alpha is
        // 0.8 × 0.5 = 0.4, and size is 2 × 0.5 = 1.
        Color c = ps.GetCurrentColor(p[0]);
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0f, c.g, 3);
        Assert.Equal(0.5f, c.b, 3);
        Assert.Equal(0.4f, c.a, 3);
        Assert.Equal(1f, ps.GetCurrentSize(p[0]), 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_shapes_keep_to_their_volume()
    {
        using var host = new TestHost();
        foreach (ParticleSystemShapeType shape in Enum.GetValues<ParticleSystemShapeType>())
        {
            ParticleSystem a = Make(rate: 50f), b = Make(rate: 50f);
            foreach (ParticleSystem ps in new[] { a, b })
            {
                ps.Shape.ShapeType = shape;
                ps.Shape.Radius = 2f;
                ps.Main.StartSpeed = new MinMaxCurve(1f, 3f);
                // With no start speed the particles stay where they were born, so their positions
                // show the shape's volume alone.
                ps.Main.StartSpeed = 0f;
            }
            host.Advance(0.5);
            var pa = new Particle[a.ParticleCount];
            var pb = new Particle[b.ParticleCount];
            a.GetParticles(pa);
            b.GetParticles(pb);
            Assert.Equal(pa.Select(p => p.Position), pb.Select(p => p.Position));
            // The factor 1.0001 allows for rounding at the edge of radius 2. A box is not bounded
            // by the radius, so it is exempt.
            Assert.All(pa, p => Assert.True(p.Position.Magnitude <= 2f * 1.0001f || shape == ParticleSystemShapeType.Box, $"{shape}: {p.Position}"));
            if (shape == ParticleSystemShapeType.Circle) Assert.All(pa, p => Assert.Equal(0f, p.Position.z));
            UnityLikeCleanup(a, b);
        }
    }

    private static void UnityLikeCleanup(params ParticleSystem[] systems)
    {
        foreach (ParticleSystem ps in systems) EngineObject.DestroyImmediate(ps.GameObject);
    }

    [Fact]
    public void Stop_clear_delay_and_the_particle_cap()
    {
        using var host = new TestHost();
        ParticleSystem ps = Make(rate: 100f);
        ps.Main.MaxParticles = 20;
        // One second at 100 per second would give 100 particles, so 20 is the cap at work.
        host.Advance(1.0);
        Assert.Equal(20, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.Advance(0.5);
        Assert.Equal(20, ps.ParticleCount); // live particles finish their lives
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        ps.Main.StartDelay = 0.5f;
        ps.Play();
        host.Advance(0.4);
        Assert.Equal(0, ps.ParticleCount);
        // 0.6 s after Play less the 0.5 s delay leaves 0.1 s of emission, about 10 particles; the
        // range allows for frame rounding.
        host.Advance(0.2);
        Assert.InRange(ps.ParticleCount, 8, 12);
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below()
    {
        using var host = new TestHost();
        ParticleSystem parent = Make(rate: 10f);
        ParticleSystem child = Make(rate: 10f);
        // Both already play when they are joined, so the next Stop on the parent is what halts the
        // child.
        child.Transform.SetParent(parent.Transform);
        parent.Stop();
        Assert.False(child.IsPlaying);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void The_renderer_draws_one_batch_of_quads_on_its_sorting_layer_with_texture_sheet_tiles()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam");
        ParticleSystem ps = Make(lifetime: 10f);
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 1f;
        // Without a shape or speed, all 50 quads lie on top of each other at the centre, which
        // makes the vertex bounds below those of a single quad.
        ps.Shape.Enabled = false;
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.NumTilesX = 2;
        ps.TextureSheetAnimation.NumTilesY = 2;
        // A frame curve of zero holds every particle on its start frame; frame 3 in a 2 × 2 sheet,
        // counted from 0, is column 1, row 1, so U and V both start at 0.5.
        ps.TextureSheetAnimation.FrameOverTime = 0f;
        ps.TextureSheetAnimation.StartFrame = 3f; // bottom-right tile
        ParticleSystemRenderer r = ps.GameObject.AddComponent<ParticleSystemRenderer>();
        var mat = new Material("Sprites/Additive") { MainTexture = RenderFixture.MakeTexture(8, 8) };
        r.SharedMaterial = mat;
        ps.Emit(50);
        SpriteRenderer above = RenderFixture.MakeSprite("above");
        above.SortingOrder = 1;

        f.Step();

        Assert.Equal(50, r.LastDrawnParticles);
        // Fifty quads of two triangles make one draw of 100; the sprite's higher sorting order
        // puts its two triangles in the second draw.
        Assert.Equal(2, f.Draws.Count);
        Assert.Equal(100, f.Draws[0].Triangles);
        Assert.Equal(2, f.Draws[1].Triangles);
        Assert.StartsWith("Sprites/Additive", f.Draws[0].Shader);
        Vertex[] d = f.Device.Draws[0].vertices;
        // A 1-unit quad at the centre is 20 pixels wide on the 200x400 target, sampling the tile (0.5..1, 0.5..1).
        Assert.Equal(90f, d.Min(v => v.X), 2);
        Assert.Equal(110f, d.Max(v => v.X), 2);
        Assert.Equal(0.5f, d.Min(v => v.U), 3);
        Assert.Equal(0.5f, d.Min(v => v.V), 3);
    }

    [Fact]
    public void A_copy_keeps_every_setting_but_none_of_the_live_particles()
    {
        using var host = new TestHost();
        ParticleSystem ps = Make(rate: 25f, lifetime: 3f);
        ps.Main.StartColor = new MinMaxGradient(Color.Red, Color.Blue);
        ps.Emission.SetBursts(new ParticleBurst(0.25f, 4));
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(KeyedCurve.Linear(1f, 0.5f));
        TrailRenderer trail = ps.GameObject.AddComponent<TrailRenderer>();
        trail.Time = 3f;
        trail.WidthCurve = KeyedCurve.Linear(2f, 0f);
        trail.ColorGradient = Gradient.Between(Color.Green, Color.Clear);
        host.Advance(0.5);

        GameObject copy = EngineObject.Instantiate(ps.GameObject);
        ParticleSystem c = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(0, c.ParticleCount);
        Assert.Equal(25f, c.Emission.RateOverTime.Constant);
        Assert.Equal(1, c.Emission.BurstCount);
        Assert.Equal(ParticleSystemShapeType.Box, c.Shape.ShapeType);
        Assert.Equal(Color.Blue, c.Main.StartColor.ColorMax);
        Assert.Equal(0.75f, c.SizeOverLifetime.Size.Evaluate(0.5f, 0f), 3);
        // The copy needs its own settings object, or a change to one system would alter the other.
        Assert.NotSame(ps.Main, c.Main);
        TrailRenderer t = copy.GetComponent<TrailRenderer>()!;
        Assert.Equal(3f, t.Time);
        Assert.Equal(1f, t.WidthCurve.Evaluate(0.5f), 3);
        Assert.Equal(Color.Green, t.ColorGradient.Evaluate(0f));
        // Like the particles, the trail's recorded points are run-time state and stay behind.
        Assert.Equal(0, t.PositionCount);
        host.Advance(0.5);
        Assert.InRange(c.ParticleCount, 15, 17); // its own emission: 12 from the rate and the burst of 4
    }
}
