/*
 * Turns controller and clip JSON into runtime objects in one forward pass. Both public readers
 * parse the bytes first; the controller reader then takes parameters, clips and layers in that
 * order, because states look up their clips by name. The private ReadClip serves clips inside a
 * controller as well as standalone ones. Small helpers fetch lists, strings and numbers and decide
 * whether a missing or mistyped value means a fallback or a FormatException. Everything is copied
 * out of the JsonDocument before it is disposed, so results hold no JsonElement.
 */
using System.Text;
using System.Text.Json;

namespace Brindlow.Engine.Animations;

/// <summary>
/// Reads controllers and clips from our JSON format (see docs/animator.md). Content is untrusted: the
/// document depth and every list are capped, numbers must be finite, and a fault gives a FormatException
/// naming where it is.
/// </summary>
public static class AnimatorJson
{
    /// <summary>
    /// The caps count per list, not per document: MaxStates applies to one layer, MaxKeys to one
    /// curve, and MaxTransitions to one state's list and again to a layer's anyState list. A list
    /// of exactly the maximum length is accepted.
    /// </summary>
    public const int MaxLayers = 16;
    public const int MaxStates = 512;
    public const int MaxParameters = 256;
    public const int MaxClips = 512;
    public const int MaxCurves = 256;
    public const int MaxKeys = 4096;
    public const int MaxEvents = 256;
    public const int MaxTransitions = 64;
    public const int MaxConditions = 16;

    /// <summary>
    /// The deepest path read here, a condition inside a state's transition, is nine levels down
    /// counting the root object, so a depth of 16 leaves some room for nested data that is ignored.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    public static RuntimeAnimatorController ReadController(string name, byte[] utf8)
    {
        using JsonDocument doc = Parse(utf8);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a controller must be a JSON object");
        var c = new RuntimeAnimatorController { Name = name };
        foreach (JsonElement p in Array(root, "parameters", MaxParameters, "controller"))
        {
            // Reading the required name first also rejects entries that are not objects, because
            // the TryGetProperty call below would throw InvalidOperationException on them instead
            // of a FormatException.
            string pn = Str(p, "name", "parameter");
            string type = OptStr(p, "type") ?? "float";
            var par = new AnimatorControllerParameter
            {
                Name = pn,
                Type = type.ToLowerInvariant() switch
                {
                    "float" => AnimatorControllerParameterType.Float,
                    "int" or "integer" => AnimatorControllerParameterType.Int,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    _ => throw new FormatException($"parameter '{pn}': unknown type '{type}'"),
                },
            };
            if (p.TryGetProperty("default", out JsonElement d))
            {
                // The value's JSON kind decides what is set, not the declared type. A number fills
                // both numeric defaults: 2.7 gives DefaultFloat 2.7 and DefaultInt 2, since the
                // cast truncates toward zero. Finite runs first, so an out-of-range number throws
                // before the int conversion. Strings and other kinds leave the defaults alone.
                if (d.ValueKind == JsonValueKind.True || d.ValueKind == JsonValueKind.False) par.DefaultBool = d.GetBoolean();
                else if (d.ValueKind == JsonValueKind.Number) { par.DefaultFloat = Finite(d, pn); par.DefaultInt = (int)Math.Clamp(d.GetDouble(), int.MinValue, int.MaxValue); }
            }
            c.Parameters.Add(par);
        }
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (JsonElement e in Array(root, "clips", MaxClips, "controller"))
        {
            // No fallback name is passed, so a clip inside a controller must carry its own; states
            // refer to it by that name, case-sensitively.
            AnimationClip clip = ReadClip(e, null);
            if (!clips.TryAdd(clip.Name, clip)) throw new FormatException($"clip '{clip.Name}' is declared twice");
        }
        foreach (JsonElement l in Array(root, "layers", MaxLayers, "controller"))
        {
            // Layers.Count is read before this layer is added, so the first unnamed layer is
            // "Layer 0", and the first layer defaults to weight 1 while later ones default to 0.
            var layer = new AnimatorControllerLayer
            {
                Name = OptStr(l, "name") ?? $"Layer {c.Layers.Count}",
                DefaultWeight = Math.Clamp(Num(l, "weight", c.Layers.Count == 0 ? 1f : 0f), 0f, 1f),
                DefaultState = OptStr(l, "defaultState") ?? "",
            };
            string where = $"layer '{layer.Name}'";
            foreach (JsonElement s in Array(l, "states", MaxStates, where))
            {
                var state = new AnimatorState
                {
                    Name = Str(s, "name", where + " state"),
                    Tag = OptStr(s, "tag") ?? "",
                    Speed = Num(s, "speed", 1f),
                    SpeedParameter = OptStr(s, "speedParameter") ?? "",
                };
                string? clipName = OptStr(s, "clip");
                if (!string.IsNullOrEmpty(clipName))
                {
                    if (!clips.TryGetValue(clipName, out AnimationClip? clip)) throw new FormatException($"state '{state.Name}': unknown clip '{clipName}'");
                    state.Clip = clip;
                }
                // An explicit true or false on the state wins; anything else inherits the clip's
                // loop flag, or false when there is no clip. This must come after Clip is
                // assigned.
                state.Loop = s.TryGetProperty("loop", out JsonElement lp) && (lp.ValueKind == JsonValueKind.True || lp.ValueKind == JsonValueKind.False)
                    ? lp.GetBoolean() : state.Clip?.Loop ?? false;
                foreach (JsonElement t in Array(s, "transitions", MaxTransitions, $"state '{state.Name}'"))
                    state.Transitions.Add(ReadTransition(t, $"state '{state.Name}'"));
                layer.States.Add(state);
            }
            foreach (JsonElement t in Array(l, "anyState", MaxTransitions, where))
                layer.AnyStateTransitions.Add(ReadTransition(t, where + " any-state"));
            c.Layers.Add(layer);
        }
        // Default states, transition destinations and condition parameters were stored above as
        // plain names without a lookup. Validation waits until here because a transition may name
        // a state that appears later in the list.
        c.Validate();
        return c;
    }

    /// <summary>A clip on its own (an ".anim" asset).</summary>
    public static AnimationClip ReadClip(string name, byte[] utf8)
    {
        using JsonDocument doc = Parse(utf8);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a clip must be a JSON object");
        // The argument is a fallback: a "name" in the document takes precedence over it.
        return ReadClip(doc.RootElement, name);
    }

    private static JsonDocument Parse(byte[] utf8)
    {
        ReadOnlyMemory<byte> bytes = utf8;
        // JsonDocument does not accept a UTF-8 byte order mark in a byte buffer, so a leading one
        // is sliced off without copying the rest.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) bytes = bytes[3..];
        try { return JsonDocument.Parse(bytes, s_options); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
    }

    private static AnimationClip ReadClip(JsonElement e, string? name)
    {
        // For a non-object entry in a controller's clip list both names are null, so it fails
        // here, before TryGetProperty is called on it.
        var clip = new AnimationClip { Name = OptStr(e, "name") ?? name ?? throw new FormatException("a clip needs a \"name\"") };
        string where = $"clip '{clip.Name}'";
        clip.Loop = e.TryGetProperty("loop", out JsonElement lp) && lp.ValueKind == JsonValueKind.True;
        foreach (JsonElement cv in Array(e, "curves", MaxCurves, where))
        {
            string compName = OptStr(cv, "component") ?? "Transform";
            // Enum.TryParse also accepts numeric text, even for values the enum lacks; IsDefined
            // rejects those.
            if (!Enum.TryParse(compName, ignoreCase: true, out AnimatedComponent comp) || !Enum.IsDefined(comp))
                throw new FormatException($"{where}: unknown component '{compName}'");
            string property = Str(cv, "property", where + " curve");
            string interp = OptStr(cv, "interpolation") ?? "linear";
            CurveInterpolation mode = interp.ToLowerInvariant() switch
            {
                "linear" => CurveInterpolation.Linear,
                "constant" or "step" => CurveInterpolation.Constant,
                "smooth" => CurveInterpolation.Smooth,
                _ => throw new FormatException($"{where}: unknown interpolation '{interp}'"),
            };
            var points = new List<(float, float)>();
            var keys = new List<Keyframe>();
            // One four-number key makes the whole curve use explicit keyframes, and the
            // interpolation mode is then not applied. Which form is needed is known only after the
            // last key, so points and keys are filled side by side.
            bool tangents = false;
            foreach (JsonElement k in Array(cv, "keys", MaxKeys, where))
            {
                if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
                    throw new FormatException($"{where}: a key is [time, value] or [time, value, inSlope, outSlope]");
                float[] n = k.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? Finite(x, where) : throw new FormatException($"{where}: keys hold numbers")).ToArray();
                if (n.Length == 4) tangents = true;
                points.Add((n[0], n[1]));
                keys.Add(n.Length == 4 ? new Keyframe(n[0], n[1], n[2], n[3]) : new Keyframe(n[0], n[1]));
            }
            if (points.Count == 0) throw new FormatException($"{where}: curve '{property}' has no keys");
            AnimationCurve curve = tangents ? new AnimationCurve(keys.ToArray()) : AnimationCurve.FromPoints(points, mode);
            clip.SetCurve(OptStr(cv, "path") ?? "", comp, property, curve);
        }
        foreach (JsonElement ev in Array(e, "events", MaxEvents, where))
        {
            clip.AddEvent(new AnimationEvent
            {
                Time = MathF.Max(0f, Num(ev, "time", 0f)),
                FunctionName = Str(ev, "function", where + " event"),
                StringParameter = OptStr(ev, "string") ?? "",
                FloatParameter = Num(ev, "float", 0f),
                IntParameter = (int)Math.Clamp(Num(ev, "int", 0f), int.MinValue, int.MaxValue),
            });
        }
        // The -1 fallback stands for "no length given", and a negative length is treated the same
        // way. A length of zero or more is assigned as it is; otherwise Length grows to the latest
        // event, so 1.5 with events at 0.5 and 2 becomes 2. The events must therefore be read
        // first.
        float length = Num(e, "length", -1f);
        if (length >= 0f) clip.Length = length;
        else foreach (AnimationEvent ev in clip.Events) clip.Length = MathF.Max(clip.Length, ev.Time);
        return clip;
    }

    private static AnimatorStateTransition ReadTransition(JsonElement t, string where)
    {
        // Initializers run in order, and Destination has to stay first: Str reports a non-object
        // entry as a FormatException before TryGetProperty can throw on it. The flags differ in
        // their defaults: HasFixedDuration is true unless the JSON says false, the other two are
        // false unless it says true.
        var tr = new AnimatorStateTransition
        {
            Destination = Str(t, "to", where + " transition"),
            HasExitTime = t.TryGetProperty("hasExitTime", out JsonElement he) && he.ValueKind == JsonValueKind.True,
            ExitTime = MathF.Max(0f, Num(t, "exitTime", 1f)),
            Duration = MathF.Max(0f, Num(t, "duration", 0f)),
            HasFixedDuration = !(t.TryGetProperty("fixedDuration", out JsonElement fd) && fd.ValueKind == JsonValueKind.False),
            Offset = Math.Clamp(Num(t, "offset", 0f), 0f, 1f),
            CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out JsonElement cs) && cs.ValueKind == JsonValueKind.True,
        };
        string interruption = OptStr(t, "interruption") ?? "none";
        // The text is lowercased before matching, so a new case label must be written in lower
        // case or it can never match.
        tr.InterruptionSource = interruption.ToLowerInvariant() switch
        {
            "none" => TransitionInterruptionSource.None,
            "source" => TransitionInterruptionSource.Source,
            "destination" => TransitionInterruptionSource.Destination,
            "sourcethendestination" => TransitionInterruptionSource.SourceThenDestination,
            "destinationthensource" => TransitionInterruptionSource.DestinationThenSource,
            _ => throw new FormatException($"{where}: unknown interruption '{interruption}'"),
        };
        foreach (JsonElement c in Array(t, "conditions", MaxConditions, where))
        {
            string mode = OptStr(c, "mode") ?? "if";
            // A condition with just a parameter becomes an If test with threshold 0.
            tr.Conditions.Add(new AnimatorCondition
            {
                Parameter = Str(c, "parameter", where + " condition"),
                Threshold = Num(c, "threshold", 0f),
                Mode = mode.ToLowerInvariant() switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifnot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notequal" => AnimatorConditionMode.NotEqual,
                    _ => throw new FormatException($"{where}: unknown condition mode '{mode}'"),
                },
            });
        }
        return tr;
    }

    /// <summary>
    /// A missing list counts as empty, but a present value of another kind, null included, is an
    /// error. The length is checked before the elements are copied. This method's name hides
    /// System.Array inside the class, hence the qualified call below.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement o, string name, int max, string where)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out JsonElement a)) return System.Array.Empty<JsonElement>();
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"{name}\" must be a list");
        if (a.GetArrayLength() > max) throw new FormatException($"{where}: \"{name}\" has more than {max} entries");
        return a.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Missing, non-string and empty values all give the same "is required" error.
    /// </summary>
    private static string Str(JsonElement o, string name, string where) =>
        OptStr(o, name) is { Length: > 0 } s ? s : throw new FormatException($"{where}: \"{name}\" is required");

    /// <summary>
    /// A value of the wrong kind is treated as missing, so callers apply their default instead of
    /// failing.
    /// </summary>
    private static string? OptStr(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a missing or non-numeric value gives the fallback; a number out of range still throws.
    /// </summary>
    private static float Num(JsonElement o, string name, float fallback) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? Finite(v, name) : fallback;

    private static float Finite(JsonElement v, string where)
    {
        double d = v.GetDouble();
        // A literal such as 1e400 can parse to infinity. The limit is inclusive, so 1e9 passes,
        // and it keeps accepted values within the range of int.
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > 1e9) throw new FormatException($"{where}: number out of range");
        return (float)d;
    }

    /// <summary>The UTF-8 bytes of a JSON text (for tests and tools).</summary>
    public static byte[] Bytes(string json) => Encoding.UTF8.GetBytes(json);
}
