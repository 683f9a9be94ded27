/*
 * Turns card data into the strings and colours of the face: cost line, effect text, type line,
 * name and power. For the effect, SplitByTriggers cuts the text at its trigger words, and
 * BuildEffectRichText joins the pieces again with markup, merging neighbours that say the same.
 * UpdateStatsFooter fills the live footer, and RefreshStats sends a changed power either there or
 * to the snapshot's own label. The builders are static and keep no state, so they can also run
 * before a card is bound, as PrefetchGlyphs does.
 */
using System.Globalization;
using System.Text;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>Cost, effect rich text with styled trigger words, and the stats footer.</summary>
public sealed partial class CardView
{
    /// <summary>
    /// Space is in the set so that mixed endings go in one pass: "Draw 1. ;" becomes "Draw 1".
    /// </summary>
    private static readonly char[] TrailingPunctuation = ['.', ' ', ',', ';'];

    /// <summary>The first positive cost in the order blue, yellow, green, red, black, white, purple; none when all are 0.</summary>
    public static CostInfo? PrimaryCost(CardSO so)
    {
        // The order of the tests is the rule: a card with costYellow 2 and costRed 1 yields yellow
        // 2, and the red cost is not reported.
        if (so.costBlue > 0) return new CostInfo(CardColor.Blue, so.costBlue);
        if (so.costYellow > 0) return new CostInfo(CardColor.Yellow, so.costYellow);
        if (so.costGreen > 0) return new CostInfo(CardColor.Green, so.costGreen);
        if (so.costRed > 0) return new CostInfo(CardColor.Red, so.costRed);
        if (so.costBlack > 0) return new CostInfo(CardColor.Black, so.costBlack);
        if (so.costWhite > 0) return new CostInfo(CardColor.White, so.costWhite);
        if (so.costPurple > 0) return new CostInfo(CardColor.Purple, so.costPurple);
        return null;
    }

    public static string CostLine(CostInfo cost)
    {
        // Black, white and purple have no wording of their own and use the generic line.
        return cost.Color switch
        {
            CardColor.Blue => Localization.Plural("cost_line_blue", cost.Amount, "Cost: pay {0} crystal", "Cost: pay {0} crystals"),
            CardColor.Yellow => Localization.Plural("cost_line_yellow", cost.Amount, "Cost: discard {0}", "Cost: discard {0}"),
            CardColor.Green => Localization.Plural("cost_line_green", cost.Amount, "Cost: erase {0} from graveyard", "Cost: erase {0} from graveyard"),
            CardColor.Red => Localization.Plural("cost_line_red", cost.Amount, "Cost: pay {0} life", "Cost: pay {0} life"),
            _ => Localization.Plural("cost_line_generic", cost.Amount, "Cost: {0}", "Cost: {0}"),
        };
    }

    /// <summary>Six upper-case hex digits of red, green and blue (each rounded half to even, clamped); alpha ignored.</summary>
    public static string ColorToHex(Color c)
    {
        // The product is clamped after rounding, so channels outside [0, 1] still give two digits.
        // For example, 0.5 * 255 = 127.5 rounds to the even 128, written as 80.
        static int Ch(float v) => Math.Clamp((int)Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", Ch(c.R), Ch(c.G), Ch(c.B));
    }

    /// <summary>Splits a card text at trigger words followed by ":" (not inside a longer word).</summary>
    public static List<EffectSegment> SplitByTriggers(string text)
    {
        var markers = new List<(int Pos, int Len, string Word)>();
        foreach (var word in EffectTriggers)
        {
            // A marker needs the word plus a colon, so a word as long as the text can't match.
            if (word.Length >= text.Length) continue;
            var from = 0;
            while (from < text.Length)
            {
                var i = text.IndexOf(word, from, StringComparison.OrdinalIgnoreCase);
                if (i < 0) break;
                // Moves on by one character, not by the whole word, so a rejected match can't hide
                // another that overlaps it.
                from = i + 1;
                var end = i + word.Length;
                if (end >= text.Length || text[end] != ':') continue;
                // Rejects the tail of a longer word, such as "enter:" in "reenter:". Only letters
                // count, so a digit, bracket or hyphen in front is accepted.
                if (i > 0 && char.IsLetter(text[i - 1])) continue;
                // Stores the spelling from the trigger list, not the one in the text, so the
                // output has uniform capitals. The length includes the colon, which keeps it out
                // of the body.
                markers.Add((i, word.Length + 1, word));
            }
        }

        var segments = new List<EffectSegment>();
        if (markers.Count == 0)
        {
            // Without markers the text is returned untouched, final full stop included.
            segments.Add(new EffectSegment(null, text));
            return segments;
        }

        // Markers were collected word by word, not in text order. The slices below run from one
        // marker to the next, so unsorted positions could make a start exceed its end and throw.
        markers.Sort((a, b) => a.Pos.CompareTo(b.Pos));
        // The first segment has no trigger and is added even when its body is empty, so callers
        // can rely on trigger segments starting at index 1.
        segments.Add(new EffectSegment(null, text[..markers[0].Pos].Trim().TrimEnd(TrailingPunctuation)));
        for (var m = 0; m < markers.Count; m++)
        {
            var start = markers[m].Pos + markers[m].Len;
            var end = m + 1 < markers.Count ? markers[m + 1].Pos : text.Length;
            segments.Add(new EffectSegment(markers[m].Word, text[start..end].Trim()));
        }

        return segments;
    }

    /// <summary>
    /// Makes a key for comparing bodies only, ignoring case and trailing punctuation; the printed
    /// text comes from the body itself.
    /// </summary>
    private static string Normalise(string body) => body.Trim().TrimEnd(TrailingPunctuation).ToLowerInvariant();

    /// <summary>The effect as rich text: each trigger run in bold in the faction colour, equal adjacent bodies merged ("ENTER/DEATH").</summary>
    public static string BuildEffectRichText(string? effect, Color factionColor)
    {
        if (string.IsNullOrEmpty(effect)) return string.Empty;
        var hex = ColorToHex(factionColor);
        var segments = SplitByTriggers(effect);
        var sb = new StringBuilder();
        var i = 0;
        if (segments[0].Trigger is null)
        {
            var lead = segments[0].Body.Trim();
            if (lead.Length > 0) sb.Append(lead);
            i = 1;
        }

        while (i < segments.Count)
        {
            var first = segments[i];
            var words = new List<string> { first.Trigger! };
            var norm = Normalise(first.Body);
            var j = i + 1;
            // Merges only neighbours. With ENTER and DEATH as triggers, "Enter: Draw 1. Death:
            // Draw 1" gives two bodies with the key "draw 1" and becomes one run, "ENTER/DEATH:
            // Draw 1.", printed with the first body. Equal bodies separated by a different one
            // stay apart.
            while (j < segments.Count && segments[j].Trigger is not null && Normalise(segments[j].Body) == norm)
            {
                words.Add(segments[j].Trigger!);
                j++;
            }

            if (sb.Length > 0) sb.Append("  ");
            sb.Append("<color=#").Append(hex).Append("><b>").Append(string.Join('/', words)).Append(":</b></color> ").Append(first.Body.Trim());
            i = j;
        }

        return sb.ToString();
    }

    /// <summary>Printed power: near-white; higher: the buff colour; lower: the danger colour.</summary>
    public static Color PowerColor(int current, int printed) =>
        current == printed ? StatRed : current > printed ? ThemeTokens.StatBuff : ThemeTokens.Danger;

    /// <summary>The footer's type line: the subtype in capitals, else SUPPORT or UNIT.</summary>
    internal static string TypeLine(CardSO so)
    {
        var sub = CardLocalization.Subtype(so.id, so.subtype);
        // Invariant capitals do not depend on the machine's culture; under Turkish rules, for
        // instance, "i" would become a dotted capital.
        return (!string.IsNullOrEmpty(sub) ? sub : Localization.TypeName(so.type)).ToUpperInvariant();
    }

    /// <summary>The name as the name bar prints it: the localised name (else the id) in capitals.</summary>
    internal static string NameLine(CardSO so)
    {
        var name = CardLocalization.Name(so.id, so.cardName);
        // Falls back from name to id to an empty string, so the result is not null even for a card
        // without either.
        return (string.IsNullOrEmpty(name) ? so.id ?? string.Empty : name).ToUpperInvariant();
    }

    /// <summary>
    /// Writes the live footer for a card. A null powerOverride means the printed power in its
    /// neutral colour, while a value is shown instead and coloured by comparison with the printed
    /// one. Support cards have their power label hidden.
    /// </summary>
    private void UpdateStatsFooter(CardSO so, Color faction, int? powerOverride)
    {
        var typeText = TypeLine(so);
        if (TypeLabel is not null)
        {
            TypeLabel.Text = typeText;
            TypeLabel.Color = faction;
        }

        if (PowerLabel is not null)
        {
            var unit = so.type != CardType.Support;
            PowerLabel.GameObject.SetActive(unit);
            if (unit)
            {
                var p = powerOverride ?? so.power;
                PowerLabel.Text = p.ToString(CultureInfo.InvariantCulture);
                PowerLabel.Color = powerOverride is { } o ? PowerColor(o, so.power) : StatRed;
            }
        }

        if (FooterBg is not null) FooterBg.Color = WithAlpha(faction, 0.05f);
    }

    /// <summary>Shows the bound unit's current power in the colour of its change from the printed power.</summary>
    public void RefreshStats(int power)
    {
        if (Source is null) return;
        if (!SnapshotMode)
        {
            UpdateStatsFooter(Source, FactionFill(Source.color), power);
            return;
        }

        // In snapshot mode only the separate power label changes; its visibility is left to
        // SetFaceDown.
        if (Source.type != CardType.Unit || SnapshotPowerLabel is null) return;
        SnapshotPowerLabel.Text = power.ToString(CultureInfo.InvariantCulture);
        SnapshotPowerLabel.Color = PowerColor(power, Source.power);
    }
}
