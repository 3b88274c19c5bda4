namespace Brindlow.Engine;

/// <summary>An engine subsystem that runs in a fixed phase of every frame (layout, rendering, audio).</summary>
public interface IFrameSystem
{
    /// <summary>The phase the system runs in: <see cref="FramePhase.Layout"/>, <see cref="FramePhase.Render"/> or <see cref="FramePhase.EndOfFrame"/>.</summary>
    FramePhase Phase { get; }

    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }

    void Run(Engine engine);
}
