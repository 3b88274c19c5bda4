/*
 * Computes positions for three Vector3 tweens: a path, a hopping move and a shake or punch. Each
 * overrides Evaluate, which turns an eased fraction into a position. The path and the shake also
 * override Prepare, which needs StartRaw to be set and fills the arrays that Evaluate reads, so it
 * has to run first. The path alone extends ApplyAt, to turn the target after it has been moved.
 */
namespace Brindlow.Engine.Tweens;

/// <summary>
/// A move along waypoints, from the start position through each waypoint in turn, at constant speed along
/// the path: straight lines or a Catmull-Rom spline sampled at <c>resolution</c> points per segment. With a
/// look-ahead above 0 the target also turns to face the point that far ahead on the path.
/// </summary>
internal sealed class PathTweener : ValueTweener<Vector3, Vector3Ops>
{
    private readonly Vector3[] _waypoints;
    private readonly PathType _type;
    private readonly int _resolution;
    private readonly Action<Quaternion>? _setRotation;
    private readonly float _lookAhead;
    private readonly Vector3 _up;
    private Vector3[] _points = Array.Empty<Vector3>();
    /// <summary>
    /// Distance along the path from its start to the point of the same index in _points; starts at
    /// 0 and never decreases, which the search in PointAt relies on.
    /// </summary>
    private float[] _lengths = Array.Empty<float>();

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type, int resolution,
        Action<Quaternion>? setRotation, float lookAhead, Vector3 up)
        : base(getter, setter, waypoints.Length > 0 ? waypoints[^1] : default, duration)
    {
        // Copied so that later changes to the caller's array cannot alter the path.
        _waypoints = (Vector3[])waypoints.Clone();
        _type = type;
        _resolution = Math.Clamp(resolution, 1, 100);
        _setRotation = setRotation;
        _lookAhead = Math.Clamp(lookAhead, 0f, 1f);
        _up = up;
    }

    /// <summary>Length of the sampled path (known once started).</summary>
    public float PathLength => _lengths.Length == 0 ? 0f : _lengths[^1];

    internal override void Prepare()
    {
        // The start is the first control point, so even one waypoint gives a segment. Relative
        // waypoints are offsets from the start, not from each other: from x = 1, offsets 2 and 3
        // give 3 and 4.
        var control = new List<Vector3>(_waypoints.Length + 1) { StartRaw };
        foreach (Vector3 w in _waypoints) control.Add(Relative ? StartRaw + w : w);
        EndRaw = control[^1];
        var pts = new List<Vector3>();
        // Two control points have no neighbours to bend the curve, so they are joined by a
        // straight line.
        if (_type == PathType.Linear || control.Count < 3)
        {
            pts.AddRange(control);
        }
        else
        {
            for (int i = 0; i < control.Count - 1; i++)
            {
                // The first and last segments lack an outer neighbour, so the end point is used
                // twice.
                Vector3 p0 = control[Math.Max(0, i - 1)], p1 = control[i], p2 = control[i + 1], p3 = control[Math.Min(control.Count - 1, i + 2)];
                // Stops short of t = 1, which is the first sample of the next segment; the final
                // point is added after the loop. Three segments at resolution 10 give 31 points.
                for (int s = 0; s < _resolution; s++) pts.Add(CatmullRom(p0, p1, p2, p3, s / (float)_resolution));
            }
            pts.Add(control[^1]);
        }
        _points = pts.ToArray();
        _lengths = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    /// <summary>
    /// Ignores both arguments, because the distance travelled is the sampled length and not the
    /// straight line between the ends.
    /// </summary>
    internal override float Distance(Vector3 a, Vector3 b) => PathLength;

    internal override Vector3 Evaluate(float eased, int increments)
    {
        Vector3 p = PointAt(eased);
        // Each increment moves the whole path on by its net displacement, so the next pass begins
        // where the last one ended.
        if (increments != 0) p += (EndRaw - StartRaw) * increments;
        return p;
    }

    internal override void ApplyAt(float local, int loop, bool callbacks)
    {
        base.ApplyAt(local, loop, callbacks);
        if (_setRotation is null || _lookAhead <= 0f || Killed) return;
        // Odd yoyo loops run backwards: with a duration of 2, local 0.5 maps to 1.5.
        float t = Looping == LoopType.Yoyo && (loop & 1) == 1 ? DurationSeconds - local : local;
        float e = EasedFraction(t);
        // The look-ahead is a fraction of the path length, so 0.1 on a path of 20 units looks 2
        // units ahead. It is cut off at the path's end and points towards that end on backward
        // loops too.
        Vector3 here = PointAt(e), ahead = PointAt(MathF.Min(1f, e + _lookAhead));
        // No direction can be taken from equal points, as at the end of the path, so the last
        // rotation stays.
        if (ahead == here) return;
        // An exception from the setter is logged and ends the tween, so it does not reach the
        // caller.
        try { _setRotation(Quaternion.LookRotation(ahead - here, _up)); }
        catch (Exception ex) { Debug.LogException(ex); KillNow(silent: true); }
    }

    private Vector3 PointAt(float fraction)
    {
        if (_points.Length == 0) return StartRaw;
        if (_points.Length == 1) return _points[0];
        float total = _lengths[^1];
        if (total <= 0f) return _points[^1];
        // Clamped, so an ease that overshoots holds the target at the path's end.
        float d = Math.Clamp(fraction, 0f, 1f) * total;
        int lo = 0, hi = _lengths.Length - 1;
        // Halves the range until lo and hi are neighbours around d. With lengths 0, 2, 6 and
        // fraction 0.5, d is 3, lo is 1 and hi is 2, and the result lies (3 - 2) / 4 = 0.25 into
        // that segment.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float seg = _lengths[hi] - _lengths[lo];
        // Repeated points make a segment of zero length, which must not be divided by.
        return seg <= 0f ? _points[hi] : Vector3.LerpUnclamped(_points[lo], _points[hi], (d - _lengths[lo]) / seg);
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so the curve passes through its control points; p0 and p3
    /// only shape the bend.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Moves to the end point while hopping <c>count</c> times with a peak height of <c>power</c> along world up.</summary>
internal sealed class JumpTweener : ValueTweener<Vector3, Vector3Ops>
{
    private readonly float _power;
    private readonly int _count;
    private readonly Vector3 _up;

    public JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int count, float duration, Vector3 up)
        : base(getter, setter, end, duration)
    {
        _power = power;
        _count = Math.Clamp(count, 1, 1000);
        _up = up;
    }

    internal override Vector3 Evaluate(float eased, int increments)
    {
        Vector3 p = base.Evaluate(eased, increments);
        float hop = eased * _count;
        // Progress within the current hop. The parabola 4f(1 - f) is 0 at both ends and 1 in the
        // middle: with 2 hops, eased 0.25 gives f = 0.5 and the full height.
        float f = hop - MathF.Floor(hop);
        // Keeps an overshooting ease from starting another hop beyond the end.
        if (eased >= 1f) f = 0f;
        return p + _up * (_power * 4f * f * (1f - f));
    }
}

/// <summary>
/// A shake or a punch around the value the target had when the tween started, ending back on it.
/// A shake jumps between <c>vibrato</c> random offsets per second within <c>strength</c> (turned by up to
/// <c>randomness</c> degrees from the previous direction); a punch swings along its vector <c>vibrato</c>
/// times, the back swings scaled by <c>elasticity</c>. Both fade as they run when <c>fadeOut</c>.
/// </summary>
internal sealed class ShakeTweener : ValueTweener<Vector3, Vector3Ops>
{
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly bool _punch;
    private readonly float _elasticity;
    private Vector3[] _offsets = Array.Empty<Vector3>();

    public ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool punch, float elasticity)
        : base(getter, setter, default, duration)
    {
        _strength = strength;
        _vibrato = Math.Clamp(vibrato, 1, 100);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _punch = punch;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal override void Prepare()
    {
        // The motion returns to its origin, so start and end are the same.
        EndRaw = StartRaw;
        if (_punch) return;
        // Vibrato 10 over 0.5 seconds gives 5 offsets, plus the closing zero; very short shakes
        // still get 2.
        int n = Math.Max(2, (int)MathF.Ceiling(_vibrato * MathF.Max(DurationSeconds, 0.01f)));
        _offsets = new Vector3[n + 1];
        float angle = Random.Shared.NextSingle() * 360f;
        for (int i = 0; i < n; i++)
        {
            // Turns half round, give or take the randomness: 0 flips to the exact opposite, 90
            // turns by 90 to 270 degrees.
            angle += 180f + (Random.Shared.NextSingle() * 2f - 1f) * _randomness;
            float rad = angle * MathF.PI / 180f;
            // Falls linearly from 1 at the first offset; with n = 4 the last random one is scaled
            // by 0.25.
            float fade = _fadeOut ? 1f - i / (float)n : 1f;
            float pitch = (Random.Shared.NextSingle() * 2f - 1f);
            _offsets[i] = new Vector3(MathF.Cos(rad) * _strength.x, MathF.Sin(rad) * _strength.y, pitch * _strength.z) * fade;
        }
        _offsets[n] = default;
    }

    internal override Vector3 Evaluate(float eased, int increments)
    {
        // Lands exactly on the start value, whatever the increments.
        if (eased >= 1f) return StartRaw;
        if (_punch)
        {
            // One half wave per vibrato. With vibrato 4 the first peak is at 0.125 and the first
            // back swing at 0.375, where elasticity 0.5 halves it.
            float swing = MathF.Sin(eased * MathF.PI * _vibrato);
            if (swing < 0f) swing *= _elasticity;
            float fade = _fadeOut ? 1f - eased : 1f;
            return StartRaw + _strength * (swing * fade);
        }
        // The whole part picks an offset and the rest blends towards the next: six entries at
        // eased 0.5 give 2.5, halfway between offsets 2 and 3.
        float pos = eased * (_offsets.Length - 1);
        int i = (int)pos;
        if (i >= _offsets.Length - 1) return StartRaw;
        return StartRaw + Vector3.LerpUnclamped(_offsets[i], _offsets[i + 1], pos - i);
    }
}
