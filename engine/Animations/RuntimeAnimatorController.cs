namespace Brindlow.Engine.Animations;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>A parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name = "";
    public AnimatorControllerParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public float Threshold;
}

/// <summary>Which transitions may cut short a transition in progress.</summary>
public enum TransitionInterruptionSource
{
    None = 0,
    /// <summary>The transitions out of the state being left.</summary>
    Source = 1,
    /// <summary>The transitions out of the state being entered.</summary>
    Destination = 2,
    SourceThenDestination = 3,
    DestinationThenSource = 4,
}

public sealed class AnimatorStateTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state at which the transition may start (below 1: in every loop).</summary>
    public float ExitTime = 1f;
    /// <summary>Blend time: seconds when <see cref="HasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration;
    public bool HasFixedDuration = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;
    public TransitionInterruptionSource InterruptionSource;
    /// <summary>Whether an any-state transition may go to the state that already plays.</summary>
    public bool CanTransitionToSelf;
}

public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>Name of a float parameter that multiplies the speed (empty: none).</summary>
    public string SpeedParameter = "";
    public bool Loop;
    public List<AnimatorStateTransition> Transitions = new();
    internal int Index;
}

public sealed class AnimatorControllerLayer
{
    public string Name = "";
    public float DefaultWeight = 1f;
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorStateTransition> AnyStateTransitions = new();

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in States) if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}

/// <summary>
/// An animator controller: parameters, layers of states joined by transitions, and the clips the states
/// play. Read from our JSON format (docs/animator.md) by the "controller" asset kind.
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    /// <summary>Every clip used by a state, each once.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (AnimatorControllerLayer l in Layers)
                foreach (AnimatorState s in l.States)
                    if (s.Clip is not null && !list.Contains(s.Clip)) list.Add(s.Clip);
            return list.ToArray();
        }
    }

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (AnimationClip c in AnimationClips) if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Checks the references between parts and numbers the states; throws a FormatException naming the first fault.</summary>
    public void Validate()
    {
        if (Layers.Count == 0) throw new FormatException("a controller needs at least one layer");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorControllerParameter p in Parameters)
            if (!names.Add(p.Name)) throw new FormatException($"parameter '{p.Name}' is declared twice");
        foreach (AnimatorControllerLayer l in Layers)
        {
            if (l.States.Count == 0) throw new FormatException($"layer '{l.Name}' has no states");
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < l.States.Count; i++)
            {
                AnimatorState s = l.States[i];
                s.Index = i;
                if (!stateNames.Add(s.Name)) throw new FormatException($"layer '{l.Name}' has two states named '{s.Name}'");
            }
            if (string.IsNullOrEmpty(l.DefaultState)) l.DefaultState = l.States[0].Name;
            if (l.FindState(l.DefaultState) is null) throw new FormatException($"layer '{l.Name}': default state '{l.DefaultState}' does not exist");
            foreach (AnimatorStateTransition t in l.AnyStateTransitions.Concat(l.States.SelectMany(s => s.Transitions)))
            {
                if (l.FindState(t.Destination) is null) throw new FormatException($"layer '{l.Name}': transition to unknown state '{t.Destination}'");
                foreach (AnimatorCondition c in t.Conditions)
                    if (!names.Contains(c.Parameter)) throw new FormatException($"layer '{l.Name}': condition on unknown parameter '{c.Parameter}'");
            }
        }
    }
}
