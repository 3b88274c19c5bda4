namespace Brindlow.Platform.Sandbox;

/// <summary>The banner sizes the ad SDK knows, in density-independent pixels, by their SDK names.</summary>
public static class BannerSize
{
    /// <summary>Logical screen width the density is measured against (a phone is 360 dp wide).</summary>
    public const float ReferenceWidthDp = 360f;

    /// <summary>(width, height) in dp of "BANNER_50", "BANNER_90" or "BANNER_250"; other names give the 50 dp banner.</summary>
    public static (float width, float height) Dp(string? size) => size switch
    {
        "BANNER_90" => (728f, 90f),
        "BANNER_250" => (300f, 250f),
        _ => (320f, 50f),
    };

    /// <summary>The size in logical pixels on a screen <paramref name="screenWidth"/> wide (clamped to it).</summary>
    public static (float width, float height) Pixels(string? size, float screenWidth)
    {
        (float w, float h) = Dp(size);
        float density = screenWidth / ReferenceWidthDp;
        return (MathF.Min(w * density, screenWidth), h * density);
    }
}
