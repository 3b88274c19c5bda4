using System.Text;

namespace Brindlow.Engine.UI;

/// <summary>What an input field's settings allow in its text.</summary>
internal readonly record struct InputFieldRules(int CharacterLimit, InputField.ContentType ContentType, InputField.LineType LineType)
{
    public bool MultiLine => LineType != InputField.LineType.SingleLine;
}

/// <summary>What an edit did to the text: nothing at all, placed the caret on the same text, or changed the text.</summary>
internal enum EditOutcome
{
    None,
    Unchanged,
    Changed,
}

/// <summary>
/// The text of an input field and its selection (a fixed anchor and a moving focus, both caret slots between
/// UTF-16 units that never split a surrogate pair), with the edits typing makes: insert through the content
/// filter and the character limit, delete backwards and forwards, move by character and by line.
/// </summary>
internal sealed class InputFieldEditModel
{
    public string Text { get; private set; } = string.Empty;

    /// <summary>The fixed end of the selection.</summary>
    public int Anchor { get; set; }

    /// <summary>The moving end of the selection (the caret).</summary>
    public int Focus { get; set; }

    public bool HasSelection => Anchor != Focus;

    public string SelectedText => Anchor == Focus ? string.Empty : Text.Substring(Math.Min(Anchor, Focus), Math.Abs(Anchor - Focus));

    /// <summary>Takes <paramref name="text"/> as it is (already filtered) and keeps the selection inside it.</summary>
    public void Load(string text)
    {
        Text = text;
        Anchor = ClampIndex(Anchor);
        Focus = ClampIndex(Focus);
    }

    public int ClampIndex(int i) => Math.Clamp(i, 0, Text.Length);

    public void SelectAll()
    {
        Anchor = 0;
        Focus = Text.Length;
    }

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the selection grows or shrinks to it.</summary>
    public void MoveTo(int index, bool extend)
    {
        Focus = ClampIndex(index);
        if (!extend) Anchor = Focus;
    }

    /// <summary>One character left (-1) or right (+1); without <paramref name="extend"/> a selection collapses to that side instead.</summary>
    public void MoveHorizontal(int dir, bool extend)
    {
        if (!extend && Anchor != Focus)
        {
            int edge = dir < 0 ? Math.Min(Anchor, Focus) : Math.Max(Anchor, Focus);
            Anchor = Focus = edge;
            return;
        }
        MoveTo(dir < 0 ? PreviousIndex(Focus) : NextIndex(Focus), extend);
    }

    public int LineStart(int index)
    {
        int i = Math.Min(index, Text.Length);
        while (i > 0 && Text[i - 1] != '\n') i--;
        return i;
    }

    public int LineEnd(int index)
    {
        int i = Math.Min(index, Text.Length);
        while (i < Text.Length && Text[i] != '\n') i++;
        return i;
    }

    private int PreviousIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(Text[i]) && char.IsHighSurrogate(Text[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= Text.Length) return Text.Length;
        i++;
        if (i < Text.Length && char.IsLowSurrogate(Text[i]) && char.IsHighSurrogate(Text[i - 1])) i++;
        return i;
    }

    public EditOutcome Backspace()
    {
        if (Anchor != Focus) return DeleteSelection();
        if (Focus == 0) return EditOutcome.None;
        int start = PreviousIndex(Focus);
        return ReplaceRange(start, Focus - start, string.Empty);
    }

    public EditOutcome ForwardDelete()
    {
        if (Anchor != Focus) return DeleteSelection();
        if (Focus >= Text.Length) return EditOutcome.None;
        int end = NextIndex(Focus);
        return ReplaceRange(Focus, end - Focus, string.Empty);
    }

    public EditOutcome DeleteSelection()
    {
        if (Anchor == Focus) return EditOutcome.None;
        int start = Math.Min(Anchor, Focus);
        return ReplaceRange(start, Math.Abs(Anchor - Focus), string.Empty);
    }

    /// <summary>
    /// Puts <paramref name="input"/> in place of the selection, character by character through the filter and the
    /// limit (a paste keeps what fits and what is allowed).
    /// </summary>
    public EditOutcome Insert(string input, in InputFieldRules rules)
    {
        if (string.IsNullOrEmpty(input)) return EditOutcome.None;
        int start = Math.Min(Anchor, Focus);
        int removed = Math.Abs(Anchor - Focus);
        string rest = Text.Remove(start, removed);
        var builder = new StringBuilder(rest.Length + input.Length);
        builder.Append(rest, 0, start);
        int pos = start;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            int units = pair ? 2 : 1;
            if (rules.CharacterLimit > 0 && builder.Length + (rest.Length - start) + units > rules.CharacterLimit) break;
            if (c is '\r') continue;
            if (c == '\n' && !rules.MultiLine) continue;
            if (!pair && char.IsSurrogate(c)) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            char accepted = pair ? c : Validate(c, rules.ContentType, builder, rest, start, pos);
            if (accepted == '\0') { if (pair) i++; continue; }
            builder.Append(accepted);
            if (pair) builder.Append(input[++i]);
            pos += units;
        }
        if (pos == start && removed == 0) return EditOutcome.None;
        builder.Append(rest, start, rest.Length - start);
        return Commit(builder.ToString(), pos);
    }

    /// <summary>A whole text through the same filter and limit as typing.</summary>
    public static string Filter(string value, in InputFieldRules rules)
    {
        var builder = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            int units = pair ? 2 : 1;
            if (rules.CharacterLimit > 0 && builder.Length + units > rules.CharacterLimit) break;
            if (c == '\r' || (c == '\n' && !rules.MultiLine)) continue;
            if (!pair && char.IsSurrogate(c)) continue;
            char accepted = pair ? c : Validate(c, rules.ContentType, builder, string.Empty, 0, builder.Length);
            if (accepted == '\0') { if (pair) i++; continue; }
            builder.Append(accepted);
            if (pair) builder.Append(value[++i]);
        }
        return builder.ToString();
    }

    /// <summary>The character as the content type admits it at <paramref name="pos"/>, or '\0' when refused.</summary>
    private static char Validate(char c, InputField.ContentType type, StringBuilder before, string rest, int start, int pos)
    {
        if (type == InputField.ContentType.Standard) return c;
        // The text as it would be around the insertion point: what was typed so far plus the untouched tail.
        bool tailStartsWithMinus = rest.Length > start && rest[start] == '-';
        bool hasMinusBefore = before.Length > 0 && before[0] == '-';
        switch (type)
        {
            case InputField.ContentType.IntegerNumber:
            case InputField.ContentType.DecimalNumber:
                if (pos == 0 && tailStartsWithMinus) return '\0'; // nothing goes before the sign
                if (c is >= '0' and <= '9') return c;
                if (c == '-') return pos == 0 && !hasMinusBefore ? c : '\0';
                if (type == InputField.ContentType.DecimalNumber && c == '.')
                {
                    if (Contains(before, '.') || rest.IndexOf('.', start) >= 0) return '\0';
                    return c;
                }
                return '\0';
            case InputField.ContentType.Alphanumeric:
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

    private EditOutcome ReplaceRange(int start, int length, string with)
    {
        string next = Text.Remove(start, length).Insert(start, with);
        return Commit(next, start + with.Length);
    }

    private EditOutcome Commit(string next, int caret)
    {
        bool changed = !string.Equals(next, Text, StringComparison.Ordinal);
        Text = next;
        Anchor = Focus = Math.Clamp(caret, 0, Text.Length);
        return changed ? EditOutcome.Changed : EditOutcome.Unchanged;
    }
}
