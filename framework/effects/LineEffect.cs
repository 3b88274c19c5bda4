using Brindlow.Engine;

namespace Corrane;

/// <summary>Darkens the screen except a spot (stretched by width and height) that the scripts move.</summary>
public sealed class LineEffect : PostEffectsBase, IRenderImageHandler
{
    public float totalFactor = 1f;
    public float radius = 0.2f;
    public Vector4 curPostion = new(0.5f, 0.5f, 0f, 0f);
    public ACTION? finishedCallback;
    public float width = 1f;
    public float height = 1f;

    protected override string ShaderName => "Effect/LineEffect";

    /// <summary>Starts at <paramref name="pos"/> taken as a viewport position as it is.</summary>
    public void StartEffect(Vector3 pos, float w, float h)
    {
        curPostion = new Vector4(pos.x, pos.y, pos.z, 0f);
        width = w;
        height = h;
    }

    /// <summary>Moves the spot to the world point <paramref name="pos"/>.</summary>
    public void SetCurrentPosition(Vector3 pos)
    {
        Vector2 v = ViewportOf(pos);
        curPostion = new Vector4(v.x, v.y, 0f, 0f);
    }

    public void StopEffect() => Destroy(this);

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? mat = material;
        if (mat is not null)
        {
            mat.SetFloat("_totalFactor", totalFactor);
            mat.SetVector("_curPosition", curPostion);
            mat.SetFloat("_radius", radius);
            mat.SetFloat("_width", width);
            mat.SetFloat("_height", height);
        }
        base.OnRenderImage(source, destination);
    }
}
