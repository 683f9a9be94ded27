/*
 * Drives an InputField with injected clicks, keys and text, and checks its text, caret, selection,
 * clipboard use, events and drawn caret. xUnit builds a new instance for each test case, so the
 * constructor assembles a fresh field, label and placeholder, and Dispose takes them down again.
 * Tests act through Focus, Type and Press, which inject input and then run frames; the field
 * reacts during a frame, so an assert placed before it would see the old state. Listeners added in
 * the constructor fill three lists, from which the tests read which events fired and how often.
 */
using Ostrel.Platform.Input;
using K = Ostrel.Platform.Input.Key;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly InputField _field;
    private readonly TextLabel _label;
    private readonly TextLabel _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        // The default font is static state, so it is set before any label exists and cleared in
        // Dispose to keep it from reaching other tests.
        FontLibrary.Default = UiFixture.Font();
        var box = _f.Box("Field", 100, 100, 300, 40);
        var text = UiFixture.Place(box.Transform, "Text", 0, 0, 300, 40);
        _label = text.GameObject.AddComponent<TextLabel>();
        _label.FontSize = 20;
        _label.WordWrap = false;
        _label.Alignment = TextAlignment.MiddleLeft;
        // The label and the placeholder cover the whole box, so both are taken out of raycasts to
        // let a press land on the box that carries the field.
        _label.RaycastTarget = false;
        var ph = UiFixture.Place(box.Transform, "Placeholder", 0, 0, 300, 40);
        _placeholder = ph.GameObject.AddComponent<TextLabel>();
        _placeholder.Text = "Name…";
        _placeholder.RaycastTarget = false;
        _field = box.GameObject.AddComponent<InputField>();
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnSubmit.AddListener(_submits.Add);
        _field.OnEndEdit.AddListener(_ends.Add);
        // One frame runs before any test body, so that the first click meets a hierarchy that has
        // been through an update.
        _f.Frame();
    }

    public void Dispose()
    {
        FontLibrary.Default = null;
        _f.Dispose();
    }

    /// <summary>
    /// The box spans x 100 to 400 and y 100 to 140, so this point is inside it near the right edge.
    /// With short left-aligned text it lies past the last letter, which puts the caret at the end;
    /// tests that type after refocusing rely on that.
    /// </summary>
    private void Focus() => _f.Click(390, 120);

    private void Type(string s)
    {
        GameInput.InjectText(s);
        _f.Frame();
    }

    /// <summary>
    /// Modifiers go down in a frame of their own, so they already count as held when the key
    /// arrives. They are released after the key's frame, and a last frame takes in the release so
    /// that it can't colour the next press.
    /// </summary>
    private void Press(K k, bool shift = false, bool ctrl = false)
    {
        if (shift) { GameInput.InjectKeyDown(K.LeftShift); _f.Frame(); }
        if (ctrl) { GameInput.InjectKeyDown(K.LeftControl); _f.Frame(); }
        GameInput.InjectKey(k);
        _f.Frame();
        if (shift) GameInput.InjectKeyUp(K.LeftShift);
        if (ctrl) GameInput.InjectKeyUp(K.LeftControl);
        _f.Frame();
    }

    /// <summary>
    /// Text typed before the press must be lost, not kept for later. "Hi &lt;b&gt;" looks like
    /// markup, so equal Text and RenderedText show that the label prints it literally. The single
    /// entry in _changes shows that one injected string raises one change event, not one per
    /// character.
    /// </summary>
    [Fact]
    public void A_press_focuses_and_typing_fills_the_label_and_hides_the_placeholder()
    {
        Type("ignored");
        Assert.Equal("", _field.Text);
        Assert.True(_placeholder.Enabled);
        Focus();
        Assert.True(_field.IsFocused);
        Type("Hi <b>");
        Assert.Equal("Hi <b>", _field.Text);
        Assert.Equal("Hi <b>", _label.RenderedText);
        Assert.False(_placeholder.Enabled);
        Assert.Equal(6, _field.CaretPosition);
        Assert.Equal(new[] { "Hi <b>" }, _changes);
    }

    /// <summary>
    /// Caret positions count UTF-16 units, and the emoji takes two of them. In "a😀b" the caret
    /// starts at 4, Left moves it to 3, and Backspace removes both units and leaves it at 1. From
    /// Home, two Rights go 0, 1, 3, never stopping at 2 inside the pair.
    /// </summary>
    public static TheoryData<string, K[], string, int> Edits => new()
    {
        // start text (caret at end), keys, result, caret
        { "abc", [K.Backspace], "ab", 2 },
        { "abc", [K.Left, K.Backspace], "ac", 1 },
        { "abc", [K.Home, K.Delete], "bc", 0 },
        { "abc", [K.Home, K.Backspace], "abc", 0 },
        { "abc", [K.Delete], "abc", 3 },
        { "abc", [K.Home, K.Right, K.Right, K.Delete], "ab", 2 },
        { "a😀b", [K.Left, K.Backspace], "ab", 1 },
        { "a😀b", [K.Home, K.Right, K.Right], "a😀b", 3 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_move_the_caret_and_delete_whole_characters(string start, K[] keys, string result, int caret)
    {
        Focus();
        Type(start);
        foreach (var k in keys) Press(k);
        Assert.Equal(result, _field.Text);
        Assert.Equal(caret, _field.CaretPosition);
    }

    /// <summary>
    /// Two Shift+Left presses select units 9 to 11 of "hello world", and "X" takes their place,
    /// leaving ten characters with the caret at 10. Shift+Home then selects back to 0. A plain
    /// Right collapses that selection to its right end, so the caret is at 10 and not at 1.
    /// </summary>
    [Fact]
    public void Shift_selects_and_typing_replaces_the_selection()
    {
        Focus();
        Type("hello world");
        Press(K.Left, shift: true);
        Press(K.Left, shift: true);
        Assert.Equal("ld", _field.SelectedText);
        Type("X");
        Assert.Equal("hello worX", _field.Text);
        Press(K.Home, shift: true);
        Assert.Equal("hello worX", _field.SelectedText);
        Press(K.Right);
        Assert.Equal(10, _field.CaretPosition);
        Assert.Equal("", _field.SelectedText);
    }

    /// <summary>
    /// Select-all on focus needs an exact match with DefaultText. The second case merely starts
    /// with it, so the caret goes to the end and "Tide" is appended.
    /// </summary>
    [Theory]
    [InlineData("Untitled Deck", "Tide")]
    [InlineData("Untitled Deck Two", "Untitled Deck TwoTide")]
    public void A_field_holding_its_default_text_selects_it_all_on_focus_so_typing_replaces_it(string start, string typed)
    {
        _field.DefaultText = "Untitled Deck";
        _field.SetTextWithoutNotify(start);
        Focus();
        Type("Tide");
        Assert.Equal(typed, _field.Text);
        // Once renamed, a second focus keeps what was typed.
        _f.Click(10, 10);
        Focus();
        Type("!");
        Assert.Equal(typed + "!", _field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_use_the_clipboard()
    {
        Focus();
        Type("one two");
        Press(K.A, ctrl: true);
        Press(K.C, ctrl: true);
        Assert.Equal("one two", _f.T.Backend.ClipboardText);
        // End drops the selection left by Ctrl+A; without it the paste would replace the text with
        // itself and the copy would not show.
        Press(K.End);
        Press(K.V, ctrl: true);
        Assert.Equal("one twoone two", _field.Text);
        Press(K.Home);
        for (var i = 0; i < 3; i++) Press(K.Right, shift: true);
        Press(K.X, ctrl: true);
        Assert.Equal("one", _f.T.Backend.ClipboardText);
        Assert.Equal(" twoone two", _field.Text);
        // The caret is at 0 after the cut, so the paste lands in front. A single-line field drops
        // the carriage return, the line feed and the tab without putting spaces in their place.
        _f.T.Backend.ClipboardText = "line\r\nbreak\tx";
        Press(K.V, ctrl: true);
        Assert.Equal("linebreakx twoone two", _field.Text);
    }

    /// <summary>
    /// U+E0041 lies outside the basic plane and takes two UTF-16 units, so both halves have to go.
    /// A caret of 8 shows that dropped characters are not counted.
    /// </summary>
    [Fact]
    public void Typing_and_pasting_drop_direction_overrides_zero_width_and_other_format_characters()
    {
        Focus();
        Type("ab\u202Ecd");
        _f.T.Backend.ClipboardText = "\u200Be\u200Df\uFEFF\u2067g\U000E0041h";
        Press(K.V, ctrl: true);
        Assert.Equal("abcdefgh", _field.Text);
        Assert.Equal(8, _field.CaretPosition);
    }

    [Fact]
    public void The_character_limit_cuts_typing_pasting_and_setting()
    {
        _field.CharacterLimit = 5;
        Focus();
        Type("abcdefg");
        Assert.Equal("abcde", _field.Text);
        // Selecting "e" frees one place: 5 minus the 4 characters that stay leaves room for just
        // the "X" of "XYZ".
        Press(K.Left, shift: true);
        _f.T.Backend.ClipboardText = "XYZ";
        Press(K.V, ctrl: true);
        Assert.Equal("abcdX", _field.Text);
        _field.Text = "0123456789";
        Assert.Equal("01234", _field.Text);
        // Lowering the limit trims the existing text at once, with no edit needed. A limit of 0
        // means unlimited, so the next four characters all fit.
        _field.CharacterLimit = 3;
        Assert.Equal("012", _field.Text);
        _field.CharacterLimit = 0;
        Type("3456");
        Assert.Equal("0123456", _field.Text);
    }

    /// <summary>
    /// OnEndEdit fires on both ways out, while OnSubmit fires for Enter alone: after the click
    /// elsewhere there are two ends but still one submit.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_the_edit_and_a_click_elsewhere_ends_it()
    {
        Focus();
        Type("go");
        Press(K.Enter);
        Assert.Equal(new[] { "go" }, _submits);
        Assert.Equal(new[] { "go" }, _ends);
        Assert.False(_field.IsFocused);
        Focus();
        _f.Click(10, 900);
        Assert.False(_field.IsFocused);
        Assert.Equal(2, _ends.Count);
        Assert.Single(_submits);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_line_break()
    {
        _field.MultiLine = true;
        Focus();
        Type("a");
        Press(K.Enter);
        Type("b");
        Assert.Equal("a\nb", _field.Text);
        Assert.Empty(_submits);
    }

    [Fact]
    public void Clicking_places_the_caret_and_the_caret_is_drawn_there()
    {
        Focus();
        Type("abcdef");
        Press(K.Home);
        // The click target is taken from the label's own geometry, so the test doesn't depend on
        // glyph widths. The extra half pixel puts it just right of the boundary between "c" and
        // "d".
        var (xC, _, _) = _label.CaretGeometry(3);
        // The label's pivot is its lower-left at screen (100, 100): local x + 100 is screen x.
        _f.Click(100 + xC + 0.5f, 120);
        Assert.Equal(3, _field.CaretPosition);
        _f.Frame();
        var caret = _label.GameObject.GetComponentInChildren<InputFieldCaret>()!;
        var (left, right) = caret.LastQuadX();
        // The caret rect is centred on the 300-wide label, so its local x is the label's minus 150.
        Assert.Equal(xC - 150, (left + right) / 2, 2);
    }

    [Fact]
    public void A_disabled_field_takes_no_focus_and_no_text()
    {
        _field.Interactable = false;
        Focus();
        Type("x");
        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Setting_without_notify_changes_text_silently()
    {
        _field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", _field.Text);
        Assert.Empty(_changes);
        _field.Text = "loud";
        Assert.Equal(new[] { "loud" }, _changes);
        _ = GameObject.FindObjectOfType<InputField>();
    }

    /// <summary>
    /// Logical indices are 0 to 3 for the Hebrew letters, 4 for the space and 5 to 7 for "abc".
    /// CharacterX gives a glyph's left edge on screen, so for a Hebrew letter that is the side
    /// where the next logical position lies.
    /// </summary>
    [Fact]
    public void Right_to_left_the_caret_and_selection_follow_logical_order()
    {
        _label.IsRightToLeft = true;
        _label.Alignment = TextAlignment.MiddleRight;
        Focus();
        // Shown left to right as "abc םולש".
        Type("שלום abc");
        var caret = _label.GameObject.GetComponentInChildren<InputFieldCaret>()!;
        // Runs a frame first so the caret mesh is up to date, then adds 150 to turn the caret's
        // centred x into the label's own x.
        float DrawnCaret()
        {
            _f.Frame();
            var (l, r) = caret.LastQuadX();
            return (l + r) / 2 + 150;
        }

        // After the Latin word: its right edge, where the space after it starts.
        Assert.Equal(_label.CharacterX(4), DrawnCaret(), 2);
        Press(K.Home);
        Assert.Equal(300, DrawnCaret(), 2);
        // One step on in logical order: past the first Hebrew letter, to its left edge.
        Press(K.Right);
        Assert.Equal(1, _field.CaretPosition);
        Assert.Equal(_label.CharacterX(0), DrawnCaret(), 2);

        // The right edge of the last letter, the left of "a", and the far left.
        Assert.Equal(0, _label.IndexAtX(299));
        Assert.Equal(5, _label.IndexAtX(_label.CharacterX(5) + 1));
        // One unit inside the left edge of letter 3 counts as after that letter, hence 4; in the
        // Latin run the same nudge at "a" counts as before it.
        Assert.Equal(4, _label.IndexAtX(_label.CharacterX(3) + 1));

        // "ום a" in logical order is two stretches on screen: "a" and " םו".
        var spans = new List<(float X0, float X1)>();
        _label.SelectionSpans(2, 6, spans);
        Assert.Equal(2, spans.Count);
        Assert.Equal(_label.CharacterX(5), spans[0].X0, 2);
        Assert.Equal(_label.CharacterX(6), spans[0].X1, 2);
        Assert.Equal(_label.CharacterX(4), spans[1].X0, 2);
        Assert.Equal(_label.CharacterX(1), spans[1].X1, 2);
        // The caret stands at 1, so this Right makes 2 the anchor and four Shift+Rights extend to
        // 6, the range measured above. Two stretches at four vertices each give the 8 below.
        Press(K.Right);
        for (var i = 0; i < 4; i++) Press(K.Right, shift: true);
        Assert.Equal((2, 6), (_field.SelectionStart, _field.SelectionEnd));
        _f.Frame();
        Assert.Equal(8, caret.LocalMesh.Vertices.Count);
    }

    /// <summary>
    /// The filter works per character: "ab-c d2" keeps its five letters and digits, and "x_9!" adds
    /// two more, so the caret ends at 7.
    /// </summary>
    [Fact]
    public void A_character_filter_drops_refused_characters_from_typing_and_pasting()
    {
        _field.AcceptsCharacter = char.IsLetterOrDigit;
        Focus();
        Type("ab-c d2");
        Assert.Equal("abcd2", _field.Text);
        Clipboard.Text = "x_9!";
        Press(K.V, ctrl: true);
        Assert.Equal("abcd2x9", _field.Text);
        Assert.Equal(7, _field.CaretPosition);
    }
}
