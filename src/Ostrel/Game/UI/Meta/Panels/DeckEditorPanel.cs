/*
 * Edits one deck on a draft and writes it to the player's library when it is saved. Callers set
 * EditingDeckId before showing the panel; OnShown takes it, loads the draft, fills both grids and
 * calls RefreshCount. Each added or removed card comes back to RefreshCount, which runs
 * ValidateDraft and updates the count, message and identity bars. OnSave strips copies no longer
 * owned, validates once more, and then stores a copy of the draft. Edits set _isDirty, and while
 * it is set Back asks before leaving.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// Builds a new deck or changes a saved one on a working copy (the draft), validated after every
/// change; only a valid draft is saved, and unsaved changes are not thrown away without asking.
/// </summary>
public sealed partial class DeckEditorPanel : PanelBase
{
    public const string ColumnsPrefKey = "ostrel_deckeditor_columns";
    /// <summary>
    /// Shared by the input field and SanitizeDeckName, so the typed limit and the stored limit
    /// agree.
    /// </summary>
    public const int MaxDeckNameLength = 32;

    /// <summary>
    /// One bar each, in this order. The words must match those of FactionString; its black, white
    /// and purple are not listed, so such cards raise no bar.
    /// </summary>
    private static readonly string[] _identityColors = ["blue", "yellow", "green", "red", "gray"];

    /// <summary>
    /// One entry per copy, so three copies are three equal ids. Ids the card database lacks may be
    /// among them.
    /// </summary>
    private readonly List<string> _draft = new();
    /// <summary>
    /// Ids of which the draft held more copies than the player owns when RefreshStaleOwnership last
    /// ran.
    /// </summary>
    private readonly HashSet<string> _staleOwnership = new(StringComparer.Ordinal);
    private string _deckName = "Untitled Deck";
    /// <summary>
    /// Empty while a new deck is edited; OnSave fills it when it creates the entry.
    /// </summary>
    private string _editingId = string.Empty;
    /// <summary>
    /// The library's own object and not a copy, which lets EditedDeck tell it from another deck
    /// with the same id.
    /// </summary>
    private DeckEntry? _editing;
    private bool _isDirty;

    private InputField? _nameField;
    private TextLabel? _countLabel;
    private TextLabel? _validityLabel;
    private RectTransform? _colorIdentityRow;
    private Button? _deleteButton;
    private TextLabel? _saveCtaLabel;
    private Button? _saveButton;

    /// <summary>The deck the next show opens; empty asks for a new deck. Used for one show only.</summary>
    public static string EditingDeckId { get; set; } = string.Empty;

    public IReadOnlyList<string> Draft => _draft;

    public string DeckName => _deckName;

    public string EditingId => _editingId;

    public bool IsDirty => _isDirty;

    public IReadOnlyCollection<string> StaleOwnership => _staleOwnership;

    public InputField? NameField => _nameField;

    public TextLabel? CountLabel => _countLabel;

    public TextLabel? ValidityLabel => _validityLabel;

    public RectTransform? ColorIdentityRow => _colorIdentityRow;

    public Button? DeleteButton => _deleteButton;

    public Button? SaveButton => _saveButton;

    public TextLabel? SaveCtaLabel => _saveCtaLabel;

    private static string UntitledDeck => Localization.T("deck_editor_untitled_deck", "Untitled Deck");

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("deck_editor_title", "DECK EDITOR").ToUpperInvariant(), Back);
        // Added at most once, should the panel be built again on the same object.
        if (GameObject.GetComponent<KeyboardAvoider>() is null) GameObject.AddComponent<KeyboardAvoider>();
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        // Leaves room at the bottom for the save button, which reaches from 28 to 28 + 96 = 124.
        body.OffsetMin = new Vector2(16, 168);
        body.OffsetMax = new Vector2(-16, -96);
        BuildHeaderStrip(body.Transform);
        BuildLibrarySection(body.Transform);
        BuildDeckSection(body.Transform);
        BuildSaveButton();
    }

    private void BuildHeaderStrip(Transform body)
    {
        var strip = UiBuilder.MakeRect(body, "HeaderStrip", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 64), new Vector2(0.5f, 1));
        var h = strip.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        h.Padding = new RectOffset(0, 0, 4, 4);

        _nameField = MakeInputField(strip.Transform, "NameField", UntitledDeck);
        _nameField.DefaultText = UntitledDeck;
        Layout(_nameField.GameObject, 420, min: 200, flexible: 1);
        _nameField.OnValueChanged.AddListener(OnNameChanged);
        // Submitting ends the typing; it does not save the deck.
        _nameField.OnSubmit.AddListener(_ => _nameField?.DeactivateInputField());

        _countLabel = UiBuilder.MakeText(strip.Transform, "CountLabel", "0 / 20-40", 28, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        _countLabel.WordWrap = false;
        _countLabel.AutoSize = true;
        _countLabel.AutoSizeMin = 18;
        _countLabel.AutoSizeMax = 28;
        _countLabel.RaycastTarget = false;
        Layout(_countLabel.GameObject, 150);

        var row = UiBuilder.MakeRect(strip.Transform, "IdentityRow", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(140, 56));
        var rh = row.AddComponent<HorizontalLayoutGroup>();
        rh.Spacing = 4;
        rh.ChildAlignment = TextAnchor.MiddleCenter;
        rh.ChildControlWidth = false;
        rh.ChildControlHeight = false;
        rh.ChildForceExpandWidth = false;
        rh.ChildForceExpandHeight = false;
        rh.Padding = new RectOffset(4, 4, 6, 6);
        Layout(row, 140);
        _colorIdentityRow = row.GetComponent<RectTransform>();

        _validityLabel = UiBuilder.MakeText(strip.Transform, "ValidityLabel", string.Empty, 18, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft);
        _validityLabel.RaycastTarget = false;
        Layout(_validityLabel.GameObject, 210);

        _deleteButton = UiBuilder.MakeButton(strip.Transform, Localization.T("deck_editor_delete", "DELETE").ToUpperInvariant(), OnDelete, 28, ThemeTokens.Danger);
        Layout(_deleteButton.GameObject, 150);
        // Hidden until OnShown knows whether a saved deck is being edited.
        _deleteButton.GameObject.SetActive(false);
    }

    /// <summary>
    /// A negative min or flexible means leave that property as it is. An element already on the
    /// object is reused, so a second call adjusts it.
    /// </summary>
    private static void Layout(GameObject go, float preferredWidth, float min = -1, float flexible = -1)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.PreferredWidth = preferredWidth;
        if (min >= 0) le.MinWidth = min;
        if (flexible >= 0) le.FlexibleWidth = flexible;
    }

    private void BuildSaveButton()
    {
        var go = UiBuilder.MakeRect(Transform, "Btn_SaveDeck", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(460, 96), new Vector2(0.5f, 0));
        var img = go.AddComponent<Image>();
        img.Color = ThemeTokens.ToxicGreen;
        RoundedRect.Apply(img, 24);
        go.AddComponent<Bevel3D>().Depth = 9;
        var s = go.AddComponent<SoftShadow>();
        s.CornerRadius = 24;
        s.SetElevation(ThemeTokens.E2);
        _saveButton = go.AddComponent<Button>();
        _saveButton.Navigation = false;
        // The button stays live while the draft is invalid; OnSave then refuses and tells the
        // player why.
        _saveButton.OnClick.AddListener(OnSave);
        go.AddComponent<ButtonPressFeedback>();
        _saveCtaLabel = UiBuilder.MakeText(go.Transform, "Label", Localization.T("deck_editor_save_deck_cta", "SAVE DECK").ToUpperInvariant(), 36, ThemeTokens.OnAccent, TextAlignment.Middle, FontStyles.Bold);
        _saveCtaLabel.CharacterSpacing = 6;
        _saveCtaLabel.RaycastTarget = false;
        _saveCtaLabel.RectTransform.Stretch();
    }

    /// <summary>The single-line name field: rich text off (the name is the player's own text), 32 characters at most.</summary>
    public static InputField MakeInputField(Transform parent, string name, string placeholder)
    {
        var go = UiBuilder.MakeRect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(360, 72));
        var bg = go.AddComponent<Image>();
        var rest = ThemeTokens.OffBlack;
        bg.Color = rest;
        RoundedRect.Apply(bg, 16);
        var shadow = go.AddComponent<SoftShadow>();
        shadow.CornerRadius = 16;
        shadow.SetElevation(ThemeTokens.E1);
        var viewport = UiBuilder.MakePanel(go.Transform, "Viewport").GetComponent<RectTransform>()!;
        viewport.OffsetMin = new Vector2(16, 4);
        viewport.OffsetMax = new Vector2(-16, -4);
        viewport.GameObject.AddComponent<RectMask2D>();
        var text = UiBuilder.MakeText(viewport.Transform, "Text", string.Empty, 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft);
        text.RichText = false;
        text.WordWrap = false;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        var ph = UiBuilder.MakeText(viewport.Transform, "Placeholder", placeholder, 23, ThemeTokens.TextDim, TextAlignment.MiddleLeft, FontStyles.Italic);
        ph.WordWrap = false;
        ph.RaycastTarget = false;
        ph.RectTransform.Stretch();
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.MultiLine = false;
        field.CharacterLimit = MaxDeckNameLength;
        field.CaretColor = ThemeTokens.ToxicGreen;
        field.Colors = UiBuilder.MultiplierBlock(ThemeTokens.ToxicGreen);
        go.AddComponent<FocusTint>().Init(field, bg, shadow, rest);
        return field;
    }

    /// <summary>
    /// Holds the trimmed name, or the untitled name for blank text. Typing a space after "Aggro"
    /// leaves "Aggro", so the deck does not become dirty; the full clean-up waits until OnSave.
    /// </summary>
    private void OnNameChanged(string text)
    {
        var next = string.IsNullOrWhiteSpace(text) ? UntitledDeck : text.Trim();
        if (!string.Equals(next, _deckName, StringComparison.Ordinal)) _isDirty = true;
        _deckName = next;
    }

    /// <summary>
    /// Takes the requested id and loads before drawing: the grids and the count read the draft and
    /// _staleOwnership filled by LoadDraftFromLibrary.
    /// </summary>
    public override void OnShown()
    {
        _editingId = EditingDeckId ?? string.Empty;
        // Without this, the next show would open the same deck again instead of a new one.
        EditingDeckId = string.Empty;
        LoadDraftFromLibrary();
        // A notification would run OnNameChanged, which could mark an untouched deck as dirty, for
        // example when trimming changes its name.
        _nameField?.SetTextWithoutNotify(_deckName);
        _deleteButton?.GameObject.SetActive(_editingId.Length > 0);
        RepopulateLibrary(true);
        RepopulateDeck(true);
        RefreshCount();
    }

    /// <summary>
    /// Replaces the draft with the saved deck's ids. With no id, no library or no match it becomes
    /// an empty untitled draft.
    /// </summary>
    public void LoadDraftFromLibrary()
    {
        _draft.Clear();
        _staleOwnership.Clear();
        _deckName = UntitledDeck;
        _editing = null;
        var lib = GameStateHub.Instance?.DeckLibrary;
        if (lib is not null && _editingId.Length > 0 && FindDeck(lib, _editingId) is { } entry)
        {
            _editing = entry;
            _deckName = string.IsNullOrEmpty(entry.name) ? UntitledDeck : StateBootstrap.ShownDeckName(entry.name);
            // Copies the ids, so edits do not reach the saved entry before OnSave.
            if (entry.cardIds is not null) _draft.AddRange(entry.cardIds);
        }

        RefreshStaleOwnership();
        _isDirty = false;
    }

    /// <summary>
    /// Tolerates a missing list and null entries; with duplicate ids the first match wins.
    /// </summary>
    private static DeckEntry? FindDeck(DeckLibrary lib, string id) => lib.decks?.Find(d => d is not null && string.Equals(d.id, id, StringComparison.Ordinal));

    /// <summary>The deck this editor opened, as long as the library still holds that very deck; else the one of its id.</summary>
    private DeckEntry? EditedDeck(DeckLibrary lib) =>
        _editing is not null && lib.decks is not null && lib.decks.Exists(d => ReferenceEquals(d, _editing)) ? _editing : _editingId.Length > 0 ? FindDeck(lib, _editingId) : null;

    /// <summary>
    /// Takes the first collection entry with this id. No collection, no id or no entry gives 0, and
    /// a negative count is raised to 0.
    /// </summary>
    public static int OwnedCount(string? cardId)
    {
        var owned = GameStateHub.Instance?.Collection?.owned;
        if (owned is null || string.IsNullOrEmpty(cardId)) return 0;
        foreach (var c in owned)
        {
            if (c is not null && string.Equals(c.cardId, cardId, StringComparison.Ordinal)) return Math.Max(0, c.count);
        }

        return 0;
    }

    /// <summary>
    /// Copies per id, blank ids left out: a, a, b gives a = 2 and b = 1. An id not in the draft has
    /// no entry, so lookups need a default.
    /// </summary>
    private Dictionary<string, int> DraftCounts()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in _draft)
        {
            if (!string.IsNullOrEmpty(id)) counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        return counts;
    }

    /// <summary>
    /// Marks an id once its copies exceed those owned: 3 in the draft with 2 owned is marked, 2
    /// with 2 is not.
    /// </summary>
    public void RefreshStaleOwnership()
    {
        _staleOwnership.Clear();
        foreach (var (id, n) in DraftCounts())
        {
            if (OwnedCount(id) < n) _staleOwnership.Add(id);
        }
    }

    /// <summary>
    /// Redraws what depends on the draft apart from the two grids. The size counts every id, known
    /// to the database or not.
    /// </summary>
    public void RefreshCount()
    {
        if (_countLabel is null || _validityLabel is null) return;
        var n = _draft.Count;
        _countLabel.Text = Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0} / {1}-{2}", n, DeckValidator.MinDeckSize, DeckValidator.MaxDeckSize));
        var (ok, reason) = ValidateDraft();
        // The first matching case wins: too few cards gives the warning color even when validation
        // fails too, then too many cards or a failed check gives danger, and the rest is green.
        _countLabel.Color = n < DeckValidator.MinDeckSize ? ThemeTokens.Warning : n > DeckValidator.MaxDeckSize || !ok ? ThemeTokens.Danger : ThemeTokens.ToxicGreen;
        if (ok)
        {
            _validityLabel.Text = Localization.T("deck_editor_valid", "VALID DECK");
            _validityLabel.Color = ThemeTokens.ToxicGreen;
        }
        else
        {
            _validityLabel.Text = string.IsNullOrEmpty(reason) ? Localization.T("deck_editor_invalid", "INVALID DECK") : reason;
            _validityLabel.Color = ThemeTokens.Danger;
        }

        if (_saveCtaLabel is not null) _saveCtaLabel.Color = ThemeTokens.OnAccent with { A = ok ? 1 : 0.85f };
        RefreshColorIdentity();
    }

    /// <summary>
    /// Rebuilds the bars from nothing. Each one has a faint track and, when the draft holds cards
    /// of its color, a fill as high as their share of the largest deck allowed.
    /// </summary>
    public void RefreshColorIdentity()
    {
        if (_colorIdentityRow is null) return;
        for (var i = _colorIdentityRow.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(_colorIdentityRow.Transform.GetChild(i).GameObject);
        var db = FindCardDatabase();
        if (db is null) return;
        var counts = new int[_identityColors.Length];
        foreach (var id in _draft)
        {
            var so = db.GetSO(id);
            if (so is null) continue;
            var k = Array.IndexOf(_identityColors, FactionString(so.color));
            if (k >= 0) counts[k]++;
        }

        for (var i = 0; i < _identityColors.Length; i++)
        {
            var colour = ThemeTokens.Faction(_identityColors[i]);
            var bar = UiBuilder.MakeRect(_colorIdentityRow.Transform, "Bar_" + _identityColors[i], Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 32));
            var track = UiBuilder.MakePanel(bar.Transform, "Track").AddComponent<Image>();
            track.Color = colour with { A = 0.15f };
            track.RaycastTarget = false;
            RoundedRect.Apply(track, 10);
            if (counts[i] <= 0) continue;
            var fill = UiBuilder.MakePanel(bar.Transform, "Fill");
            var frt = fill.GetComponent<RectTransform>()!;
            // The cast matters: as integers 10 / 40 would be 0, as floats it is 0.25, a quarter of
            // the bar. The clamp covers drafts above the maximum.
            frt.AnchorMax = new Vector2(1, Math.Clamp(counts[i] / (float)DeckValidator.MaxDeckSize, 0f, 1f));
            var fimg = fill.AddComponent<Image>();
            fimg.Color = colour;
            fimg.RaycastTarget = false;
            RoundedRect.Apply(fimg, 10);
        }
    }

    /// <summary>
    /// The deck rules on the cards the database knows, then the same check an online duel makes on
    /// the ids themselves, so an unknown card never passes here and fails online.
    /// </summary>
    public (bool Ok, string Reason) ValidateDraft()
    {
        var db = FindCardDatabase();
        if (db is null) return (false, Localization.T("deck_editor_no_db", "Card database not loaded."));
        // Cards the installed data lacks stay in the deck; it can be saved again once the data has them.
        var missing = StateBootstrap.MissingCardCount(new DeckEntry { cardIds = _draft }, db);
        // Reported ahead of the deck rules, because missing cards drop out of the list below: 20
        // ids with 2 missing would otherwise be judged as an 18-card deck.
        if (missing > 0) return (false, DecksPanel.IncompleteLabel(missing));
        var cards = new List<Card?>(_draft.Count);
        foreach (var id in _draft)
        {
            var c = db.GetCard(id);
            if (c is not null) cards.Add(c);
        }

        var r = DeckValidator.Validate(cards, null);
        if (!r.Ok) return (false, r.Reason ?? string.Empty);
        // Null means the ids pass; any text is the reason they do not.
        var online = OnlineMatchLauncher.ValidateDeckIds(_draft, db);
        return online is null ? (true, string.Empty) : (false, online);
    }

    public static CardDatabase? FindCardDatabase() => CardDatabase.Load();

    /// <summary>
    /// Gives the words used for the bars, the theme colors and the saved identity; a value without
    /// its own case becomes gray.
    /// </summary>
    public static string FactionString(CardColor c) => c switch
    {
        CardColor.Blue => "blue",
        CardColor.Yellow => "yellow",
        CardColor.Green => "green",
        CardColor.Red => "red",
        CardColor.Black => "black",
        CardColor.White => "white",
        CardColor.Purple => "purple",
        _ => "gray",
    };

    /// <summary>
    /// Finds the most frequent color in the draft, leaving gray out. On a tie the color met first
    /// wins: red, blue, blue, red gives red. No database, or no card with a color, gives gray.
    /// </summary>
    public string ComputeColorIdentity()
    {
        var db = FindCardDatabase();
        if (db is null) return "gray";
        var order = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in _draft)
        {
            var so = db.GetSO(id);
            if (so is null) continue;
            var word = FactionString(so.color);
            if (word == "gray") continue;
            if (!counts.ContainsKey(word)) order.Add(word);
            counts[word] = counts.GetValueOrDefault(word) + 1;
        }

        var best = -1;
        var result = "gray";
        foreach (var word in order)
        {
            if (counts[word] <= best) continue;
            best = counts[word];
            result = word;
        }

        return result;
    }

    /// <summary>
    /// Turns typed text into a name fit to store: format characters, outer spaces and control
    /// characters go, and the rest is cut at 32.
    /// </summary>
    public static string SanitizeDeckName(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return UntitledDeck;
        // Stripping comes first, so spaces hidden behind a format character are trimmed as well.
        var trimmed = FormatCharacters.Strip(raw).Trim();
        var sb = new StringBuilder(MaxDeckNameLength);
        foreach (var ch in trimmed)
        {
            if (ch < 32 || ch == 127) continue;
            sb.Append(ch);
            if (sb.Length >= MaxDeckNameLength) break;
        }

        var s = sb.ToString();
        // Text made up of nothing but removed characters ends up empty here, past the first check.
        return string.IsNullOrWhiteSpace(s) ? UntitledDeck : s;
    }

    /// <summary>
    /// Saves in a fixed order: strip copies no longer owned, validate, find or create the entry,
    /// fill it, store, and leave. A refused draft keeps the panel open, with the reason shown in
    /// the header strip and in a toast.
    /// </summary>
    public void OnSave()
    {
        var hub = GameStateHub.Instance;
        var lib = hub?.DeckLibrary;
        if (hub is null || lib is null) return;

        if (_staleOwnership.Count > 0)
        {
            var removed = 0;
            foreach (var id in _staleOwnership.ToList())
            {
                // 4 copies with 2 owned give 2 to remove, taken from the end of the draft.
                var excess = _draft.Count(d => d == id) - OwnedCount(id);
                while (excess > 0)
                {
                    var at = _draft.LastIndexOf(id);
                    if (at < 0) break;
                    _draft.RemoveAt(at);
                    removed++;
                    excess--;
                }
            }

            // Cleared before the refill, as MakeDeckCell reads it to draw the not-owned badge.
            _staleOwnership.Clear();
            if (removed > 0)
            {
                ToastQueue.Show(Localization.Plural("deck_editor_stale_stripped", removed, "{0} CARD REMOVED: NO LONGER OWNED", "{0} CARDS REMOVED: NO LONGER OWNED"), ToastQueue.Kind.Warning);
            }

            RepopulateLibrary(false);
            RepopulateDeck(false);
            RefreshCount();
        }

        // Comes after the stripping, which may have brought the deck below the minimum size.
        var (ok, reason) = ValidateDraft();
        if (!ok)
        {
            Log.Warning("[DeckEditor] Refusing to save invalid deck: " + reason);
            if (_validityLabel is not null)
            {
                _validityLabel.Text = string.IsNullOrEmpty(reason) ? Localization.T("deck_editor_invalid", "INVALID DECK") : reason;
                _validityLabel.Color = ThemeTokens.Danger;
            }

            ToastQueue.Show(string.IsNullOrEmpty(reason) ? Localization.T("deck_editor_invalid", "INVALID DECK") : reason, ToastQueue.Kind.Warning);
            return;
        }

        lib.decks ??= new List<DeckEntry>();
        // Null for a new deck, and also when the edited one has gone from the library; both are
        // then added as new.
        var entry = EditedDeck(lib);
        var isNew = entry is null;
        if (entry is null)
        {
            entry = new DeckEntry { id = Guid.NewGuid().ToString("N")[..12] };
            lib.decks.Add(entry);
            _editingId = entry.id;
        }

        // The starter's name shown in the player's language is kept as stored, so it follows the language.
        if (_deckName != StateBootstrap.ShownDeckName(entry.name) || string.IsNullOrEmpty(entry.name)) entry.name = SanitizeDeckName(_deckName);
        entry.cardIds = new List<string>(_draft);
        entry.colorIdentity = ComputeColorIdentity();
        // With no active deck yet, this one takes the place; otherwise the choice is left alone.
        if (string.IsNullOrEmpty(lib.activeDeckId)) lib.activeDeckId = entry.id;
        hub.SaveNow(null);

        var color = entry.colorIdentity ?? "gray";
        if (isNew) AnalyticsService.Track(AnalyticsService.EVT_DECK_CREATE, ("color", color), ("card_count", _draft.Count));
        AnalyticsService.Track(AnalyticsService.EVT_DECK_SAVE, ("card_count", _draft.Count), ("color", color), ("is_new", isNew));
        AchievementService.CheckAll(hub);

        // Has to precede Back, which would otherwise ask about discarding what was just saved.
        _isDirty = false;
        AudioManager.Instance?.PlayClick();
        ToastQueue.Show(Localization.T("toast_deck_saved", "DECK SAVED"), ToastQueue.Kind.Success);
        Back();
    }

    /// <summary>
    /// Asks first and deletes in the dialog's callback. A deck that was not yet saved has no id and
    /// nothing to delete.
    /// </summary>
    public void OnDelete()
    {
        var hub = GameStateHub.Instance;
        var lib = hub?.DeckLibrary;
        if (hub is null || lib is null || _editingId.Length == 0) return;
        // Found now and captured, so the callback removes the deck named in the question.
        var victim = EditedDeck(lib);
        if (victim is null) return;
        // Wrapped so that markup in a player's deck name is shown as plain text.
        var namePart = string.IsNullOrEmpty(victim.name) ? Localization.T("deck_delete_unnamed", "this deck") : "“" + RichTextLiteral.Wrap(StateBootstrap.ShownDeckName(victim.name)) + "”";
        var editing = _editingId;
        ConfirmDialog.Ask(
            Localization.T("deck_delete_title", "DELETE DECK?"),
            Localization.T("deck_delete_body", "{0} will be removed from your library. This cannot be undone.").Replace("{0}", namePart, StringComparison.Ordinal),
            () =>
            {
                // The deck itself, by reference: never another that shares its id.
                lib.decks.RemoveAll(d => ReferenceEquals(d, victim));
                // The active id moves on just when no remaining deck carries it: to the first deck
                // in the list, or to empty when none is left.
                if (string.Equals(lib.activeDeckId, editing, StringComparison.Ordinal) && FindDeck(lib, editing) is null) lib.activeDeckId = lib.decks.Count > 0 ? lib.decks[0].id : string.Empty;
                hub.SaveNow(null);
                AnalyticsService.Track(AnalyticsService.EVT_DECK_DELETE, ("color", victim.colorIdentity ?? "gray"), ("card_count", victim.cardIds?.Count ?? 0));
                _isDirty = false;
                AudioManager.Instance?.PlayClick();
                ToastQueue.Show(Localization.T("toast_deck_deleted", "DECK DELETED"), ToastQueue.Kind.Warning);
                Back();
            },
            Localization.T("deck_delete_confirm", "DELETE"),
            Localization.T("deck_delete_cancel", "KEEP"),
            destructive: true);
    }

    /// <summary>
    /// Leaves at once when nothing has changed; otherwise the panel closes from the dialog's
    /// confirm callback, and declining keeps the draft as it is.
    /// </summary>
    protected override void Back()
    {
        if (!_isDirty)
        {
            base.Back();
            return;
        }

        ConfirmDialog.Ask(
            Localization.T("deck_editor_discard_title", "DISCARD CHANGES?"),
            Localization.T("deck_editor_discard_body", "Your unsaved deck changes will be lost."),
            () =>
            {
                // The draft itself needs no reset, as the next OnShown loads it afresh.
                _isDirty = false;
                base.Back();
            },
            Localization.T("deck_editor_discard_confirm", "DISCARD"),
            Localization.T("deck_editor_discard_cancel", "KEEP EDITING"),
            destructive: true);
    }
}
