using Brindlow.Engine;
using Brindlow.Engine.Particles;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Tavisk;

namespace Brindlow.Player;

/// <summary>
/// The effects showcase: a particle fountain with colour and size over life (top), a comet orbiting with a
/// fading trail (middle), the mascot as a world-space skeleton playing "idle" with a mood ("happy", "sad") every
/// 4 s from 3 s on through its <c>SkeletonAnimationCtrl</c> (bottom left) and as a UI skeleton graphic held at the
/// end of "sad" through its <c>SkeletonGraphicCtrl</c> (bottom right). World positions are in units of 100 logical pixels, origin at the centre.
/// </summary>
public static class ParticlesScene
{
    public static readonly Color Background = new(0.08f, 0.08f, 0.14f, 1f);
    public static readonly Color TrailColor = new(0.2f, 0.9f, 1f, 1f);

    /// <summary>Where the mascot stands (world) and where the UI mascot's pivot is (logical pixels from bottom-left).</summary>
    public static readonly Vector3 MascotPosition = new(-2.5f, -8f, 0f);
    public static readonly Vector2 UiMascotPosition = new(790f, 160f);
    public const float MascotScale = 0.03f;
    public static readonly Vector3 OrbitCentre = new(0f, 0f, 0f);
    public const float OrbitRadius = 2.5f;
    public static readonly Vector3 FountainPosition = new(0f, 4f, 0f);

    public static void Build(Scene scene)
    {
        SceneCamera.Create(Background, 9.6f);
        Texture2D soft = SoftDot(32);

        // Fountain: a cone turned to point up, additive soft dots going from yellow to transparent red and shrinking.
        ParticleSystem fountain = new GameObject("Fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = FountainPosition;
        fountain.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        fountain.UseAutoRandomSeed = false;
        fountain.RandomSeed = 2026;
        fountain.Main.StartLifetime = new MinMaxCurve(1.2f, 1.8f);
        fountain.Main.StartSpeed = new MinMaxCurve(4f, 6f);
        fountain.Main.StartSize = new MinMaxCurve(0.3f, 0.6f);
        fountain.Main.GravityModifier = 0.5f;
        fountain.Main.MaxParticles = 400;
        fountain.Shape.Angle = 20f;
        fountain.Shape.Radius = 0.2f;
        fountain.Emission.RateOverTime = 120f;
        fountain.Emission.SetBursts(new ParticleBurst(0f, 40));
        fountain.ColorOverLifetime.Enabled = true;
        fountain.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            new[] { (0f, new Color(1f, 0.95f, 0.3f)), (1f, new Color(1f, 0.2f, 0.1f)) },
            new[] { (0f, 1f), (0.7f, 0.8f), (1f, 0f) }));
        fountain.SizeOverLifetime.Enabled = true;
        fountain.SizeOverLifetime.Size = new MinMaxCurve(KeyedCurve.Linear(1f, 0.3f));
        // Warm start: the first frame already shows a full fountain, however fast the first frames come.
        fountain.Simulate(1.5f);
        fountain.Play();
        ParticleSystemRenderer pr = fountain.GameObject.AddComponent<ParticleSystemRenderer>();
        pr.SharedMaterial = new Material("Sprites/Additive") { MainTexture = soft };
        pr.SortingOrder = 2;

        // Comet: a dot on an orbit leaving a trail that thins and fades.
        var comet = new GameObject("Comet");
        comet.AddComponent<Orbit>();
        SpriteRenderer head = comet.AddComponent<SpriteRenderer>();
        head.Sprite = Sprite.Create(soft, new Rect(0, 0, soft.Width, soft.Height), new Vector2(0.5f, 0.5f), 64f);
        head.SortingOrder = 3;
        TrailRenderer trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 0.8f;
        trail.MinVertexDistance = 0.05f;
        trail.WidthMultiplier = 0.5f;
        trail.WidthCurve = KeyedCurve.Linear(1f, 0.1f);
        trail.ColorGradient = Gradient.Between(TrailColor, new Color(TrailColor.r, TrailColor.g, TrailColor.b, 0f));
        trail.SortingOrder = 1;

        // The mascot, in the world and on a canvas.
        SkeletonDataAsset mascot = LoadMascot();
        SkeletonAnimation world = new GameObject("Mascot").AddComponent<SkeletonAnimation>();
        world.Transform.Position = MascotPosition;
        world.Scale = MascotScale;
        world.SkeletonDataAsset = mascot;
        // Driven as the scripts drive it: idle, and now and then a one-shot mood that returns to idle when it ends.
        world.GameObject.AddComponent<SkeletonAnimationCtrl>();
        world.GameObject.AddComponent<MascotMoods>();

        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        var uiGo = new GameObject("UI Mascot");
        RectTransform rt = uiGo.AddComponent<RectTransform>();
        uiGo.Transform.SetParent(canvas.Transform, false);
        DefaultControls.Place(rt, Vector2.Zero, UiMascotPosition, new Vector2(300, 300));
        SkeletonGraphic graphic = uiGo.AddComponent<SkeletonGraphic>();
        graphic.Scale = 3f;
        graphic.SkeletonDataAsset = mascot;
        // "sad" once, held at its end: the tint stays however long the scene runs.
        uiGo.AddComponent<SkeletonGraphicCtrl>().SetAnimation("sad", false, null);
        // Past the fade into the sad tint from the first frame on.
        graphic.AnimationState!.GetCurrent(0)!.TrackTime = 0.6f;
        graphic.UpdateSkeleton(0f);
    }

    /// <summary>Idle from the start; from 3 s on, every 4 s "happy" or "sad" once (alternating), then idle again from its completion callback.</summary>
    private sealed class MascotMoods : Behaviour
    {
        private static readonly string[] s_moods = ["happy", "sad"];
        private SkeletonAnimationCtrl? _ctrl;
        private float _time;
        private int _next;

        protected override void Start()
        {
            _ctrl = GetComponent<SkeletonAnimationCtrl>();
            _ctrl?.Play("idle", true, null);
        }

        protected override void Update()
        {
            _time += Time.DeltaTime;
            if (_ctrl is null || _time < 3f + 4f * _next) return;
            _ctrl.Play(s_moods[_next++ % s_moods.Length], false, () => _ctrl.Play("idle", true, null));
        }
    }

    private static SkeletonDataAsset LoadMascot()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Skeletons");
        return SkeletonDataAsset.Load(File.ReadAllBytes(Path.Combine(dir, "mascot.skeleton")), File.ReadAllBytes(Path.Combine(dir, "mascot.png")), "mascot.skeleton");
    }

    /// <summary>A white dot whose alpha falls off from the centre.</summary>
    private static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1.2f - d * 1.2f, 0f, 1f))));
            }
        t.Apply();
        return t;
    }

    /// <summary>Moves its object round <see cref="OrbitCentre"/> once every two seconds.</summary>
    private sealed class Orbit : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += Time.DeltaTime * MathF.PI;
            Transform.Position = OrbitCentre + new Vector3(MathF.Cos(_angle), MathF.Sin(_angle), 0f) * OrbitRadius;
        }
    }
}
