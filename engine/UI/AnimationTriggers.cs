namespace Brindlow.Engine.UI;

/// <summary>The trigger names a control fires for its states under the animation transition.</summary>
public readonly record struct AnimationTriggers(string NormalTrigger, string HighlightedTrigger, string PressedTrigger, string SelectedTrigger, string DisabledTrigger)
{
    public static AnimationTriggers Default => new("Normal", "Highlighted", "Pressed", "Selected", "Disabled");
}
