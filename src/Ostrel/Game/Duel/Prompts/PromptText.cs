/*
 * Turns the engine's English prompt strings into localised display text by recognising their
 * wording. Titles are tried against a table of whole-string patterns, where the first match
 * decides the localisation key and a captured number or card name decides how the text is built.
 * Subtitles are instead cut into runs of capitals, and each run is looked up in a word table. The
 * two tables are built once and not changed by the methods here, so calls need no particular
 * order. Wording that neither table knows passes through untranslated, so a change in the engine's
 * phrasing shows up as English text, not as an error.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The rules engine words its prompts in English capitals ("DISCARD 2 CARDS FROM HAND"); this
/// reads them back into the active language (English too, from its table): a title by its
/// pattern, its count in the language's plural form and the card's own localised name, and a
/// subtitle word by word.
/// </summary>
public static class PromptText
{
    /// <summary>
    /// Captures a run of digits as group 1, the group from which Title takes its argument.
    /// </summary>
    private const string N = @"(\d+)";
    /// <summary>
    /// The match is greedy and runs to the last quote that still lets the rest of the pattern fit,
    /// so a name containing quotes is captured whole.
    /// </summary>
    private const string Named = "\"(.+)\"";

    /// <summary>
    /// Rows are tried from top to bottom. A row's value must be its first capture, because Title
    /// reads no later group; extra alternatives therefore use a non-capturing group, as in
    /// ALL(?:Y|IES). The key, the {0} template and the pattern of a row have to change together.
    /// </summary>
    private static readonly (string Key, string English, Regex Pattern)[] Titles =
    [
        ("prompt_discard_from_hand", "DISCARD {0} CARD(S) FROM HAND", Full("DISCARD " + N + " CARDS? FROM HAND")),
        ("prompt_discard_up_to", "DISCARD UP TO {0} CARD(S) FROM HAND", Full("DISCARD UP TO " + N + " CARDS? FROM HAND")),
        ("prompt_erase_from_graveyard", "ERASE {0} CARD(S) FROM GRAVEYARD", Full("ERASE " + N + " CARDS? FROM GRAVEYARD")),
        ("prompt_sacrifice_others", "SACRIFICE {0} OTHER ALLY(IES)", Full("SACRIFICE " + N + " OTHER ALL(?:Y|IES)")),
        ("prompt_return_allies_cost", "RETURN ALLIES TO REDUCE COST", Full("RETURN ALLIES TO REDUCE COST")),
        ("prompt_choose_from_oblivion", "CHOOSE UP TO {0} FROM OBLIVION", Full("CHOOSE UP TO " + N + " FROM OBLIVION")),
        ("prompt_recover_from_oblivion", "RECOVER {0} FROM OBLIVION", Full("RECOVER " + N + " FROM OBLIVION")),
        ("prompt_recover_units", "RECOVER {0} UNIT(S) FROM GRAVEYARD", Full("RECOVER " + N + " UNITS? FROM GRAVEYARD")),
        ("prompt_recover_supports", "RECOVER {0} SUPPORT(S) FROM GRAVEYARD", Full("RECOVER " + N + " SUPPORTS? FROM GRAVEYARD")),
        ("prompt_recover_cards", "RECOVER {0} CARD(S) FROM GRAVEYARD", Full("RECOVER " + N + " CARDS? FROM GRAVEYARD")),
        ("prompt_target_any", "TARGET ANY UNIT", Full("TARGET ANY UNIT")),
        ("prompt_target_friendly", "TARGET A FRIENDLY UNIT", Full("TARGET A FRIENDLY UNIT")),
        ("prompt_target_other_friendly", "TARGET ANOTHER FRIENDLY UNIT", Full("TARGET ANOTHER FRIENDLY UNIT")),
        ("prompt_target_enemy", "TARGET AN ENEMY UNIT", Full("TARGET AN ENEMY UNIT")),
        ("prompt_attach_from_hand", "ATTACH 1 CARD FROM HAND", Full("ATTACH 1 CARD FROM HAND")),
        ("prompt_deploy_power_from_graveyard", "DEPLOY 1 POWER-{0} UNIT FROM GRAVEYARD?", Full("DEPLOY 1 POWER-" + N + " UNIT FROM GRAVEYARD\\?")),
        ("prompt_deploy_from_oblivion", "DEPLOY 1 FROM OBLIVION", Full("DEPLOY 1 FROM OBLIVION")),
        ("prompt_deploy_dug", "DEPLOY UP TO {0} DUG UNIT(S)", Full("DEPLOY UP TO " + N + " DUG UNITS?")),
        ("prompt_deploy_named", "DEPLOY \"{0}\"?", Full("DEPLOY " + Named + "\\?")),
        ("prompt_deploy_this", "DEPLOY THIS UNIT?", Full("DEPLOY THIS UNIT\\?")),
        ("prompt_look_top_keep", "LOOK TOP {0} — KEEP WHICH?", Full("LOOK TOP " + N + " — KEEP WHICH\\?")),
        ("prompt_predict_order", "PREDICT {0} — ORDER (TOP FIRST)", Full("PREDICT " + N + " — ORDER \\(TOP FIRST\\)")),
        ("prompt_reveal_keep_small", "REVEAL TOP {0} — KEEP SMALL UNITS", Full("REVEAL TOP " + N + " — KEEP SMALL UNITS")),
        ("prompt_reveal_keep_units", "REVEAL TOP {0} — KEEP UNITS", Full("REVEAL TOP " + N + " — KEEP UNITS")),
        ("prompt_reveal_keep_one", "REVEAL TOP {0} — KEEP A UNIT (REST → +1/+1 COUNTERS)", Full("REVEAL TOP " + N + " — KEEP A UNIT \\(REST → \\+1/\\+1 COUNTERS\\)")),
        ("prompt_search_deck", "SEARCH DECK — PICK 1 CARD", Full("SEARCH DECK — PICK 1 CARD")),
        ("prompt_keep_one_of_top", "KEEP 1 OF THE TOP {0}", Full("KEEP 1 OF THE TOP " + N)),
        ("prompt_choose_option", "CHOOSE 1 OPTION", Full("CHOOSE 1 OPTION")),
        ("prompt_choose_options", "CHOOSE {0} OPTIONS", Full("CHOOSE " + N + " OPTIONS")),
        ("prompt_distribute_damage", "DISTRIBUTE {0} DAMAGE", Full("DISTRIBUTE " + N + " DAMAGE")),
        ("prompt_bounce_up_to", "BOUNCE UP TO {0}", Full("BOUNCE UP TO " + N)),
        ("prompt_return_for_crystals", "RETURN ANY NUMBER FOR CRYSTALS", Full("RETURN ANY NUMBER FOR CRYSTALS")),
        ("prompt_return_named", "RETURN \"{0}\" TO HAND?", Full("RETURN " + Named + " TO HAND\\?")),
        ("prompt_return_ally", "RETURN AN ALLY TO HAND", Full("RETURN AN ALLY TO HAND")),
        ("prompt_sacrifice_to_draw", "SACRIFICE UP TO {0} TO DRAW", Full("SACRIFICE UP TO " + N + " TO DRAW")),
        ("prompt_sacrifice_ally_optional", "SACRIFICE AN ALLY?", Full("SACRIFICE AN ALLY\\?")),
        ("prompt_sacrifice_ally", "SACRIFICE AN ALLY", Full("SACRIFICE AN ALLY")),
        ("prompt_pay_life", "PAY {0} LIFE?", Full("PAY " + N + " LIFE\\?")),
        ("prompt_discard_how_many", "DISCARD HOW MANY?", Full("DISCARD HOW MANY\\?")),
        ("prompt_discard", "DISCARD", Full("DISCARD")),
    ];

    // The capital words of the engine's subtitles ("ALLY · SLOT 2 · 3", "BLUE 2 · SUPPORT", "DECLINE").
    private static readonly Dictionary<string, (string Key, string English)> Words = new(StringComparer.Ordinal)
    {
        ["ALLY"] = ("prompt_word_ally", "ALLY"),
        ["ENEMY"] = ("prompt_word_enemy", "ENEMY"),
        ["SLOT"] = ("prompt_word_slot", "SLOT"),
        ["DEF"] = ("prompt_word_def", "DEF"),
        ["OPTION"] = ("prompt_word_option", "OPTION"),
        ["SUPPORT"] = ("prompt_word_support", "SUPPORT"),
        ["RETURN"] = ("prompt_word_return", "RETURN"),
        ["DEPLOY"] = ("prompt_word_deploy", "DEPLOY"),
        ["DECLINE"] = ("prompt_word_decline", "DECLINE"),
        ["GRAY"] = ("prompt_word_gray", "GRAY"),
        ["BLUE"] = ("prompt_word_blue", "BLUE"),
        ["YELLOW"] = ("prompt_word_yellow", "YELLOW"),
        ["GREEN"] = ("prompt_word_green", "GREEN"),
        ["RED"] = ("prompt_word_red", "RED"),
        ["PURPLE"] = ("prompt_word_purple", "PURPLE"),
        ["WHITE"] = ("prompt_word_white", "WHITE"),
        ["BLACK"] = ("prompt_word_black", "BLACK"),
    };

    /// <summary>
    /// The anchors make a pattern cover the whole title. Without them the bare "DISCARD" row would
    /// also accept an unlisted "DISCARD 1 UNIT" and lose the rest of it. Matching is
    /// case-sensitive, and the pattern is not escaped here, so callers escape a literal ?, + or
    /// parenthesis themselves.
    /// </summary>
    private static Regex Full(string pattern) => new("^" + pattern + "$", RegexOptions.CultureInvariant);

    /// <summary>The prompt's title in the active language; the card named in quotes by its localised name.</summary>
    public static string Title(string? english, string? cardId = null)
    {
        // Null and empty both give an empty string, so callers get no null back.
        if (string.IsNullOrEmpty(english)) return string.Empty;
        foreach (var (key, fallback, pattern) in Titles)
        {
            // "DISCARD UP TO 2 CARDS FROM HAND" fails the first row, which needs digits right
            // after DISCARD, and matches the second with group 1 = "2".
            var m = pattern.Match(english);
            if (!m.Success) continue;
            // Group 0 is the whole match and is counted too, so a count of 1 means the pattern
            // captures nothing and the text needs no argument. "ATTACH 1 CARD FROM HAND" goes this
            // way, as its 1 is literal.
            if (m.Groups.Count < 2) return Localization.T(key, fallback).ToUpperInvariant();
            var arg = m.Groups[1].Value;
            // NumberStyles.None accepts bare digits, without sign, spaces or separators. The
            // number selects the plural form and need not be an amount of cards: "DEPLOY 1 POWER-3
            // UNIT FROM GRAVEYARD?" passes 3. Plural receives the engine's own wording for both
            // text arguments, not the row's template with its "CARD(S)".
            if (long.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                return Localization.Plural(key, count, english, english).ToUpperInvariant();
            // The captured English name goes along with the id as the second argument; without an
            // id it is used as it stands.
            if (!string.IsNullOrEmpty(cardId)) arg = CardLocalization.Name(cardId, arg).ToUpperInvariant();
            return Localization.Format(key, fallback, arg).ToUpperInvariant();
        }

        // No row matched: the engine's text is returned exactly as it came, without upper-casing.
        return english;
    }

    /// <summary>
    /// The first item's card stands in only when the source id is null; an empty source id is kept,
    /// and Title then uses the name captured from the text. With no items the id is null, which has
    /// the same result. The id matters only to titles that capture a name.
    /// </summary>
    public static string Title(ChoicePrompt prompt) => Title(prompt.Title, prompt.SourceCardId ?? prompt.Items.FirstOrDefault()?.CardId);

    /// <summary>A subtitle with each known word in the active language; numbers and separators stay.</summary>
    public static string? Subtitle(string? english)
    {
        // Unlike Title, this keeps null as null, so a caller can still tell a missing subtitle
        // from an empty one.
        if (string.IsNullOrEmpty(english)) return english;
        var sb = new StringBuilder(english.Length);
        // The parentheses make Split return the capital runs along with the text between them, so
        // joining the parts loses nothing. "BLUE 2 · SUPPORT" gives "BLUE", " 2 · " and "SUPPORT",
        // with empty strings at both ends.
        foreach (var part in Regex.Split(english, "([A-Z]+)"))
        {
            // The lookup is ordinal and needs the whole run, so "ALLY" is translated while a run
            // such as "ALLYS", a number or a separator is appended unchanged.
            sb.Append(Words.TryGetValue(part, out var w) ? Localization.T(w.Key, w.English).ToUpperInvariant() : part);
        }

        return sb.ToString();
    }
}
