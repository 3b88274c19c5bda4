using System.Collections;

namespace Brindlow.Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : IYieldWait
{
    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Behaviour Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal RoutineWait Wait { get; set; }
    internal double WaitUntilTime { get; set; }
    internal IYieldWait? WaitOn { get; set; }
    internal Task? WaitTask { get; set; }
    internal int YieldFrame { get; set; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    bool IYieldWait.KeepWaiting => !IsDone;
}

internal enum RoutineWait
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Condition,
    Task,
    EndOfFrame,
}
