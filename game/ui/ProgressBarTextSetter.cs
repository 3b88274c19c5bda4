/*
 * Shows progress as a current number, a symbol and a target number, held in three child texts that
 * Awake looks up by name. SetTextStyle relies on that lookup having run; a text that was not found
 * stays null and is skipped.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Writes a bar's current and target numbers and gives them the complete colour and outline once reached.</summary>
public class ProgressBarTextSetter : Behaviour
{
    public Color notCompleteColor = Color.White;
    public Color completeColor = Color.Green;
    [NonSerialized] public Text? textCurrent;
    [NonSerialized] public Text? textTarget;
    [NonSerialized] public Text? textSymbol;

    protected override void Awake()
    {
        textCurrent = Child("text_current");
        textTarget = Child("text_target");
        textSymbol = Child("text_symbol");
    }

    public void SetTextStyle(int currentNumber, int targetNumber)
    {
        if (textCurrent is not null) textCurrent.TextValue = currentNumber.ToString(CultureInfo.InvariantCulture);
        if (textTarget is not null) textTarget.TextValue = targetNumber.ToString(CultureInfo.InvariantCulture);
        // Zero leaves the colours alone, even for a target of 0. Any other value styles the
        // current number at once: 3 of 10 colours only that text, 10 of 10 colours all three.
        if (currentNumber == 0) return;
        SetCompleteTextStyle(textCurrent);
        if (currentNumber >= targetNumber)
        {
            SetCompleteTextStyle(textTarget);
            SetCompleteTextStyle(textSymbol);
        }
    }

    public void SetCompleteTextStyle(Text? tx)
    {
        if (tx is null) return;
        tx.Color = completeColor;
        // The outline is optional; without one only the colour changes.
        Outline? outline = tx.GameObject.GetComponent<Outline>();
        if (outline is not null) outline.Enabled = true;
    }

    /// <summary>Nothing switches a text back.</summary>
    public void SetNotCompleteTextStyle(Text? tx) { }

    private Text? Child(string name)
    {
        Transform? t = Transform.Find(name);
        return t is null ? null : t.GameObject.GetComponent<Text>();
    }
}
