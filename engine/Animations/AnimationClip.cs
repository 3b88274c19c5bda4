namespace Brindlow.Engine.Animations;

/// <summary>Which component of the animated object (or of a child found by path) a curve writes.</summary>
public enum AnimatedComponent
{
    /// <summary>localPosition.x|y|z, localEulerAngles.x|y|z, localScale.x|y|z.</summary>
    Transform = 0,
    /// <summary>anchoredPosition.x|y, sizeDelta.x|y, anchorMin.x|y, anchorMax.x|y, pivot.x|y.</summary>
    RectTransform = 1,
    /// <summary>The UI graphic's (or else the sprite renderer's) colour: color.r|g|b|a.</summary>
    Graphic = 2,
    /// <summary>alpha.</summary>
    CanvasGroup = 3,
    /// <summary>A shader parameter of the graphic's or renderer's material: "name" (a float) or "name.r|g|b|a".</summary>
    Material = 4,
    /// <summary>active: the object is active while the curve is above 0.5.</summary>
    GameObject = 5,
}

/// <summary>One animated property of a clip.</summary>
public sealed class AnimationCurveBinding
{
    public AnimationCurveBinding(string path, AnimatedComponent component, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Component = component;
        Property = property ?? "";
        Curve = curve;
    }

    /// <summary>Path of the child below the animated object ("" for the object itself), as <see cref="Transform.Find"/> takes it.</summary>
    public string Path { get; }
    public AnimatedComponent Component { get; }
    public string Property { get; }
    public AnimationCurve Curve { get; }
}

/// <summary>A call of the method <see cref="FunctionName"/> on the animated object's components at <see cref="Time"/> seconds.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
}

/// <summary>A set of property curves and events over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    /// <summary>Seconds; when not set it is the last key time over all curves and events.</summary>
    public float Length { get; set; }

    /// <summary>Whether the clip repeats by default (a state may say otherwise).</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void SetCurve(string path, AnimatedComponent component, string property, AnimationCurve curve)
    {
        _curves.RemoveAll(c => c.Path == path && c.Component == component && c.Property == property);
        _curves.Add(new AnimationCurveBinding(path, component, property, curve));
        if (curve.EndTime > Length) Length = curve.EndTime;
    }

    public void AddEvent(AnimationEvent e)
    {
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
    }
}
