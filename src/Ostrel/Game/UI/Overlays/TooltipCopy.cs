/*
 * Looks up the title and body that explain a keyword or a card colour. Both tables are made on
 * first use and then kept, and their ordinal keys rely on the lookups to bring the input to the
 * right case. An unknown or null key gives an empty body instead of an error.
 */
namespace Ostrel.Game.UI.Overlays;

/// <summary>The fixed rules texts for keywords and card colours.</summary>
public static class TooltipCopy
{
    private static Dictionary<string, (string Title, string Body)>? _keywords, _colors;

    /// <summary>
    /// Keys must be upper case, since ForKeyword raises its input before an ordinal lookup; an
    /// entry in mixed case would not be found.
    /// </summary>
    private static Dictionary<string, (string Title, string Body)> Keywords => _keywords ??= new(StringComparer.Ordinal)
    {
        ["BREACH"] = ("BREACH", "Fires when this unit lands a direct, unblocked hit on the opponent's life."),
        ["ENTER"] = ("ENTER", "Fires once, the moment the unit is played onto the field."),
        ["DEATH"] = ("DEATH", "Fires when this unit is destroyed and sent to the graveyard."),
        ["PASSIVE"] = ("PASSIVE", "Always on while the unit is on the field — no trigger needed."),
        ["DEFENDER"] = ("DEFENDER", "A unit dragged DOWN to wall the opponent's next attack and protect your other units."),
        ["DEPLOY"] = ("DEPLOY", "Place a card straight onto the field for free — used by cards that return from the graveyard, oblivion, or after being discarded."),
        ["DIG"] = ("DIG N", "Send the top N cards of your deck to the graveyard."),
    };

    /// <summary>
    /// Keys must be lower case here, because ForColor lowers its input first.
    /// </summary>
    private static Dictionary<string, (string Title, string Body)> Colors => _colors ??= new(StringComparer.Ordinal)
    {
        ["blue"] = ("BLUE — CRYSTALS", "Blue cards spend Crystals (you gain +1 each turn, no cap)."),
        ["yellow"] = ("YELLOW — DISCARD", "Yellow cards cost N cards from your hand."),
        ["green"] = ("GREEN — ERASE", "Green cards cost N cards moved from graveyard to Oblivion."),
        ["red"] = ("RED — LP", "Red cards cost N life points. Can't go lethal."),
        ["gray"] = ("GRAY — FREE", "Gray cards cost nothing. Common-only neutral fillers."),
    };

    public static (string Title, string Body) ForKeyword(string? keyword)
    {
        var key = keyword ?? string.Empty;
        // "dig" finds DIG and returns the title "DIG N". An unknown word comes back as its own
        // title, in the caller's casing, with an empty body, and TooltipHost.ShowFor shows no
        // bubble for an empty body.
        return Keywords.TryGetValue(key.ToUpperInvariant(), out var v) ? v : (key, string.Empty);
    }

    public static (string Title, string Body) ForColor(string? colorKey)
    {
        var key = colorKey ?? string.Empty;
        return Colors.TryGetValue(key.ToLowerInvariant(), out var v) ? v : (key, string.Empty);
    }
}
