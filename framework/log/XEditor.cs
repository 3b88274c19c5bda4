using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Labels at world positions in the editor's scene view. This engine has no scene view and device builds
/// never draw them, so the calls are kept for the scripts and do nothing.
/// </summary>
public static class XEditor
{
    public static void Label(Vector3 pos, string label)
    {
    }

    public static void Label(Vector3 pos, string label, Color color)
    {
    }
}
