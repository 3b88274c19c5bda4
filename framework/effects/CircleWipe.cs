using Brindlow.Engine;

namespace Corrane;

/// <summary>A black circle growing from a focus point until it covers the screen; then the component goes.</summary>
public sealed class CircleWipe : PostEffectsBase, IRenderImageHandler
{
    public float m_timeScale = 1f;
    public Vector2 m_focus = new(0.5f, 0.5f);

    protected override string ShaderName => "Hidden/CircleWipe";

    /// <summary>Progress per second; values ≤ 0 store 1.</summary>
    public float TimeScale { get => m_timeScale; set => m_timeScale = value <= 0f ? 1f : value; }

    public void SetFocus(Vector2 focus)
    {
        m_focus = focus;
        material?.SetVector("_Spot", new Vector4(focus.x, focus.y, 0f, 0f));
    }

    protected override void Update()
    {
        if (m_TimeAcc > 1f)
        {
            DestroyImmediate(this);
            return;
        }
        material?.SetFloat("_Value", Math.Min(m_TimeAcc, 1f));
        m_TimeAcc += Dt * m_timeScale;
    }
}
