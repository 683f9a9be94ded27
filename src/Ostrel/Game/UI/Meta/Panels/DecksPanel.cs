/*
 * Builds the deck grid from the state held by GameStateHub and keeps no deck data of its own.
 * Build lays out the fixed frame once, then Populate fills the grid; showing the panel, pulling to
 * refresh and changing the active deck go through OnRefresh, which destroys the boxes and runs
 * Populate again. Each box captures its deck's id and label for its taps, which either switch the
 * active deck and save, or hand an id to the editor panel and navigate there. The static helpers
 * turn a deck into its caption, glyph and win record, and the art cache is shared by all
 * instances.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The deck list behind the Decks tab: a new-deck box, then one box per saved deck; a tap picks the active deck.</summary>
public sealed class DecksPanel : PanelBase
{
    /// <summary>
    /// Keyed by card id. A null value is stored too, meaning the art was looked for and not found,
    /// so later refreshes do not search for it again.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> _artCache = new(StringComparer.Ordinal);

    private RectTransform? _content;
    private TextLabel? _emptyState;
    private CardDatabase? _db;
    /// <summary>
    /// Separates "not loaded yet" from "loaded and got null", so this panel's getter makes a single
    /// attempt.
    /// </summary>
    private bool _dbTried;

    public override Color AccentColor => ThemeTokens.Cyan;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Decks";

    public RectTransform? Content => _content;

    public TextLabel? EmptyState => _emptyState;

    private CardDatabase? Db
    {
        get
        {
            if (_db is null && !_dbTried)
            {
                // Set before the load, so an attempt that throws also counts as the one try.
                _dbTried = true;
                _db = CardDatabase.Load();
            }

            return _db;
        }
    }

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeroHeader(Transform, Localization.T("decks_title", "DECKS").ToUpperInvariant(), Localization.T("decks_tagline", "BUILD · TUNE · DUEL"), Back, AccentColor);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        // The minimum offsets push in from the left and bottom, the maximum ones from the right
        // and top, hence the negative signs: 16 at each side, 182 below and 256 above.
        body.OffsetMin = new Vector2(16, 182);
        body.OffsetMax = new Vector2(-16, -256);
        var grid = UiBuilder.MakeScrollGrid(body.Transform, 2, 1.45f, new RectOffset(8, 8, 16, 40), 16);
        _content = grid.GetComponent<RectTransform>();
        grid.AddComponent<StaggerEntrance>();

        // Parented to the body, not to the grid content, so it survives OnRefresh destroying the
        // content's children. It ignores raycasts so that it does not catch touches meant for what
        // lies under it.
        _emptyState = UiBuilder.MakeText(body.Transform, "EmptyState", Localization.T("decks_empty_caption", "Build your first deck to start dueling"), 23, ThemeTokens.TextSecondary, TextAlignment.Middle);
        _emptyState.RaycastTarget = false;
        var ert = _emptyState.RectTransform;
        ert.AnchorMin = new Vector2(0, 0.5f);
        ert.AnchorMax = new Vector2(1, 0.5f);
        ert.OffsetMin = new Vector2(16, -40);
        ert.OffsetMax = new Vector2(-16, 40);
        _emptyState.GameObject.SetActive(false);

        // Runs after both _content and _emptyState are assigned: it returns early without the
        // first and toggles the second.
        Populate();
        var scroll = UiBuilder.ScrollViewAbove(_content);
        if (scroll is not null) PullToRefresh.AttachTo(scroll, OnRefresh);
    }

    public override void OnShown()
    {
        // Does nothing until Build has made the content. After that each showing rebuilds the
        // boxes, which picks up decks changed while another panel was open.
        if (_content is null) return;
        OnRefresh();
    }

    public void OnRefresh()
    {
        if (_content is null) return;
        // Counts down because an immediate destroy shifts the later children to lower indexes;
        // counting up would skip every second box. The old boxes must be gone before Populate
        // appends new ones.
        for (var i = _content.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(_content.Transform.GetChild(i).GameObject);
        Populate();
    }

    private void Populate()
    {
        if (_content is null) return;
        // Made before the library is checked, so it comes first in the grid and is there even when
        // no deck list is available.
        MakeNewDeckBox(_content.Transform);
        var decks = GameStateHub.Instance?.DeckLibrary?.decks;
        _emptyState?.GameObject.SetActive(decks is null || decks.Count == 0);
        if (decks is null) return;
        foreach (var deck in decks)
        {
            if (deck is not null) MakeDeckBox(_content.Transform, deck);
        }
    }

    /// <summary>
    /// Shared by both kinds of box and the info chip. The image must accept raycasts to receive the
    /// tap, while the labels laid over it have theirs switched off.
    /// </summary>
    private static Button BoxButton(GameObject go, Image img)
    {
        var btn = go.AddComponent<Button>();
        btn.Navigation = false;
        img.RaycastTarget = true;
        go.AddComponent<ButtonPressFeedback>();
        return btn;
    }

    private static TextLabel BoxText(Transform parent, string name, string text, float size, Color colour, Vector2 min, Vector2 max, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, TextAlignment.Middle, style);
        t.RaycastTarget = false;
        var rt = t.RectTransform;
        // The anchors are fractions of the parent and the offsets are zero, so the text fills
        // exactly that area: (0, 0.16) to (1, 0.38) is a full-width band from 16% to 38% of the
        // height.
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return t;
    }

    private void MakeNewDeckBox(Transform parent)
    {
        var go = UiBuilder.MakeRect(parent, "NewDeckBox", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 290));
        var img = go.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.12f);
        RoundedRect.Apply(img, 24);
        AddShadow(go, ThemeTokens.E2, ThemeTokens.ToxicGreen);
        go.AddComponent<HoverLift>().LiftDistance = 4;
        var btn = BoxButton(go, img);
        // An empty id goes to the editor here, where a deck box passes its own deck's id.
        btn.OnClick.AddListener(() => OpenEditor(string.Empty));
        BoxText(go.Transform, "Plus", "+", 96, ThemeTokens.ToxicGreen, new Vector2(0, 0.38f), new Vector2(1, 0.82f), FontStyles.Bold);
        var label = BoxText(go.Transform, "Label", Localization.T("decks_new_deck", "NEW DECK").ToUpperInvariant(), 28, ThemeTokens.ToxicGreen, new Vector2(0, 0.16f), new Vector2(1, 0.38f), FontStyles.Bold);
        label.Alignment = TextAlignment.Top;
        label.CharacterSpacing = 4;
    }

    private static void AddShadow(GameObject go, ThemeTokens.Elevation e, Color? colour)
    {
        var s = go.AddComponent<SoftShadow>();
        s.CornerRadius = 24;
        // A null colour skips the call and leaves the shadow component's own colour; inactive deck
        // boxes use this.
        if (colour is { } c) s.SetShadowColor(c);
        s.SetElevation(e);
    }

    private void OpenEditor(string deckId)
    {
        // The id travels through a static field, so it must be written before navigating;
        // otherwise the editor could open on the id left from the previous visit.
        DeckEditorPanel.EditingDeckId = deckId;
        Goto("DeckEditorPanel");
    }

    private void MakeDeckBox(Transform parent, DeckEntry deck)
    {
        var lib = GameStateHub.Instance?.DeckLibrary;
        // With no library no box counts as active. This flag drives the tint, shadow, art opacity
        // and pill, so a change of active deck needs the boxes rebuilt.
        var active = lib is not null && string.Equals(lib.activeDeckId, deck.id, StringComparison.Ordinal);
        var faction = ThemeTokens.Faction(deck.colorIdentity);
        var label = string.IsNullOrEmpty(deck.name) ? Localization.T("decks_untitled", "Untitled") : StateBootstrap.ShownDeckName(deck.name);
        var count = deck.cardIds?.Count ?? 0;

        var go = UiBuilder.MakeRect(parent, "DeckBox_" + deck.id, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 290));
        var img = go.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, faction, active ? 0.18f : 0.08f);
        RoundedRect.Apply(img, 24);
        AddShadow(go, active ? ThemeTokens.E3 : ThemeTokens.E1, active ? faction : null);
        go.AddComponent<HoverLift>().LiftDistance = 3;
        var btn = BoxButton(go, img);
        // Copied so the tap handlers keep the id this box was built with, whatever later happens
        // to the deck entry.
        var id = deck.id;
        btn.OnClick.AddListener(() => SetActiveDeck(id, label));

        // Null when the deck has no cards, none of them is known, or the chosen card has no
        // texture; a large faint faction glyph then fills the same area.
        var art = LoadSignatureArt(deck);
        if (art is not null)
        {
            var a = UiBuilder.MakeRect(go.Transform, "Art", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var art2 = a.AddComponent<Image>();
            art2.Sprite = art;
            art2.PreserveAspect = true;
            art2.RaycastTarget = false;
            art2.Color = new Color(1, 1, 1, active ? 1 : 0.82f);
            var art3 = a.GetComponent<RectTransform>()!;
            art3.AnchorMin = new Vector2(0.07f, 0.42f);
            art3.AnchorMax = new Vector2(0.93f, 0.92f);
            art3.OffsetMin = art3.OffsetMax = Vector2.Zero;
        }
        else
        {
            BoxText(go.Transform, "Emblem", FactionGlyph(deck.colorIdentity), 180, faction with { A = active ? 0.3f : 0.18f }, new Vector2(0.07f, 0.42f), new Vector2(0.93f, 0.92f), FontStyles.Bold);
        }

        var pillSize = new Vector2(active ? 170 : 190, 42);
        var pill = UiBuilder.MakeRect(go.Transform, "StatusPill", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), pillSize, new Vector2(0.5f, 1));
        var pillImg = pill.AddComponent<Image>();
        pillImg.Color = active ? faction : UiBuilder.Lerp(ThemeTokens.OffBlack, faction, 0.1f);
        pillImg.RaycastTarget = false;
        RoundedRect.Apply(pillImg, 999);
        var pillText = active
            ? "✓ " + Localization.T("decks_active_pill", "ACTIVE").ToUpperInvariant()
            : Localization.T("decks_set_active_pill", "SET ACTIVE").ToUpperInvariant();
        var pt = BoxText(pill.Transform, "Text", pillText, 18, active ? ThemeTokens.InkOn(faction) : ThemeTokens.TextSecondary, Vector2.Zero, Vector2.One, FontStyles.Bold);
        pt.CharacterSpacing = 3;

        // The name comes from the player: shown as typed, never read as markup.
        var name = BoxText(go.Transform, "Name", label, 32, ThemeTokens.TextPrimary, new Vector2(0.06f, 0.30f), new Vector2(0.94f, 0.42f), FontStyles.Bold);
        name.RichText = false;
        name.WordWrap = false;
        // Shrinks a long name from 32 down to 22 on its single line; only what still does not fit
        // at 22 is cut with an ellipsis.
        name.AutoSize = true;
        name.AutoSizeMin = 22;
        name.AutoSizeMax = 32;
        name.Overflow = TextOverflowMode.Ellipsis;

        // Both limits are inclusive: 19 or 41 cards gives the warning colour, 20 or 40 the normal
        // one if no card is missing. It only colours the caption; the box can still be tapped to
        // make the deck active.
        var playable = count is >= 20 and <= 40 && StateBootstrap.MissingCardCount(deck, CardDatabase.Load()) == 0;
        var meta = BoxText(go.Transform, "Meta", MetaLine(deck), 23, playable ? ThemeTokens.TextSecondary : ThemeTokens.Warning, new Vector2(0.06f, 0.21f), new Vector2(0.94f, 0.30f), FontStyles.Normal);
        meta.CharacterSpacing = 2;
        meta.WordWrap = false;
        meta.AutoSize = true;
        meta.AutoSizeMin = 16;
        meta.AutoSizeMax = 23;

        var edit = UiBuilder.MakeButton(go.Transform, Localization.T("decks_edit", "EDIT").ToUpperInvariant(), () => OpenEditor(id), 28);
        var ert = RectTransform.Of(edit.GameObject);
        // Anchored to the bottom edge from 10% to 90% of the width. The zero in SizeDelta adds
        // nothing to that width, while 72 is the full height because both vertical anchors are
        // equal.
        ert.AnchorMin = new Vector2(0.1f, 0);
        ert.AnchorMax = new Vector2(0.9f, 0);
        ert.Pivot = new Vector2(0.5f, 0);
        ert.SizeDelta = new Vector2(0, 72);
        ert.AnchoredPosition = new Vector2(0, 16);

        var chip = UiBuilder.MakeRect(go.Transform, "InfoChip", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(58, 58), new Vector2(0, 1));
        var chipImg = chip.AddComponent<Image>();
        chipImg.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, faction, 0.22f);
        RoundedRect.Apply(chipImg, 999);
        // The chip gets a button of its own, so tapping it opens the details instead of activating
        // the deck.
        var chipBtn = BoxButton(chip, chipImg);
        var identity = deck.colorIdentity;
        chipBtn.OnClick.AddListener(() => DeckDetailModal.Show(label, count, identity));
        BoxText(chip.Transform, "Glyph", "ⓘ", 28, ThemeTokens.TextPrimary, Vector2.Zero, Vector2.One, FontStyles.Bold);
    }

    /// <summary>
    /// Joins the caption under the name. With the fallback texts, 30 cards with 3 wins and 1 loss
    /// reads "30 cards", the colour name in capitals, then "3W 1L"; if 2 of the cards are missing,
    /// "INCOMPLETE · 2 MISSING" replaces both count and colour, and the record still follows.
    /// </summary>
    public static string MetaLine(DeckEntry deck)
    {
        var inv = CultureInfo.InvariantCulture;
        var count = deck.cardIds?.Count ?? 0;
        // A deck holding cards the installed data lacks says so first: it cannot be played.
        var missing = StateBootstrap.MissingCardCount(deck, CardDatabase.Load());
        var line = missing > 0
            ? IncompleteLabel(missing)
            : Localization.Plural("decks_card_count_format", count, "{0} card", "{0} cards")
              + "  ·  " + IdentityName(deck.colorIdentity).ToUpperInvariant();
        var (w, l) = DeckRecord(deck.id);
        // A deck with no recorded match gets no record part, rather than "0W 0L".
        if (w + l > 0) line += "  ·  " + Localization.Format("decks_record_format", "{0}W {1}L", w, l);
        return line;
    }

    /// <summary>The short word for a deck holding cards the installed card data lacks.</summary>
    public static string IncompleteLabel(int missing) =>
        Localization.Plural("decks_incomplete_meta", missing, "INCOMPLETE · {0} MISSING", "INCOMPLETE · {0} MISSING");

    /// <summary>The deck's colour in the active language; an identity that names no colour as written.</summary>
    public static string IdentityName(string? identity) =>
        Enum.TryParse<Ostrel.Engine.Cards.CardColor>(identity ?? "gray", ignoreCase: true, out var c) && Enum.IsDefined(c) ? Localization.ColorName(c) : identity ?? string.Empty;

    public void SetActiveDeck(string deckId, string deckLabel)
    {
        var hub = GameStateHub.Instance;
        var lib = hub?.DeckLibrary;
        // Tapping the deck that is already active ends here, with no save, rebuild, toast or
        // sound.
        if (hub is null || lib is null || string.Equals(lib.activeDeckId, deckId, StringComparison.Ordinal)) return;
        lib.activeDeckId = deckId;
        hub.SaveNow(null);
        // Comes after the id is set, since Populate reads it to mark the active box. This destroys
        // the box whose tap led here, so the lines below use only the string arguments.
        OnRefresh();
        // The label can hold a name typed by the player, so it is wrapped as literal text before
        // it enters the toast.
        ToastQueue.Show(Localization.T("decks_active_toast", "{0} set as active").Replace("{0}", RichTextLiteral.Wrap(deckLabel), StringComparison.Ordinal), ToastQueue.Kind.Success);
        AudioManager.Instance?.PlayClick();
        HapticsService.Toggle();
    }

    /// <summary>The art of the rarest card (then the dearest by its first four costs, then the earliest), cached per card id for the run.</summary>
    public Sprite? LoadSignatureArt(DeckEntry? deck)
    {
        if (deck?.cardIds is not { Count: > 0 } ids) return null;
        var db = Db;
        if (db is null) return null;
        CardSO? best = null;
        foreach (var id in ids)
        {
            var so = db.GetSO(id);
            if (so is null) continue;
            // Strict comparisons keep the earlier card on a full tie. With rarity equal, a card of
            // top cost 5 replaces one of cost 2, and a later card of cost 5 does not replace it; a
            // higher rarity wins whatever the cost.
            if (best is null || so.rarity > best.rarity || (so.rarity == best.rarity && MaxCost(so) > MaxCost(best))) best = so;
        }

        if (best?.id is null) return null;
        // Tests whether the key exists, not the value, so a cached null returns here as well.
        if (_artCache.TryGetValue(best.id, out var cached)) return cached;
        // The card id becomes part of a resource path, so the path is checked before loading. A
        // refused path ends as null art, cached like a missing texture.
        var tex = Resources.IsSafe("CardArt/" + best.id) ? Resources.LoadTexture("CardArt/" + best.id) : null;
        Sprite? sprite = tex is null ? null : new Sprite("DeckArt_" + best.id, tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
        _artCache[best.id] = sprite;
        return sprite;
    }

    /// <summary>
    /// The highest single cost, not the sum: blue 2 and red 3 gives 3.
    /// </summary>
    public static int MaxCost(CardSO so) => Math.Max(Math.Max(so.costBlue, so.costYellow), Math.Max(so.costGreen, so.costRed));

    /// <summary>
    /// Matches the exact lower-case words; null, "gray" and any other text give the diamond.
    /// </summary>
    public static string FactionGlyph(string? colorIdentity) => (colorIdentity ?? "gray") switch
    {
        "blue" => "✦",
        "yellow" => "★",
        "green" => "❀",
        "red" => "✹",
        "purple" => "✜",
        _ => "◆",
    };

    /// <summary>
    /// Counts afresh from the whole match history on each call. Entries that are null or belong to
    /// another deck are skipped, and a match that was not won counts as a loss. No history or no id
    /// gives (0, 0), which MetaLine leaves out.
    /// </summary>
    public static (int Wins, int Losses) DeckRecord(string? deckId)
    {
        var history = GameStateHub.Instance?.Progression?.matchHistory;
        if (history is null || string.IsNullOrEmpty(deckId)) return (0, 0);
        int w = 0, l = 0;
        foreach (var m in history)
        {
            if (m is null || !string.Equals(m.deckId, deckId, StringComparison.Ordinal)) continue;
            if (m.won) w++;
            else l++;
        }

        return (w, l);
    }

    /// <summary>
    /// Empties the shared cache, including the remembered misses, so the next build looks up the
    /// art again.
    /// </summary>
    internal static void ResetStatics() => _artCache.Clear();
}
