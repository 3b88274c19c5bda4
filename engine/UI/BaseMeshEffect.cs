namespace Brindlow.Engine.UI;

/// <summary>Base of mesh effects: enabling, disabling or changing one rebuilds the graphic on its object.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic on this object to rebuild with the effect's new settings.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected internal override void OnFieldsLoaded() => Refresh();
}
