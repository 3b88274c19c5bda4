using System.Collections;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Counts a number up on its text, <see cref="deltaNum"/> every <see cref="duration"/> seconds of game time, ending on <see cref="endNum"/>.</summary>
public class UITextNumberAnimation : Behaviour
{
    public float duration = 0.1f;
    public int startNum;
    public int endNum;
    public float deltaNum = 1f;
    [NonSerialized] public Text? m_text;
    [NonSerialized] public float curNum;
    [NonSerialized] public Coroutine? curEnumerator;

    protected override void Awake() => m_text = GameObject.GetComponent<Text>();

    protected override void OnEnable() => PlayAddAnimation();

    protected override void OnDisable()
    {
        Stop();
        Show(startNum);
    }

    /// <summary>Starts counting from <see cref="startNum"/>; a count already running is stopped first.</summary>
    public void PlayAddAnimation()
    {
        Stop();
        curNum = startNum;
        curEnumerator = StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        // A step that adds nothing would never reach the end: such a count shows the end at once.
        while (curNum < endNum && deltaNum > 0f)
        {
            curNum += deltaNum;
            Show(MathF.Floor(curNum));
            yield return new WaitForSeconds(duration);
        }
        Show(endNum);
        curEnumerator = null;
    }

    private void Stop()
    {
        if (curEnumerator is not null) StopCoroutine(curEnumerator);
        curEnumerator = null;
    }

    private void Show(double value)
    {
        if (m_text is not null) m_text.TextValue = value.ToString("0", CultureInfo.InvariantCulture);
    }
}
