using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// A load for measuring the UI in the window (<c>--scene uibench</c>): 2,000 images and 500 texts on one canvas,
/// a tenth of them changing every frame. <c>--scene uibench-raw</c> draws the same quads and strings with plain
/// raylib calls instead, as the yardstick. Both print their frame times when the run ends.
/// </summary>
public static class UiBenchScene
{
    public const int Images = 2000;
    public const int Texts = 500;
    private const int Columns = 40;

    /// <summary>Where item <paramref name="i"/> of <paramref name="count"/> sits, as a rect from the bottom-left of 1080×1920.</summary>
    public static Rect Slot(int i, int count, float top, float height)
    {
        int rows = (count + Columns - 1) / Columns;
        float w = 1080f / Columns, h = height / rows;
        int col = i % Columns, row = i / Columns;
        return new Rect(col * w + 1, top - (row + 1) * h + 1, w - 2, h - 2);
    }

    public static readonly string[] Labels = Enumerable.Range(0, 1000).Select(i => (i * 37 % 10000).ToString("0000")).ToArray();

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        var texture = new Texture2D(8, 8);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var images = new Image[Images];
        for (int i = 0; i < Images; i++)
        {
            Image image = DefaultControls.CreateImage("I" + i, canvas.Transform, Tint(i, 0), sprite);
            Rect r = Slot(i, Images, 1920, 1400);
            DefaultControls.Place(image.RectTransform, Vector2.Zero, r.Center, r.Size);
            image.RaycastTarget = false;
            images[i] = image;
        }
        var texts = new Text[Texts];
        for (int i = 0; i < Texts; i++)
        {
            Text text = DefaultControls.CreateText("T" + i, canvas.Transform, Labels[i], 16, Color.White);
            Rect r = Slot(i, Texts, 520, 500);
            DefaultControls.Place(text.RectTransform, Vector2.Zero, r.Center, r.Size);
            text.RaycastTarget = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            texts[i] = text;
        }
        var driver = new GameObject("UiBench").AddComponent<UiBenchDriver>();
        driver.Change = frame =>
        {
            for (int k = 0; k < Images / 10; k++)
            {
                int i = (frame * (Images / 10) + k) % Images;
                images[i].Color = Tint(i, frame);
            }
            for (int k = 0; k < Texts / 10; k++)
            {
                int i = (frame * (Texts / 10) + k) % Texts;
                texts[i].TextValue = Labels[(i + frame) % Labels.Length];
            }
        };
        driver.Label = "uibench";
    }

    public static Color Tint(int i, int frame)
    {
        float h = (i * 0.618f + frame * 0.01f) % 1f;
        return new Color(0.5f + 0.5f * MathF.Sin(h * 6.283f), 0.5f + 0.5f * MathF.Sin(h * 6.283f + 2.09f), 0.5f + 0.5f * MathF.Sin(h * 6.283f + 4.19f), 1f);
    }
}

/// <summary>Changes the bench content every frame and records the time between frames; prints the figures at quit.</summary>
public sealed class UiBenchDriver : Behaviour
{
    private const int Warmup = 60;
    private readonly List<double> _frames = new(4096);
    private long _last;
    private int _frame;

    public Action<int>? Change { get; set; }
    public string Label { get; set; } = "uibench";

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frame > Warmup && _last != 0) _frames.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        _frame++;
        Change?.Invoke(_frame);
    }

    protected override void OnApplicationQuit()
    {
        if (_frames.Count == 0) { Console.WriteLine($"{Label}: too few frames"); return; }
        double[] sorted = _frames.OrderBy(x => x).ToArray();
        double mean = sorted.Average();
        Console.WriteLine($"{Label}: frames {sorted.Length} mean {mean:0.000} ms p50 {sorted[sorted.Length / 2]:0.000} ms p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms");
    }
}
