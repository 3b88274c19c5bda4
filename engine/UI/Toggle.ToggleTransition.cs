namespace Brindlow.Engine.UI;

public partial class Toggle
{
    /// <summary>How the check mark appears and disappears.</summary>
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }
}
