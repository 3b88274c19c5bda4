/*
 * Draws the raw half of the UI benchmark. Build registers a RawDraw frame system and a
 * UiBenchDriver; the driver's Update calls Change, which rewrites a tenth of the colours and
 * labels, and Run draws both arrays in full in the render phase. Layout, tints, labels and counts
 * come from UiBenchScene, so a change there moves both benchmarks together and keeps their figures
 * comparable.
 */
using Brindlow.Engine;
using Raylib_cs;
using Brindlow.Engine.RaylibBackend;

namespace Brindlow.Player;

/// <summary>
/// The yardstick for <see cref="UiBenchScene"/>: the same 2,000 quads and 500 strings, changing the same way,
/// drawn each frame with plain raylib calls (one texture, the shipped Latin font) in the render phase.
/// </summary>
public static class UiBenchRawScene
{
    public static void Build(Scene scene)
    {
        var system = new RawDraw();
        Engine.Engine.Current.Systems.Add(system);
        var driver = new GameObject("UiBench").AddComponent<UiBenchDriver>();
        driver.Change = system.Change;
        driver.Label = "uibench-raw";
    }

    private sealed class RawDraw : IFrameSystem
    {
        private readonly Raylib_cs.Texture2D _texture;
        private readonly Raylib_cs.Font _font;
        private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[UiBenchScene.Images];
        private readonly string[] _texts = new string[UiBenchScene.Texts];

        public RawDraw()
        {
            Raylib_cs.Image img = Raylib.GenImageColor(8, 8, Raylib_cs.Color.White);
            _texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            string path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
            // Only digits are loaded as glyphs, which covers the labels because they are
            // four-digit numbers; a label with other characters would need its code points added
            // here.
            int[] codepoints = "0123456789".Select(c => (int)c).ToArray();
            _font = File.Exists(path) ? Raylib.LoadFontEx(path, 16, codepoints, codepoints.Length) : Raylib.GetFontDefault();
            for (int i = 0; i < _colors.Length; i++) _colors[i] = ToRl(UiBenchScene.Tint(i, 0));
            for (int i = 0; i < _texts.Length; i++) _texts[i] = UiBenchScene.Labels[i];
        }

        public FramePhase Phase => FramePhase.Render;

        public int Order => 100;

        /// <summary>
        /// Must step like the lambda in UiBenchScene.Build, or the two loads differ. Frame 1
        /// recolours images 200 to 399 and rewrites texts 50 to 99, text 50 taking label 51
        /// ("1887"); frame 10 wraps round to index 0.
        /// </summary>
        public void Change(int frame)
        {
            for (int k = 0; k < UiBenchScene.Images / 10; k++)
            {
                int i = (frame * (UiBenchScene.Images / 10) + k) % UiBenchScene.Images;
                _colors[i] = ToRl(UiBenchScene.Tint(i, frame));
            }
            for (int k = 0; k < UiBenchScene.Texts / 10; k++)
            {
                int i = (frame * (UiBenchScene.Texts / 10) + k) % UiBenchScene.Texts;
                _texts[i] = UiBenchScene.Labels[(i + frame) % UiBenchScene.Labels.Length];
            }
        }

        public void Run(Engine.Engine engine)
        {
            (engine.Graphics as RaylibGraphicsDevice)?.DrawDirectly();
            var source = new Rectangle(0, 0, 8, 8);
            for (int i = 0; i < UiBenchScene.Images; i++)
            {
                Rect r = UiBenchScene.Slot(i, UiBenchScene.Images, 1920, 1400);
                Raylib.DrawTexturePro(_texture, source, new Rectangle(r.x, r.y, r.width, r.height), System.Numerics.Vector2.Zero, 0f, _colors[i]);
            }
            for (int i = 0; i < UiBenchScene.Texts; i++)
            {
                Rect r = UiBenchScene.Slot(i, UiBenchScene.Texts, 520, 500);
                Raylib.DrawTextEx(_font, _texts[i], new System.Numerics.Vector2(r.x, r.y), 16, 1, Raylib_cs.Color.White);
            }
        }

        /// <summary>
        /// Tint keeps channels between 0 and 1, and the cast drops the fraction, so 0.5 gives 127
        /// and 1 gives 255.
        /// </summary>
        private static Raylib_cs.Color ToRl(Engine.Color c) =>
            new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
    }
}
