using Brindlow.Engine;
using Corrane;

namespace Brindlow.Player;

/// <summary>
/// The screen effects side by side (`--scene effects`): four cameras, one per quarter of the screen, look at the
/// same picture (a yellow square on blue). Top left plain; top right a circle wipe held half closed; bottom left a
/// dissolve held finished on a red target; bottom right the highlight spot on the centre. The effects are held
/// still so a screenshot at any frame shows them; after a few seconds the top left view also starts the shock
/// wave, the bloom, the blur and the dream in turn on its own camera.
/// </summary>
public static class EffectsScene
{
    public static readonly Color Background = new(0.2f, 0.4f, 0.8f, 1f);
    public static readonly Color SquareColor = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color DissolveTarget = new(0.9f, 0.1f, 0.1f, 1f);

    public static void Build(Scene scene)
    {
        var texture = new Texture2D(16, 16);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        SpriteRenderer square = new GameObject("Square").AddComponent<SpriteRenderer>();
        square.Sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 4); // 4 × 4 units
        square.Color = SquareColor;

        Camera plain = MakeCamera("Plain", new Rect(0f, 0.5f, 0.5f, 0.5f), main: true);
        plain.GameObject.AddComponent<EffectCycler>();

        CircleWipe wipe = MakeCamera("Wipe", new Rect(0.5f, 0.5f, 0.5f, 0.5f)).GameObject.AddComponent<CircleWipe>();
        wipe.SetFocus(new Vector2(0.5f, 0.5f));
        wipe.m_TimeAcc = 0.5f;
        wipe.m_timeScale = 0f;

        var red = new Texture2D(4, 4);
        red.Fill(DissolveTarget);
        red.Apply();
        DissolveWipe dissolve = MakeCamera("Dissolve", new Rect(0f, 0f, 0.5f, 0.5f)).GameObject.AddComponent<DissolveWipe>();
        dissolve.SetTarget(red);
        dissolve.m_TimeAcc = 1f;
        dissolve.direction = 0;

        LineEffect line = MakeCamera("Line", new Rect(0.5f, 0f, 0.5f, 0.5f)).GameObject.AddComponent<LineEffect>();
        line.StartEffect(new Vector3(0.5f, 0.5f, 0f), 1f, 1f);
    }

    private static Camera MakeCamera(string name, Rect rect, bool main = false)
    {
        var go = new GameObject(name);
        if (main) go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        cam.Rect = rect;
        return cam;
    }

    /// <summary>From 3 s on, starts one script entry point every 4 s on the main camera, in a fixed order.</summary>
    private sealed class EffectCycler : Behaviour
    {
        private float _time;
        private int _next;

        private static readonly Action[] s_steps =
        [
            () => EffectExtension.AddBombWaveEffect(Vector3.Zero, 2f, 0.2f, 2f, 1.2f, null),
            EffectExtension.AddBloomEffect,
            EffectExtension.AddBlurEffect,
            EffectExtension.BeginDreamEffect,
            EffectExtension.EndDreamEffect,
            () => EffectExtension.AddCircleWipe(1f),
        ];

        protected override void Update()
        {
            _time += Time.DeltaTime;
            if (_next >= s_steps.Length || _time < 3f + 4f * _next) return;
            s_steps[_next++]();
        }
    }
}
