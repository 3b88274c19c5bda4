/*
 * Measures what a canvas of 2,500 graphics costs per frame while a tenth of it changes. Run calls
 * Headless once per arrangement and then Window. Headless builds the scene, warms it up, and in
 * each measured iteration changes the content twice: before the layout and render passes it calls
 * itself, and before a whole host step. Window starts the built player in a process of its own and
 * repeats the result line it prints, or says why it was skipped. The frame count must be at least
 * 1, since the averages throw on an empty array.
 */
using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.UI;
using Brindlow.TestKit;

namespace Brindlow.Bench.Ui;

/// <summary>
/// UI cost per frame: `dotnet run -c Release --project bench -- ui [--frames N]`. Headless (null graphics): a canvas of
/// 2,000 images and 500 texts with a tenth of them changing each frame, timing the layout pass (fit, layout,
/// mesh rebuilds) and the render pass (batching into draw calls) separately, with draw calls and allocations
/// per frame; once with images and texts in separate blocks, once interleaved (a text after every four images).
/// Then, when xvfb-run is there and the Release player is built, the same load in the window against plain
/// raylib calls (`--scene uibench` / `--scene uibench-raw`).
/// </summary>
public static class UiBench
{
    public static void Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"UI bench: 2000 images + 500 texts, 10% changing per frame, {frames} measured frames");
        foreach (bool interleaved in new[] { false, true }) Headless(frames, interleaved);
        Window(frames);
    }

    private static void Headless(int frames, bool interleaved)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        Engine.Engine engine = host.Engine;
        CanvasRenderSystem ui = CanvasRenderSystem.For(engine);
        Font.Default = Font.FromFiles(RepoPaths.Combine("player", "Fonts", "DejaVuSans.ttf"), RepoPaths.Combine("player", "Fonts", "DroidSansFallbackFull.ttf"));
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        var texture = new Texture2D(8, 8);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var images = new Image[2000];
        var texts = new Text[500];
        // 37 shares no factor with 10,000, so the 1,000 labels differ, and the format keeps them
        // at four digits: index 300 gives 11,100 % 10,000, or "1100".
        string[] labels = Enumerable.Range(0, 1000).Select(i => (i * 37 % 10000).ToString("0000")).ToArray();
        int made = 0, madeText = 0;
        while (made < images.Length || madeText < texts.Length)
        {
            // Interleaved, a text is due when made is a multiple of 4 and madeText lags behind
            // made / 4: after 4 images text 0 is made, madeText becomes 1 and images go on. 2,000
            // / 4 equals the 500 texts, so both arrays fill up together; with more texts than
            // that, the image index would run past its array.
            bool textTurn = interleaved ? made % 4 == 0 && made > 0 && madeText < texts.Length && madeText < made / 4 : made >= images.Length;
            if (textTurn)
            {
                Text t = DefaultControls.CreateText("T" + madeText, canvas.Transform, labels[madeText], 16, Color.White);
                // Forty columns, 27 apart: text 41 falls in column 1 of row 1, at (47, 98). The
                // last of the 13 text rows is at y 516, before the images begin at 560.
                DefaultControls.Place(t.RectTransform, Vector2.Zero, new Vector2(20 + madeText % 40 * 27, 60 + madeText / 40 * 38), new Vector2(25, 36));
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                texts[madeText++] = t;
            }
            else
            {
                Image im = DefaultControls.CreateImage("I" + made, canvas.Transform, Color.White, sprite);
                DefaultControls.Place(im.RectTransform, Vector2.Zero, new Vector2(14 + made % 40 * 27, 560 + made / 40 * 27), new Vector2(25, 25));
                images[made++] = im;
            }
        }
        int frame = 0;
        void Change()
        {
            frame++;
            for (int k = 0; k < 200; k++)
            {
                // The window of 200 images moves on with each call: frame 1 takes 200 to 399,
                // frame 10 wraps to 0. An image comes round again after 10 calls, when (i + frame)
                // % 7 has moved by 3, so it gets a colour other than the one it had. The texts
                // below work alike, with a label ten places on.
                int i = (frame * 200 + k) % images.Length;
                images[i].Color = new Color((i + frame) % 7 / 7f, 0.5f, 0.5f, 1f);
            }
            for (int k = 0; k < 50; k++)
            {
                int i = (frame * 50 + k) % texts.Length;
                texts[i].TextValue = labels[(i + frame) % labels.Length];
            }
        }
        for (int i = 0; i < 300; i++) { Change(); host.Step(); }

        var layout = new double[frames];
        var render = new double[frames];
        var step = new double[frames];
        int drawCalls = 0;
        long allocated = 0;
        ScreenState screen = engine.Screen;
        for (int i = 0; i < frames; i++)
        {
            Change();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Layout goes first because it rebuilds the meshes that the render pass batches. The
            // byte counter is read outside the clock readings, so reading it adds nothing to
            // either time.
            ui.RunLayout(engine);
            long t1 = Stopwatch.GetTimestamp();
            engine.Graphics.BeginFrame(screen);
            ui.Run(engine);
            engine.Graphics.EndFrame();
            long t2 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            layout[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            render[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            drawCalls = ui.DrawCalls;
            // The whole engine frame too (its own loop included), with the content changed again.
            Change();
            long s0 = Stopwatch.GetTimestamp();
            host.Step();
            step[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }
        string name = interleaved ? "interleaved (text after every 4 images)" : "blocks (images, then texts)";
        Console.WriteLine($"headless, {name}:");
        Console.WriteLine($"  layout pass   mean {layout.Average():0.000} ms  p50 {P(layout, 0.5):0.000}  p95 {P(layout, 0.95):0.000}");
        Console.WriteLine($"  render pass   mean {render.Average():0.000} ms  p50 {P(render, 0.5):0.000}  p95 {P(render, 0.95):0.000}");
        Console.WriteLine($"  both          mean {layout.Zip(render, (x, y) => x + y).Average():0.000} ms");
        Console.WriteLine($"  engine frame  mean {step.Average():0.000} ms  p50 {P(step, 0.5):0.000}  p95 {P(step, 0.95):0.000}");
        // drawCalls dates from the last separate render pass, while the other two counters are
        // read here, after the last host.Step.
        Console.WriteLine($"  draw calls {drawCalls}, mesh rebuilds {ui.MeshRebuilds}, graphics {ui.GraphicsDrawn}, allocated {allocated / (double)frames:0} bytes/frame (layout+render)");
    }

    private static void Window(int frames)
    {
        if (!PlayerProcess.HasVirtualDisplay) { Console.WriteLine("window: xvfb-run not found, skipped"); return; }
        if (!File.Exists(Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll")))
        {
            Console.WriteLine($"window: the player is not built in {RepoPaths.PlayerBin} (dotnet build -c Release player), skipped");
            return;
        }
        using var dir = new TempDir("uibench");
        foreach (string scene in new[] { "uibench", "uibench-raw", "uibench", "uibench-raw" })
        {
            PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", scene, "--frames", (frames + 61).ToString(), "--set", "Player:TargetFps=0", "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromMinutes(5));
            // The colon keeps the scenes apart, as "uibench:" does not match a line starting with
            // "uibench-raw:". Without such a line the process result is printed instead, so a run
            // that gave no figures still shows up.
            string line = r.StdOut.Split('\n').FirstOrDefault(l => l.StartsWith(scene + ":", StringComparison.Ordinal)) ?? r.ToString();
            Console.WriteLine("window " + line.Trim());
        }
    }

    private static double P(double[] values, double q)
    {
        // Takes the sorted value at position n × q: with 600 values and q = 0.5 that is index 300.
        // The Min keeps q = 1 inside the array.
        double[] s = values.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
