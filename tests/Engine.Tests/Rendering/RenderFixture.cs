/*
 * Builds a small engine on a null graphics device, so rendering tests can run frames and read back
 * what was drawn. The engine draws through Device, a recording wrapper around Graphics. Tests
 * place cameras and sprites with the static builders, call Step, then read Draws or the device
 * records of the last frame. The builders take no engine argument, so a fixture must exist before
 * they are called and must be disposed when the test ends.
 */
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.UI;

namespace Brindlow.Engine.Tests.Render;

/// <summary>A headless engine with a small 200×400 screen, a recording null device and builders for cameras and sprites.</summary>
internal sealed class RenderFixture : IDisposable
{
    public const int Width = 200, Height = 400;

    public RenderFixture()
    {
        Graphics = new NullGraphicsDevice(Width, Height);
        Device = new RecordingGraphicsDevice(Graphics);
        Engine = new Engine(new EngineOptions { Clock = new ManualClock(), ScreenWidth = Width, ScreenHeight = Height, Graphics = Device });
        State = RenderingState.For(Engine);
        Debug.LogMessageReceived += OnLog;
    }

    public Engine Engine { get; }
    public NullGraphicsDevice Graphics { get; }
    public RecordingGraphicsDevice Device { get; }
    internal RenderingState State { get; }
    public List<(string message, LogType type)> Logs { get; } = new();

    public List<DrawRecord> Draws => Graphics.LastFrameDraws;

    public void Step(int frames = 1)
    {
        // Each frame advances a fixed 1/60 s, so results do not depend on how fast the test runs.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>An orthographic camera at z = -10 whose view is 1 unit per 20 pixels (size 10 over 400 pixels).</summary>
    public static Camera MakeCamera(string name, float depth = 0, int mask = -1, Color? background = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera c = go.AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.OrthographicSize = 10;
        c.BackgroundColor = background ?? Color.Black;
        return c;
    }

    public static Texture2D MakeTexture(int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    public static SpriteRenderer MakeSprite(string name, Texture2D? texture = null, Vector3 position = default, int layer = 0)
    {
        // Without a given texture the sprite gets one of its own, which lets a test tell sprites
        // apart by texture id.
        texture ??= MakeTexture();
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // Pixels per unit equals the texture width, so the sprite is one unit wide at any texture
        // size; under MakeCamera that is 20 screen pixels.
        r.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width);
        return r;
    }

    public int TextureId(SpriteRenderer r) => r.Sprite!.Texture.GetGpuTexture(Device).Id;

    // Other tests log from their own threads at the same time; only this engine's frames count here.
    private void OnLog(string message, string stack, LogType type)
    {
        if (MainThread.IsMainThread) Logs.Add((message, type));
    }

    public void Dispose()
    {
        // The log event is static and would keep this fixture referenced and listening after its
        // test.
        Debug.LogMessageReceived -= OnLog;
        Engine.Dispose();
    }
}
