using System.Globalization;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>
/// Keeps an input field's text within <see cref="BYTE_LIMIT"/> weight units, where a character weighs 1 or 2 by
/// <see cref="codingType"/> (10 Latin letters or 5 Chinese characters with the defaults). Text is cut between
/// user-perceived characters only, so a surrogate pair or a letter with its combining marks stays whole.
/// </summary>
public class InputCharacterLimit : Behaviour
{
    [NonSerialized] public Action<string>? onChangeValueCallBack;
    [NonSerialized] public Action<string>? onEndEditCallBack;
    public int BYTE_LIMIT = 10;
    public CodingType codingType = CodingType.UTF8;
    [NonSerialized] public InputField? inputField;

    protected override void Awake()
    {
        inputField = GameObject.GetComponent<InputField>();
        if (inputField is null) Debug.LogError("input field is null!!!");
        else inputField.OnEndEdit.AddListener(OnEndEdit);
        Debug.Log("BYTE_LIMIT:" + BYTE_LIMIT);
    }

    protected override void OnDestroy()
    {
        if (inputField is not null) inputField.OnEndEdit.RemoveListener(OnEndEdit);
    }

    public void OnEndEdit(string value) => Apply(onEndEditCallBack);

    /// <summary>For binding to the field's change event.</summary>
    public void OnChangedValue(string value)
    {
        Debug.Log("InputCharcterLimit.OnChagedValue:" + value);
        Apply(onChangeValueCallBack);
    }

    private void Apply(Action<string>? callback)
    {
        string text = GetCodingResult(codingType);
        if (inputField is not null && inputField.Text != text) inputField.SetTextWithoutNotify(text);
        callback?.Invoke(text);
    }

    /// <summary>The longest prefix of the field's text (in whole characters) whose weight fits the limit; "" for an unknown coding.</summary>
    public string GetCodingResult(CodingType checkType)
    {
        string text = inputField is null ? string.Empty : inputField.Text ?? string.Empty;
        string result = Limit(text, BYTE_LIMIT, checkType);
        if (checkType == CodingType.UTF8) Debug.Log("CodingByUTF8:" + result);
        return result;
    }

    /// <summary>The limiting rule on its own: at most <paramref name="limit"/> + 1 characters, then the longest prefix within the weight.</summary>
    public static string Limit(string text, int limit, CodingType coding)
    {
        if (coding is < CodingType.UTF8 or > CodingType.GB) return string.Empty;
        if (limit <= 0 || string.IsNullOrEmpty(text)) return string.Empty;
        int weight = 0, end = 0, elements = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && elements <= limit)
        {
            elements++;
            int start = e.ElementIndex;
            int length = ((string)e.Current).Length;
            int w = 0;
            for (int i = start; i < start + length; i++) w += Weight(text[i], coding);
            if (weight + w > limit) break;
            weight += w;
            end = start + length;
        }
        return text.Substring(0, end);
    }

    private static int Weight(char c, CodingType coding) => coding switch
    {
        CodingType.UTF8 => c < 0x80 ? 1 : 2,
        CodingType.ASCII => c < 0x80 && c != '?' ? 1 : 2,
        CodingType.Unicode => (c >> 8) == 0 ? 1 : 2,
        _ => char.IsSurrogate(c) ? 2 : Encoding.Default.GetByteCount(stackalloc char[] { c }) == 1 ? 1 : 2,
    };
}
