using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>A message text that fades in from half alpha over <see cref="Lhs"/> seconds and out over the last <see cref="Rhs"/> seconds of <see cref="Duration"/>.</summary>
public class FadingMsg : Behaviour
{
    public float Lhs = 0.5f;
    public float Rhs = 0.5f;
    [NonSerialized] public float TimeAcc;
    public float Duration = 1f;

    [NonSerialized] private Text? m_Text;

    protected override void Awake() => m_Text = GameObject.GetComponent<Text>();

    public void Reset(float val)
    {
        TimeAcc = 0f;
        Duration = val;
    }

    protected override void Update()
    {
        TimeAcc += Time.DeltaTime;
        if (m_Text is null) return;
        if (TimeAcc < Lhs) SetAlpha(Lhs > 0f ? 0.5f + 0.5f * TimeAcc / Lhs : 1f);
        else if (TimeAcc > Duration - Rhs) SetAlpha(Rhs > 0f ? MathF.Max(0f, 1f - (TimeAcc - (Duration - Rhs)) / Rhs) : 0f);
    }

    private void SetAlpha(float a)
    {
        Color c = m_Text!.Color;
        m_Text.Color = new Color(c.r, c.g, c.b, a);
    }
}
