using System.Globalization;
using System.Numerics;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The rules reference: five tabs of headings, term cards and notes. The content is fixed English.</summary>
public sealed class RulesPanel : PanelBase
{
    public enum Section
    {
        Phases = 0,
        Combat = 1,
        Costs = 2,
        Triggers = 3,
        Glossary = 4,
    }

    private Section _active;
    private readonly List<(Button Tab, Section Sec)> _tabs = new();
    private GameObject? _contentRoot;

    public Section Active => _active;

    public IReadOnlyList<(Button Tab, Section Sec)> Tabs => _tabs;

    public GameObject? ContentRoot => _contentRoot;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("rules_title", "RULES").ToUpper(CultureInfo.InvariantCulture), Back);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        body.OffsetMin = new Vector2(16, 16);
        body.OffsetMax = new Vector2(-16, -80);
        _tabs.Clear();
        BuildTabBar(body.Transform);
        BuildContentArea(body.Transform);
        ShowSection(Section.Phases);
    }

    private void BuildTabBar(Transform parent)
    {
        var bar = UiBuilder.MakeRect(parent, "TabBar", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 64), new Vector2(0.5f, 1));
        var h = bar.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        MakeTab(bar.Transform, Tab("rules_tab_phases", "PHASES"), Section.Phases);
        MakeTab(bar.Transform, Tab("rules_tab_combat", "COMBAT"), Section.Combat);
        MakeTab(bar.Transform, Tab("rules_tab_costs", "COSTS"), Section.Costs);
        MakeTab(bar.Transform, Tab("rules_tab_triggers", "TRIGGERS"), Section.Triggers);
        MakeTab(bar.Transform, Tab("rules_tab_glossary", "GLOSSARY"), Section.Glossary);
    }

    private static string Tab(string key, string fallback) => Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);

    private Button MakeTab(Transform parent, string label, Section sec)
    {
        var b = UiBuilder.MakeButton(parent, label, () => ShowSection(sec), 18);
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        _tabs.Add((b, sec));
        return b;
    }

    private void BuildContentArea(Transform parent)
    {
        var area = UiBuilder.MakePanel(parent, "ContentArea").GetComponent<RectTransform>()!;
        area.OffsetMax = new Vector2(0, -80);
        _contentRoot = UiBuilder.MakeScrollList(area.Transform, new RectOffset(16, 16, 16, 16), 16);
    }

    private void ShowSection(Section sec)
    {
        _active = sec;
        var selected = UiBuilder.Lerp(ThemeTokens.SurfaceDeep, ThemeTokens.ToxicGreen, 0.3f);
        foreach (var (tab, s) in _tabs)
        {
            if (tab.GameObject.GetComponent<Image>() is { } img) img.Color = s == sec ? selected : ThemeTokens.SurfaceDeep;
        }

        if (_contentRoot is null) return;
        var root = _contentRoot.Transform;
        for (var i = root.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(root.GetChild(i).GameObject);
        switch (sec)
        {
            case Section.Phases: BuildPhases(root); break;
            case Section.Combat: BuildCombat(root); break;
            case Section.Costs: BuildCosts(root); break;
            case Section.Triggers: BuildTriggers(root); break;
            default: BuildGlossary(root); break;
        }

        // Every tab starts at its top.
        if (root.Parent?.Parent?.GameObject.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>Shows a tab as a tap on it does.</summary>
    public void Show(Section sec) => ShowSection(sec);

    private static void BuildPhases(Transform c)
    {
        Heading(c, "DUEL PHASES");
        Entry(c, "LOOT", "Your turn opens here by itself: you draw a card and gain 1 crystal. The player who goes first skips this draw on turn 1.");
        Entry(c, "PLAY (main phase)", "The whole turn happens here: play cards, attack, defend and use abilities in any order. There is no separate combat phase.");
        Entry(c, "END", "Tap END TURN to finish. End-of-turn effects resolve, your hand is trimmed to 6, and damage and boosts that last \"until end of turn\" wear off.");
        Note(c, "Turn order: LOOT → PLAY → END. Then your opponent plays a whole turn of their own, and so on.");
    }

    private static void BuildCombat(Transform c)
    {
        Heading(c, "FIGHTING (DURING PLAY)");
        Entry(c, "Attack — drag UP", "Drag one of your units up onto an enemy unit to attack it, or into the enemy half to strike the opponent directly.");
        Entry(c, "Defend — drag DOWN", "Drag a unit down into your half to make it a defender. It guards until your next turn; while you have a defender, enemies must attack a defender.");
        Entry(c, "One attack per unit", "Each unit acts once per turn: it attacks, defends or uses its ability. A unit that just entered can defend at once, but attacks only from your next turn unless it has DASH.");
        Entry(c, "Turn 1", "The player who goes first cannot attack on the first turn of the duel.");
        Heading(c, "RESOLVING A FIGHT");
        Entry(c, "Stronger attacker wins", "If the attacker has more power, the enemy unit is destroyed and the attacker survives.");
        Entry(c, "Equal power trades", "If both have the same power, both units are destroyed.");
        Entry(c, "Weaker attacker loses", "If the attacker has less power, the attacker is destroyed and the enemy unit takes damage equal to the attacker's power until end of turn.");
        Entry(c, "Direct hit", "With no defender in the way, a unit can attack the opponent, who loses LP equal to its power. A hit that deals damage triggers BREACH.");
        Heading(c, "FIELD RULES");
        Entry(c, "Life (LP)", "Both players start with 10 LP. Bring your opponent to 0, or let them run out of cards to draw, to win.");
        Entry(c, "Crystals", "You start with 0 crystals and gain 1 at the start of each of your turns. Unspent crystals carry over, with no cap.");
        Entry(c, "Hand Limit", "You open with 5 cards. At the end of your turn you discard down to 6.");
        Entry(c, "Field Slots", "Each player has 3 field slots for units. With all three taken, you cannot play another unit.");
        Entry(c, "Deck Size", "A deck holds 20 to 40 cards: at most 3 copies of a Common, 2 of a Rare, 1 of an Epic and 5 of a Gray card.");
    }

    private static void BuildCosts(Transform c)
    {
        Heading(c, "THE FIVE COLORS");
        Note(c, "Every color pays for its cards in its own way. A card's cost is shown in its color.");
        Entry(c, "Gray ⬜ — Free", "Gray cards cost nothing to play. Small, steady units and tricks that fit into any deck.");
        Entry(c, "Blue 💧 — Crystals", "Spend crystals; you gain one each turn and keep what you don't use. Blue draws cards and sends enemies back to the hand.");
        Entry(c, "Yellow ☀ — Discard", "Discard that many other cards from your hand. Yellow is quick: DASH raiders, card draw and discards for your opponent.");
        Entry(c, "Green 🌿 — Erase", "Move that many cards from your graveyard to Oblivion, so it needs a graveyard first. Green digs, revives and brings cards back.");
        Entry(c, "Red 🔥 — Life", "Pay that much LP; a cost that would bring you to 0 cannot be paid. Red hits hard and fast with damage and DASH.");
        Note(c, "Purple, White and Black cards come in a later expansion; they cannot be played yet.");
    }

    private static void BuildTriggers(Transform c)
    {
        Heading(c, "WHEN EFFECTS HAPPEN");
        Note(c, "An effect text starts with its trigger word, such as ENTER:, which says when the effect happens.");
        Entry(c, "ENTER", "When the unit comes onto the field, played from your hand or deployed by an effect.");
        Entry(c, "BREACH", "After this unit hits the opponent directly and deals damage.");
        Entry(c, "DEATH", "When this unit is destroyed, before it goes to the graveyard.");
        Entry(c, "PASSIVE", "Always on while the unit is on the field, such as extra power for it or its allies.");
        Entry(c, "Whenever …", "Each time the named thing happens while this unit is on the field, for example whenever you lose life or discard cards.");
        Note(c, "Supports without a trigger word resolve as soon as they are played, then go to the graveyard.");
    }

    private static void BuildGlossary(Transform c)
    {
        Heading(c, "GLOSSARY");
        Entry(c, "Unit", "A card that takes a field slot and fights with its power. Once per turn it can attack, defend or use an ability.");
        Entry(c, "Support", "A one-shot card: its effect resolves when you play it, then it goes to your graveyard.");
        Entry(c, "Power", "A unit's one combat number: it decides fights and is the damage of a direct hit.");
        Entry(c, "Power counter", "A lasting +1 power on a unit. A weak counter is the opposite: −1 power each.");
        Entry(c, "Defender", "A unit declared to defend. While you have one, enemies must attack a defender and cannot strike you directly.");
        Entry(c, "BREACH", "A direct hit on the opponent that deals damage. BREACH effects fire right after it.");
        Entry(c, "Graveyard", "Where destroyed units, played supports and discarded cards go. Green pays its costs from here.");
        Entry(c, "Oblivion", "Where erased graveyard cards go. A few effects bring cards back from it.");
        Entry(c, "Deploy", "To put a unit onto your field without paying its cost, usually from your graveyard. Its ENTER still fires.");
        Entry(c, "Crystal", "Blue's currency: +1 at the start of each of your turns, no cap, and unspent crystals carry over.");
        Entry(c, "Life (LP)", "You start with 10. At 0 you lose; if both players reach 0 at once, the player whose turn it is loses.");
    }

    private static void Heading(Transform parent, string text) => UiBuilder.MakeSectionHeader(parent, text, ThemeTokens.TextSecondary);

    private static void Entry(Transform parent, string term, string desc)
    {
        var card = UiBuilder.MakeRect(parent, "Entry_" + term, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 96));
        var img = card.AddComponent<Image>();
        img.Color = ThemeTokens.OffBlack;
        img.RaycastTarget = false;
        Chrome.Apply(img, 24, ThemeTokens.E1, ThemeTokens.ShadowColor);
        card.AddComponent<LayoutElement>().MinHeight = 96;
        Stack(card, new RectOffset(16, 16, 16, 16), 8);
        Body(card.Transform, "Term", term, 28, ThemeTokens.TextPrimary, FontStyles.Bold);
        Body(card.Transform, "Desc", desc, 28, ThemeTokens.TextPrimary, FontStyles.Normal);
    }

    private static void Note(Transform parent, string text)
    {
        var note = UiBuilder.MakeRect(parent, "Note", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 48));
        var img = note.AddComponent<Image>();
        img.Color = ThemeTokens.WithAlpha(ThemeTokens.ToxicGreen, 0.1f);
        img.RaycastTarget = false;
        note.AddComponent<LayoutElement>().MinHeight = 48;
        Stack(note, new RectOffset(16, 16, 8, 8), 0);
        Body(note.Transform, "NoteText", text, 18, ThemeTokens.ToxicGreen, FontStyles.Italic);
    }

    private static void Stack(GameObject go, RectOffset padding, float spacing)
    {
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.Padding = padding;
        v.Spacing = spacing;
        v.ChildAlignment = TextAnchor.UpperLeft;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        go.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    private static void Body(Transform parent, string name, string text, float size, Ostrel.Platform.Render.Color colour, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, TextAlignment.TopLeft, style);
        t.RaycastTarget = false;
        t.WordWrap = true;
    }
}
