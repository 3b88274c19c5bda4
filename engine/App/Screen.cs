namespace Brindlow.Engine;

/// <summary>Size and safe area of the logical screen, in pixels with the origin bottom-left.</summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static Rect SafeArea => S.SafeArea;
    public static float Dpi => S.Dpi;
}
