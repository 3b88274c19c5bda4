namespace Brindlow.Engine.UI;

/// <summary>Draws an input field's caret and selection; made by the field as a child of its text and not a raycast target.</summary>
public sealed class InputFieldCaret : Graphic
{
    internal InputField? Owner { get; set; }

    protected override void Awake() => RaycastTarget = false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        InputField? owner = Owner;
        if (owner is null || owner.IsDestroyed) return;
        owner.PopulateCaret(vh);
    }
}
