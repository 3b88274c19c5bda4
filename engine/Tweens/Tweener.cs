namespace Brindlow.Engine.Tweens;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter. The start value is
/// read from the getter when the tween starts (after its delay), unless <see cref="From"/> set it earlier.
/// </summary>
public abstract class Tweener<T> : Tween
{
    internal readonly Func<T> Getter;
    internal readonly Action<T> Setter;
    internal T GivenEnd;
    internal T StartRaw = default!;
    internal T EndRaw = default!;
    internal bool Relative;
    internal bool IsFrom;
    internal bool FromApplied;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        GivenEnd = endValue;
        DurationSeconds = duration < 0f || float.IsNaN(duration) ? 0f : duration;
    }

    /// <summary>The value the tween starts from (known once it started, or after <see cref="From"/>).</summary>
    public T StartValue => StartRaw;

    /// <summary>The value the tween ends at (known once it started, or after <see cref="From"/>).</summary>
    public T EndValue => Started || FromApplied ? EndRaw : GivenEnd;

    /// <summary>
    /// Turns the tween round: it goes from the given value (added to the current one when
    /// <paramref name="isRelative"/>) to the current value. The target jumps to the start value now.
    /// </summary>
    public Tweener<T> From(bool isRelative = false)
    {
        if (Started || Killed) return this;
        IsFrom = true;
        try
        {
            T now = Getter();
            EndRaw = now;
            StartRaw = isRelative ? Add(now, GivenEnd) : GivenEnd;
            FromApplied = true;
            Setter(StartRaw);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillNow(silent: true);
        }
        return this;
    }

    /// <summary>Changes the end value (and the duration when <paramref name="duration"/> ≥ 0); with <paramref name="snapStartValue"/> the start is read again.</summary>
    public Tweener<T> ChangeEndValue(T endValue, float duration = -1f, bool snapStartValue = false)
    {
        if (Killed) return this;
        GivenEnd = endValue;
        if (duration >= 0f) DurationSeconds = duration;
        if (Started)
        {
            if (snapStartValue) StartRaw = Getter();
            EndRaw = Relative ? Add(StartRaw, endValue) : endValue;
        }
        return this;
    }

    internal override bool Startup()
    {
        if (!FromApplied)
        {
            StartRaw = Getter();
            EndRaw = Relative ? Add(StartRaw, GivenEnd) : GivenEnd;
        }
        Prepare();
        if (SpeedBased)
        {
            float distance = Distance(StartRaw, EndRaw);
            DurationSeconds = DurationSeconds > 0f ? distance / DurationSeconds : 0f;
        }
        return true;
    }

    /// <summary>Adjusts the captured values before the first frame (rotations pick their shortest way here).</summary>
    internal virtual void Prepare() { }

    internal override void ApplyAt(float local, int loop, bool callbacks)
    {
        float t = local;
        if (Looping == LoopType.Yoyo && (loop & 1) == 1) t = DurationSeconds - local;
        float eased = EasedFraction(t);
        T value = Evaluate(eased, Looping == LoopType.Incremental ? loop : 0);
        try { Setter(value); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillNow(silent: true);
        }
    }

    /// <summary>The value at eased fraction <paramref name="eased"/>, shifted by <paramref name="increments"/> whole changes.</summary>
    internal virtual T Evaluate(float eased, int increments)
    {
        T v = Lerp(StartRaw, EndRaw, eased);
        return increments == 0 ? v : Add(v, Scale(Subtract(EndRaw, StartRaw), increments));
    }

    internal abstract T Lerp(T a, T b, float t);
    internal abstract T Add(T a, T b);
    internal abstract T Subtract(T a, T b);
    internal abstract T Scale(T a, float k);
    internal abstract float Distance(T a, T b);
}

/// <summary>The arithmetic a value tween needs, as static members so each value type gets its own compiled loop.</summary>
internal interface ITweenOps<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
    static abstract float Distance(T a, T b);
}

internal class ValueTweener<T, TOps> : Tweener<T> where TOps : struct, ITweenOps<T>
{
    public ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(getter, setter, endValue, duration) { }

    internal override T Lerp(T a, T b, float t) => TOps.Lerp(a, b, t);
    internal override T Add(T a, T b) => TOps.Add(a, b);
    internal override T Subtract(T a, T b) => TOps.Subtract(a, b);
    internal override T Scale(T a, float k) => TOps.Scale(a, k);
    internal override float Distance(T a, T b) => TOps.Distance(a, b);
}

internal struct FloatOps : ITweenOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal struct Vector2Ops : ITweenOps<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Add(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 Subtract(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 Scale(Vector2 a, float k) => new(a.x * k, a.y * k);
    public static float Distance(Vector2 a, Vector2 b) => MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
}

internal struct Vector3Ops : ITweenOps<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal struct Vector4Ops : ITweenOps<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
    public static Vector4 Add(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 Subtract(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 Scale(Vector4 a, float k) => new(a.x * k, a.y * k, a.z * k, a.w * k);
    public static float Distance(Vector4 a, Vector4 b)
    {
        float x = b.x - a.x, y = b.y - a.y, z = b.z - a.z, w = b.w - a.w;
        return MathF.Sqrt(x * x + y * y + z * z + w * w);
    }
}

internal struct ColorOps : ITweenOps<Color>
{
    public static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    public static float Distance(Color a, Color b) => Vector4Ops.Distance(a, b);
}

internal struct QuaternionOps : ITweenOps<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);
    public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
    // Rotations do not repeat by scaling; incremental loops of a quaternion tween restart.
    public static Quaternion Scale(Quaternion a, float k) => Quaternion.Identity;
    public static float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
}

/// <summary>A rotation tweened through Euler angles (degrees), so turns beyond 180 degrees can be asked for.</summary>
internal sealed class RotationTweener : Tweener<Vector3>
{
    private readonly Func<Quaternion> _getRotation;
    private readonly Action<Quaternion> _setRotation;
    private readonly RotateMode _mode;
    private Quaternion _startRotation;

    public RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
        : base(() => getter().EulerAngles, v => setter(Quaternion.Euler(v)), endEuler, duration)
    {
        _getRotation = getter;
        _setRotation = setter;
        _mode = mode;
    }

    internal override void Prepare()
    {
        _startRotation = _getRotation();
        if (_mode == RotateMode.Fast && !Relative)
        {
            // Each angle turns the short way round.
            Vector3 s = StartRaw, e = EndRaw;
            EndRaw = new Vector3(s.x + DeltaAngle(s.x, e.x), s.y + DeltaAngle(s.y, e.y), s.z + DeltaAngle(s.z, e.z));
        }
    }

    internal override void ApplyAt(float local, int loop, bool callbacks)
    {
        if (_mode != RotateMode.LocalAxisAdd) { base.ApplyAt(local, loop, callbacks); return; }
        float t = Looping == LoopType.Yoyo && (loop & 1) == 1 ? DurationSeconds - local : local;
        Vector3 add = GivenEnd * (EasedFraction(t) + (Looping == LoopType.Incremental ? loop : 0));
        try { _setRotation(_startRotation * Quaternion.Euler(add)); }
        catch (Exception e) { Debug.LogException(e); KillNow(silent: true); }
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Scale(Vector3 a, float k) => a * k;
    internal override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>
/// Types the end text over the start text: after fraction t the first round(t·n) characters of the end text
/// are shown, followed by the rest of the start text beyond them. A new string is made only when the count
/// of typed characters changes.
/// </summary>
internal sealed class StringTweener : Tweener<string>
{
    private int _lastCount = -1;
    private string _last = "";

    public StringTweener(Func<string> getter, Action<string> setter, string endValue, float duration) : base(getter, setter, endValue, duration) { }

    internal override void Prepare()
    {
        StartRaw ??= "";
        EndRaw ??= "";
        _lastCount = -1;
    }

    internal override string Evaluate(float eased, int increments)
    {
        string s = StartRaw, e = EndRaw;
        int n = (int)MathF.Round(Math.Clamp(eased, 0f, 1f) * e.Length);
        if (n == _lastCount) return _last;
        _lastCount = n;
        _last = n >= e.Length ? e : n <= 0 ? s : string.Concat(e.AsSpan(0, n), n < s.Length ? s.AsSpan(n) : ReadOnlySpan<char>.Empty);
        return _last;
    }

    internal override string Lerp(string a, string b, float t) => t < 1f ? a : b;
    internal override string Add(string a, string b) => a + b;
    internal override string Subtract(string a, string b) => a;
    internal override string Scale(string a, float k) => a;
    internal override float Distance(string a, string b) => b.Length;
}
