/*
 * Builds a menu of training opponents and turns a tap on one into a filled DuelHandoff and a scene
 * load. Build lays out the deck ribbon and then one box per featured bot; without bots it shows an
 * empty state and stops. OnShown rereads the deck, since it may have changed while another screen
 * was up. A box's tap goes to StartDuel, which checks the card database and the deck before it
 * writes the hand-off. Art sprites sit in a static cache shared by panel instances, whereas the
 * database reference and ribbon label belong to one panel.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// Duels against the training bots: a ribbon with the deck the duel will use (tap: the deck list)
/// and a two-column grid of bot boxes; a tap fills the hand-off and loads the duel.
/// </summary>
public sealed class TrainingBotsPanel : PanelBase
{
    public const float DeckRibbonHeight = 76;

    /// <summary>
    /// Null is a legal value: it marks an id known to have no art, as opposed to an id not looked
    /// up yet.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> _sigArtCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Stays null when Build found no bots, and RefreshDeckRibbon then does nothing.
    /// </summary>
    private TextLabel? _deckRibbonLabel;
    private CardDatabase? _db;

    public override Color AccentColor => ThemeTokens.ToxicGreen;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    public TextLabel? DeckRibbonLabel => _deckRibbonLabel;

    /// <summary>
    /// Loaded on first use and kept. A null result is not kept, so the next read tries again.
    /// </summary>
    public CardDatabase? Db => _db ??= CardDatabase.Load();

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeroHeader(Transform, Localization.T("bots_title", "TRAINING").ToUpper(CultureInfo.InvariantCulture), Localization.T("bots_tagline", "Choose a sparring partner"), null, AccentColor);
        // The last two vectors are corner offsets: 16 units in from the sides, 182 up from the
        // bottom and 256 down from the top.
        var body = OverlayCanvas.Inset(OverlayCanvas.Node(Transform, "Body"), Vector2.Zero, Vector2.One, new Vector2(16, 182), new Vector2(-16, -256));
        var bots = TrainingBotCatalog.Featured();
        if (bots is null || bots.Count == 0)
        {
            var list = UiBuilder.MakeScrollList(body.Transform, null, 16);
            UiBuilder.MakeEmptyState(list.Transform, Localization.T("bots_empty", "NO TRAINING BOTS FOUND"), string.Empty, string.Empty, null, "—");
            return;
        }

        BuildActiveDeckRibbon(body.Transform);
        // The 84 units left free at the top are the ribbon's 76 plus a gap of 8, so a change to
        // DeckRibbonHeight needs this number changed too.
        var host = OverlayCanvas.Inset(OverlayCanvas.Node(body.Transform, "GridHost"), Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -84));
        var grid = UiBuilder.MakeScrollGrid(host.Transform, 2, 1.16f, new RectOffset(2, 2, 16, 40), 16);
        grid.AddComponent<StaggerEntrance>();
        foreach (var bot in bots) BuildBotBox(grid.Transform, bot);
    }

    public override void OnShown()
    {
        base.OnShown();
        RefreshDeckRibbon();
    }

    /// <summary>
    /// Creates the label empty and fills it through RefreshDeckRibbon at the end, so the first
    /// build and later refreshes share one rule for the text.
    /// </summary>
    public void BuildActiveDeckRibbon(Transform parent)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "ActiveDeckRibbon"), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-4, DeckRibbonHeight));
        MenuDuel.TapCard(rt, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Cyan, 0.1f), 24, ThemeTokens.E1, null, () =>
        {
            AudioManager.Instance?.PlayClick();
            Goto("DecksPanel");
        });

        _deckRibbonLabel = UiBuilder.MakeText(rt.Transform, "Lbl", string.Empty, 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        _deckRibbonLabel.CharacterSpacing = 2;
        _deckRibbonLabel.RaycastTarget = false;
        // Markup in a deck name is shown as plain characters, and a name too long for the line
        // ends in an ellipsis.
        _deckRibbonLabel.RichText = false;
        _deckRibbonLabel.WordWrap = false;
        _deckRibbonLabel.Overflow = TextOverflowMode.Ellipsis;
        OverlayCanvas.Inset(_deckRibbonLabel.RectTransform, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-120, 0));

        var chev = UiBuilder.MakeText(rt.Transform, "Chevron", Localization.T("bots_change_deck", "CHANGE") + "  ›", 18, ThemeTokens.Cyan, TextAlignment.MiddleRight, FontStyles.Bold);
        chev.CharacterSpacing = 2;
        chev.RaycastTarget = false;
        OverlayCanvas.Inset(chev.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0));
        RefreshDeckRibbon();
    }

    /// <summary>Names the deck the next duel takes (the active one, else the first); a nameless one reads "Untitled".</summary>
    public void RefreshDeckRibbon()
    {
        if (_deckRibbonLabel is null || !_deckRibbonLabel.IsAlive) return;
        // With no deck the name is null, so the ribbon reads the same as for a nameless deck.
        var name = MenuDuel.ActiveOrFirst(GameStateHub.Instance)?.name;
        var shown = string.IsNullOrEmpty(name) ? Localization.T("decks_untitled", "Untitled") : StateBootstrap.ShownDeckName(name).ToUpper(CultureInfo.InvariantCulture);
        _deckRibbonLabel.Text = string.Format(CultureInfo.InvariantCulture, Localization.T("bots_your_deck", "YOUR DECK · {0}"), shown);
    }

    /// <summary>
    /// The box's height is shared out in fractions: blurb 0.035 to 0.18, name 0.185 to 0.355, art
    /// 0.36 to 0.95. Without art the name takes 0.4 to 0.82 and a larger font. Images and labels
    /// laid over the card take no raycasts, so a tap on them reaches the card beneath.
    /// </summary>
    public void BuildBotBox(Transform parent, TrainingBot bot)
    {
        var c = DifficultyColor(bot.Difficulty);
        var rt = OverlayCanvas.Node(parent, "Bot_" + bot.Name);
        rt.GameObject.AddComponent<HoverLift>().LiftDistance = 4;
        MenuDuel.TapCard(rt, UiBuilder.Lerp(ThemeTokens.OffBlack, c, 0.12f), 24, ThemeTokens.E2, c, () =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardPickup();
            StartDuel(bot);
        });

        // An empty signature and art that can't be loaded both end as null, and the layout below
        // depends on that alone.
        var sprite = string.IsNullOrEmpty(bot.Signature) ? null : LoadCardArtSprite(bot.Signature);
        if (sprite is not null)
        {
            var plate = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "SigArtPlate"), new Vector2(0.06f, 0.36f), new Vector2(0.94f, 0.95f), Vector2.Zero, Vector2.Zero);
            RoundedRect.Apply(OverlayCanvas.Image(plate, ThemeTokens.SurfaceDeep, raycast: false), 16);
            OverlayCanvas.Shadow(plate.GameObject, ThemeTokens.E1, 16);
            var pic = OverlayCanvas.Inset(OverlayCanvas.Node(plate.Transform, "Img"), new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.96f), Vector2.Zero, Vector2.Zero);
            var art = OverlayCanvas.Image(pic, new Color(1, 1, 1, 1), raycast: false);
            art.Sprite = sprite;
            art.PreserveAspect = true;
        }

        var topLeft = new Vector2(0, 1);
        var pill = OverlayCanvas.Place(OverlayCanvas.Node(rt.Transform, "DiffPill"), topLeft, topLeft, topLeft, new Vector2(8, -8), new Vector2(124, 38));
        // A radius far beyond half the pill's 38-unit height gives fully round ends. RoundedRect
        // caps the texture radius at 256, so 999 makes no larger sprite.
        RoundedRect.Apply(OverlayCanvas.Image(pill, c, raycast: false), 999);
        OverlayCanvas.Shadow(pill.GameObject, ThemeTokens.E1, 999);
        var diff = UiBuilder.MakeText(pill.Transform, "Lbl", DifficultyLabel(bot.Difficulty).ToUpper(CultureInfo.InvariantCulture), 14, ThemeTokens.InkOn(c), TextAlignment.Middle, FontStyles.Bold);
        diff.CharacterSpacing = 2;
        diff.AutoSize = true;
        diff.AutoSizeMin = 12;
        diff.AutoSizeMax = 18;
        diff.RaycastTarget = false;
        OverlayCanvas.Inset(diff.RectTransform, Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-8, 0));

        BuildColorDots(rt.Transform, bot);

        var baseSize = sprite is not null ? 32f : 44f;
        var name = UiBuilder.MakeText(rt.Transform, "Name", bot.ShownName, baseSize, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        name.AutoSize = true;
        name.AutoSizeMin = 16;
        // The starting size is also the upper limit, so a long name can shrink to 16 but a short
        // one never grows.
        name.AutoSizeMax = baseSize;
        name.RaycastTarget = false;
        if (sprite is not null) OverlayCanvas.Inset(name.RectTransform, new Vector2(0.04f, 0.185f), new Vector2(0.96f, 0.355f), Vector2.Zero, Vector2.Zero);
        else OverlayCanvas.Inset(name.RectTransform, new Vector2(0.06f, 0.4f), new Vector2(0.94f, 0.82f), Vector2.Zero, Vector2.Zero);

        if (!string.IsNullOrEmpty(bot.Blurb))
        {
            var blurb = UiBuilder.MakeText(rt.Transform, "Blurb", bot.ShownBlurb, 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Italic);
            blurb.AutoSize = true;
            blurb.AutoSizeMin = 12;
            blurb.AutoSizeMax = 18;
            blurb.RaycastTarget = false;
            OverlayCanvas.Inset(blurb.RectTransform, new Vector2(0.06f, 0.035f), new Vector2(0.94f, 0.18f), Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>One dot per colour of the bot's deck (gray left out), in colour order.</summary>
    public void BuildColorDots(Transform parent, TrainingBot bot)
    {
        var db = Db;
        if (db is null || bot.DeckIds is not { Count: > 0 }) return;
        var colours = new List<CardColor>();
        foreach (var id in bot.DeckIds)
        {
            var so = db.GetSO(id);
            // Ids the database doesn't know are passed over, so they add no dot and stop nothing.
            if (so is null || so.color == CardColor.Gray || colours.Contains(so.color)) continue;
            colours.Add(so.color);
        }

        if (colours.Count == 0) return;
        // Sorts by enum value, so the order of cards in the deck doesn't affect the order of the
        // dots.
        colours.Sort();
        var n = colours.Count;
        var topRight = Vector2.One;
        // Dots are 24 wide with gaps of 6: three colours need 3 × 24 + 2 × 6 = 84 units, with dots
        // at 0, 30 and 60. The drop of 15 lines the row up with the pill, as 15 + 12 and 8 + 19
        // both put the middle 27 below the top.
        var row = OverlayCanvas.Place(OverlayCanvas.Node(parent, "ColorDots"), topRight, topRight, topRight, new Vector2(-8, -15), new Vector2(n * 24 + (n - 1) * 6, 24));
        var left = new Vector2(0, 0.5f);
        for (var i = 0; i < n; i++)
        {
            var dot = OverlayCanvas.Place(OverlayCanvas.Node(row.Transform, "Dot_" + colours[i]), left, left, left, new Vector2(i * 30, 0), new Vector2(24, 24));
            RoundedRect.Apply(OverlayCanvas.Image(dot, ColorBlindPalette.Faction(colours[i]), raycast: false), 999);
        }
    }

    /// <summary>The card's art as a sprite, made once per id for the run (misses remembered too).</summary>
    public static Sprite? LoadCardArtSprite(string cardId)
    {
        if (string.IsNullOrEmpty(cardId)) return null;
        // A texture unloaded with an old scene is loaded again; a miss stays a miss.
        if (_sigArtCache.TryGetValue(cardId, out var cached) && (cached is null || cached.IsAlive)) return cached;
        var tex = Resources.LoadTexture("CardArt/" + cardId);
        var sprite = tex is null ? null : new Sprite(cardId, tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100);
        _sigArtCache[cardId] = sprite;
        return sprite;
    }

    /// <summary>
    /// Values other than the three named take the last arm, which pairs with EXPERT in
    /// DifficultyLabel; keep the two switches in step.
    /// </summary>
    public static Color DifficultyColor(DuelAI.Difficulty d) => d switch
    {
        DuelAI.Difficulty.Easy => ThemeTokens.ToxicGreen,
        DuelAI.Difficulty.Medium => ThemeTokens.Cyan,
        DuelAI.Difficulty.Hard => ThemeTokens.Warning,
        _ => ThemeTokens.Danger,
    };

    public static string DifficultyLabel(DuelAI.Difficulty d) => d switch
    {
        DuelAI.Difficulty.Hard => Localization.T("bot_diff_hard", "HARD"),
        DuelAI.Difficulty.Medium => Localization.T("bot_diff_medium", "MEDIUM"),
        DuelAI.Difficulty.Easy => Localization.T("bot_diff_easy", "EASY"),
        _ => Localization.T("bot_diff_expert", "EXPERT"),
    };

    /// <summary>
    /// The order matters. Both checks come before Clear, so a refused duel leaves the hand-off
    /// untouched by this method, and the scene loads last, once the hand-off is filled.
    /// </summary>
    public void StartDuel(TrainingBot bot)
    {
        var hub = GameStateHub.Instance;
        var db = CardDatabase.Load();
        if (db is null || db.All.Count == 0)
        {
            Log.Error("[TrainingBotsPanel] Card database is empty or missing. Make sure Resources/CardDatabase.json is built next to the game first.");
            return;
        }

        if (MenuDuel.RefuseIncomplete(MenuDuel.ActiveOrFirst(hub), db)) return;
        DuelHandoff.Clear();
        if (MenuDuel.ActiveOrFirst(hub) is { } deck)
        {
            // Copies the ids, so edits to the hand-off's list don't reach the player's deck. A
            // deck without a list hands over null, and with no deck at all both player fields stay
            // as Clear left them.
            DuelHandoff.P0DeckIds = deck.cardIds is null ? null : new List<string>(deck.cardIds);
            DuelHandoff.PlayerDeckId = deck.id;
        }

        DuelHandoff.P1DeckIds = new List<string>(bot.DeckIds);
        DuelHandoff.OpponentName = bot.ShownName;
        DuelHandoff.AiLevel = bot.Difficulty;
        DuelHandoff.Seed = MenuDuel.SeedNow();
        SceneRouter.LoadDuelScene();
    }

    /// <summary>
    /// Drops misses along with sprites, so art that wasn't found before is looked for again.
    /// </summary>
    internal static void ResetStatics() => _sigArtCache.Clear();
}
