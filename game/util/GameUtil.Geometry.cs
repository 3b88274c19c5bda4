using Brindlow.Engine;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Tavisk;

// Screen, UI and vector geometry.
public static partial class GameUtil
{
    /// <summary>The world point's screen position (main camera) as a local point of <paramref name="rectTransform"/>.</summary>
    public static Vector2 WorldToUISpace(RectTransform? rectTransform, Vector3 worldPos) => WorldToUISpace(rectTransform, Camera.Main, worldPos);

    public static Vector2 WorldToUISpace(RectTransform? rectTransform, Camera? camera, Vector3 worldPos)
    {
        if (rectTransform is null) return Vector2.Zero;
        Camera? cam = Camera.Main;
        Vector3 screen = cam is null ? worldPos : cam.WorldToScreenPoint(worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, new Vector2(screen.x, screen.y), out Vector2 local);
        return local;
    }

    /// <summary>The world point at the main camera's near clip plane (the screen point itself without a camera).</summary>
    public static Vector3 ScreenToWorldPoint(float x, float y)
    {
        Camera? cam = Camera.Main;
        return cam is null ? new Vector3(x, y, 0f) : cam.ScreenToWorldPoint(new Vector3(x, y, cam.NearClipPlane));
    }

    /// <summary>Where a ray from the main camera through the screen centre hits the scene; zero without a camera or a hit.</summary>
    public static Vector3 GetScreenCenterPositionW()
    {
        Camera? cam = Camera.Main;
        if (cam is null) return Vector3.Zero;
        return Physics.Raycast(cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f)), out RaycastHit hit) ? hit.Point : Vector3.Zero;
    }

    /// <summary>The hit point of the ray through the screen position, or negative infinities when nothing is hit.</summary>
    public static Vector3 GetHitPosOnGround(Vector2 screenPos)
    {
        Camera? cam = Camera.Main;
        if (cam is not null && Physics.Raycast(cam.ScreenPointToRay(screenPos), out RaycastHit hit)) return hit.Point;
        return new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
    }

    public static float GetScreenRadio() => Screen.Height == 0 ? 0f : (float)Screen.Width / Screen.Height;

    public static int GetScreenWidth() => Screen.Width;

    public static Vector3 RotateVector3(Vector3 v, Vector3 euler) => Quaternion.Euler(euler) * v;

    /// <summary>Degrees in [0, 360): the unsigned angle, or 360 minus it when the turn from <paramref name="from"/> to <paramref name="to"/> is clockwise about z.</summary>
    public static float GetVectorAngle(Vector3 from, Vector3 to)
    {
        float angle = Vector3.Angle(from, to);
        if (Vector3.Cross(from, to).z < 0f) angle = 360f - angle;
        if (angle >= 360f) angle -= 360f;
        return angle;
    }

    public static Vector2 ToV2(Vector3 v) => new(v.x, v.z);

    public static Vector3 ToV3(Vector2 v) => new(v.x, 0f, v.y);

    public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward);

    public static Quaternion LookRotation_DirUp(Vector3 forward, Vector3 up) => Quaternion.LookRotation(forward, up);

    /// <summary>The point scripts turn things to face: the main camera's position at the height 1.6.</summary>
    public static Vector3 CameraLookPoint()
    {
        Camera? cam = Camera.Main;
        Vector3 p = cam is null ? Vector3.Zero : cam.Transform.Position;
        return new Vector3(p.x, 1.6f, p.z);
    }

    /// <summary>True when the transform's forward axis is within 45 degrees of the direction to <see cref="CameraLookPoint"/>.</summary>
    public static bool IsLookAtCamera(Transform? trans)
    {
        if (trans is null) return false;
        return Vector3.Angle(trans.Forward, CameraLookPoint() - trans.Position) < 45f;
    }

    /// <summary>The device's safe area in screen pixels (the whole screen on a device without cut-outs).</summary>
    public static Rect GetSafeArea()
    {
        Rect safe = Screen.SafeArea;
        return safe.width > 0f && safe.height > 0f ? safe : new Rect(0f, 0f, Screen.Width, Screen.Height);
    }
}
