using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Makes the canvas scale with the screen from 1280 × 720, matching height on screens taller than that ratio and width otherwise.</summary>
public class CanvasAutoScale : Behaviour
{
    public static float DesignWidth = 1280f;
    public static float DesignHeight = 720f;

    protected override void Awake()
    {
        CanvasScaler scaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(DesignWidth, DesignHeight);
        scaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
    }

    /// <summary>1 (match height) when the screen is taller than the design ratio, else 0 (match width).</summary>
    public static float MatchFor(int width, int height) =>
        width > 0 && (float)height / width > DesignHeight / DesignWidth ? 1f : 0f;
}
