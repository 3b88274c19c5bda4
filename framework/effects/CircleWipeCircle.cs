/*
 * Runs a wipe whose progress is m_TimeAcc, with 0 as closed and 1 as open. Update subtracts Dt
 * times m_timeScale, so a positive scale closes the circle and a negative one opens it. From 0.68
 * at a scale of 1 it closes in 0.68 of Dt time, holds for m_gapTime, then opens in 1 and destroys
 * itself.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Closes a circle on one spot, holds it closed showing the label, then reopens it on another spot.</summary>
public sealed class CircleWipeCircle : PostEffectsBase, IRenderImageHandler
{
    public float m_timeScale = -1f;
    public float m_gapTime = 2f;
    public bool m_bDelayStart;
    public Vector2 m_begFocus = new(0.3f, 0.3f);
    public Vector2 m_endFocus = new(0.7f, 0.7f);

    protected override string ShaderName => "Hidden/CircleWipeCircle";

    /// <summary>Progress per second; values ≤ 0 store 1.</summary>
    public float TimeScale { get => m_timeScale; set => m_timeScale = value <= 0f ? 1f : value; }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_TimeAcc = 0.68f;
        material?.SetTexture("_Label", Resources.Load<Texture2D>(EffectTextures.Label));
    }

    public void SetFocus(Vector2 begFocus, Vector2 endFocus)
    {
        m_begFocus = begFocus;
        m_endFocus = endFocus;
        material?.SetVector("_Spot", new Vector4(begFocus.x, begFocus.y, 0f, 0f));
    }

    public void SetColor(Color color) => material?.SetColor("_Color", color);

    protected override void Update()
    {
        Material? mat = material;
        // Fully open ends the effect only once the hold is used up, so an open circle before the
        // hold does not count.
        if (m_TimeAcc >= 1f && m_gapTime <= 0f)
        {
            DestroyImmediate(this);
            return;
        }
        if (m_TimeAcc <= 0f)
        {
            if (!m_bDelayStart)
            {
                m_bDelayStart = true;
                // Removes the overshoot below 0, so reopening starts from exactly 0.
                m_TimeAcc = 0f;
                mat?.SetFloat("_TimeAcc", 0f);
                mat?.SetVector("_Spot", new Vector4(m_endFocus.x, m_endFocus.y, 0f, 0f));
            }
            // The z component carries the hold time left, never below 0.
            mat?.SetVector("_Spot", new Vector4(m_endFocus.x, m_endFocus.y, Math.Max(m_gapTime, 0f), 0f));
            if (m_gapTime > 0f)
            {
                m_gapTime -= Dt;
                // Reversing the sign starts the reopening on the next frame; until then the return
                // keeps m_TimeAcc still.
                if (m_gapTime <= 0f) m_timeScale = -m_timeScale;
                return;
            }
        }
        mat?.SetFloat("_TimeAcc", Math.Min(m_TimeAcc, 1f));
        m_TimeAcc -= Dt * m_timeScale;
    }
}
