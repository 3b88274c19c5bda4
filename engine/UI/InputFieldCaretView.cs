namespace Brindlow.Engine.UI;

/// <summary>
/// What an input field shows of its selection: the map of caret slots of its text's layout (for clicks and
/// up/down moves), the blink, and the <see cref="InputFieldCaret"/> graphic with the caret or selection mesh.
/// </summary>
internal sealed class InputFieldCaretView
{
    private readonly InputField _owner;
    private readonly InputFieldEditModel _edit;
    private readonly List<float> _caretX = new();
    private readonly List<int> _caretLine = new();
    private readonly List<Vector2> _lines = new();
    private InputFieldCaret? _caret;
    private double _blinkStart;
    private bool _shown;

    public InputFieldCaretView(InputField owner, InputFieldEditModel edit)
    {
        _owner = owner;
        _edit = edit;
    }

    /// <summary>The text component changed: the next mark makes a caret graphic beside the new one.</summary>
    public void Forget() => _caret = null;

    /// <summary>The caret slots of the laid-out text; false without a text component or when the layout does not match the text.</summary>
    private bool BuildMap()
    {
        Text? label = _owner.TextComponent;
        return label is not null && label.BuildCaretMap(_caretX, _caretLine, _lines) && _caretX.Count == _edit.Text.Length + 1;
    }

    /// <summary>The caret slot nearest a screen point, or -1 without a text component.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        Text? label = _owner.TextComponent;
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
        int best = _edit.Text.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _caretX.Count; i++)
        {
            if (_caretLine[i] != line) continue;
            float d = MathF.Abs(_caretX[i] - local.x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The slot a line up (-1) or down (+1) from the caret nearest its x: the start or the end of the text past
    /// the first or last line (or without a layout), -1 when the line has no slot.
    /// </summary>
    public int VerticalNeighbour(int dir)
    {
        int focus = _edit.Focus;
        if (!BuildMap()) return dir < 0 ? 0 : _edit.Text.Length;
        int line = _caretLine[focus] + dir;
        if (line < 0) return 0;
        if (line >= _lines.Count) return _edit.Text.Length;
        float x = _caretX[focus];
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _caretX.Count; i++)
        {
            if (_caretLine[i] != line) continue;
            float d = MathF.Abs(_caretX[i] - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The caret moved: it shows at once and the blink starts over.</summary>
    public void Moved()
    {
        _blinkStart = Engine.CurrentOrNull is null ? 0 : Time.UnscaledTime;
        _shown = true;
        Mark();
    }

    public void UpdateBlink(double now)
    {
        float rate = _owner.CaretBlinkRate;
        bool shown = rate <= 0f || (now - _blinkStart) * rate % 1.0 < 0.5;
        if (shown == _shown) return;
        _shown = shown;
        if (!_edit.HasSelection) Mark();
    }

    /// <summary>The mesh is redrawn in the next layout pass.</summary>
    public void Mark()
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
        Text? label = _owner.TextComponent;
        if (label is null || Engine.CurrentOrNull is null) return null;
        if (_caret is null || _caret.IsDestroyed)
        {
            var go = new GameObject(_owner.Name + " Caret");
            go.AddComponent<RectTransform>();
            go.Layer = label.GameObject.Layer;
            _caret = go.AddComponent<InputFieldCaret>();
            _caret.Owner = _owner;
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
    public void Populate(VertexHelper vh)
    {
        if (!BuildMap()) return;
        int anchor = _edit.Anchor, focus = _edit.Focus;
        if (anchor == focus)
        {
            if (!_shown) return;
            int line = _caretLine[focus];
            Vector2 tb = _lines[line];
            float x = _caretX[focus];
            float w = _owner.CaretWidth;
            vh.AddRect(new Vector2(x - w * 0.5f, tb.y), new Vector2(x + w * 0.5f, tb.x), Vector2.Zero, Vector2.One, _owner.CaretColor);
            return;
        }
        int from = Math.Min(anchor, focus), to = Math.Max(anchor, focus);
        int startLine = _caretLine[from], endLine = _caretLine[to];
        Color selection = _owner.SelectionColor;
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
            vh.AddRect(new Vector2(x0, tb.y), new Vector2(MathF.Max(x1, x0 + 2f), tb.x), Vector2.Zero, Vector2.One, selection);
        }
    }
}
