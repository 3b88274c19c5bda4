/*
 * Flings 10,000 rows through a headless screen in two modes, once through a recycling list and
 * once with an object tree for each row, and prints what a frame costs in both. Run measures a
 * mode five times, picks the round with the middle frame time and prints its figures, then the
 * ratio of the two modes. Measure builds a host and canvas of its own, warms up, then moves the
 * content a fixed distance per frame. One figure leaves it through the static s_SteadyBytes, which
 * the next call overwrites, so Run reads it before the other mode starts.
 */
using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.UI;
using Tavisk;

namespace Brindlow.Bench.Ui;

/// <summary>
/// The recycling scroll list against a plain scroll view: `dotnet run -c Release --project bench -- scrolllist
/// [--frames N]`. Headless, a 1080 × 1920 screen, 10,000 rows of 120 (an image and a text each) flung from top to
/// bottom at a constant speed. For each: the frame time, the list's own per-frame work (the recycling list's
/// slot update alone), rows bound per frame, scene objects alive and bytes allocated per frame while scrolling.
/// </summary>
public static class ScrollListBench
{
    private const int Rows = 10000;
    private const float RowHeight = 120f;
    /// <summary>
    /// Built once, so that binding a row allocates no label string. The plain mode reads index i +
    /// 1, which reaches 10,000 on its last row, so an array of Rows entries would be one too short.
    /// </summary>
    private static readonly string[] s_Labels = Enumerable.Range(0, Rows + 2).Select(i => "Row " + i).ToArray();

    public static void Run(string[] args)
    {
        int frames = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"Scroll list bench: {Rows} rows flung top to bottom over {frames} frames, median of 5");
        var results = new Dictionary<string, Result>();
        foreach (string mode in new[] { "recycling", "plain" })
        {
            var rounds = new List<Result>();
            for (int r = 0; r < 5; r++) rounds.Add(Measure(mode, frames));
            rounds.Sort((a, b) => a.FrameUs.CompareTo(b.FrameUs));
            // Index 2 is the middle of five sorted rounds, so a different number of rounds needs a
            // different index. The other figures are those of this same round, not medians of
            // their own.
            Result m = rounds[2];
            double steady = s_SteadyBytes;
            results[mode] = m;
            Console.WriteLine($"  {mode,-9} frame {m.FrameUs,9:0.0} µs   list work {m.ListUs,8:0.0} µs   rows bound {m.BoundPerFrame,6:0.00}/frame   objects alive {m.Objects,6} (max {m.MaxObjects})   allocated {m.Bytes,8:0.0} B/frame (second half of the last round {steady:0.0})");
        }
        Console.WriteLine($"  frame ratio recycling / plain: {results["recycling"].FrameUs / results["plain"].FrameUs:0.000}");
    }

    private readonly record struct Result(double FrameUs, double ListUs, double BoundPerFrame, int Objects, int MaxObjects, double Bytes);

    private static Result Measure(string mode, int frames)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        RectTransform view = DefaultControls.Stretch(DefaultControls.CreateRect("Scroll", canvas.Transform));
        view.AnchorMin = view.AnchorMax = view.Pivot = new Vector2(0, 1);
        view.SizeDelta = new Vector2(1080, 1920);
        view.GameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        int bound = 0;
        RectTransform content;
        ScrollListRenderer? list = null;
        if (mode == "recycling")
        {
            list = view.GameObject.AddComponent<ScrollListRenderer>();
            // Texts by object key, so that binding sets a label without searching the row's
            // children again; key names the row object and index picks the label.
            var texts = new Dictionary<int, Text>();
            list.InitList(Rows, key =>
            {
                RectTransform row = MakeRow(view, key);
                texts[key] = row.GetComponentInChildren<Text>()!;
                row.GameObject.AddComponent<ScrollListItem>();
                return row.GameObject;
            }, (key, index) => { bound++; texts[key].TextValue = s_Labels[index]; }, null, 1, 0f);
            content = list.rectTransformContainer!;
        }
        else
        {
            content = DefaultControls.CreateRect("Content", view);
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            content.SizeDelta = new Vector2(1080, Rows * RowHeight);
            scroll.Content = content;
            for (int i = 0; i < Rows; i++)
            {
                RectTransform row = MakeRow(content, i);
                // The anchor is the top left corner and y points up, so rows go down in negative
                // steps: row 3 sits at -360.
                row.AnchoredPosition = new Vector2(0, -i * RowHeight);
                row.GetComponentInChildren<Text>()!.TextValue = s_Labels[i + 1];
                // Counted before boundBefore is taken, so the plain mode reports 0 rows bound per
                // frame.
                bound++;
            }
        }
        const float dt = 1f / 60f;
        // 1,200,000 - 1,920 = 1,198,080 units, the distance that brings the last row to the bottom
        // edge. Over 3,000 frames that is about 399 units, or 3.3 rows, per frame.
        float travel = Rows * RowHeight - 1920f;
        // These steps come before the counters and the stopwatch start, so the first layout and
        // the initial binding of rows stay out of the figures.
        for (int i = 0; i < 60; i++) host.Step(dt);
        int boundBefore = bound;
        int maxObjects = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        long half = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames / 2) half = GC.GetAllocatedBytesForCurrentThread();
            content.AnchoredPosition = new Vector2(0, travel * (i + 1) / frames);
            host.Step(dt);
            if (i % 500 == 0) maxObjects = Math.Max(maxObjects, CountObjects(canvas.Transform));
        }
        watch.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double bytes = (after - before) / (double)frames;
        // half is read at frame frames / 2, so the divisor is the number of frames from there on:
        // with 5 frames it is read at i = 2 and covers 3.
        s_SteadyBytes = (after - half) / (double)(frames - frames / 2);
        double boundPerFrame = (bound - boundBefore) / (double)frames;
        int objects = CountObjects(canvas.Transform);

        // The list's own per-frame work, repeated at the bottom where the list rests.
        double listUs = 0;
        if (list is not null)
        {
            var own = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) list.UpdateRender();
            own.Stop();
            listUs = own.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        return new Result(watch.Elapsed.TotalMilliseconds * 1000 / frames, listUs, boundPerFrame, objects, Math.Max(maxObjects, objects), bytes);
    }

    /// <summary>Bytes per frame over the second half of the last measure (the first frames grow caches once).</summary>
    private static double s_SteadyBytes;

    private static RectTransform MakeRow(Transform parent, int key)
    {
        Image back = DefaultControls.CreateImage("Row" + key, parent, key % 2 == 0 ? Color.White : new Color(0.9f, 0.93f, 1f, 1f));
        RectTransform rt = back.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(1080, RowHeight);
        Text text = DefaultControls.CreateText("Text", rt, "", 40, Color.Black, TextAnchor.MiddleLeft);
        DefaultControls.Stretch(text.RectTransform, 40, 0, 40, 0);
        return rt;
    }

    /// <summary>
    /// Counts root and its descendants with an explicit stack instead of recursion, so a canvas
    /// with nothing on it gives 1.
    /// </summary>
    private static int CountObjects(Transform root)
    {
        int n = 0;
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            n++;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return n;
    }
}
