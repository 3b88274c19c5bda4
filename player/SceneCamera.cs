using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>The main camera the showcase scenes start with: ten units back, clearing to one colour.</summary>
internal static class SceneCamera
{
    public static Camera Create(Color background, float? orthographicSize = null)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        if (orthographicSize is float size) cam.OrthographicSize = size;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }
}
