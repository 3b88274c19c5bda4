namespace Brindlow.Engine.UI;

/// <summary>Draws four shadow copies around the graphic (diagonal offsets), which reads as an outline on text.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0) return;
        Vector2 d = EffectDistance;
        BeginCopies(vh);
        AddCopy(vh, new Vector2(d.x, d.y));
        AddCopy(vh, new Vector2(d.x, -d.y));
        AddCopy(vh, new Vector2(-d.x, d.y));
        AddCopy(vh, new Vector2(-d.x, -d.y));
        EndCopies(vh);
    }
}
