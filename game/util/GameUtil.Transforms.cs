/*
 * Gives scripts one static call for each part of a scene object's pose: position, rotation, Euler
 * angles and scale, local or world. Calls that replace a whole value write it straight to the
 * transform. Calls that touch a single axis pass a small function to one of the private helpers at
 * the end, which read the current vector, apply the function and write the result back. The two
 * follow methods place one object relative to another. A missing object makes a call do nothing,
 * and no state is kept between calls.
 */
using Brindlow.Engine;

namespace Tavisk;

// Set transform and follow: each sets (or, for _Add, adds to) one part of a pose and keeps the others.
public static partial class GameUtil
{
    /// <summary>
    /// The test on go skips the write for a missing object, whereas the extension methods of the
    /// same name in GameObjectExtension throw on null.
    /// </summary>
    public static void SetLocalPosition(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalPosition = new Vector3(x, y, z); }
    public static void SetPosition(GameObject? go, float x, float y, float z) { if (go) go!.Transform.Position = new Vector3(x, y, z); }
    public static void SetLocalPositionZero(GameObject? go) { if (go) go!.Transform.LocalPosition = Vector3.Zero; }
    public static void SetPositionZero(GameObject? go) { if (go) go!.Transform.Position = Vector3.Zero; }
    /// <summary>
    /// The single-axis setters must start from the current vector, because the position is written
    /// as a whole. With (1, 2, 3) and x = 9 the result is (9, 2, 3).
    /// </summary>
    public static void SetLocalPositionX(GameObject? go, float x) => LocalPos(go, p => new Vector3(x, p.y, p.z));
    public static void SetLocalPositionY(GameObject? go, float y) => LocalPos(go, p => new Vector3(p.x, y, p.z));
    public static void SetLocalPositionZ(GameObject? go, float z) => LocalPos(go, p => new Vector3(p.x, p.y, z));
    /// <summary>
    /// The _Add forms are relative and build up over calls: from (1, 2, 3), x = 4 gives (5, 2, 3),
    /// and a second call gives (9, 2, 3). The amount is not scaled by frame time, so a caller
    /// running every frame has to do that.
    /// </summary>
    public static void SetLocalPositionX_Add(GameObject? go, float x) => LocalPos(go, p => new Vector3(p.x + x, p.y, p.z));
    public static void SetLocalPositionY_Add(GameObject? go, float y) => LocalPos(go, p => new Vector3(p.x, p.y + y, p.z));
    public static void SetLocalPositionZ_Add(GameObject? go, float z) => LocalPos(go, p => new Vector3(p.x, p.y, p.z + z));
    /// <summary>
    /// Same pattern in world space. Under a parent that is moved, turned or scaled, this differs
    /// from SetLocalPositionX, so the two are not interchangeable.
    /// </summary>
    public static void SetPositionX(GameObject? go, float x) => WorldPos(go, p => new Vector3(x, p.y, p.z));
    public static void SetPositionY(GameObject? go, float y) => WorldPos(go, p => new Vector3(p.x, y, p.z));
    public static void SetPositionZ(GameObject? go, float z) => WorldPos(go, p => new Vector3(p.x, p.y, z));
    public static void SetPositionX_Add(GameObject? go, float x) => WorldPos(go, p => new Vector3(p.x + x, p.y, p.z));
    public static void SetPositionY_Add(GameObject? go, float y) => WorldPos(go, p => new Vector3(p.x, p.y + y, p.z));
    public static void SetPositionZ_Add(GameObject? go, float z) => WorldPos(go, p => new Vector3(p.x, p.y, p.z + z));

    /// <summary>
    /// The four numbers are quaternion components and not angles. They are passed on as given,
    /// without being normalised here.
    /// </summary>
    public static void SetLocalRotation(GameObject? go, float x, float y, float z, float w) { if (go) go!.Transform.LocalRotation = new Quaternion(x, y, z, w); }
    public static void SetRotation(GameObject? go, float x, float y, float z, float w) { if (go) go!.Transform.Rotation = new Quaternion(x, y, z, w); }
    /// <summary>
    /// Copies the rotation relative to the parent. The two objects end up facing the same way in
    /// the world only when their parents' world rotations match too.
    /// </summary>
    public static void SetLocalRotationByGO(GameObject? go, GameObject? source) { if (go && source) go!.Transform.LocalRotation = source!.Transform.LocalRotation; }
    /// <summary>
    /// Here x, y and z form a direction to look along and not angles or a target point. To face a
    /// point, the caller subtracts the positions first.
    /// </summary>
    public static void SetLocalLookRotation(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalRotation = Quaternion.LookRotation(new Vector3(x, y, z)); }
    public static void SetLookRotation(GameObject? go, float x, float y, float z) { if (go) go!.Transform.Rotation = Quaternion.LookRotation(new Vector3(x, y, z)); }
    /// <summary>
    /// The first three numbers are the forward direction and the last three the up direction, which
    /// settles the roll that a forward direction alone leaves open.
    /// </summary>
    public static void SetLocalLookRotationF_U(GameObject? go, float fx, float fy, float fz, float ux, float uy, float uz) { if (go) go!.Transform.LocalRotation = Quaternion.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz)); }
    public static void SetLookRotationF_U(GameObject? go, float fx, float fy, float fz, float ux, float uy, float uz) { if (go) go!.Transform.Rotation = Quaternion.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz)); }

    public static void SetLocalEulerAngles(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalEulerAngles = new Vector3(x, y, z); }
    public static void SetEulerAngles(GameObject? go, float x, float y, float z) { if (go) go!.Transform.EulerAngles = new Vector3(x, y, z); }
    public static void SetLocalEulerAnglesZero(GameObject? go) { if (go) go!.Transform.LocalEulerAngles = Vector3.Zero; }
    public static void SetEulerAnglesZero(GameObject? go) { if (go) go!.Transform.EulerAngles = Vector3.Zero; }
    /// <summary>
    /// The other two angles are written back as the transform reports them, so the result depends
    /// on that reading and not on angles the caller set earlier.
    /// </summary>
    public static void SetLocalEulerAnglesX(GameObject? go, float x) => LocalEuler(go, e => new Vector3(x, e.y, e.z));
    public static void SetLocalEulerAnglesY(GameObject? go, float y) => LocalEuler(go, e => new Vector3(e.x, y, e.z));
    public static void SetLocalEulerAnglesZ(GameObject? go, float z) => LocalEuler(go, e => new Vector3(e.x, e.y, z));
    public static void SetLocalEulerAnglesX_Add(GameObject? go, float x) => LocalEuler(go, e => new Vector3(e.x + x, e.y, e.z));
    public static void SetLocalEulerAnglesY_Add(GameObject? go, float y) => LocalEuler(go, e => new Vector3(e.x, e.y + y, e.z));
    /// <summary>Also takes a component (its scene object is used); anything else is ignored.</summary>
    public static void SetLocalEulerAnglesZ_Add(object? target, float z)
    {
        // Reduces the loosely typed argument to a scene object or null. Null and unrelated types
        // fall to the last case, and LocalEuler then skips the null. A GameObject is not tested
        // here because LocalEuler does that, while a component must be tested before its
        // GameObject is read.
        GameObject? go = target switch { GameObject g => g, Component c when c => c.GameObject, _ => null };
        LocalEuler(go, e => new Vector3(e.x, e.y, e.z + z));
    }
    public static void SetEulerAnglesX(GameObject? go, float x) => WorldEuler(go, e => new Vector3(x, e.y, e.z));
    public static void SetEulerAnglesY(GameObject? go, float y) => WorldEuler(go, e => new Vector3(e.x, y, e.z));
    public static void SetEulerAnglesZ(GameObject? go, float z) => WorldEuler(go, e => new Vector3(e.x, e.y, z));
    public static void SetEulerAnglesX_Add(GameObject? go, float x) => WorldEuler(go, e => new Vector3(e.x + x, e.y, e.z));
    public static void SetEulerAnglesY_Add(GameObject? go, float y) => WorldEuler(go, e => new Vector3(e.x, e.y + y, e.z));
    public static void SetEulerAnglesZ_Add(GameObject? go, float z) => WorldEuler(go, e => new Vector3(e.x, e.y, e.z + z));

    public static void SetLocalScale(GameObject? go, float x, float y, float z) { if (go) go!.Transform.LocalScale = new Vector3(x, y, z); }
    public static void SetLocalScaleOne(GameObject? go) { if (go) go!.Transform.LocalScale = Vector3.One; }
    /// <summary>
    /// Keeps the other two factors, so a uniform scale becomes uneven: (2, 2, 2) with x = 1 gives
    /// (1, 2, 2).
    /// </summary>
    public static void SetLocalScaleX(GameObject? go, float x) => LocalScale(go, s => new Vector3(x, s.y, s.z));
    public static void SetLocalScaleY(GameObject? go, float y) => LocalScale(go, s => new Vector3(s.x, y, s.z));
    public static void SetLocalScaleZ(GameObject? go, float z) => LocalScale(go, s => new Vector3(s.x, s.y, z));

    /// <summary>Puts <paramref name="follower"/> at the target's world position plus (offsetX, offsetY, 0).</summary>
    public static void FollowMe(GameObject? target, GameObject? follower, float offsetX, float offsetY)
    {
        // Both objects are needed, so if either is missing the follower stays where it is.
        if (!target || !follower) return;
        // Places the follower once and creates no lasting link, so the caller repeats it for as
        // long as the target moves. The offset is along the world axes and does not turn with the
        // target: target (1, 2, 3) with offsets 0.5 and -1 gives (1.5, 1, 3).
        follower!.Transform.Position = target!.Transform.Position + new Vector3(offsetX, offsetY, 0f);
    }

    /// <summary>As <see cref="FollowMe"/> with the target's screen position from the main camera.</summary>
    public static void FollowMeOnUI(GameObject? target, GameObject? follower, float offsetX, float offsetY)
    {
        if (!target || !follower) return;
        Camera? cam = Camera.Main;
        // Without a main camera the target's world position is used unprojected, so the follower
        // is still moved, but to world coordinates.
        Vector3 p = cam is null ? target!.Transform.Position : cam.WorldToScreenPoint(target!.Transform.Position);
        // The offsets are added after the projection, so with a camera they are screen units and
        // do not shrink with distance. A projected (400, 300, 10) with offsets 0 and 50 gives
        // (400, 350, 10). The z of the projected point is kept.
        follower!.Transform.Position = new Vector3(p.x + offsetX, p.y + offsetY, p.z);
    }

    /// <summary>
    /// This helper and the four below share one shape: test the object, read the vector once, apply
    /// f, write once. For a missing object f is not run. Reading and writing must use the same
    /// property, or local and world values would mix.
    /// </summary>
    private static void LocalPos(GameObject? go, Func<Vector3, Vector3> f) { if (go) go!.Transform.LocalPosition = f(go.Transform.LocalPosition); }
    private static void WorldPos(GameObject? go, Func<Vector3, Vector3> f) { if (go) go!.Transform.Position = f(go.Transform.Position); }
    /// <summary>
    /// Works on the angles as a vector, so an _Add call adds degrees to one reported angle and does
    /// not compose a turn with the current rotation.
    /// </summary>
    private static void LocalEuler(GameObject? go, Func<Vector3, Vector3> f) { if (go) go!.Transform.LocalEulerAngles = f(go.Transform.LocalEulerAngles); }
    private static void WorldEuler(GameObject? go, Func<Vector3, Vector3> f) { if (go) go!.Transform.EulerAngles = f(go.Transform.EulerAngles); }
    private static void LocalScale(GameObject? go, Func<Vector3, Vector3> f) { if (go) go!.Transform.LocalScale = f(go.Transform.LocalScale); }
}
