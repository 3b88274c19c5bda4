/*
 * Turns the text address of an animation curve (child path, component kind, property name) into a
 * direct handle on one float. Bind does the string work and the component lookups, then builds an
 * instance holding a channel, an axis and the target reference that the channel needs. The
 * constructor reads the current value into Default, and from then on Read and Write pick the
 * target by channel and the vector or colour part by axis. The blending fields are plain storage
 * for the code that mixes clips; nothing in this class reads or changes them.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Animations;

/// <summary>
/// One float of one object that clips write, found once when an animator binds its controller. Reading and
/// writing go through a switch over fixed channels, so sampling allocates nothing.
/// </summary>
internal sealed class AnimatedProperty
{
    /// <summary>
    /// A new entry needs a case in Bind, Read and Write, and an arm in Alive unless its target
    /// lives on the transform. Without those cases Read returns 0 and Write does nothing, with no
    /// error.
    /// </summary>
    private enum Channel { LocalPosition, LocalEuler, LocalScale, AnchoredPosition, SizeDelta, AnchorMin, AnchorMax, Pivot, GraphicColor, SpriteColor, GroupAlpha, MaterialFloat, MaterialColor, Active }

    private readonly Channel _channel;
    /// <summary>
    /// 0 to 3, picking x/y/z or r/g/b/a. Single-value channels (alpha, material float, active)
    /// store 0 and ignore it.
    /// </summary>
    private readonly int _axis;
    private readonly Transform? _transform;
    private readonly RectTransform? _rect;
    private readonly Graphic? _graphic;
    private readonly SpriteRenderer? _sprite;
    private readonly CanvasGroup? _group;
    private readonly Material? _material;
    /// <summary>
    /// For a colour this is the name without its suffix, for a float the whole property string.
    /// </summary>
    private readonly string _materialProperty = "";
    private readonly GameObject? _object;

    /// <summary>The value the property had when bound: what a blend falls back to.</summary>
    public float Default;
    // Per-frame blending state.
    public float Value;
    public float LayerSum;
    public float LayerWeight;
    public bool Touched;

    /// <summary>
    /// Same text as KeyOf gives for the binding, so a holder can look up an existing handle before
    /// binding another.
    /// </summary>
    public readonly string Key;

    private AnimatedProperty(string key, Channel channel, int axis, Transform? t = null, RectTransform? r = null, Graphic? g = null, SpriteRenderer? s = null,
        CanvasGroup? cg = null, Material? m = null, string mp = "", GameObject? go = null)
    {
        Key = key;
        _channel = channel;
        _axis = axis;
        _transform = t;
        _rect = r;
        _graphic = g;
        _sprite = s;
        _group = cg;
        _material = m;
        _materialProperty = mp;
        _object = go;
        // Must stay last: Read depends on the channel, axis and target fields assigned above.
        Default = Read();
    }

    /// <summary>
    /// For example, path "Body/Arm", Transform and "localScale.y" give "Body/Arm|0|localScale.y".
    /// The property is compared as spelled, so "scale.y" gives a different key although it binds to
    /// the same channel.
    /// </summary>
    public static string KeyOf(AnimationCurveBinding b) => b.Path + "|" + (int)b.Component + "|" + b.Property;

    /// <summary>The property a curve names below <paramref name="root"/>, or null (with the reason) when it is not there.</summary>
    public static AnimatedProperty? Bind(GameObject root, AnimationCurveBinding b, out string? problem)
    {
        problem = null;
        // An empty path means the root itself, so no child search is made.
        Transform? t = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
        if (t is null) { problem = $"no child '{b.Path}'"; return null; }
        string key = KeyOf(b);
        string p = b.Property;
        int axis = Axis(p);
        // "color.a" splits into head "color" and axis 3. Without a known suffix the whole string
        // stays the head, as with "alpha".
        string head = axis >= 0 ? p[..p.LastIndexOf('.')] : p;
        switch (b.Component)
        {
            case AnimatedComponent.Transform:
                // Leaving the switch by break leads to the Fail call at the end. A fourth
                // component such as "localRotation.w" (axis 3) is refused here, because all
                // rotation names are written as Euler angles.
                if (axis is < 0 or > 2) break;
                return head switch
                {
                    "localPosition" or "position" => new AnimatedProperty(key, Channel.LocalPosition, axis, t),
                    "localEulerAngles" or "localRotation" or "rotation" => new AnimatedProperty(key, Channel.LocalEuler, axis, t),
                    "localScale" or "scale" => new AnimatedProperty(key, Channel.LocalScale, axis, t),
                    _ => null,
                } ?? Fail(out problem, p);
            case AnimatedComponent.RectTransform:
                // The transform is passed along with the rectangle because Alive checks rectangle
                // channels through it.
                if (t is not RectTransform r) { problem = "not a rectangle transform"; return null; }
                if (axis is < 0 or > 1) break;
                return head switch
                {
                    "anchoredPosition" => new AnimatedProperty(key, Channel.AnchoredPosition, axis, t, r),
                    "sizeDelta" => new AnimatedProperty(key, Channel.SizeDelta, axis, t, r),
                    "anchorMin" => new AnimatedProperty(key, Channel.AnchorMin, axis, t, r),
                    "anchorMax" => new AnimatedProperty(key, Channel.AnchorMax, axis, t, r),
                    "pivot" => new AnimatedProperty(key, Channel.Pivot, axis, t, r),
                    _ => null,
                } ?? Fail(out problem, p);
            case AnimatedComponent.Graphic:
                // A bare "color" is refused, since one curve drives one part of the colour.
                if (head != "color" || axis < 0) break;
                // The graphic wins when the object has both a graphic and a sprite renderer.
                if (t.GetComponent<Graphic>() is { } g) return new AnimatedProperty(key, Channel.GraphicColor, axis, t, g: g);
                if (t.GetComponent<SpriteRenderer>() is { } sr) return new AnimatedProperty(key, Channel.SpriteColor, axis, t, s: sr);
                problem = "no graphic or sprite renderer";
                return null;
            case AnimatedComponent.CanvasGroup:
                if (p != "alpha") break;
                if (t.GetComponent<CanvasGroup>() is { } cg) return new AnimatedProperty(key, Channel.GroupAlpha, 0, t, cg: cg);
                problem = "no canvas group";
                return null;
            case AnimatedComponent.Material:
            {
                // Falls through to the renderer when there is no graphic or when the graphic's
                // material is null.
                Material? m = t.GetComponent<Graphic>()?.Material ?? t.GetComponent<Renderer>()?.Material;
                if (m is null) { problem = "no material"; return null; }
                // "_Tint.g" becomes part 1 of the colour "_Tint", while "_Cutoff" becomes a float.
                // The head length test keeps a string like ".r" from producing an empty colour
                // name.
                return axis >= 0 && head.Length > 0
                    ? new AnimatedProperty(key, Channel.MaterialColor, axis, t, m: m, mp: head)
                    : new AnimatedProperty(key, Channel.MaterialFloat, 0, t, m: m, mp: p);
            }
            case AnimatedComponent.GameObject:
                if (p != "active") break;
                return new AnimatedProperty(key, Channel.Active, 0, t, go: t.GameObject);
        }
        return Fail(out problem, p);
    }

    /// <summary>
    /// Always returns null, typed so that it can close a ?? chain or a return while setting the
    /// reason.
    /// </summary>
    private static AnimatedProperty? Fail(out string problem, string property)
    {
        problem = $"no animatable property '{property}'";
        return null;
    }

    // "x"/"r" = 0, "y"/"g" = 1, "z"/"b" = 2, "w"/"a" = 3 after the last dot; −1 without one.
    private static int Axis(string p)
    {
        // The last dot counts, so earlier dots stay part of the name.
        int dot = p.LastIndexOf('.');
        if (dot < 0 || dot == p.Length - 1) return -1;
        return p[(dot + 1)..] switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
    }

    /// <summary>
    /// Tests the very object the channel writes to. Read and Write do not test it themselves.
    /// </summary>
    public bool Alive => _channel switch
    {
        Channel.GraphicColor => _graphic is not null && !_graphic.IsDestroyed,
        Channel.SpriteColor => _sprite is not null && !_sprite.IsDestroyed,
        Channel.GroupAlpha => _group is not null && !_group.IsDestroyed,
        Channel.MaterialFloat or Channel.MaterialColor => _material is not null && !_material.IsDestroyed,
        Channel.Active => _object is not null && !_object.IsDestroyed,
        _ => _transform is not null && !_transform.IsDestroyed,
    };

    /// <summary>
    /// The null-forgiving marks rely on Bind having filled the field that matches the channel.
    /// </summary>
    public float Read()
    {
        switch (_channel)
        {
            case Channel.LocalPosition: return Get(_transform!.LocalPosition);
            case Channel.LocalEuler: return Get(_transform!.LocalEulerAngles);
            case Channel.LocalScale: return Get(_transform!.LocalScale);
            case Channel.AnchoredPosition: return Get(_rect!.AnchoredPosition);
            case Channel.SizeDelta: return Get(_rect!.SizeDelta);
            case Channel.AnchorMin: return Get(_rect!.AnchorMin);
            case Channel.AnchorMax: return Get(_rect!.AnchorMax);
            case Channel.Pivot: return Get(_rect!.Pivot);
            case Channel.GraphicColor: return Get(_graphic!.Color);
            case Channel.SpriteColor: return Get(_sprite!.Color);
            case Channel.GroupAlpha: return _group!.Alpha;
            case Channel.MaterialFloat: return _material!.GetFloat(_materialProperty);
            case Channel.MaterialColor: return Get(_material!.GetColor(_materialProperty));
            case Channel.Active: return _object!.ActiveSelf ? 1f : 0f;
            default: return 0f;
        }
    }

    /// <summary>
    /// Vectors and colours are copied, changed in one part and stored back, so curves on other axes
    /// keep their values. With position (1, 2, 3) and axis 1, writing 5 stores (1, 5, 3), while
    /// writing 2 skips the setter.
    /// </summary>
    public void Write(float v)
    {
        switch (_channel)
        {
            case Channel.LocalPosition: { Vector3 x = _transform!.LocalPosition; if (Set(ref x, v)) _transform.LocalPosition = x; break; }
            case Channel.LocalEuler: { Vector3 x = _transform!.LocalEulerAngles; if (Set(ref x, v)) _transform.LocalEulerAngles = x; break; }
            case Channel.LocalScale: { Vector3 x = _transform!.LocalScale; if (Set(ref x, v)) _transform.LocalScale = x; break; }
            case Channel.AnchoredPosition: { Vector2 x = _rect!.AnchoredPosition; if (Set(ref x, v)) _rect.AnchoredPosition = x; break; }
            case Channel.SizeDelta: { Vector2 x = _rect!.SizeDelta; if (Set(ref x, v)) _rect.SizeDelta = x; break; }
            case Channel.AnchorMin: { Vector2 x = _rect!.AnchorMin; if (Set(ref x, v)) _rect.AnchorMin = x; break; }
            case Channel.AnchorMax: { Vector2 x = _rect!.AnchorMax; if (Set(ref x, v)) _rect.AnchorMax = x; break; }
            case Channel.Pivot: { Vector2 x = _rect!.Pivot; if (Set(ref x, v)) _rect.Pivot = x; break; }
            case Channel.GraphicColor: { Color c = _graphic!.Color; if (Set(ref c, v)) _graphic.Color = c; break; }
            case Channel.SpriteColor: { Color c = _sprite!.Color; if (Set(ref c, v)) _sprite.Color = c; break; }
            case Channel.GroupAlpha: if (_group!.Alpha != v) _group.Alpha = v; break;
            case Channel.MaterialFloat: if (_material!.GetFloat(_materialProperty) != v) _material.SetFloat(_materialProperty, v); break;
            case Channel.MaterialColor: { Color c = _material!.GetColor(_materialProperty); if (Set(ref c, v)) _material.SetColor(_materialProperty, c); break; }
            // Exactly 0.5 counts as inactive. SetActive is called only on a change of state.
            case Channel.Active: { bool on = v > 0.5f; if (_object!.ActiveSelf != on) _object.SetActive(on); break; }
        }
    }

    /// <summary>
    /// The last arm takes every remaining axis; Bind lets only 0 to 2 through for these channels.
    /// </summary>
    private float Get(Vector3 v) => _axis switch { 0 => v.x, 1 => v.y, _ => v.z };
    private float Get(Vector2 v) => _axis == 0 ? v.x : v.y;
    private float Get(Color c) => _axis switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

    /// <summary>
    /// Changes the caller's local copy and returns false when the part already equals the value,
    /// which tells Write to leave the target alone. The comparison is exact, with no tolerance.
    /// </summary>
    private bool Set(ref Vector3 x, float v)
    {
        switch (_axis)
        {
            case 0: if (x.x == v) return false; x.x = v; return true;
            case 1: if (x.y == v) return false; x.y = v; return true;
            default: if (x.z == v) return false; x.z = v; return true;
        }
    }

    private bool Set(ref Vector2 x, float v)
    {
        if (_axis == 0) { if (x.x == v) return false; x.x = v; return true; }
        if (x.y == v) return false;
        x.y = v;
        return true;
    }

    /// <summary>
    /// Axis 3, alpha, is handled by the default case, as in Get.
    /// </summary>
    private bool Set(ref Color c, float v)
    {
        switch (_axis)
        {
            case 0: if (c.r == v) return false; c.r = v; return true;
            case 1: if (c.g == v) return false; c.g = v; return true;
            case 2: if (c.b == v) return false; c.b = v; return true;
            default: if (c.a == v) return false; c.a = v; return true;
        }
    }
}
