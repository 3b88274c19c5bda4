namespace Brindlow.Engine.UI;

public partial class Selectable
{
    /// <summary>How a control shows its state.</summary>
    public enum Transition
    {
        None = 0,
        /// <summary>Fades the target graphic's tint to the state's colour.</summary>
        ColorTint = 1,
        /// <summary>Fires the state's trigger on the object's animation controller.</summary>
        Animation = 3,
    }
}
