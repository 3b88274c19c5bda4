using System.Globalization;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Particles;
using Brindlow.Engine.Skeletal;

namespace Brindlow.Player;

/// <summary>
/// The effects load that the window bench scene and the headless bench (bench/Effects, which links this file)
/// both measure: 20 skeletons of 30 bones on two tracks and 10 particle systems of 200 particles.
/// </summary>
internal static class EffectsLoad
{
    /// <summary>Adds the skeletons and particle systems, drawn with <paramref name="texture"/>; with
    /// <paramref name="prewarm"/> the particles start at their steady count.</summary>
    public static void Add(Texture2D texture, bool prewarm)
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
            if (prewarm)
            {
                ps.Simulate(2f);
                ps.Play();
            }
            ps.GameObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Sprites/Additive") { MainTexture = texture };
        }
    }

    /// <summary>30 bones in a tree (each the child of bone (i-1)/2), a slot with a region on each, two animations over all bones.</summary>
    private static string SkeletonText()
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
