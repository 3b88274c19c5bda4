using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// An editable text: click to focus and place the caret, type to insert, select with shift and the arrows or by
/// dragging, and use the usual keys (Home/End, Backspace/Delete, Ctrl+A/C/X/V through <see cref="Clipboard"/>).
/// Input is filtered by <see cref="CharacterValidation"/> and cut at <see cref="CharacterLimit"/>; every change
/// raises <see cref="OnValueChanged"/> and leaving the field (Return in a single line, a click elsewhere) raises
/// <see cref="OnEndEdit"/>. Escape leaves it with the text it had when editing began.
/// </summary>
/// <remarks>
/// The component turns events and keys into edits; the text and selection and the editing rules are an
/// <see cref="InputFieldEditModel"/>, and the caret map, blink and mesh an <see cref="InputFieldCaretView"/>.
/// </remarks>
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

    private readonly InputFieldEditModel _edit = new();
    private readonly InputFieldCaretView _view;
    private bool _focused;
    private string _originalText = string.Empty;
    private KeyCode _repeatKey;
    private double _repeatNext;

    public InputField() => _view = new InputFieldCaretView(this, _edit);

    public InputFieldEvent OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public InputFieldEvent OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Return ends editing (before <see cref="OnEndEdit"/>).</summary>
    public InputFieldEvent OnSubmit { get; } = new();

    public Text? TextComponent
    {
        get => Alive(_textComponent);
        set { _textComponent = value; _view.Forget(); UpdateLabel(); }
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

    public float CaretWidth { get => _caretWidth; set { _caretWidth = MathF.Max(0.5f, value); _view.Mark(); } }
    public Color CaretColor { get => _caretColor; set { _caretColor = value; _view.Mark(); } }
    public Color SelectionColor { get => _selectionColor; set { _selectionColor = value; _view.Mark(); } }

    public bool IsFocused => _focused;

    /// <summary>The caret, between characters: 0 before the first, <c>Text.Length</c> after the last.</summary>
    public int CaretPosition
    {
        get => Edit.Focus;
        set { Edit.Focus = Edit.Anchor = Edit.ClampIndex(value); _view.Moved(); }
    }

    /// <summary>The fixed end of the selection (where shift-selection started).</summary>
    public int SelectionAnchorPosition
    {
        get => Edit.Anchor;
        set { Edit.Anchor = Edit.ClampIndex(value); _view.Moved(); }
    }

    /// <summary>The moving end of the selection (where the caret is).</summary>
    public int SelectionFocusPosition
    {
        get => Edit.Focus;
        set { Edit.Focus = Edit.ClampIndex(value); _view.Moved(); }
    }

    public string SelectedText => Edit.SelectedText;

    private InputFieldRules Rules => new(_characterLimit, _contentType, _lineType);

    /// <summary>The edit model, holding the serialized text.</summary>
    private InputFieldEditModel Edit
    {
        get
        {
            SyncEdit();
            return _edit;
        }
    }

    /// <summary>A loader may have written the serialized text directly: the model takes it before it is used.</summary>
    private void SyncEdit()
    {
        if (!ReferenceEquals(_edit.Text, _text)) _edit.Load(_text);
    }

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
        Edit.Focus = Edit.Anchor = _text.Length;
        _view.Moved();
    }

    private void EndEditing()
    {
        if (!_focused) return;
        _focused = false;
        Edit.Anchor = Edit.Focus;
        _view.Mark();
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
        int index = _view.IndexAt(eventData.Position);
        if (index < 0) return;
        if (wasFocused && ShiftHeld()) Edit.Focus = index;
        else Edit.Focus = Edit.Anchor = index;
        _view.Moved();
        eventData.Use();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != InputButton.Left) return;
        // A double click selects everything (words are not told apart in CJK text, so the whole is the useful unit).
        if (eventData.ClickCount >= 2)
        {
            Edit.SelectAll();
            _view.Moved();
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != InputButton.Left) return;
        int index = _view.IndexAt(eventData.Position);
        if (index < 0 || index == Edit.Focus) return;
        Edit.Focus = index;
        _view.Moved();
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
            if (input.GetKeyDown(KeyCode.A)) { Edit.SelectAll(); _view.Moved(); }
            if (input.GetKeyDown(KeyCode.C)) Copy();
            if (input.GetKeyDown(KeyCode.X)) { Copy(); if (!_readOnly) Applied(Edit.DeleteSelection()); }
            if (input.GetKeyDown(KeyCode.V) && !_readOnly) Insert(Clipboard.Text);
        }
        if (Repeat(input, KeyCode.LeftArrow, now)) MoveHorizontal(-1, shift);
        if (Repeat(input, KeyCode.RightArrow, now)) MoveHorizontal(+1, shift);
        if (Repeat(input, KeyCode.UpArrow, now)) MoveVertical(-1, shift);
        if (Repeat(input, KeyCode.DownArrow, now)) MoveVertical(+1, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveTo(ctrl || !MultiLine ? 0 : Edit.LineStart(Edit.Focus), shift);
        if (input.GetKeyDown(KeyCode.End)) MoveTo(ctrl || !MultiLine ? _text.Length : Edit.LineEnd(Edit.Focus), shift);
        if (Repeat(input, KeyCode.Delete, now) && !_readOnly) Applied(Edit.ForwardDelete());
        // The window reports Backspace and Return both as keys and as typed characters; one of them counts.
        if (input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && !_readOnly) Applied(Edit.Backspace());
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
                if (c == '\b') { if (!_readOnly) Applied(Edit.Backspace()); continue; }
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
        _view.UpdateBlink(now);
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
        Edit.MoveHorizontal(dir, shift);
        _view.Moved();
    }

    private void MoveVertical(int dir, bool shift)
    {
        int target = MultiLine ? _view.VerticalNeighbour(dir) : dir < 0 ? 0 : _text.Length;
        if (target >= 0) MoveTo(target, shift);
    }

    private void MoveTo(int index, bool shift)
    {
        Edit.MoveTo(index, shift);
        _view.Moved();
    }

    private void Insert(string input) => Applied(Edit.Insert(input, Rules));

    /// <summary>After an edit of the model: the label shows the text, the caret moves, and a change is announced.</summary>
    private void Applied(EditOutcome outcome)
    {
        if (outcome == EditOutcome.None) return;
        _text = _edit.Text;
        UpdateLabel();
        _view.Moved();
        if (outcome == EditOutcome.Changed) OnValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        string filtered = InputFieldEditModel.Filter(value, Rules);
        bool changed = !string.Equals(filtered, _text, StringComparison.Ordinal);
        _text = filtered;
        _edit.Load(filtered);
        UpdateLabel();
        _view.Mark();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private static bool ShiftHeld()
    {
        InputState? input = Engine.CurrentOrNull?.Input;
        return input is not null && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
    }

    /// <summary>Builds the caret or selection quads in the text's local space.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        if (!_focused || !IsActiveAndEnabled) return;
        SyncEdit();
        _view.Populate(vh);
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
        _text = InputFieldEditModel.Filter(_text, Rules);
        _edit.Load(_text);
        UpdateLabel();
        _view.Mark();
    }

    protected override void OnDisable()
    {
        if (_focused)
        {
            _focused = false;
            OnEndEdit.Invoke(_text);
        }
        _view.Mark();
        base.OnDisable();
    }

    protected internal override void OnFieldsLoaded()
    {
        base.OnFieldsLoaded();
        _edit.Load(_text);
        UpdateLabel();
    }

    private static T? Alive<T>(T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
