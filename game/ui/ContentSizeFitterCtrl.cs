/*
 * Compares the text's preferred width with the limit every frame and switches which axis the size
 * fitter controls, so text changed at run time needs no extra call.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>A text box that grows with its text up to <see cref="m_nMaxWidth"/> and wraps (growing in height) beyond it.</summary>
public class ContentSizeFitterCtrl : Behaviour
{
    [NonSerialized] public ContentSizeFitter? m_sizeFilter;
    [NonSerialized] public Text? m_text;
    public int m_nMaxWidth = 199;

    protected override void Start()
    {
        GameObject? child = GameObject.FindDeep("Text");
        m_text = child is null ? null : child.GetComponent<Text>();
        m_sizeFilter = GameObject.GetComponent<ContentSizeFitter>();
    }

    protected override void Update()
    {
        // Without a "Text" child or a fitter on this object, nothing is adjusted.
        if (m_text is null || m_sizeFilter is null) return;
        // The limit itself still counts as fitting: with 199, a width of 199 stays centred and 200
        // goes left-aligned.
        if (m_text.PreferredWidth > m_nMaxWidth)
        {
            m_text.Alignment = TextAnchor.MiddleLeft;
            m_sizeFilter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
            m_sizeFilter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            m_text.Alignment = TextAnchor.MiddleCenter;
            m_sizeFilter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            m_sizeFilter.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
    }
}
