/*
 * Exercises the text field through simulated keys, typed characters and pointer input: caret
 * movement, selection, clipboard, filtering, length limit and the end of an edit. Each test
 * creates a Rig, which builds a field on a canvas and collects its change and end-edit events.
 * Keyboard tests call Focus before sending input, while the pointer test gains focus by clicking.
 * Characters go in through Type and editing keys through Key, and results are read from the field
 * without a further step, except where something must be laid out or drawn.
 */
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;
using UIText = Brindlow.Engine.UI.Text;

namespace Brindlow.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Owns the fixture and disposes it. The listeners are attached during construction, so Changes
    /// and Ends also hold events caused by a test's own setup, such as setting Text.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(InputField.LineType lineType = InputField.LineType.SingleLine)
        {
            F = new UIFixture();
            Input = new PointerDriver(F);
            Canvas canvas = UIFixture.MakeCanvas();
            // Multi-line fields get 300 units of height so that several lines of size 32 text have
            // room.
            Image back = UIFixture.Add<Image>(canvas.Transform, "field", new Vector2(600, lineType == InputField.LineType.SingleLine ? 80 : 300));
            Field = back.GameObject.AddComponent<InputField>();
            Field.LineMode = lineType;
            UIText text = UIFixture.Add<UIText>(back.Transform, "Text", Vector2.Zero);
            // The text fills the background with an inset of 10 on each side, which the click
            // positions in the pointer test depend on.
            DefaultControls.Stretch(text.RectTransform, 10, 10, 10, 10);
            text.Font = UIFixture.NewFont();
            text.FontSize = 32;
            text.Alignment = TextAnchor.UpperLeft;
            Field.TextComponent = text;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            F.Step();
        }

        public UIFixture F { get; }
        public PointerDriver Input { get; }
        public InputField Field { get; }
        public List<string> Changes { get; } = new();
        public List<string> Ends { get; } = new();

        /// <summary>
        /// Focuses from code, without a pointer position. The caret then stands at the end of the
        /// existing text, which the selection test relies on.
        /// </summary>
        public void Focus()
        {
            Field.ActivateInputField();
            F.Step();
        }

        public void Dispose()
        {
            F.Dispose();
        }
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_the_editing_keys_move_and_delete()
    {
        using var r = new Rig();
        r.Focus();
        Assert.True(r.Field.IsFocused);

        r.Input.Type("hello");
        r.Input.Key(KeyCode.LeftArrow);
        r.Input.Key(KeyCode.LeftArrow);
        r.Input.Type("XY");
        // The caret went from 5 back to 3, and the two letters typed there carried it to 5 again.
        Assert.Equal("helXYlo", r.Field.Text);
        Assert.Equal(5, r.Field.CaretPosition);

        r.Input.Type("\b"); // the window reports Backspace as a typed character
        r.Input.Key(KeyCode.Backspace); // and scripts as a key
        // Both forms of Backspace must delete one character each: first the Y, then the X.
        Assert.Equal("hello", r.Field.Text);
        r.Input.Key(KeyCode.Home);
        r.Input.Key(KeyCode.Delete);
        r.Input.Key(KeyCode.End);
        r.Input.Type("!");
        Assert.Equal("ello!", r.Field.Text);
        Assert.Equal("ello!", r.Field.TextComponent!.TextValue);
        Assert.Equal("ello!", r.Changes[^1]);
        // The field kept its focus throughout, so no end of edit may be reported.
        Assert.Empty(r.Ends);
    }

    /// <summary>
    /// Rejected characters are skipped one by one and the rest still goes in. A minus counts only
    /// at the start, a decimal takes a single point, and alphanumeric drops é along with spaces and
    /// underscores.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x-", "-1.23")]
    [InlineData(InputField.ContentType.DecimalNumber, "1-", "1")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab c_1é2Z", "abc12Z")]
    [InlineData(InputField.ContentType.Standard, "a b_é中文", "a b_é中文")]
    public void Content_types_filter_typed_text(InputField.ContentType type, string typed, string expected)
    {
        using var r = new Rig();
        r.Field.CharacterValidation = type;
        r.Focus();

        r.Input.Type(typed);

        Assert.Equal(expected, r.Field.Text);
        // Text set from code goes through the same filter.
        r.Field.Text = typed;
        Assert.Equal(expected, r.Field.Text);
    }

    [Fact]
    public void Nothing_is_typed_before_a_leading_minus()
    {
        using var r = new Rig();
        r.Field.CharacterValidation = InputField.ContentType.IntegerNumber;
        r.Field.Text = "-5";
        r.Focus();
        r.Input.Key(KeyCode.Home);
        // The caret stands in front of the minus, so both the digit and a second minus must be
        // refused.
        r.Input.Type("3-");
        Assert.Equal("-5", r.Field.Text);
    }

    [Fact]
    public void The_character_limit_cuts_typing_pasting_and_code_and_keeps_surrogate_pairs_whole()
    {
        using var r = new Rig();
        r.Field.CharacterLimit = 5;
        r.Focus();

        r.Input.Type("abcdefg");
        Assert.Equal("abcde", r.Field.Text);

        // Replacing a selection of two with a paste of three: only what fits goes in.
        r.Input.Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        r.Input.Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        // The clipboard is static state, so it is set here rather than taken over from another
        // test. With "de" selected three characters stay, and the limit of 5 leaves room for two
        // of the three pasted.
        Clipboard.Text = "XYZ";
        r.Input.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcXY", r.Field.Text);

        r.Field.Text = "0123456789";
        Assert.Equal("01234", r.Field.Text);

        r.Field.CharacterLimit = 3;
        r.Field.Text = "";
        // The limit counts UTF-16 units, and the emoji takes two. After "ab" one unit is left, so
        // the emoji is dropped whole; in "a😀b" it fits exactly and the b is cut.
        r.Input.Type("ab😀");
        Assert.Equal("ab", r.Field.Text);
        r.Field.Text = "a😀b";
        Assert.Equal("a😀", r.Field.Text);
    }

    [Fact]
    public void Shift_selection_copy_cut_paste_and_select_all()
    {
        using var r = new Rig();
        r.Field.Text = "hello world";
        r.Focus();
        for (int i = 0; i < 5; i++) r.Input.Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("world", r.Field.SelectedText);

        r.Input.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("world", Clipboard.Text);
        Assert.Equal("hello world", r.Field.Text);

        // Uses the right Control key, so both sides are covered. The cut leaves "world" on the
        // clipboard for the paste further down.
        r.Input.Key(KeyCode.X, KeyCode.RightControl);
        Assert.Equal("hello ", r.Field.Text);

        r.Input.Key(KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("hello ", r.Field.SelectedText);
        r.Input.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("world", r.Field.Text);
        Assert.Equal(5, r.Field.CaretPosition);

        // An arrow without shift collapses a selection to its side; typing replaces a selection.
        r.Input.Key(KeyCode.Home, KeyCode.LeftShift);
        Assert.Equal("world", r.Field.SelectedText);
        // The selection runs from 5 back to 0 with the caret at its left end. The arrow goes to
        // the right end of the selection, not one step on from the caret.
        r.Input.Key(KeyCode.RightArrow);
        Assert.Equal(5, r.Field.CaretPosition);
        Assert.Equal("", r.Field.SelectedText);
        r.Input.Key(KeyCode.A, KeyCode.LeftControl);
        r.Input.Type("new");
        Assert.Equal("new", r.Field.Text);
        // The paste does not paste the shortcut letter.
        Assert.DoesNotContain(r.Changes, c => c.Contains('v'));
    }

    [Fact]
    public void Return_ends_a_single_line_edit_and_escape_restores_the_text()
    {
        using var r = new Rig();
        var submits = new List<string>();
        r.Field.OnSubmit.AddListener(submits.Add);
        r.Focus();
        // The new line submits and drops focus in the middle of the typed string, so the
        // characters after it have no field to go to.
        r.Input.Type("name\nignored");
        Assert.Equal("name", r.Field.Text);
        Assert.False(r.Field.IsFocused);
        Assert.Equal(new[] { "name" }, r.Ends);
        Assert.Equal(new[] { "name" }, submits);
        Assert.Null(EventSystem.For(r.F.Engine).CurrentSelectedGameObject);

        r.Focus();
        r.Input.Type(" changed");
        r.Input.Key(KeyCode.Escape);
        // Escape goes back to the text as it was when this edit began, and the restoration is
        // itself reported as a change.
        Assert.Equal("name", r.Field.Text);
        Assert.False(r.Field.IsFocused);
        Assert.Equal("name", r.Changes[^1]);
    }

    [Fact]
    public void A_multi_line_field_takes_new_lines_and_moves_between_lines()
    {
        using var r = new Rig(InputField.LineType.MultiLineNewline);
        r.Focus();
        r.Input.Type("first\nsecond");
        // The first line break arrived as a typed character and this one as a key; a multi-line
        // field must accept both.
        r.Input.Key(KeyCode.Return);
        r.Input.Type("third");
        Assert.Equal("first\nsecond\nthird", r.Field.Text);
        Assert.True(r.Field.IsFocused);

        r.Input.Key(KeyCode.Home);
        // The lines start at 0, 6 and 13, since each line break takes one position. Home therefore
        // stops at 13, and moving up keeps the caret at the left edge, giving 6 and then 0.
        Assert.Equal(13, r.Field.CaretPosition);
        r.Input.Key(KeyCode.UpArrow);
        Assert.Equal(6, r.Field.CaretPosition);
        r.Input.Key(KeyCode.UpArrow);
        Assert.Equal(0, r.Field.CaretPosition);
        r.Input.Key(KeyCode.End);
        // End stops in front of the line break, not behind it.
        Assert.Equal(5, r.Field.CaretPosition);
        r.Input.Key(KeyCode.DownArrow);
        Assert.InRange(r.Field.CaretPosition, 7, 12); // on "second", near the x of the end of "first"
    }

    [Fact]
    public void A_click_focuses_and_places_the_caret_and_the_caret_is_drawn()
    {
        using var r = new Rig();
        r.Field.Text = "abcdef";
        // Lays out the new text first, because the click is turned into a caret position from
        // where the characters lie.
        r.F.Step();
        // The field is centred on the 1080x1920 screen, 600 wide: its text starts at x = 250.
        r.Input.Click(252, 960);
        Assert.True(r.Field.IsFocused);
        Assert.Equal(0, r.Field.CaretPosition);

        // The text area ends at 540 + 300 - 10 = 830, so this is inside the field but well past
        // the last letter, and the caret goes to the end.
        r.Input.Click(820, 960);
        Assert.Equal(6, r.Field.CaretPosition);
        InputFieldCaret caret = r.Field.GetComponentInChildren<InputFieldCaret>()!;
        // The caret object must be the sibling directly before the text.
        Assert.Equal(r.Field.TextComponent!.Transform.GetSiblingIndex() - 1, caret.Transform.GetSiblingIndex());
        Assert.NotNull(caret);
        // The caret mesh is built during a frame, so it can be checked only after another step.
        r.F.Step();
        Assert.True(caret.Mesh.CurrentVertCount >= 4, "caret quad built");

        // Dragging across the text selects.
        r.Input.Drag(new Vector2(252, 960), new Vector2(820, 960));
        Assert.Equal("abcdef", r.Field.SelectedText);
    }
}
