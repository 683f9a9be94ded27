/*
 * Edits a string through a caret and an anchor, both UTF-16 indices from 0 to the text's length,
 * with the selection lying between them. Focus follows the event system: activating the field
 * selects its object, OnSelected focuses it, and Update reads keys and typed text only while it is
 * focused. Key, paste and typing edits go through Insert, which filters and cuts the input, then
 * SetText, which stores it and raises OnValueChanged. Changes end in Refresh, which copies the
 * text to the label, toggles the placeholder and redraws the caret graphic.
 */
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>
/// An editable line of text: focused by a press, it takes typed text and editing keys (arrows,
/// Home/End, Backspace/Delete, Shift to select, Ctrl+A/C/X/V), keeps a caret and a selection,
/// shows its placeholder while empty, holds at most <see cref="CharacterLimit"/> characters, and
/// submits on Enter. Typed text is shown as written (tags are not parsed).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// The caret is the end that moves and the anchor the end that stays; equal values mean no
    /// selection.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private float _blinkT;
    private int _limit;
    private InputFieldCaret? _caretGraphic;

    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Lowering the limit below the current length cuts the text at once and notifies
            // listeners.
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], true);
        }
    }

    /// <summary>Enter inserts a line break instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>A stand-in value the field holds until the user names it: focus while it holds it selects it all, so typing replaces it.</summary>
    public string? DefaultText { get; set; }

    /// <summary>Which typed or pasted characters the field takes; null takes every printable one.</summary>
    public Func<char, bool>? AcceptsCharacter { get; set; }

    public Color CaretColor { get; set; } = new(1, 1, 1, 1);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter on a single-line field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Focus left the field (after a submit too).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text { get => _text; set => SetText(value, true); }

    public bool IsFocused => _focused;

    /// <summary>
    /// Clamps to the text and drops any selection by moving the anchor along.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; Changed(); } }

    public int SelectionAnchor => _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>
    /// Lit for the first half of each blink cycle: at rate 0.85 a cycle lasts about 1.18 seconds,
    /// the first 0.59 of them lit. Setting _blinkT to 0 therefore shows the caret at once.
    /// </summary>
    internal bool CaretVisible => _focused && SelectionStart == SelectionEnd && (CaretBlinkRate <= 0 || (_blinkT * CaretBlinkRate * 2 % 2) < 1);

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // Line breaks go before the limit is applied, so they use up none of its room.
        if (!MultiLine) value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        var changed = value != _text;
        _text = value;
        // A shorter text would otherwise leave the indices past its end, and slicing the selection
        // would throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        // Raised last, so handlers find the text, caret and label already updated. Setting an
        // equal text refreshes the display but raises nothing.
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= GameObject.GetComponentInChildren<TextLabel>();
    }

    protected override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Selecting the object reaches Focus through OnSelected; an object that is already
        // selected is focused directly instead.
        if (EventSystem.Selected != GameObject) EventSystem.SetSelected(GameObject);
        else Focus();
    }

    public void DeactivateInputField()
    {
        if (EventSystem.Selected == GameObject) EventSystem.SetSelected(null);
        else Unfocus();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Changed();
    }

    protected override void OnSelected() => Focus();

    protected override void OnDeselected() => Unfocus();

    private void Focus()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _blinkT = 0;
        // Selects the whole default text, so the first typed character replaces it.
        if (!string.IsNullOrEmpty(DefaultText) && string.Equals(_text, DefaultText, StringComparison.Ordinal))
        {
            _anchor = 0;
            _caret = _text.Length;
        }

        Changed();
    }

    private void Unfocus()
    {
        // Enter, Escape, disabling and deselection can all lead here; this check lets OnEndEdit
        // fire once for each time the field was focused.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Changed();
        InputTrace.FieldEnded(GameObject, _text);
        OnEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Ends the edit when the field is disabled, so focus and selection do not outlast it.
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Primary || !IsInteractable()) return;
        var index = IndexAt(e.Position);
        if (index < 0) return;
        _caret = index;
        // With Shift held the anchor stays, so the press extends the selection to the pressed
        // index.
        if (!Shift()) _anchor = index;
        Changed();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused || e.Button != PointerButton.Primary) return;
        var index = IndexAt(e.Position);
        // A drag moves only the caret; the anchor stays where the press put it, and that makes the
        // selection.
        if (index < 0 || index == _caret) return;
        _caret = index;
        Changed();
    }

    /// <summary>
    /// Returns -1 when there is no live label or the point cannot be mapped to it; callers then
    /// leave the caret alone.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent is null || !TextComponent.IsAlive) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(TextComponent.RectTransform, screen, out var local)) return -1;
        return Math.Clamp(TextComponent.IndexAtX(local.X), 0, _text.Length);
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        // A field made non-interactable during editing gives up focus here, before it reads any
        // input.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        // Read before the clock and keys advance, so the check at the end can spot a blink and
        // redraw only then.
        var wasVisible = CaretVisible;
        _blinkT += Time.UnscaledDeltaTime;
        HandleKeys();
        // Enter or Escape may have ended the edit just now; text typed in the same frame is then
        // dropped.
        if (!_focused) return;
        var typed = GameInput.TextThisFrame;
        // Ctrl is excluded so that shortcut letters are not also typed into the text.
        if (typed.Length > 0 && !ReadOnly && !Ctrl()) Insert(typed);
        if (CaretVisible != wasVisible) _caretGraphic?.SetVerticesDirty();
    }

    private static bool Shift() => GameInput.KeyHeld(Key.LeftShift) || GameInput.KeyHeld(Key.RightShift);

    private static bool Ctrl() => GameInput.KeyHeld(Key.LeftControl) || GameInput.KeyHeld(Key.RightControl);

    private void HandleKeys()
    {
        var shift = Shift();
        if (Ctrl())
        {
            if (GameInput.KeyPressed(Key.A)) SelectAll();
            if (GameInput.KeyPressed(Key.C) && SelectionEnd > SelectionStart) Clipboard.Text = SelectedText;
            if (GameInput.KeyPressed(Key.X) && SelectionEnd > SelectionStart && !ReadOnly)
            {
                Clipboard.Text = SelectedText;
                // Inserting nothing replaces the selection with nothing, which deletes it.
                Insert(string.Empty);
            }

            if (GameInput.KeyPressed(Key.V) && !ReadOnly) Insert(Clipboard.Text);
        }

        // Without Shift, an arrow key collapses a selection to that side: with 2 to 5 selected,
        // Left goes to 2 and Right to 5.
        if (GameInput.KeyPressed(Key.Left)) Move(SelectionStart != SelectionEnd && !shift ? SelectionStart : _caret - 1, shift);
        if (GameInput.KeyPressed(Key.Right)) Move(SelectionStart != SelectionEnd && !shift ? SelectionEnd : _caret + 1, shift);
        if (GameInput.KeyPressed(Key.Home)) Move(0, shift);
        if (GameInput.KeyPressed(Key.End)) Move(_text.Length, shift);
        if (!ReadOnly && GameInput.KeyPressed(Key.Backspace))
        {
            // With no selection, the character before the caret is selected first and the empty
            // insert removes it, a surrogate pair as a whole. At the start of the text nothing is
            // selected and Insert returns early.
            if (SelectionStart == SelectionEnd && _caret > 0) _anchor = _caret - Step(_caret, -1);
            Insert(string.Empty);
        }

        if (!ReadOnly && GameInput.KeyPressed(Key.Delete))
        {
            if (SelectionStart == SelectionEnd && _caret < _text.Length) _anchor = _caret + Step(_caret, 1);
            Insert(string.Empty);
        }

        if (GameInput.KeyPressed(Key.Enter))
        {
            // A read-only multi-line field takes the submit branch as well.
            if (MultiLine && !ReadOnly) Insert("\n");
            else
            {
                // Submitting first means OnSubmit handlers run before OnEndEdit.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
            }
        }

        if (GameInput.KeyPressed(Key.Escape)) DeactivateInputField();
    }

    /// <summary>UTF-16 units of the character next to <paramref name="at"/> in a direction (2 for a surrogate pair).</summary>
    private int Step(int at, int dir)
    {
        if (dir < 0) return at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        return at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
    }

    private void Move(int to, bool extend)
    {
        // A single step that would land between the halves of a surrogate pair goes one further:
        // with a pair at 3 and 4 and the caret at 5, Left asks for 4 and gets 3.
        if (to < _caret && to == _caret - 1 && to > 0 && char.IsLowSurrogate(_text[to])) to--;
        if (to > _caret && to == _caret + 1 && to < _text.Length && char.IsLowSurrogate(_text[to])) to++;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        // Restarts the blink so the caret stays visible while it moves.
        _blinkT = 0;
        Changed();
    }

    /// <summary>Replaces the selection with <paramref name="s"/> (cut to the room the limit leaves) and puts the caret after it.</summary>
    private void Insert(string s)
    {
        var clean = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (Ostrel.Platform.Text.FormatCharacters.IsAt(s, i, out var length))
            {
                // Skips all units of the format character; the loop's own increment covers the
                // last one.
                i += length - 1;
                continue;
            }

            // A line break in a multi-line field is taken without asking AcceptsCharacter.
            if (ch == '\n' && MultiLine) clean.Append(ch);
            else if (!char.IsControl(ch) && (AcceptsCharacter is null || AcceptsCharacter(ch))) clean.Append(ch);
        }

        var start = SelectionStart;
        var end = SelectionEnd;
        // Replaced text gives its room back: with limit 10, 8 characters and 3 of them selected, 5
        // are kept and 5 may be added.
        var kept = _text.Length - (end - start);
        var room = _limit > 0 ? Math.Max(0, _limit - kept) : int.MaxValue;
        var add = clean.Length > room ? clean.ToString(0, room) : clean.ToString();
        // The cut can fall inside a surrogate pair; the lone first half is dropped, not stored.
        if (add.Length > 0 && char.IsHighSurrogate(add[^1]) && add.Length < clean.Length) add = add[..^1];
        // Nothing to add and nothing to remove, so no change is reported.
        if (add.Length == 0 && start == end) return;
        var value = string.Concat(_text.AsSpan(0, start), add, _text.AsSpan(end));
        // Set before SetText, because OnValueChanged handlers run inside it and should see the new
        // caret.
        _caret = _anchor = start + add.Length;
        _blinkT = 0;
        SetText(value, true);
    }

    private void Changed()
    {
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent is not null && TextComponent.IsAlive) TextComponent.SetTextNoParse(_text);
        if (Placeholder is not null && Placeholder.IsAlive) Placeholder.Enabled = _text.Length == 0;
        EnsureCaretGraphic();
        _caretGraphic?.SetVerticesDirty();
    }

    private void EnsureCaretGraphic()
    {
        // Creates the caret graphic once, and waits for a later refresh while there is no live
        // label to hold it.
        if (_caretGraphic is not null || TextComponent is null || !TextComponent.IsAlive || GameObjectOrNull is null) return;
        var go = new Scene.GameObject("Caret", TextComponent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.Field = this;
        // Keeps the caret graphic from catching pointer events over the text.
        _caretGraphic.RaycastTarget = false;
    }
}
