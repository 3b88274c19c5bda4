/*
 * Builds ready-to-run tweens for transforms, UI elements, sprites, materials and text. Most
 * methods pass Tween.To a getter and a setter that capture the component. The jump, path, shake
 * and punch methods instead construct a tweener themselves and register it with the TweenManager
 * of Engine.Current. Calling a method fixes the end value, but the start value is read through the
 * getter once the tween starts, so changes made during a delay are picked up. The returned tweener
 * can be configured further by chaining.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tweens;

/// <summary>
/// Ready-made tweens of engine components. Each sets the component (or material) as the tween's target, so
/// <see cref="Tween.KillTarget"/> on the component stops them and they die with it.
/// </summary>
public static class TweenShortcuts
{
    // ------------------------------------------------------------ transform: position

    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position again on each update and replaces only x, so y and z
    /// written meanwhile by other code or by DoMoveY and DoMoveZ survive. Capturing the vector once
    /// would freeze those axes.
    /// </summary>
    public static Tweener<float> DoMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.Position.x, v => { Vector3 p = t.Position; p.x = v; t.Position = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Can run beside DoMoveX on the same transform, but not usefully beside DoMove, which writes y
    /// as well; whichever setter runs last in a frame wins.
    /// </summary>
    public static Tweener<float> DoMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.Position.y, v => { Vector3 p = t.Position; p.y = v; t.Position = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// The end is an absolute world z, not an offset: from z = 2 with an end of 5, the halfway
    /// fraction 0.5 gives 2 + (5 - 2) * 0.5 = 3.5.
    /// </summary>
    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration) =>
        Tween.To(() => t.Position.z, v => { Vector3 p = t.Position; p.z = v; t.Position = p; }, end, duration).SetTarget(t);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Reads and writes LocalPosition, so the end is measured in the parent's space and the object
    /// still follows a parent that moves during the tween.
    /// </summary>
    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.x, v => { Vector3 p = t.LocalPosition; p.x = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Only y is replaced in a fresh copy of the local position, which leaves x and z free for
    /// other tweens.
    /// </summary>
    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.y, v => { Vector3 p = t.LocalPosition; p.y = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Like the other single-axis moves it tweens a float, so a speed-based run measures its
    /// distance along z alone: from 1 to 7 at speed 3 takes 2 seconds.
    /// </summary>
    public static Tweener<float> DoLocalMoveZ(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.z, v => { Vector3 p = t.LocalPosition; p.z = v; t.LocalPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Moves by <paramref name="by"/> adding only this tween's own change each frame, so several blendable moves
    /// (and other moves) on one transform add up instead of fighting.
    /// </summary>
    public static Tweener<Vector3> DoBlendableMoveBy(this Transform t, Vector3 by, float duration)
    {
        // Holds how much this tween has added so far, shared by the getter and setter below. It
        // begins at zero, so the captured start is zero and the end value is the offset itself,
        // wherever the transform stands.
        Vector3 applied = default;
        // Only the difference since the last update is added. With an x offset of 10, going from
        // fraction 0.3 to 0.5 adds 5 - 3 = 2, whatever else has moved the transform. The total
        // must be updated after the addition, or the difference would be zero.
        return Tween.To(() => applied, v => { t.Position += v - applied; applied = v; }, by, duration).SetTarget(t);
    }

    /// <summary>
    /// The offset is applied along the parent's axes, so under a rotated parent the same vector
    /// moves the object in a different world direction than DoBlendableMoveBy does.
    /// </summary>
    public static Tweener<Vector3> DoBlendableLocalMoveBy(this Transform t, Vector3 by, float duration)
    {
        // Each call gets its own total, so two of these tweens on one transform keep separate
        // accounts and their offsets add up.
        Vector3 applied = default;
        // A value that falls gives a negative difference, so a yoyo loop takes back what was
        // added: with a total of 4 and a new value of 3, the position changes by -1.
        return Tween.To(() => applied, v => { t.LocalPosition += v - applied; applied = v; }, by, duration).SetTarget(t);
    }

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="jumps"/> hops of height <paramref name="power"/>.</summary>
    public static Tweener<Vector3> DoJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        TweenManager.For(Engine.Current).Add(new JumpTweener(() => t.Position, v => t.Position = v, end, power, jumps, duration, Vector3.Up)).SetTarget(t);

    /// <summary>
    /// Here the end and the up vector given to the JumpTweener go with a local getter and setter,
    /// so both are in the parent's space; under a tilted parent the hops tilt too.
    /// </summary>
    public static Tweener<Vector3> DoLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        TweenManager.For(Engine.Current).Add(new JumpTweener(() => t.LocalPosition, v => t.LocalPosition = v, end, power, jumps, duration, Vector3.Up)).SetTarget(t);

    /// <summary>
    /// Moves through <paramref name="waypoints"/> (world). <paramref name="resolution"/> is the number of samples
    /// per Catmull-Rom segment; with <paramref name="lookAhead"/> above 0 (a fraction of the path) the transform
    /// faces along the path with <paramref name="up"/> (world up by default) as up.
    /// </summary>
    public static Tweener<Vector3> DoPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
        int resolution = 10, float lookAhead = 0f, Vector3? up = null) =>
        TweenManager.For(Engine.Current).Add(new PathTweener(() => t.Position, v => t.Position = v, waypoints ?? Array.Empty<Vector3>(), duration, type, resolution,
            q => t.Rotation = q, lookAhead, up ?? Vector3.Up)).SetTarget(t);

    /// <summary>
    /// Waypoints, facing and the up vector are in the parent's space here, because the callbacks
    /// write LocalPosition and LocalRotation. Null waypoints are replaced by an empty array before
    /// the PathTweener is built.
    /// </summary>
    public static Tweener<Vector3> DoLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
        int resolution = 10, float lookAhead = 0f, Vector3? up = null) =>
        TweenManager.For(Engine.Current).Add(new PathTweener(() => t.LocalPosition, v => t.LocalPosition = v, waypoints ?? Array.Empty<Vector3>(), duration, type, resolution,
            q => t.LocalRotation = q, lookAhead, up ?? Vector3.Up)).SetTarget(t);

    // ------------------------------------------------------------ transform: shakes and punches

    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DoShakePosition(t, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position around where it was; it ends back there.</summary>
    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut, false, 0f), t);

    /// <summary>
    /// Shakes the local Euler angles, so strength is in degrees for each axis. The closing false
    /// and 0 are where the punch methods pass true and their elasticity.
    /// </summary>
    public static Tweener<Vector3> DoShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeTweener(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, fadeOut, false, 0f), t);

    /// <summary>
    /// Strength is in scale units for each axis, so a zero component is the way to leave an axis
    /// out of the shake.
    /// </summary>
    public static Tweener<Vector3> DoShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeTweener(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut, false, 0f), t);

    /// <summary>Swings the local position along <paramref name="punch"/> and back, <paramref name="vibrato"/> times.</summary>
    public static Tweener<Vector3> DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, punch, vibrato, 0f, true, true, elasticity), t);

    /// <summary>
    /// The punch vector takes the place of the strength and is in degrees. Randomness is passed as
    /// 0 and fade-out as true, and callers can change neither.
    /// </summary>
    public static Tweener<Vector3> DoPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new ShakeTweener(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, punch, vibrato, 0f, true, true, elasticity), t);

    /// <summary>
    /// Uses the same fixed settings as the other punches, applied to the local scale; the punch is
    /// an amount of scale, not a target size.
    /// </summary>
    public static Tweener<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new ShakeTweener(() => t.LocalScale, v => t.LocalScale = v, duration, punch, vibrato, 0f, true, true, elasticity), t);

    /// <summary>
    /// Shared last step of the shakes and punches, which bypass Tween.To and so must be registered
    /// here. The linear ease gives the tweener an even progress fraction; a caller may still chain
    /// another SetEase on the result.
    /// </summary>
    private static Tweener<Vector3> Add(Tweener<Vector3> tween, Transform t) => TweenManager.For(Engine.Current).Add(tween).SetTarget(t).SetEase(Ease.Linear);

    // ------------------------------------------------------------ transform: rotation and scale

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tweener<Vector3> DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.To(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// In Fast mode, unless the tween is relative, each angle takes its short way: from 350 to 10
    /// the difference -340 becomes 20, so the tween ends at 370. Other modes skip this wrapping.
    /// LocalAxisAdd treats the angles as a turn applied on top of the starting rotation.
    /// </summary>
    public static Tweener<Vector3> DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.To(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// Interpolates between two orientations by slerp, so the end cannot express extra full turns;
    /// DoRotate can. Incremental loops restart from the same rotation, since QuaternionOps.Scale
    /// yields the identity.
    /// </summary>
    public static Tweener<Quaternion> DoRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tween.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    /// <summary>Turns to face a world point (the direction is taken when the tween is made).</summary>
    public static Tweener<Quaternion> DoLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        // Uses the position at the time of the call, so movement during a delay or during the turn
        // does not change the aim.
        Vector3 d = towards - t.Position;
        // A point equal to the transform's own position gives no direction to look along, so the
        // current rotation becomes the end.
        Quaternion end = d == Vector3.Zero ? t.Rotation : Quaternion.LookRotation(d, up ?? Vector3.Up);
        // The end is already fixed here while the start is read later. If something turns the
        // transform during a delay, the tween starts from that new rotation and still ends at the
        // one computed above.
        return Tween.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);
    }

    /// <summary>
    /// The interpolation is unclamped, so an eased fraction above 1 passes the end: from 1 to 2, a
    /// fraction of 1.1 gives 2.1.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Every axis runs from its own start to the same end, so a scale of (1, 2, 1) with an end of 2
    /// keeps y and doubles x and z, finishing uniform.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => DoScale(t, new Vector3(end, end, end), duration);

    /// <summary>
    /// An end of opposite sign passes through zero: from 1 to -1, the fraction 0.5 gives 1 + (-2) *
    /// 0.5 = 0, flattening the object on x for a moment.
    /// </summary>
    public static Tweener<float> DoScaleX(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalScale.x, v => { Vector3 s = t.LocalScale; s.x = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    /// <summary>
    /// Reads the scale again on each update and replaces y only, so it can be combined with
    /// DoScaleX for different ends or durations.
    /// </summary>
    public static Tweener<float> DoScaleY(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalScale.y, v => { Vector3 s = t.LocalScale; s.y = v; t.LocalScale = s; }, end, duration).SetTarget(t);

    // ------------------------------------------------------------ rect transform

    public static Tweener<Vector2> DoAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Replaces x in a fresh copy of the anchored position, so y changes made by layout code or
    /// another tween are kept.
    /// </summary>
    public static Tweener<float> DoAnchorPosX(this RectTransform t, float end, float duration) =>
        Tween.To(() => t.AnchoredPosition.x, v => { Vector2 p = t.AnchoredPosition; p.x = v; t.AnchoredPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Pairs with DoAnchorPosX when the two axes need different eases or durations, which
    /// DoAnchorPos cannot give.
    /// </summary>
    public static Tweener<float> DoAnchorPosY(this RectTransform t, float end, float duration) =>
        Tween.To(() => t.AnchoredPosition.y, v => { Vector2 p = t.AnchoredPosition; p.y = v; t.AnchoredPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// A speed-based run uses the straight-line distance between the sizes: from (100, 50) to (130,
    /// 90) is 50 units, so speed 25 takes 2 seconds.
    /// </summary>
    public static Tweener<Vector2> DoSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);

    /// <summary>Hops the anchored position to <paramref name="end"/> (power in UI units).</summary>
    public static Tweener<Vector3> DoJumpAnchorPos(this RectTransform t, Vector2 end, float power, int jumps, float duration) =>
        TweenManager.For(Engine.Current).Add(new JumpTweener(() => t.AnchoredPosition, v => t.AnchoredPosition = new Vector2(v.x, v.y),
            new Vector3(end.x, end.y, 0f), power, jumps, duration, Vector3.Up)).SetTarget(t);

    // ------------------------------------------------------------ graphics and groups

    public static Tweener<Color> DoColor(this Graphic g, Color end, float duration) =>
        Tween.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>Tweens the alpha only, keeping the colour.</summary>
    public static Tweener<float> DoFade(this Graphic g, float endAlpha, float duration) =>
        Tween.To(() => g.Color.a, a => { Color c = g.Color; c.a = a; g.Color = c; }, endAlpha, duration).SetTarget(g);

    /// <summary>
    /// The group's alpha is a plain float of its own, so no colour has to be read and written back
    /// as in the other fades.
    /// </summary>
    public static Tweener<float> DoFade(this CanvasGroup g, float endAlpha, float duration) =>
        Tween.To(() => g.Alpha, a => g.Alpha = a, endAlpha, duration).SetTarget(g);

    /// <summary>
    /// Interpolates alpha together with red, green and blue, so it competes with a DoFade running
    /// on the same renderer.
    /// </summary>
    public static Tweener<Color> DoColor(this SpriteRenderer r, Color end, float duration) =>
        Tween.To(() => r.Color, c => r.Color = c, end, duration).SetTarget(r);

    /// <summary>
    /// Takes the current colour on each update and changes only its alpha, so a tint set by other
    /// code during the fade is kept.
    /// </summary>
    public static Tweener<float> DoFade(this SpriteRenderer r, float endAlpha, float duration) =>
        Tween.To(() => r.Color.a, a => { Color c = r.Color; c.a = a; r.Color = c; }, endAlpha, duration).SetTarget(r);

    // ------------------------------------------------------------ materials

    /// <summary>Tweens the main colour ("_Color").</summary>
    public static Tweener<Color> DoColor(this Material m, Color end, float duration) => DoColor(m, end, "_Color", duration);

    /// <summary>
    /// The target is the material, not a renderer that uses it, so Tween.KillTarget needs the
    /// material. Tweens of different properties share that target and are stopped together.
    /// </summary>
    public static Tweener<Color> DoColor(this Material m, Color end, string property, float duration) =>
        Tween.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);

    /// <summary>Tweens the alpha of the main colour ("_Color").</summary>
    public static Tweener<float> DoFade(this Material m, float endAlpha, float duration) => DoFade(m, endAlpha, "_Color", duration);

    /// <summary>
    /// The colour parameter is fetched again on each update so that only its alpha is overwritten;
    /// red, green and blue keep whatever value they have then.
    /// </summary>
    public static Tweener<float> DoFade(this Material m, float endAlpha, string property, float duration) =>
        Tween.To(() => m.GetColor(property).a, a => { Color c = m.GetColor(property); c.a = a; m.SetColor(property, c); }, endAlpha, duration).SetTarget(m);

    /// <summary>Tweens the float shader parameter <paramref name="property"/>.</summary>
    public static Tweener<float> DoFloat(this Material m, float end, string property, float duration) =>
        Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);

    // ------------------------------------------------------------ controls

    /// <summary>Tweens a slider's value (its change event fires as it moves); <paramref name="snapping"/> rounds to whole numbers.</summary>
    public static Tweener<float> DoValue(this Slider s, float end, float duration, bool snapping = false) =>
        Tween.To(() => s.Value, v => s.Value = snapping ? MathF.Round(v) : v, end, duration).SetTarget(s);

    /// <summary>Types <paramref name="end"/> over the text's current string.</summary>
    public static Tweener<string> DoText(this Text text, string end, float duration) =>
        Tween.To(() => text.TextValue ?? "", s => text.TextValue = s, end, duration).SetTarget(text).SetEase(Ease.Linear);

    /// <summary>
    /// The cast selects the Graphic overload; without it this method would call itself without end.
    /// The target is still the same text object, so killing by it stops this tween and a DoText
    /// together.
    /// </summary>
    public static Tweener<Color> DoColor(this Text text, Color end, float duration) => DoColor((Graphic)text, end, duration);
}
