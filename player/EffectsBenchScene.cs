using Brindlow.Engine;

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
        if (withEffects) EffectsLoad.Add(texture, prewarm: true);
        new GameObject("EffectsBench").AddComponent<UiBenchDriver>().Label = withEffects ? "effectsbench" : "effectsbench-off";
    }
}
