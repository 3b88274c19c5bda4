namespace Brindlow.Engine;

/// <summary>The phases of one frame, in the order <see cref="Engine.Step"/> runs them.</summary>
public enum FramePhase
{
    Idle,
    MainThreadQueue,
    Start,
    FixedUpdate,
    Update,
    Routines,
    LateUpdate,
    Layout,
    Render,
    DebugGui,
    EndOfFrame,
    Destroy,
}
