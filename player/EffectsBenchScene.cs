using System.Globalization;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Particles;
using Brindlow.Engine.Skeletal;

namespace Brindlow.Player;

/// <summary>
/// The effects bench in the window (`--scene effectsbench`, and `--scene effectsbench-off` for the same scene
/// without the effects): 20 sprites, plus 20 skeletons of 30 bones on two tracks and 10 particle systems of 200
/// particles, as the headless bench in bench/Effects builds them. Prints the frame times at quit.
/// </summary>
public static class EffectsBenchScene
{
    public static void Build(Scene scene) => Build(withEffects: true);

    public static void BuildWithout(Scene scene) => Build(withEffects: false);

    private static void Build(bool withEffects)
    {
        SceneCamera.Create(new Color(0.1f, 0.1f, 0.15f, 1f), 10);
        var texture = new Texture2D(64, 64);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        for (int i = 0; i < 20; i++)
        {
            SpriteRenderer s = new GameObject("sprite" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);
            s.Color = new Color(0.3f, 0.3f, 0.4f, 1f);
            s.Transform.Position = new Vector3(i % 5 - 2, i / 5 - 2, 0);
        }
        if (withEffects)
        {
            var asset = new SkeletonDataAsset(SkeletonJson.Read(SkeletonText(), "bench.skeleton"), texture);
            for (int i = 0; i < 20; i++)
            {
                SkeletonAnimation sa = new GameObject("skeleton" + i).AddComponent<SkeletonAnimation>();
                sa.Transform.Position = new Vector3(i % 5 * 2 - 4, i / 5 * 3 - 6, 0);
                sa.SkeletonDataAsset = asset;
                sa.AnimationState!.SetAnimation(0, "sway", true).TrackTime = i * 0.1f;
                sa.AnimationState.SetAnimation(1, "bob", true).Alpha = 0.5f;
            }
            for (int i = 0; i < 10; i++)
            {
                ParticleSystem ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
                ps.Transform.Position = new Vector3(i - 5, 0, 0);
                ps.Main.StartLifetime = 2f;
                ps.Main.StartSpeed = 1f;
                ps.Main.StartSize = 0.2f;
                ps.Main.MaxParticles = 200;
                ps.Main.GravityModifier = 0.1f;
                ps.Emission.RateOverTime = 100f;
                ps.ColorOverLifetime.Enabled = true;
                ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, new Color(1, 0.5f, 0, 0)));
                ps.SizeOverLifetime.Enabled = true;
                ps.SizeOverLifetime.Size = new MinMaxCurve(KeyedCurve.Linear(1f, 0.2f));
                ps.Simulate(2f);
                ps.Play();
                ps.GameObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Sprites/Additive") { MainTexture = texture };
            }
        }
        new GameObject("EffectsBench").AddComponent<UiBenchDriver>().Label = withEffects ? "effectsbench" : "effectsbench-off";
    }

    /// <summary>30 bones in a tree (each the child of bone (i-1)/2), a slot with a region on each, two animations over all bones.</summary>
    public static string SkeletonText()
    {
        var sb = new StringBuilder();
        sb.Append("{\"format\":\"brindlow-skeleton\",\"version\":1,\"name\":\"bench\",");
        sb.Append("\"atlas\":{\"image\":\"bench.png\",\"width\":64,\"height\":64,\"regions\":{\"r\":[0,0,16,16]}},\"bones\":[{\"name\":\"b0\"}");
        for (int i = 1; i < 30; i++) sb.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"b{i}\",\"parent\":\"b{(i - 1) / 2}\",\"x\":{10 + i},\"rotation\":{i * 12}}}");
        sb.Append("],\"slots\":[");
        for (int i = 0; i < 30; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"r\"}}");
        sb.Append("],\"attachments\":{");
        for (int i = 0; i < 30; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"s{i}\":{{\"r\":{{\"width\":12,\"height\":12}}}}");
        sb.Append("},\"animations\":{\"sway\":{\"bones\":{");
        for (int i = 0; i < 30; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"b{i}\":{{\"rotate\":[{{\"time\":0,\"value\":0,\"curve\":[0.4,0,0.6,1]}},{{\"time\":1,\"value\":15}},{{\"time\":2,\"value\":0}}]}}");
        sb.Append("}},\"bob\":{\"bones\":{");
        for (int i = 0; i < 30; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"b{i}\":{{\"translate\":[{{\"time\":0,\"x\":0,\"y\":0}},{{\"time\":0.5,\"x\":2,\"y\":3}},{{\"time\":1,\"x\":0,\"y\":0}}],\"scale\":[{{\"time\":0,\"x\":1,\"y\":1}},{{\"time\":1,\"x\":1.1,\"y\":0.9}}]}}");
        sb.Append("}}}}");
        return sb.ToString();
    }
}
