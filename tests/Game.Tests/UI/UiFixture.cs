using Brindlow.Engine;
using Brindlow.Engine.UI;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

/// <summary>A headless game host (1080 × 1920, manual clock, console captured) with an overlay canvas that takes pointer hits.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new GameTestHost();
        Canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        Canvas.GameObject.AddComponent<GraphicRaycaster>();
        Host.Test.Step();
    }

    public GameTestHost Host { get; }
    public Canvas Canvas { get; }
    public Brindlow.Engine.NullBackend.ScriptedInput Input => Host.Test.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Test.Step();
    }

    /// <summary>A rectangle below <paramref name="parent"/> (the canvas by default), anchored and pivoted at its top-left, at (x, −y) from the parent's top-left.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        RectTransform rt = DefaultControls.CreateRect(name, parent ?? Canvas.Transform);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>An image that takes hits, for pointer tests.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        RectTransform rt = Rect(name, x, y, w, h, parent);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>The screen point at the centre of a rectangle.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>Moves the pointer onto the rectangle, presses and releases it (one frame each).</summary>
    public void Click(RectTransform rt)
    {
        Input.MouseMove(Centre(rt)).NextFrame().MouseButton(0, true).NextFrame().MouseButton(0, false).NextFrame();
        Step(4);
    }

    public void Press(RectTransform rt)
    {
        Input.MouseMove(Centre(rt)).NextFrame().MouseButton(0, true).NextFrame();
        Step(3);
    }

    public void Release()
    {
        Input.MouseButton(0, false).NextFrame();
        Step(2);
    }

    public void Dispose() => Host.Dispose();
}
