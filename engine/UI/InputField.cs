using System.Text;
using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// An editable text: click to focus and place the caret, type to insert, select with shift and the arrows or by
/// dragging, and use the usual keys (Home/End, Backspace/Delete, Ctrl+A/C/X/V through <see cref="Clipboard"/>).
/// Input is filtered by <see cref="CharacterValidation"/> and cut at <see cref="CharacterLimit"/>; every change
/// raises <see cref="OnValueChanged"/> and leaving the field (Return in a single line, a click elsewhere) raises
/// <see cref="OnEndEdit"/>. Escape leaves it with the text it had when editing began.
/// </summary>
public partial class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler, IPointerClickHandler
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType = ContentType.Standard;
    [SerializeField] private LineType _lineType = LineType.SingleLine;
    [SerializeField] private bool _readOnly;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private float _caretWidth = 2f;
    [SerializeField] private Color _caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [SerializeField] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    private readonly List<float> _caretX = new();
    private readonly List<int> _caretLine = new();
    private readonly List<Vector2> _lines = new();
    private InputFieldCaret? _caret;
    private int _anchor;
    private int _focus;
    private bool _focused;
    private string _originalText = string.Empty;
    private double _blinkStart;
    private bool _caretShown;
    private KeyCode _repeatKey;
    private double _repeatNext;

    public InputFieldEvent OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public InputFieldEvent OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Return ends editing (before <see cref="OnEndEdit"/>).</summary>
    public InputFieldEvent OnSubmit { get; } = new();

    public Text? TextComponent
    {
        get => Alive(_textComponent);
        set { _textComponent = value; _caret = null; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => Alive(_placeholder);
        set { _placeholder = value; UpdateLabel(); }
    }

    /// <summary>The text; setting it from code filters it like typed input and notifies when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true);
        }
    }

    public ContentType CharacterValidation
    {
        get => _contentType;
        set { if (_contentType != value) { _contentType = value; SetText(_text, true); } }
    }

    public LineType LineMode
    {
        get => _lineType;
        set { if (_lineType != value) { _lineType = value; SetText(_text, true); } }
    }

    public bool MultiLine => _lineType != LineType.SingleLine;

    /// <summary>Focusable and selectable, but the text cannot be changed.</summary>
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = MathF.Max(0f, value); }

    public float CaretWidth { get => _caretWidth; set { _caretWidth = MathF.Max(0.5f, value); MarkCaret(); } }
    public Color CaretColor { get => _caretColor; set { _caretColor = value; MarkCaret(); } }
    public Color SelectionColor { get => _selectionColor; set { _selectionColor = value; MarkCaret(); } }

    public bool IsFocused => _focused;

    /// <summary>The caret, between characters: 0 before the first, <c>Text.Length</c> after the last.</summary>
    public int CaretPosition
    {
        get => _focus;
        set { _focus = _anchor = ClampIndex(value); CaretMoved(); }
    }

    /// <summary>The fixed end of the selection (where shift-selection started).</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = ClampIndex(value); CaretMoved(); }
    }

    /// <summary>The moving end of the selection (where the caret is).</summary>
    public int SelectionFocusPosition
    {
        get => _focus;
        set { _focus = ClampIndex(value); CaretMoved(); }
    }

    public string SelectedText => _anchor == _focus ? string.Empty : _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    /// <summary>Starts editing (as a click does): the field becomes the selected object.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (Engine.CurrentOrNull is Engine e && !ReferenceEquals(EventSystem.For(e).CurrentSelectedGameObject, GameObject))
        {
            EventSystem.For(e).SetSelectedGameObject(GameObject);
            return;
        }
        BeginEditing();
    }

    /// <summary>Ends editing; <see cref="OnEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        if (Engine.CurrentOrNull is Engine e && EventSystem.Current is EventSystem es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
        {
            es.SetSelectedGameObject(null);
            return;
        }
        EndEditing();
    }

    private void BeginEditing()
    {
        if (_focused) return;
        _focused = true;
        _originalText = _text;
        _focus = _anchor = _text.Length;
        CaretMoved();
    }

    private void EndEditing()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _focus;
        MarkCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        BeginEditing();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        EndEditing();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        bool wasFocused = _focused;
        if (Engine.CurrentOrNull is Engine e) EventSystem.For(e).SetSelectedGameObject(GameObject, eventData);
        if (!_focused) return;
        int index = IndexAt(eventData.Position);
        if (index < 0) return;
        if (wasFocused && ShiftHeld()) _focus = index;
        else _focus = _anchor = index;
        CaretMoved();
        eventData.Use();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != InputButton.Left) return;
        // A double click selects everything (words are not told apart in CJK text, so the whole is the useful unit).
        if (eventData.ClickCount >= 2)
        {
            _anchor = 0;
            _focus = _text.Length;
            CaretMoved();
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != InputButton.Left) return;
        int index = IndexAt(eventData.Position);
        if (index < 0 || index == _focus) return;
        _focus = index;
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Keys and typed characters of this frame, while the field is selected.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null) return;
        InputState input = engine.Input;
        double now = Time.UnscaledTime;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        string typed = input.InputString;

        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (!_readOnly && !string.Equals(_text, _originalText, StringComparison.Ordinal)) SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _focus = _text.Length; CaretMoved(); }
            if (input.GetKeyDown(KeyCode.C)) Copy();
            if (input.GetKeyDown(KeyCode.X)) { Copy(); if (!_readOnly) DeleteSelection(notify: true); }
            if (input.GetKeyDown(KeyCode.V) && !_readOnly) Insert(Clipboard.Text);
        }
        if (Repeat(input, KeyCode.LeftArrow, now)) MoveHorizontal(-1, shift);
        if (Repeat(input, KeyCode.RightArrow, now)) MoveHorizontal(+1, shift);
        if (Repeat(input, KeyCode.UpArrow, now)) MoveVertical(-1, shift);
        if (Repeat(input, KeyCode.DownArrow, now)) MoveVertical(+1, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveTo(ctrl || !MultiLine ? 0 : LineStart(_focus), shift);
        if (input.GetKeyDown(KeyCode.End)) MoveTo(ctrl || !MultiLine ? _text.Length : LineEnd(_focus), shift);
        if (Repeat(input, KeyCode.Delete, now) && !_readOnly) ForwardDelete();
        // The window reports Backspace and Return both as keys and as typed characters; one of them counts.
        if (input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && !_readOnly) Backspace();
        if (input.GetKeyDown(KeyCode.Return) && typed.IndexOf('\n') < 0 && typed.IndexOf('\r') < 0)
        {
            if (!HandleReturn()) { eventData.Use(); return; }
        }

        // With Ctrl held, letters are shortcuts, not text.
        if (typed.Length > 0 && !ctrl)
        {
            for (int i = 0; i < typed.Length && _focused; i++)
            {
                char c = typed[i];
                if (c == '\b') { if (!_readOnly) Backspace(); continue; }
                if (c is '\n' or '\r')
                {
                    if (c == '\r' && i + 1 < typed.Length && typed[i + 1] == '\n') i++;
                    if (!HandleReturn()) break;
                    continue;
                }
                if (_readOnly || char.IsControl(c)) continue;
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    Insert(typed.Substring(i, 2));
                    i++;
                    continue;
                }
                if (char.IsSurrogate(c)) continue;
                Insert(c.ToString());
            }
        }
        UpdateBlink(now);
        eventData.Use();
    }

    /// <summary>Return: a new line in a newline field, otherwise submit and leave. False when editing ended.</summary>
    private bool HandleReturn()
    {
        if (_lineType == LineType.MultiLineNewline)
        {
            if (!_readOnly) Insert("\n");
            return true;
        }
        OnSubmit.Invoke(_text);
        DeactivateInputField();
        return false;
    }

    private bool Repeat(InputState input, KeyCode key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatNext = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        if (now < _repeatNext) return false;
        _repeatNext = now + RepeatInterval;
        return true;
    }

    private void Copy()
    {
        string selected = SelectedText;
        if (selected.Length > 0) Clipboard.Text = selected;
    }

    private void MoveHorizontal(int dir, bool shift)
    {
        if (!shift && _anchor != _focus)
        {
            // Without shift an arrow collapses the selection to its side.
            int edge = dir < 0 ? Math.Min(_anchor, _focus) : Math.Max(_anchor, _focus);
            _anchor = _focus = edge;
            CaretMoved();
            return;
        }
        int target = dir < 0 ? PreviousIndex(_focus) : NextIndex(_focus);
        MoveTo(target, shift);
    }

    private void MoveVertical(int dir, bool shift)
    {
        if (!MultiLine || !BuildMap())
        {
            MoveTo(dir < 0 ? 0 : _text.Length, shift);
            return;
        }
        int line = _caretLine[_focus] + dir;
        if (line < 0) { MoveTo(0, shift); return; }
        if (line >= _lines.Count) { MoveTo(_text.Length, shift); return; }
        float x = _caretX[_focus];
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _caretX.Count; i++)
        {
            if (_caretLine[i] != line) continue;
            float d = MathF.Abs(_caretX[i] - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best >= 0) MoveTo(best, shift);
    }

    private void MoveTo(int index, bool shift)
    {
        _focus = ClampIndex(index);
        if (!shift) _anchor = _focus;
        CaretMoved();
    }

    private int LineStart(int index)
    {
        int i = Math.Min(index, _text.Length);
        while (i > 0 && _text[i - 1] != '\n') i--;
        return i;
    }

    private int LineEnd(int index)
    {
        int i = Math.Min(index, _text.Length);
        while (i < _text.Length && _text[i] != '\n') i++;
        return i;
    }

    private int PreviousIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    private void Backspace()
    {
        if (_anchor != _focus) { DeleteSelection(notify: true); return; }
        if (_focus == 0) return;
        int start = PreviousIndex(_focus);
        ReplaceRange(start, _focus - start, string.Empty, notify: true);
    }

    private void ForwardDelete()
    {
        if (_anchor != _focus) { DeleteSelection(notify: true); return; }
        if (_focus >= _text.Length) return;
        int end = NextIndex(_focus);
        ReplaceRange(_focus, end - _focus, string.Empty, notify: true);
    }

    private void DeleteSelection(bool notify)
    {
        if (_anchor == _focus) return;
        int start = Math.Min(_anchor, _focus);
        ReplaceRange(start, Math.Abs(_anchor - _focus), string.Empty, notify);
    }

    /// <summary>
    /// Puts <paramref name="input"/> in place of the selection, character by character through the filter and the
    /// limit (a paste keeps what fits and what is allowed); one change notification for the whole insert.
    /// </summary>
    private void Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return;
        int start = Math.Min(_anchor, _focus);
        int removed = Math.Abs(_anchor - _focus);
        string rest = _text.Remove(start, removed);
        var builder = new StringBuilder(rest.Length + input.Length);
        builder.Append(rest, 0, start);
        int pos = start;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            int units = pair ? 2 : 1;
            if (_characterLimit > 0 && builder.Length + (rest.Length - start) + units > _characterLimit) break;
            if (c is '\r') continue;
            if (c == '\n' && !MultiLine) continue;
            if (!pair && char.IsSurrogate(c)) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            char accepted = pair ? c : Validate(c, builder, rest, start, pos);
            if (accepted == '\0') { if (pair) i++; continue; }
            builder.Append(accepted);
            if (pair) builder.Append(input[++i]);
            pos += units;
        }
        if (pos == start && removed == 0) return;
        builder.Append(rest, start, rest.Length - start);
        Commit(builder.ToString(), pos, notify: true);
    }

    /// <summary>The character as the content type admits it at <paramref name="pos"/>, or '\0' when refused.</summary>
    private char Validate(char c, StringBuilder before, string rest, int start, int pos)
    {
        if (_contentType == ContentType.Standard) return c;
        // The text as it would be around the insertion point: what was typed so far plus the untouched tail.
        bool tailStartsWithMinus = rest.Length > start && rest[start] == '-';
        bool hasMinusBefore = before.Length > 0 && before[0] == '-';
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                if (pos == 0 && tailStartsWithMinus) return '\0'; // nothing goes before the sign
                if (c is >= '0' and <= '9') return c;
                if (c == '-') return pos == 0 && !hasMinusBefore ? c : '\0';
                if (_contentType == ContentType.DecimalNumber && c == '.')
                {
                    if (Contains(before, '.') || rest.IndexOf('.', start) >= 0) return '\0';
                    return c;
                }
                return '\0';
            case ContentType.Alphanumeric:
                return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : '\0';
            default:
                return c;
        }
    }

    private static bool Contains(StringBuilder b, char c)
    {
        for (int i = 0; i < b.Length; i++)
            if (b[i] == c) return true;
        return false;
    }

    private void ReplaceRange(int start, int length, string with, bool notify)
    {
        string next = _text.Remove(start, length).Insert(start, with);
        Commit(next, start + with.Length, notify);
    }

    private void Commit(string next, int caret, bool notify)
    {
        bool changed = !string.Equals(next, _text, StringComparison.Ordinal);
        _text = next;
        _anchor = _focus = Math.Clamp(caret, 0, _text.Length);
        UpdateLabel();
        CaretMoved();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        string filtered = Filter(value);
        bool changed = !string.Equals(filtered, _text, StringComparison.Ordinal);
        _text = filtered;
        _anchor = ClampIndex(_anchor);
        _focus = ClampIndex(_focus);
        UpdateLabel();
        MarkCaret();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>A whole text through the same filter and limit as typing.</summary>
    private string Filter(string value)
    {
        var builder = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            int units = pair ? 2 : 1;
            if (_characterLimit > 0 && builder.Length + units > _characterLimit) break;
            if (c == '\r' || (c == '\n' && !MultiLine)) continue;
            if (!pair && char.IsSurrogate(c)) continue;
            char accepted = pair ? c : Validate(c, builder, string.Empty, 0, builder.Length);
            if (accepted == '\0') { if (pair) i++; continue; }
            builder.Append(accepted);
            if (pair) builder.Append(value[++i]);
        }
        return builder.ToString();
    }

    private int ClampIndex(int i) => Math.Clamp(i, 0, _text.Length);

    private static bool ShiftHeld()
    {
        InputState? input = Engine.CurrentOrNull?.Input;
        return input is not null && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
    }

    /// <summary>The caret slot nearest a screen point, or -1 without a text component.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        Text? label = TextComponent;
        if (label is null || !BuildMap()) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screenPoint, out Vector2 local)) return -1;
        int line = 0;
        float lineDistance = float.MaxValue;
        for (int l = 0; l < _lines.Count; l++)
        {
            Vector2 tb = _lines[l];
            float d = local.y > tb.x ? local.y - tb.x : local.y < tb.y ? tb.y - local.y : 0f;
            if (d < lineDistance) { lineDistance = d; line = l; }
        }
        int best = _text.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _caretX.Count; i++)
        {
            if (_caretLine[i] != line) continue;
            float d = MathF.Abs(_caretX[i] - local.x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private bool BuildMap()
    {
        Text? label = TextComponent;
        return label is not null && label.BuildCaretMap(_caretX, _caretLine, _lines) && _caretX.Count == _text.Length + 1;
    }

    private void CaretMoved()
    {
        _blinkStart = Engine.CurrentOrNull is null ? 0 : Time.UnscaledTime;
        _caretShown = true;
        MarkCaret();
    }

    private void UpdateBlink(double now)
    {
        bool shown = _caretBlinkRate <= 0f || (now - _blinkStart) * _caretBlinkRate % 1.0 < 0.5;
        if (shown == _caretShown) return;
        _caretShown = shown;
        if (_anchor == _focus) MarkCaret();
    }

    private void MarkCaret()
    {
        InputFieldCaret? caret = EnsureCaret();
        caret?.SetVerticesDirty();
    }

    /// <summary>
    /// The caret graphic: a sibling just before the text with the same placement, so it shares the text's local space
    /// and the selection is drawn behind the glyphs.
    /// </summary>
    private InputFieldCaret? EnsureCaret()
    {
        Text? label = TextComponent;
        if (label is null || Engine.CurrentOrNull is null) return null;
        if (_caret is null || _caret.IsDestroyed)
        {
            var go = new GameObject(Name + " Caret");
            go.AddComponent<RectTransform>();
            go.Layer = label.GameObject.Layer;
            _caret = go.AddComponent<InputFieldCaret>();
            _caret.Owner = this;
        }
        RectTransform crt = _caret.RectTransform, lrt = label.RectTransform;
        if (!ReferenceEquals(crt.Parent, lrt.Parent)) crt.SetParent(lrt.Parent, false);
        int index = lrt.GetSiblingIndex();
        if (crt.GetSiblingIndex() != index - 1) crt.SetSiblingIndex(crt.GetSiblingIndex() < index ? index - 1 : index);
        crt.AnchorMin = lrt.AnchorMin;
        crt.AnchorMax = lrt.AnchorMax;
        crt.Pivot = lrt.Pivot;
        crt.AnchoredPosition = lrt.AnchoredPosition;
        crt.SizeDelta = lrt.SizeDelta;
        crt.LocalScale = lrt.LocalScale;
        crt.LocalRotation = lrt.LocalRotation;
        return _caret;
    }

    /// <summary>Builds the caret or selection quads in the text's local space.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        if (!_focused || !IsActiveAndEnabled || !BuildMap()) return;
        if (_anchor == _focus)
        {
            if (!_caretShown) return;
            int line = _caretLine[_focus];
            Vector2 tb = _lines[line];
            float x = _caretX[_focus];
            vh.AddRect(new Vector2(x - _caretWidth * 0.5f, tb.y), new Vector2(x + _caretWidth * 0.5f, tb.x), Vector2.Zero, Vector2.One, _caretColor);
            return;
        }
        int from = Math.Min(_anchor, _focus), to = Math.Max(_anchor, _focus);
        int startLine = _caretLine[from], endLine = _caretLine[to];
        for (int l = startLine; l <= endLine; l++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int i = from; i <= to; i++)
            {
                if (_caretLine[i] != l) continue;
                x0 = MathF.Min(x0, _caretX[i]);
                x1 = MathF.Max(x1, _caretX[i]);
            }
            if (x0 > x1) continue;
            Vector2 tb = _lines[l];
            vh.AddRect(new Vector2(x0, tb.y), new Vector2(MathF.Max(x1, x0 + 2f), tb.x), Vector2.Zero, Vector2.One, _selectionColor);
        }
    }

    private void UpdateLabel()
    {
        Text? label = TextComponent;
        if (label is not null) label.TextValue = _text;
        Graphic? placeholder = Placeholder;
        if (placeholder is not null) placeholder.Enabled = _text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _text = Filter(_text);
        UpdateLabel();
        MarkCaret();
    }

    protected override void OnDisable()
    {
        if (_focused)
        {
            _focused = false;
            OnEndEdit.Invoke(_text);
        }
        MarkCaret();
        base.OnDisable();
    }

    protected internal override void OnFieldsLoaded()
    {
        base.OnFieldsLoaded();
        UpdateLabel();
    }

    private static T? Alive<T>(T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
