namespace Brindlow.Engine.EventSystems;

/// <summary>Mouse buttons as seen by pointer handlers.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
