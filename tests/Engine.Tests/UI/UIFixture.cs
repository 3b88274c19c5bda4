/*
 * Sets up a headless engine for UI tests and offers static helpers that build canvases, rects,
 * components, textures and fonts. The engine draws to a recording device wrapped around a null
 * device, so tests can read both statistics and submitted vertices. The helpers take no engine, so
 * a fixture must be created before they are used for scene objects. Nothing moves on its own: time
 * passes only through Step, and Dispose ends the engine.
 */
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

/// <summary>A headless engine with a 1080×1920 screen and helpers to build UI trees.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920, Rect? safeArea = null)
    {
        Graphics = new NullGraphicsDevice(width, height);
        Device = new RecordingGraphicsDevice(Graphics);
        Engine = new Engine(new EngineOptions { Clock = new ManualClock(), ScreenWidth = width, ScreenHeight = height, Graphics = Device, SafeArea = safeArea });
        System = CanvasRenderSystem.For(Engine);
    }

    public Engine Engine { get; }
    public NullGraphicsDevice Graphics { get; }
    public RecordingGraphicsDevice Device { get; }
    public CanvasRenderSystem System { get; }

    public void Step(int frames = 1)
    {
        // A fixed step of 1/60 s makes 60 frames one second, whatever the speed of the machine.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        Canvas c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform MakeRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Anchors and pivot are set before position and size because the latter two are measured
        // relative to them.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    public static T Add<T>(Transform parent, string name, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        T c = go.AddComponent<T>();
        // The cast works only if adding T gave the object a RectTransform, so T has to be a UI
        // component, and the transform must be read after AddComponent.
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return c;
    }

    public static Texture2D MakeTexture(int w, int h, Color32 fill)
    {
        var t = new Texture2D(w, h);
        t.Fill(fill);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file. Lazy keeps the
    /// path, or the exception, so the search runs once per test process.
    /// </summary>
    private static readonly Lazy<string> s_fonts = new(() =>
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindlow.slnx"))) return Path.Combine(dir.FullName, "player", "Fonts");
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    });

    /// <summary>A fresh font (own atlas) over the faces that ship with the player.</summary>
    public static Font NewFont() =>
        Font.FromFiles(Path.Combine(s_fonts.Value, "DejaVuSans.ttf"), Path.Combine(s_fonts.Value, "DroidSansFallbackFull.ttf"));

    public void Dispose() => Engine.Dispose();
}
