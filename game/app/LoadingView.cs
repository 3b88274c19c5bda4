using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>
/// The progress display of the dynamic update on the first scene's login panel: the slider
/// "LoadingProgress", its text and the tips line. The panel's own slider value and text come back when the
/// update is over.
/// </summary>
public class LoadingView
{
    public const string PanelPath = "Canvas/LoginPanel";
    public const string SliderPath = "LoadingProgress";
    public const string SliderTextPath = "LoadingProgress/Fill Area/Text";
    public const string TipsPath = "LoadingProgress/Tips";

    private readonly GameObject? m_loginPanel;
    private readonly Slider? m_progressSlider;
    private readonly Text? m_sliderText;
    private readonly Text? m_tipsText;
    private readonly float m_backupValue;
    private readonly string m_backupText = string.Empty;

    // The UI language is read once: progress arrives every frame of an update, and the choice lives in a file.
    private readonly bool m_chinese = GameHelper.GetLang() == "zh";

    public LoadingView()
    {
        m_loginPanel = GameObject.Find(PanelPath);
        if (m_loginPanel == null)
        {
            Debug.LogWarning("LoadingView: no " + PanelPath + " in the scene; progress is not shown");
            return;
        }
        Transform panel = m_loginPanel.Transform;
        m_progressSlider = Component<Slider>(panel, SliderPath);
        m_sliderText = Component<Text>(panel, SliderTextPath);
        m_tipsText = Component<Text>(panel, TipsPath);
        if (m_progressSlider != null) m_backupValue = m_progressSlider.Value;
        if (m_sliderText != null) m_backupText = m_sliderText.TextValue;
    }

    /// <summary>Shows <paramref name="percent"/> (0 to 1) as a whole percent between 5 and 100.</summary>
    public void SetProgress(float percent)
    {
        int n = (int)Math.Clamp(percent * 100f + 1f, 5f, 100f);
        if (m_progressSlider != null) m_progressSlider.Value = n / 100f;
        if (m_sliderText != null)
        {
            string label = m_chinese ? "更新" : "Updating";
            m_sliderText.TextValue = string.Format(CultureInfo.InvariantCulture, label + " {0}%", n);
        }
    }

    /// <summary>Shows the fixed tips line of an update; the detail text is not for players.</summary>
    public void SetInfo(string info)
    {
        if (m_tipsText == null) return;
        m_tipsText.TextValue = m_chinese ? "少量配置正在更新中" : "A few configurations are being updated";
    }

    /// <summary>Puts the panel's slider value and text back as they were before the update.</summary>
    public void SetFinished()
    {
        if (m_progressSlider != null) m_progressSlider.Value = m_backupValue;
        if (m_sliderText != null) m_sliderText.TextValue = m_backupText;
    }

    private static T? Component<T>(Transform panel, string path) where T : Component
    {
        Transform? child = panel.Find(path);
        return child == null ? null : child.GetComponent<T>();
    }
}
