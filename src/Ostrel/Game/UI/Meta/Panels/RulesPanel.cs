/*
 * Shows the game's rules as fixed text under five tabs, with the content of one tab in existence
 * at a time. Build creates the tab bar and an empty scroll list, then calls ShowSection, which
 * also serves tab taps and Show. ShowSection recolours the tabs, destroys the old content and has
 * the matching section method add headings, entries and notes. Each text is a localization key
 * with an English fallback, looked up when its section is built. The tab list and the content root
 * are filled by Build, so content can appear only after it has run.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The rules reference: five tabs of headings, term cards and notes.</summary>
public sealed class RulesPanel : PanelBase
{
    /// <summary>
    /// The order on the bar comes from the MakeTab calls, not from these numbers. A new section
    /// needs a value here, a tab in BuildTabBar and a case in ShowSection; without the case it
    /// would show the glossary.
    /// </summary>
    public enum Section
    {
        Phases = 0,
        Combat = 1,
        Costs = 2,
        Triggers = 3,
        Glossary = 4,
    }

    private Section _active;
    /// <summary>
    /// Pairs each button with its section so that ShowSection can tell which one to highlight.
    /// </summary>
    private readonly List<(Button Tab, Section Sec)> _tabs = new();
    /// <summary>
    /// The object that holds the current section's cards. It is null until Build has run, and
    /// ShowSection then stops before building any content.
    /// </summary>
    private GameObject? _contentRoot;

    public Section Active => _active;

    public IReadOnlyList<(Button Tab, Section Sec)> Tabs => _tabs;

    public GameObject? ContentRoot => _contentRoot;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("rules_title", "RULES").ToUpper(CultureInfo.InvariantCulture), Back);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        // Leaves a margin of 16 at the left, right and bottom, and 80 at the top, where the header
        // sits.
        body.OffsetMin = new Vector2(16, 16);
        body.OffsetMax = new Vector2(-16, -80);
        // A panel can be built again, and buttons of the earlier build must not stay in the list,
        // where ShowSection would go on recolouring them.
        _tabs.Clear();
        BuildTabBar(body.Transform);
        BuildContentArea(body.Transform);
        // Comes last because it needs both the tabs and the content root. A rebuild therefore
        // returns to Phases, whichever tab was open.
        ShowSection(Section.Phases);
    }

    private void BuildTabBar(Transform parent)
    {
        // The bar spans the body's top edge at a height of 64. Its pivot lies on that edge too, so
        // it extends downward into the body.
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
        // Right-to-left readers start at the right: the first tab goes there.
        bar.AddComponent<RtlRowOrder>();
    }

    /// <summary>
    /// Upper-cases with the invariant culture, so the result does not depend on the device's
    /// language; Turkish rules, for example, would turn an i into a dotted capital.
    /// </summary>
    private static string Tab(string key, string fallback) => Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);

    private Button MakeTab(Transform parent, string label, Section sec)
    {
        // The handler captures this call's sec, so each button keeps its own section.
        var b = UiBuilder.MakeButton(parent, label, () => ShowSection(sec), 18);
        // Equal flexible widths share the bar's spare room evenly among the tabs.
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        _tabs.Add((b, sec));
        return b;
    }

    private void BuildContentArea(Transform parent)
    {
        var area = UiBuilder.MakePanel(parent, "ContentArea").GetComponent<RectTransform>()!;
        // Starts 80 below the body's top: 64 for the tab bar and a gap of 16.
        area.OffsetMax = new Vector2(0, -80);
        // This is the list's content object, not its scroll view. ShowSection looks for the
        // ScrollRect exactly two parents above it; with another nesting it would find none and
        // leave the scroll position as it was.
        _contentRoot = UiBuilder.MakeScrollList(area.Transform, new RectOffset(16, 16, 16, 16), 16);
    }

    private void ShowSection(Section sec)
    {
        // Recorded before the content check, so Active follows the request even when there is no
        // content root.
        _active = sec;
        // The highlight is the normal tab colour moved 30 % towards green. The loop sets the other
        // tabs back to the normal colour, so the previous choice need not be remembered.
        var selected = UiBuilder.Lerp(ThemeTokens.SurfaceDeep, ThemeTokens.ToxicGreen, 0.3f);
        foreach (var (tab, s) in _tabs)
        {
            if (tab.GameObject.GetComponent<Image>() is { } img) img.Color = s == sec ? selected : ThemeTokens.SurfaceDeep;
        }

        if (_contentRoot is null) return;
        var root = _contentRoot.Transform;
        // Runs from the last child down because each removal shifts the later ones: counting up
        // over three children would remove the first and the third and leave the second.
        // Destroying at once means the old cards are gone before new ones are added.
        for (var i = root.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(root.GetChild(i).GameObject);
        switch (sec)
        {
            case Section.Phases: BuildPhases(root); break;
            case Section.Combat: BuildCombat(root); break;
            case Section.Costs: BuildCosts(root); break;
            case Section.Triggers: BuildTriggers(root); break;
            // Glossary ends here, and so does a value outside the enum.
            default: BuildGlossary(root); break;
        }

        // Every tab starts at its top.
        if (root.Parent?.Parent?.GameObject.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>Shows a tab as a tap on it does.</summary>
    public void Show(Section sec) => ShowSection(sec);

    /// <summary>
    /// The numbers in these texts are typed by hand, not read from the duel's settings, so a rule
    /// change has to be made here and in the translations too. Some are repeated: the hand limit of
    /// 6 stands here and under combat, and the crystal gain here, under combat, under costs and in
    /// the glossary.
    /// </summary>
    private static void BuildPhases(Transform c)
    {
        Heading(c, "rules_phases_heading_duel_phases", "DUEL PHASES");
        // Each entry passes key and English text for the term, then key and English text for the
        // description. All four are strings, so a swapped pair would still compile.
        Entry(c, "rules_phases_loot", "LOOT", "rules_phases_loot_desc", "Your turn opens here by itself: you draw a card and gain 1 crystal. The player who goes first skips this draw on turn 1.");
        Entry(c, "rules_phases_play_main_phase", "PLAY (main phase)", "rules_phases_play_main_phase_desc", "The whole turn happens here: play cards, attack, defend and use abilities in any order. There is no separate combat phase.");
        Entry(c, "rules_phases_end", "END", "rules_phases_end_desc", "Tap END TURN to finish. End-of-turn effects resolve, your hand is trimmed to 6, and damage and boosts that last \"until end of turn\" wear off.");
        Note(c, "rules_phases_note_1", "Turn order: LOOT → PLAY → END. Then your opponent plays a whole turn of their own, and so on.");
    }

    private static void BuildCombat(Transform c)
    {
        Heading(c, "rules_combat_heading_fighting_during_play", "FIGHTING (DURING PLAY)");
        Entry(c, "rules_combat_attack_drag_up", "Attack — drag UP", "rules_combat_attack_drag_up_desc", "Drag one of your units up onto an enemy unit to attack it, or into the enemy half to strike the opponent directly.");
        // The defender rule is also told in Direct hit and in the glossary's Defender entry, so a
        // change to it has to reach those texts as well.
        Entry(c, "rules_combat_defend_drag_down", "Defend — drag DOWN", "rules_combat_defend_drag_down_desc", "Drag a unit down into your half to make it a defender. It guards until your next turn; while you have a defender, enemies must attack a defender.");
        Entry(c, "rules_combat_one_attack_per", "One attack per unit", "rules_combat_one_attack_per_desc", "Each unit acts once per turn: it attacks, defends or uses its ability. A unit that just entered can defend at once, but attacks only from your next turn unless it has DASH.");
        Entry(c, "rules_combat_turn_1", "Turn 1", "rules_combat_turn_1_desc", "The player who goes first cannot attack on the first turn of the duel.");
        Heading(c, "rules_combat_heading_resolving_a_fight", "RESOLVING A FIGHT");
        // This entry and the next two cover each outcome of comparing two powers: 5 against 3
        // destroys the enemy unit, 4 against 4 destroys both, and 3 against 5 destroys the
        // attacker and leaves 3 damage on the enemy unit until end of turn.
        Entry(c, "rules_combat_stronger_attacker_wins", "Stronger attacker wins", "rules_combat_stronger_attacker_wins_desc", "If the attacker has more power, the enemy unit is destroyed and the attacker survives.");
        Entry(c, "rules_combat_equal_power_trades", "Equal power trades", "rules_combat_equal_power_trades_desc", "If both have the same power, both units are destroyed.");
        Entry(c, "rules_combat_weaker_attacker_loses", "Weaker attacker loses", "rules_combat_weaker_attacker_loses_desc", "If the attacker has less power, the attacker is destroyed and the enemy unit takes damage equal to the attacker's power until end of turn.");
        // BREACH is explained here, among the triggers and in the glossary under separate keys, so
        // each wording is translated on its own.
        Entry(c, "rules_combat_direct_hit", "Direct hit", "rules_combat_direct_hit_desc", "With no defender in the way, a unit can attack the opponent, who loses LP equal to its power. A hit that deals damage triggers BREACH.");
        Heading(c, "rules_combat_heading_field_rules", "FIELD RULES");
        // Starting life is stated again in the glossary, whose entry has the same English term but
        // its own keys.
        Entry(c, "rules_combat_life_lp", "Life (LP)", "rules_combat_life_lp_desc", "Both players start with 10 LP. Bring your opponent to 0, or let them run out of cards to draw, to win.");
        Entry(c, "rules_combat_crystals", "Crystals", "rules_combat_crystals_desc", "You start with 0 crystals and gain 1 at the start of each of your turns. Unspent crystals carry over, with no cap.");
        Entry(c, "rules_combat_hand_limit", "Hand Limit", "rules_combat_hand_limit_desc", "You open with 5 cards. At the end of your turn you discard down to 6.");
        Entry(c, "rules_combat_field_slots", "Field Slots", "rules_combat_field_slots_desc", "Each player has 3 field slots for units. With all three taken, you cannot play another unit.");
        // These limits are prose only; nothing in this panel checks a deck against them.
        Entry(c, "rules_combat_deck_size", "Deck Size", "rules_combat_deck_size_desc", "A deck holds 20 to 40 cards: at most 3 copies of a Common, 2 of a Rare, 1 of an Epic and 5 of a Gray card.");
    }

    private static void BuildCosts(Transform c)
    {
        Heading(c, "rules_costs_heading_the_five_colors", "THE FIVE COLORS");
        Note(c, "rules_costs_note_1", "Every color pays for its cards in its own way. A card's cost is shown in its color.");
        // The last argument is a lookup name, not display text: Entry uses it to find the cost
        // icon and the tint, so it must not be translated.
        Entry(c, "rules_costs_gray_free", "Gray — Free", "rules_costs_gray_free_desc", "Gray cards cost nothing to play. Small, steady units and tricks that fit into any deck.", "gray");
        Entry(c, "rules_costs_blue_crystals", "Blue — Crystals", "rules_costs_blue_crystals_desc", "Spend crystals; you gain one each turn and keep what you don't use. Blue draws cards and sends enemies back to the hand.", "blue");
        // The card being played does not count towards its own cost: a cost of 2 needs three cards
        // in hand, this one included.
        Entry(c, "rules_costs_yellow_discard", "Yellow — Discard", "rules_costs_yellow_discard_desc", "Discard that many other cards from your hand. Yellow is quick: DASH raiders, card draw and discards for your opponent.", "yellow");
        Entry(c, "rules_costs_green_erase", "Green — Erase", "rules_costs_green_erase_desc", "Move that many cards from your graveyard to Oblivion, so it needs a graveyard first. Green digs, revives and brings cards back.", "green");
        // A cost equal to the remaining life is refused as well: with 3 LP a cost of 2 can be paid
        // and a cost of 3 cannot.
        Entry(c, "rules_costs_red_life", "Red — Life", "rules_costs_red_life_desc", "Pay that much LP; a cost that would bring you to 0 cannot be paid. Red hits hard and fast with damage and DASH.", "red");
        // These colours get a note instead of entries, so no icon is looked up for them.
        Note(c, "rules_costs_note_2", "Purple, White and Black cards come in a later expansion; they cannot be played yet.");
    }

    private static void BuildTriggers(Transform c)
    {
        Heading(c, "rules_triggers_heading_when_effects_happen", "WHEN EFFECTS HAPPEN");
        Note(c, "rules_triggers_note_1", "An effect text starts with its trigger word, such as ENTER:, which says when the effect happens.");
        // No colour is passed for triggers, so Entry draws the term as plain bold text without an
        // icon.
        Entry(c, "rules_triggers_enter", "ENTER", "rules_triggers_enter_desc", "When the unit comes onto the field, played from your hand or deployed by an effect.");
        Entry(c, "rules_triggers_breach", "BREACH", "rules_triggers_breach_desc", "After this unit hits the opponent directly and deals damage.");
        Entry(c, "rules_triggers_death", "DEATH", "rules_triggers_death_desc", "When this unit is destroyed, before it goes to the graveyard.");
        Entry(c, "rules_triggers_passive", "PASSIVE", "rules_triggers_passive_desc", "Always on while the unit is on the field, such as extra power for it or its allies.");
        Entry(c, "rules_triggers_whenever", "Whenever …", "rules_triggers_whenever_desc", "Each time the named thing happens while this unit is on the field, for example whenever you lose life or discard cards.");
        Note(c, "rules_triggers_note_2", "Supports without a trigger word resolve as soon as they are played, then go to the graveyard.");
    }

    /// <summary>
    /// Repeats some terms of other tabs, such as BREACH and Life (LP). Their card objects get the
    /// same names, which cannot clash because the other tab's cards are destroyed before these are
    /// built.
    /// </summary>
    private static void BuildGlossary(Transform c)
    {
        Heading(c, "rules_glossary_heading_glossary", "GLOSSARY");
        Entry(c, "rules_glossary_unit", "Unit", "rules_glossary_unit_desc", "A card that takes a field slot and fights with its power. Once per turn it can attack, defend or use an ability.");
        Entry(c, "rules_glossary_support", "Support", "rules_glossary_support_desc", "A one-shot card: its effect resolves when you play it, then it goes to your graveyard.");
        Entry(c, "rules_glossary_power", "Power", "rules_glossary_power_desc", "A unit's one combat number: it decides fights and is the damage of a direct hit.");
        Entry(c, "rules_glossary_power_counter", "Power counter", "rules_glossary_power_counter_desc", "A lasting +1 power on a unit. A weak counter is the opposite: −1 power each.");
        Entry(c, "rules_glossary_defender", "Defender", "rules_glossary_defender_desc", "A unit declared to defend. While you have one, enemies must attack a defender and cannot strike you directly.");
        Entry(c, "rules_glossary_breach", "BREACH", "rules_glossary_breach_desc", "A direct hit on the opponent that deals damage. BREACH effects fire right after it.");
        Entry(c, "rules_glossary_graveyard", "Graveyard", "rules_glossary_graveyard_desc", "Where destroyed units, played supports and discarded cards go. Green pays its costs from here.");
        Entry(c, "rules_glossary_oblivion", "Oblivion", "rules_glossary_oblivion_desc", "Where erased graveyard cards go. A few effects bring cards back from it.");
        Entry(c, "rules_glossary_deploy", "Deploy", "rules_glossary_deploy_desc", "To put a unit onto your field without paying its cost, usually from your graveyard. Its ENTER still fires.");
        Entry(c, "rules_glossary_crystal", "Crystal", "rules_glossary_crystal_desc", "Blue's currency: +1 at the start of each of your turns, no cap, and unspent crystals carry over.");
        // Adds a case the combat tab leaves out, both players reaching 0 together: if that happens
        // on your turn, you lose.
        Entry(c, "rules_glossary_life_lp", "Life (LP)", "rules_glossary_life_lp_desc", "You start with 10. At 0 you lose; if both players reach 0 at once, the player whose turn it is loses.");
    }

    /// <summary>
    /// Unlike the tab labels, headings are not upper-cased here: the English ones are typed in
    /// capitals, and a translation is passed on as it comes.
    /// </summary>
    private static void Heading(Transform parent, string key, string english) => UiBuilder.MakeSectionHeader(parent, Localization.T(key, english), ThemeTokens.TextSecondary);

    /// <summary>A term card, named by its English term in every language.</summary>
    private static void Entry(Transform parent, string termKey, string term, string descKey, string desc, string? costColor = null)
    {
        // Looked up while the card is built, so a change of language reaches it only when the
        // section is built again.
        var shownTerm = Localization.T(termKey, term);
        var shownDesc = Localization.T(descKey, desc);
        var card = UiBuilder.MakeRect(parent, "Entry_" + term, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 96));
        var img = card.AddComponent<Image>();
        img.Color = ThemeTokens.OffBlack;
        img.RaycastTarget = false;
        Chrome.Apply(img, 24, ThemeTokens.E1, ThemeTokens.ShadowColor);
        // This is a floor, not a fixed height: the fitter added by Stack lets the card grow with a
        // long description.
        card.AddComponent<LayoutElement>().MinHeight = 96;
        Stack(card, new RectOffset(16, 16, 16, 16), 8);
        // Without a colour, or when CostIcons has no icon for it, the term falls back to plain
        // text, so a missing icon costs only the symbol.
        if (costColor is not null && CostIcons.For(costColor) is { } icon) TermWithIcon(card.Transform, shownTerm, icon, ThemeTokens.Faction(costColor));
        else Body(card.Transform, "Term", shownTerm, 28, ThemeTokens.TextPrimary, FontStyles.Bold);
        Body(card.Transform, "Desc", shownDesc, 28, ThemeTokens.TextPrimary, FontStyles.Normal);
    }

    /// <summary>The colour's symbol, then its term; the pair swaps sides in a right-to-left language.</summary>
    private static void TermWithIcon(Transform parent, string term, Sprite icon, Ostrel.Platform.Render.Color tint)
    {
        var row = UiBuilder.MakeRect(parent, "TermRow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 40));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        // Without forced expansion the icon keeps its width, and the spare room goes to the label,
        // the one child given a flexible width.
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        var glyph = UiBuilder.MakeRect(row.Transform, "CostIcon", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(36, 36));
        var img = glyph.AddComponent<Image>();
        img.Sprite = icon;
        img.Color = tint;
        img.RaycastTarget = false;
        var le = glyph.AddComponent<LayoutElement>();
        // Minimum and preferred size are equal, so a long term cannot squeeze the icon.
        le.MinWidth = le.PreferredWidth = 36;
        le.MinHeight = le.PreferredHeight = 36;
        Body(row.Transform, "Term", term, 28, ThemeTokens.TextPrimary, FontStyles.Bold);
        // Body returns nothing, so the label is fetched through the row. It is the one text there,
        // since the icon object gets only an image and a layout element.
        row.GetComponentInChildren<TextLabel>()!.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        row.AddComponent<RtlRowOrder>();
    }

    /// <summary>
    /// A note has a single key and text, with no term. Its padding of 8 above and below leaves 32
    /// of the minimum height of 48 for the text.
    /// </summary>
    private static void Note(Transform parent, string key, string english)
    {
        var text = Localization.T(key, english);
        var note = UiBuilder.MakeRect(parent, "Note", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 48));
        var img = note.AddComponent<Image>();
        img.Color = ThemeTokens.WithAlpha(ThemeTokens.ToxicGreen, 0.1f);
        img.RaycastTarget = false;
        note.AddComponent<LayoutElement>().MinHeight = 48;
        Stack(note, new RectOffset(16, 16, 8, 8), 0);
        Body(note.Transform, "NoteText", text, 18, ThemeTokens.ToxicGreen, FontStyles.Italic);
    }

    /// <summary>
    /// Lets the texts decide how tall their box is: the group sets their width, wrapping then gives
    /// the height they need, and the fitter sizes the box to the sum. In an entry, a term of 34 and
    /// a description of 68 make 16 + 34 + 8 + 68 + 16 = 142.
    /// </summary>
    private static void Stack(GameObject go, RectOffset padding, float spacing)
    {
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.Padding = padding;
        v.Spacing = spacing;
        v.ChildAlignment = TextAnchor.UpperLeft;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = true;
        // Texts keep their preferred heights, so spare room in a short card collects at the bottom
        // instead of spreading the lines apart.
        v.ChildForceExpandHeight = false;
        go.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    private static void Body(Transform parent, string name, string text, float size, Ostrel.Platform.Render.Color colour, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, TextAlignment.TopLeft, style);
        // The text takes no touches, so a drag that starts on it is left to the list behind.
        t.RaycastTarget = false;
        // Without wrapping, a long description would run past the card's edge instead of making
        // the card taller.
        t.WordWrap = true;
    }
}
