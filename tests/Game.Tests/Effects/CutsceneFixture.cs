using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit.App;
using Corrane;

namespace Tavisk.Game.Tests.Effects;

/// <summary>
/// A headless game host on the manual clock (60 frames a second, 1080 × 1920) with a canvas, a development
/// root whose localization texts come from files written by the test, and counters for the controller's callbacks.
/// </summary>
internal sealed class CutsceneFixture : IDisposable
{
    public CutsceneFixture()
    {
        Host = new GameTestHost(withRoot: true, developMode: true);
        string texts = Host.Folder("texts");
        Host.Root!.ResourceManager!.AddTextFileCache(new DevTextFileCache(texts));
        TextFolder = texts;
        Canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        Host.Test.Step();
    }

    public GameTestHost Host { get; }
    public Canvas Canvas { get; }
    public string TextFolder { get; }

    public int Started, Flashed, Finished;

    /// <summary>Game-time frames stepped so far.</summary>
    public long Frames => Host.Test.Frames;

    /// <summary>Writes a localization file and loads it.</summary>
    public void Texts(string fileName, params (string key, string text)[] texts)
    {
        File.WriteAllLines(Path.Combine(TextFolder, fileName), texts.Select((t, i) => $"{i + 1}|{t.key}|test|{t.text}"));
        Localization.Instance.LoadFile(fileName);
    }

    public VideoController Controller(VideoClip clip, string? captions = null)
    {
        VideoController ctrl = VideoController.Create(Canvas.Transform, new Vector2(1080, 608));
        ctrl.SetVideoClip(clip);
        if (captions is not null) ctrl.SetCaptions(captions);
        return ctrl;
    }

    public void Play(VideoController ctrl) => ctrl.Play(() => Started++, () => Flashed++, () => Finished++);

    public void Step(int frames = 1) => Host.Test.Steps(frames);

    /// <summary>Steps (giving the preparation on the thread pool real time) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.Test.PumpUntil(condition, TimeSpan.FromSeconds(30)), $"not {what} in time; warnings: {string.Join(" | ", Host.Warnings)}");
    }

    /// <summary>Steps frames as long as the real time between them (for a clip the ffmpeg decoder plays) until the condition holds.</summary>
    public void StepRealUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"not {what} in time; warnings: {string.Join(" | ", Host.Warnings)}");
            Thread.Sleep(5);
            Host.Test.StepReal();
        }
    }

    public void Dispose() => Host.Dispose();
}
