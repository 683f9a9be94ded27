/*
 * Fills the editor's two grids from the player's collection and the draft, and carries out the
 * taps that change the draft. The section builders create the scroll grids and must run first;
 * RepopulateLibrary and RepopulateDeck then clear and refill them with cells made by CardCell. A
 * tap in the collection opens the zoom modal, whose button runs ModalAddCard and then AddCard; a
 * tap in the deck ends in RemoveCard. Both edits change _draft, set _isDirty, rebuild the two
 * grids at their old scroll position and finish with RefreshCount.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Decks;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The two card grids of the editor: the collection above (tap to zoom and add), the deck below (tap to take one copy out).</summary>
public sealed partial class DeckEditorPanel
{
    private RectTransform? _libraryContent;
    private ScrollRect? _libraryScroll;
    private GridAutoFit? _libraryAutoFit;
    private GridLayoutGroup? _libraryGrid;
    /// <summary>
    /// Null when no scroll view is found above the content; CardCell then binds each card at once.
    /// </summary>
    private LazyCardBinder? _libraryBinder;
    private RectTransform? _deckContent;
    private ScrollRect? _deckScroll;
    private LazyCardBinder? _deckBinder;
    private readonly List<(int Columns, Image Fill, TextLabel Label)> _columnChips = new();
    /// <summary>
    /// The cards in the order of their cells, so a tapped card's index is the page at which the
    /// zoom modal opens.
    /// </summary>
    private readonly List<CardSO> _libraryGallery = new();
    private readonly List<CardSO> _deckGallery = new();
    private Sequence? _pulse;

    /// <summary>The collection grid's column count: 4 when 4 is stored, else 2.</summary>
    public static int LibraryColumns
    {
        get => Preferences.GetInt(ColumnsPrefKey, 2) == 4 ? 4 : 2;
        set
        {
            Preferences.SetInt(ColumnsPrefKey, value == 4 ? 4 : 2);
            Preferences.Save();
        }
    }

    public RectTransform? LibraryContent => _libraryContent;

    public ScrollRect? LibraryScroll => _libraryScroll;

    public RectTransform? DeckContent => _deckContent;

    public ScrollRect? DeckScroll => _deckScroll;

    public IReadOnlyList<CardSO> LibraryGallery => _libraryGallery;

    public IReadOnlyList<CardSO> DeckGallery => _deckGallery;

    public IReadOnlyList<(int Columns, Image Fill, TextLabel Label)> ColumnChips => _columnChips;

    public GridLayoutGroup? LibraryGrid => _libraryGrid;

    /// <summary>
    /// Takes the body from 40 percent of its height upwards; the deck section takes the rest below.
    /// </summary>
    private void BuildLibrarySection(Transform body)
    {
        var sect = UiBuilder.MakePanel(body, "CollectionSection").GetComponent<RectTransform>()!;
        sect.AnchorMin = new Vector2(0, 0.4f);
        // Clears the header strip, which is 64 high, and leaves a gap of 8.
        sect.OffsetMax = new Vector2(0, -72);
        // The header keeps clear of the column toggle; in a right-to-left language the two swap sides.
        var header = SectionHeader(sect.Transform, Localization.T("deck_editor_library", "COLLECTION"), 56);
        header.OffsetMax = new Vector2(-ColumnToggleWidth - 8, header.OffsetMax.Y);
        // Must come before the mirroring below, which looks the toggle up by name among the
        // section's children.
        BuildColumnToggle(sect);
        RtlMirror.On(header, RectTransform.Of(sect.Transform.Find("ColumnToggle")!.GameObject));
        var host = UiBuilder.MakePanel(sect.Transform, "ListHost").GetComponent<RectTransform>()!;
        host.OffsetMax = new Vector2(0, -62);
        _libraryContent = BuildScrollGrid(host.Transform, new RectOffset(6, 6, 6, 6), LibraryColumns);
        _libraryScroll = UiBuilder.ScrollViewAbove(_libraryContent);
        _libraryAutoFit = _libraryContent.GameObject.GetComponent<GridAutoFit>();
        _libraryGrid = _libraryContent.GameObject.GetComponent<GridLayoutGroup>();
        if (_libraryScroll is not null) _libraryBinder = LazyCardBinder.On(_libraryScroll);
    }

    private void BuildDeckSection(Transform body)
    {
        var sect = UiBuilder.MakePanel(body, "DeckSection").GetComponent<RectTransform>()!;
        sect.AnchorMax = new Vector2(1, 0.4f);
        sect.OffsetMax = new Vector2(0, -16);
        SectionHeader(sect.Transform, Localization.T("deck_editor_deck", "DECK"), 28);
        var host = UiBuilder.MakePanel(sect.Transform, "ListHost").GetComponent<RectTransform>()!;
        host.OffsetMax = new Vector2(0, -36);
        _deckContent = BuildScrollGrid(host.Transform, new RectOffset(8, 8, 8, 8), 4);
        _deckScroll = UiBuilder.ScrollViewAbove(_deckContent);
        if (_deckScroll is not null) _deckBinder = LazyCardBinder.On(_deckScroll);
    }

    /// <summary>
    /// Holds two chips of 56 and the gap of 6 between them, 118 in all.
    /// </summary>
    private const float ColumnToggleWidth = 124;

    // The share of a card face's height its name bar takes at the top.
    private const float NameBarShare = 0.085f;

    /// <summary>
    /// Pins the header to the top edge at full width, so a caller that needs room beside it pulls
    /// in OffsetMax, as the collection does for its toggle.
    /// </summary>
    private static RectTransform SectionHeader(Transform parent, string text, float height)
    {
        var t = UiBuilder.MakeText(parent, "Header", text.ToUpperInvariant(), 28, ThemeTokens.ToxicGreen, TextAlignment.MiddleLeft, FontStyles.Bold);
        t.RaycastTarget = false;
        var rt = t.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, height);
        return rt;
    }

    /// <summary>A transparent, clamped vertical grid whose cells fit the width at 1.4 height per width; returns its content.</summary>
    public static RectTransform BuildScrollGrid(Transform parent, RectOffset? padding, int columns)
    {
        var content = UiBuilder.MakeScrollGrid(parent, columns, 1.4f, padding ?? new RectOffset(8, 8, 8, 8), 10);
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(150, 210);
        grid.Spacing = new Vector2(10, 12);
        if (UiBuilder.ScrollViewAbove(content.GetComponent<RectTransform>()!) is { } scroll) scroll.MovementType = MovementType.Clamped;
        return content.GetComponent<RectTransform>()!;
    }

    private void BuildColumnToggle(RectTransform sect)
    {
        // Drops chips of an earlier build, whose images and labels RefreshColumnChips would
        // otherwise still recolor.
        _columnChips.Clear();
        var row = UiBuilder.MakeRect(sect.Transform, "ColumnToggle", Vector2.One, Vector2.One, new Vector2(-4, 0), new Vector2(ColumnToggleWidth, 52), Vector2.One);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        h.ChildAlignment = TextAnchor.MiddleRight;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        foreach (var cols in new[] { 2, 4 })
        {
            var chip = UiBuilder.MakeRect(row.Transform, "Chip_" + cols.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(56, 52));
            var img = chip.AddComponent<Image>();
            img.Color = ThemeTokens.SurfaceDeep;
            RoundedRect.Apply(img, 10);
            var btn = chip.AddComponent<Button>();
            btn.Navigation = false;
            var n = cols;
            btn.OnClick.AddListener(() => SetLibraryColumns(n));
            chip.AddComponent<ButtonPressFeedback>();
            var label = UiBuilder.MakeText(chip.Transform, "Label", cols.ToString(CultureInfo.InvariantCulture), 28, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold);
            label.RaycastTarget = false;
            label.RectTransform.Stretch();
            _columnChips.Add((cols, img, label));
        }

        RefreshColumnChips();
    }

    /// <summary>
    /// Compares against the stored preference and not the tapped value, so SetLibraryColumns has to
    /// store its choice before calling this.
    /// </summary>
    public void RefreshColumnChips()
    {
        var current = LibraryColumns;
        foreach (var (cols, fill, label) in _columnChips)
        {
            var on = cols == current;
            fill.Color = on ? ThemeTokens.ToxicGreen : ThemeTokens.SurfaceDeep;
            label.Color = on ? ThemeTokens.OnAccent : ThemeTokens.TextDim;
        }
    }

    /// <summary>
    /// Changes the layout in place and leaves the cells alone, so no card is bound again. Tapping
    /// the current count returns early, without sound or haptics.
    /// </summary>
    public void SetLibraryColumns(int cols)
    {
        if (cols == LibraryColumns) return;
        LibraryColumns = cols;
        AudioManager.Instance?.PlayClick();
        HapticsService.CardPickup();
        if (_libraryAutoFit is not null) _libraryAutoFit.Columns = cols;
        if (_libraryGrid is not null) _libraryGrid.ConstraintCount = cols;
        RefreshColumnChips();
    }

    private static float RememberScroll(ScrollRect? scroll) => scroll is null ? 1 : scroll.VerticalNormalizedPosition;

    /// <summary>
    /// Goes from the last child to the first, because immediate destruction shortens the child list
    /// on the spot and a forward loop would skip every second one. It also keeps old cells from
    /// sharing the layout with the new ones.
    /// </summary>
    private static void ClearGrid(RectTransform content)
    {
        for (var i = content.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(content.Transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// Going to the top can happen at once; an old position has to wait until the refilled grid has
    /// its new height, or it would be measured against the wrong content.
    /// </summary>
    private void ApplyScroll(ScrollRect? scroll, bool resetScroll, float remembered)
    {
        if (scroll is null) return;
        if (!resetScroll) StartSequence(RestoreScrollNextFrame(scroll, remembered));
        else scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Rebuilds the collection grid from the owned cards. Without a collection it stays empty, and
    /// without a database it shows an error row; both cases return before a scroll position is
    /// applied.
    /// </summary>
    public void RepopulateLibrary(bool resetScroll)
    {
        if (_libraryContent is null) return;
        // Read before the grid is cleared, since removing the cells changes the height the
        // position refers to.
        var pos = RememberScroll(_libraryScroll);
        ClearGrid(_libraryContent);
        _libraryBinder?.Clear();
        _libraryGallery.Clear();
        var owned = GameStateHub.Instance?.Collection?.owned;
        if (owned is null) return;
        var db = FindCardDatabase();
        if (db is null)
        {
            MakeStatusRow(_libraryContent.Transform, Localization.T("deck_editor_no_db", "Card database not loaded."), ThemeTokens.Danger);
            return;
        }

        var entries = new List<(CardSO Card, int Count)>();
        foreach (var c in owned)
        {
            if (c is null || string.IsNullOrEmpty(c.cardId) || c.count <= 0) continue;
            var so = db.GetSO(c.cardId);
            // An owned card the database does not know is passed over, so a collection of nothing
            // but such cards shows the empty message.
            if (so is not null) entries.Add((so, c.count));
        }

        entries.Sort((a, b) => CompareCards(a.Card, b.Card));
        var counts = DraftCounts();
        foreach (var (card, count) in entries)
        {
            _libraryGallery.Add(card);
            MakeLibraryCell(_libraryContent.Transform, card, count, counts.GetValueOrDefault(card.id!));
        }

        if (entries.Count == 0) MakeStatusRow(_libraryContent.Transform, Localization.T("deck_editor_lib_empty", "Your collection is empty."), ThemeTokens.TextSecondary);
        ApplyScroll(_libraryScroll, resetScroll, pos);
    }

    /// <summary>
    /// Groups the draft into one cell per card: a draft of a, b, a gives two cells, a with 2 copies
    /// and b with 1. The draft itself keeps its order; the pairs alone are sorted for display.
    /// </summary>
    public void RepopulateDeck(bool resetScroll)
    {
        if (_deckContent is null) return;
        var pos = RememberScroll(_deckScroll);
        ClearGrid(_deckContent);
        _deckBinder?.Clear();
        _deckGallery.Clear();
        var db = FindCardDatabase();
        if (db is null) return;
        var order = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in _draft)
        {
            if (string.IsNullOrEmpty(id)) continue;
            if (!counts.ContainsKey(id)) order.Add(id);
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }

        if (order.Count == 0)
        {
            MakeStatusRow(_deckContent.Transform, Localization.T("deck_editor_deck_empty", "Empty deck. Tap a card above to look at it, then ADD TO DECK."), ThemeTokens.TextSecondary);
            return;
        }

        var pairs = new List<(CardSO Card, int Copies)>();
        foreach (var id in order)
        {
            // An id the database lacks gets no cell here but stays in the draft, where it still
            // counts towards the size.
            if (db.GetSO(id) is { } so) pairs.Add((so, counts[id]));
        }

        pairs.Sort((a, b) => CompareCards(a.Card, b.Card));
        foreach (var (card, copies) in pairs)
        {
            _deckGallery.Add(card);
            MakeDeckCell(_deckContent.Transform, card, copies);
        }

        ApplyScroll(_deckScroll, resetScroll, pos);
    }

    /// <summary>
    /// Orders by color, then rarity, then cost, then name without regard to case, the first two by
    /// their enum values. Both grids use it, so cards keep the same relative order in each; a
    /// missing name sorts as an empty one.
    /// </summary>
    public static int CompareCards(CardSO a, CardSO b)
    {
        var c = ((int)a.color).CompareTo((int)b.color);
        if (c != 0) return c;
        c = ((int)a.rarity).CompareTo((int)b.rarity);
        if (c != 0) return c;
        c = CardCost(a).CompareTo(CardCost(b));
        if (c != 0) return c;
        return string.Compare(a.cardName ?? string.Empty, b.cardName ?? string.Empty, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Takes the largest single cost of the seven, not their sum: blue 2 and red 3 give 3.
    /// </summary>
    public static int CardCost(CardSO so) =>
        Math.Max(Math.Max(Math.Max(so.costBlue, so.costYellow), Math.Max(so.costGreen, so.costRed)), Math.Max(Math.Max(so.costBlack, so.costWhite), so.costPurple));

    /// <summary>
    /// Has the size of a card cell because it is placed in the same grid, and ClearGrid removes it
    /// like any cell on the next refill.
    /// </summary>
    public static GameObject MakeStatusRow(Transform parent, string text, Color color)
    {
        var go = UiBuilder.MakeRect(parent, "StatusRow", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(150, 210));
        var t = UiBuilder.MakeText(go.Transform, "Text", text, 23, color, TextAlignment.Middle, FontStyles.Italic);
        t.RaycastTarget = false;
        t.RectTransform.Stretch();
        return go;
    }

    /// <summary>
    /// Builds what the two grids share: an inset host, the card view, and a transparent button that
    /// receives the touch in the view's place. Callers add their own badges to the host and wire
    /// the tap.
    /// </summary>
    private (GameObject Cell, RectTransform Host, UICardView View, Button Tap) CardCell(Transform parent, CardSO so, LazyCardBinder? binder)
    {
        var cell = UiBuilder.MakeRect(parent, "Cell_" + so.id, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(150, 210));
        var host = UiBuilder.MakePanel(cell.Transform, "CardHost").GetComponent<RectTransform>()!;
        host.OffsetMin = new Vector2(2, 2);
        host.OffsetMax = new Vector2(-2, -2);
        var view = UICardView.Create(host.Transform, new Vector2(100, 140), so.id);
        view.Rt!.Stretch();
        view.Rt.Pivot = new Vector2(0.5f, 0.5f);
        view.SetRaycastInteractive(false);
        // With a binder the card's content is left to it; otherwise it is bound here, so the cell
        // works either way.
        if (binder is not null) binder.Add(view, so);
        else view.Bind(so);
        var tapGo = UiBuilder.MakePanel(host.Transform, "Tap");
        var tapImg = tapGo.AddComponent<Image>();
        tapImg.Color = new Color(0, 0, 0, 0);
        var tap = tapGo.AddComponent<Button>();
        tap.Navigation = false;
        tapGo.AddComponent<ButtonPressFeedback>();
        return (cell, host, view, tap);
    }

    private void MakeLibraryCell(Transform parent, CardSO so, int ownedCount, int inDeck)
    {
        var max = DeckValidator.MaxCopiesFor(so.ToCard());
        // Copies that can still be added, limited by ownership and by the copy rule. With 3 owned,
        // 2 in the deck and a limit of 4 it is min(1, 2) = 1. It goes below zero when the deck
        // holds more than is owned.
        var room = Math.Min(ownedCount - inDeck, max - inDeck);
        var (cell, host, _, tap) = CardCell(parent, so, _libraryBinder);
        // A card with no room is dimmed but keeps its tap: the zoom still opens, and
        // ModalActionState explains why nothing can be added.
        cell.AddComponent<CanvasGroup>().Alpha = room <= 0 ? 0.5f : 1f;
        tap.OnClick.AddListener(() => OpenLibraryZoom(so));
        var text = Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", inDeck, max));
        if (room <= 0) MakeCountPill(host.Transform, text, ThemeTokens.Warning, ThemeTokens.TextPrimary);
        else if (inDeck == 0) MakeCountPill(host.Transform, text, ThemeTokens.SurfaceDeep, ThemeTokens.TextPrimary);
        else MakeCountPill(host.Transform, text, ThemeTokens.ToxicGreen, new Color(1, 1, 1, 1));
    }

    public static TextLabel MakeCountPill(Transform cardHost, string text, Color bg, Color fg)
    {
        var pill = UiBuilder.MakeRect(cardHost, "CountPill", Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(58, 30), Vector2.One);
        var img = pill.AddComponent<Image>();
        img.Color = bg;
        img.RaycastTarget = false;
        RoundedRect.Apply(img, 999);
        var t = UiBuilder.MakeText(pill.Transform, "Text", text, 18, fg, TextAlignment.Middle, FontStyles.Bold);
        t.RaycastTarget = false;
        t.WordWrap = false;
        t.RectTransform.Stretch();
        return t;
    }

    /// <summary>
    /// A tap on the card removes one copy, so looking at it needs the separate info chip. A card in
    /// _staleOwnership is faded and badged as not owned.
    /// </summary>
    private void MakeDeckCell(Transform parent, CardSO so, int count)
    {
        var stale = so.id is not null && _staleOwnership.Contains(so.id);
        var (cell, host, _, tap) = CardCell(parent, so, _deckBinder);
        var id = so.id!;
        tap.OnClick.AddListener(() => RemoveCardAnimated(id));
        MakeInfoChip(host.Transform, () =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardPickup();
            var modal = CardDetailModal.EnsureInstance();
            var at = _deckGallery.IndexOf(so);
            if (at >= 0) modal.ShowGallery(_deckGallery, at);
            else modal.Show(so);
        });
        // Just under the name bar, so a long name keeps its whole width.
        var under = new Vector2(1, 1 - NameBarShare);
        var badge = UiBuilder.MakeRect(host.Transform, "CountBadge", under, under, new Vector2(-4, -2), new Vector2(44, 28), Vector2.One);
        var bimg = badge.AddComponent<Image>();
        bimg.Color = ThemeTokens.ToxicGreen;
        bimg.RaycastTarget = false;
        RoundedRect.Apply(bimg, 999);
        var bt = UiBuilder.MakeText(badge.Transform, "Text", string.Format(CultureInfo.InvariantCulture, "×{0}", count), 18, ThemeTokens.OffBlack, TextAlignment.Middle, FontStyles.Bold);
        bt.RaycastTarget = false;
        bt.WordWrap = false;
        bt.RectTransform.Stretch();
        if (!stale) return;
        // The card itself fades; the badge saying why stays at full strength.
        var group = cell.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        var warn = UiBuilder.MakeRect(host.Transform, "NotOwnedBadge", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(108, 26), new Vector2(0.5f, 0));
        warn.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var wimg = warn.AddComponent<Image>();
        wimg.Color = ThemeTokens.Danger;
        wimg.RaycastTarget = false;
        RoundedRect.Apply(wimg, 10);
        var wt = UiBuilder.MakeText(warn.Transform, "Text", Localization.T("deck_editor_not_owned_badge", "NOT OWNED"), 18, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        wt.RaycastTarget = false;
        wt.WordWrap = false;
        wt.RectTransform.Stretch();
    }

    /// <summary>
    /// Sits in the top left corner, away from the count at the right. A null onTap leaves the chip
    /// without an action.
    /// </summary>
    public static Button MakeInfoChip(Transform cardHost, Action? onTap)
    {
        var chip = UiBuilder.MakeRect(cardHost, "InfoChip", new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, -5), new Vector2(46, 46), new Vector2(0, 1));
        var img = chip.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0.55f);
        RoundedRect.Apply(img, 999);
        var btn = chip.AddComponent<Button>();
        btn.Navigation = false;
        if (onTap is not null) btn.OnClick.AddListener(onTap);
        chip.AddComponent<ButtonPressFeedback>();
        var t = UiBuilder.MakeText(chip.Transform, "Glyph", "i", 28, new Color(1, 1, 1, 1), TextAlignment.Middle, FontStyles.Italic);
        t.RaycastTarget = false;
        t.RectTransform.Stretch();
        return btn;
    }

    /// <summary>
    /// Opens the zoom with the add button. The modal takes its label and enabled state from
    /// ModalActionState and runs ModalAddCard when pressed, so both are set before it is shown.
    /// </summary>
    public void OpenLibraryZoom(CardSO so)
    {
        AudioManager.Instance?.PlayClick();
        HapticsService.CardPickup();
        var modal = CardDetailModal.EnsureInstance();
        modal.ConfigureAction(ModalActionState, ModalAddCard);
        var at = _libraryGallery.IndexOf(so);
        // Hands over a copy, because adding a card from the open modal runs RepopulateLibrary,
        // which empties _libraryGallery.
        if (at >= 0) modal.ShowGallery(new List<CardSO>(_libraryGallery), at);
        else modal.Show(so);
    }

    /// <summary>
    /// Decides label and state from the current draft. The copy limit is tested before ownership,
    /// so 4 copies under a limit of 4 read as the maximum even when no more are owned; 3 in the
    /// deck with 3 owned reads as out of stock.
    /// </summary>
    public (string Label, bool Enabled) ModalActionState(CardSO so)
    {
        var inv = CultureInfo.InvariantCulture;
        var inDeck = _draft.Count(d => d == so.id);
        var max = DeckValidator.MaxCopiesFor(so.ToCard());
        if (inDeck >= max) return (Localization.T("deck_editor_modal_at_max", "MAX COPIES ({0}) IN DECK").Replace("{0}", max.ToString(inv), StringComparison.Ordinal), false);
        if (OwnedCount(so.id) - inDeck <= 0) return (Localization.T("deck_editor_modal_out_of_stock", "NO MORE COPIES OWNED"), false);
        return (Localization.T("deck_editor_modal_add", "ADD TO DECK  ·  {0}/{1}").Replace("{0}", inDeck.ToString(inv), StringComparison.Ordinal).Replace("{1}", max.ToString(inv), StringComparison.Ordinal), true);
    }

    /// <summary>
    /// Asks ModalActionState again instead of relying on the button, so quick repeated taps cannot
    /// pass the copy limit or the owned count.
    /// </summary>
    public void ModalAddCard(CardSO so)
    {
        if (!ModalActionState(so).Enabled || so.id is null) return;
        AddCard(so.id);
        HapticsService.CardPickup();
        Pulse(0.22f, 0.18f);
    }

    /// <summary>
    /// Swells the count label briefly. Nothing happens with animations off or when the label is
    /// missing or destroyed.
    /// </summary>
    private void Pulse(float duration, float amount)
    {
        if (!MotionPrefs.Animations || _countLabel is not { IsAlive: true } label) return;
        // A pulse takes its rest scale from the label; quick taps must not start from a swollen one.
        if (_pulse is not null) StopSequence(_pulse);
        label.Transform.LocalScale = System.Numerics.Vector3.One;
        _pulse = StartSequence(CardAnimations.TelegraphPulse(label.Transform, duration, amount));
    }

    /// <summary>
    /// Adds without checking limits; ModalAddCard does that first. Both grids are rebuilt, since
    /// the collection shows the copies in the deck as well.
    /// </summary>
    public void AddCard(string cardId)
    {
        _draft.Add(cardId);
        _isDirty = true;
        AudioManager.Instance?.PlayClick();
        RepopulateLibrary(false);
        RepopulateDeck(false);
        RefreshCount();
    }

    public void RemoveCardAnimated(string cardId)
    {
        RemoveCard(cardId);
        HapticsService.CardPickup();
        Pulse(0.2f, 0.14f);
    }

    /// <summary>
    /// Takes out the last copy in the draft. An id that is not there leaves the draft and _isDirty
    /// alone, though the grids are still refreshed.
    /// </summary>
    public void RemoveCard(string cardId)
    {
        var at = _draft.LastIndexOf(cardId);
        if (at >= 0)
        {
            _draft.RemoveAt(at);
            _isDirty = true;
            // The mark stays while any copy is left. OnSave works out the excess anew, so a mark
            // without excess removes nothing there.
            if (!_draft.Contains(cardId)) _staleOwnership.Remove(cardId);
        }

        AudioManager.Instance?.PlayClick();
        RepopulateLibrary(false);
        RepopulateDeck(false);
        RefreshCount();
    }

    /// <summary>
    /// Yields twice, despite its name, to give the refilled grid time to settle. The target may be
    /// destroyed in the meantime, hence the check after the waits.
    /// </summary>
    public static IEnumerator RestoreScrollNextFrame(ScrollRect target, float v)
    {
        yield return null;
        yield return null;
        if (target.IsAlive) target.VerticalNormalizedPosition = Math.Clamp(v, 0f, 1f);
    }
}
