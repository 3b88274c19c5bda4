namespace Brindlow.Engine;

/// <summary>Fills the input state at the start of every frame (the window's devices, or a script).</summary>
public interface IInputSource
{
    void Poll(InputState state, ScreenState screen);
}
