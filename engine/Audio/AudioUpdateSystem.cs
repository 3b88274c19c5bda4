namespace Brindlow.Engine.Audio;

/// <summary>
/// The audio device's once-a-frame work (streams refill, ended voices are noticed), last of the end of the
/// frame so that it sees every play and stop the frame made.
/// </summary>
internal sealed class AudioUpdateSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.EndOfFrame;

    public int Order => 200;

    public void Run(Engine engine) => engine.Audio.Update();
}
