/*
 * Reads the "If ..." conditions of effect clauses, one regex for each wording.
 * DetectOrphanCondition takes a clause that is nothing but a condition; StripIfPrefix takes a
 * condition followed by a comma and an effect, and returns that effect's text beside the
 * condition. The patterns are anchored at both ends and try one wording after another behind the
 * cheap OpensWithIf test. Neither method keeps any state.
 */
using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

public static partial class EffectParser
{
    // Whole clauses that are only a condition; they carry to the rest of their sentence.
    [GeneratedRegex(@"^If\s+you\s+control\s+no\s+units$", Opts, NoTimeout)]
    private static partial Regex OrphanNoUnitsRe { get; }

    [GeneratedRegex(@"^If\s+a\s+unit\s+was\s+dug$", Opts, NoTimeout)]
    private static partial Regex OrphanDugUnitRe { get; }

    /// <summary>
    /// Group 1 is the number, in digits only. Accepts "If your LP is 5 or less", "If you have 5 LP
    /// or less" and "If you have 5 or less life".
    /// </summary>
    [GeneratedRegex(@"^If\s+(?:your\s+LP\s+is\s+|you\s+have\s+)(\d+)\s+(?:LP\s+)?or\s+less(?:\s+life)?$", Opts, NoTimeout)]
    private static partial Regex OrphanLifeLeRe { get; }

    [GeneratedRegex(@"^If\s+(?:your\s+LP\s+is\s+|you\s+have\s+)(\d+)\s+(?:LP\s+)?or\s+more(?:\s+life)?$", Opts, NoTimeout)]
    private static partial Regex OrphanLifeGeRe { get; }

    [GeneratedRegex(@"^If\s+this\s+unit\s+had\s+no\s+power\s+counters?\s+on\s+it$", Opts, NoTimeout)]
    private static partial Regex OrphanNoPowerCountersRe { get; }

    [GeneratedRegex(@"^If\s+you\s+are\s+injured$", Opts, NoTimeout)]
    private static partial Regex OrphanInjuredRe { get; }

    [GeneratedRegex(@"^If\s+you\s+have\s+(\d+)\s+or\s+more\s+cards?\s+in\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex OrphanHandGeRe { get; }

    // Leading "If ..., " on a clause of its own; the condition goes on that clause's step.
    [GeneratedRegex(@"^If\s+you\s+control\s+no\s+units,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixNoUnitsRe { get; }

    [GeneratedRegex(@"^If\s+overloaded,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixOverloadedRe { get; }

    /// <summary>
    /// The orphan wording plus a comma; group 1 is the number and group 2 the effect text. A change
    /// of wording belongs in both patterns.
    /// </summary>
    [GeneratedRegex(@"^If\s+(?:your\s+LP\s+is\s+|you\s+have\s+)(\d+)\s+(?:LP\s+)?or\s+less(?:\s+life)?,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixLifeLeRe { get; }

    [GeneratedRegex(@"^If\s+(?:your\s+LP\s+is\s+|you\s+have\s+)(\d+)\s+(?:LP\s+)?or\s+more(?:\s+life)?,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixLifeGeRe { get; }

    [GeneratedRegex(@"^If\s+you\s+are\s+injured,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixInjuredRe { get; }

    [GeneratedRegex(@"^If\s+you\s+have\s+(\d+)\s+or\s+more\s+cards?\s+in\s+(?:your\s+)?hand,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixHandGeRe { get; }

    [GeneratedRegex(@"^If\s+this\s+unit\s+had\s+no\s+power\s+counters?\s+on\s+it,\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex PrefixNoPowerCountersRe { get; }

    // Every condition pattern opens with "If", so other clauses skip them all.
    private static bool OpensWithIf(string clause) => clause.StartsWith("if", StringComparison.OrdinalIgnoreCase);

    // A condition's number is kept whenever the text writes one, 0 included: "1 or more" reads as
    // "more than 0", which must not fall back to the condition's default.
    private static (ConditionType Condition, int? Value) DetectOrphanCondition(string clause)
    {
        // Saves running up to seven regexes on the clauses that can't match.
        if (!OpensWithIf(clause))
            return (ConditionType.None, null);
        Match m;
        if (OrphanNoUnitsRe.IsMatch(clause))
            return (ConditionType.IfNoUnits, null);
        if (OrphanDugUnitRe.IsMatch(clause))
            return (ConditionType.IfDugUnit, null);
        if ((m = OrphanLifeLeRe.Match(clause)).Success)
            return (ConditionType.IfLifeLe, Digits(m.Groups[1].Value));
        // "N or more" is read as "more than N - 1".
        if ((m = OrphanLifeGeRe.Match(clause)).Success)
            return (ConditionType.IfLifeGt, Digits(m.Groups[1].Value) - 1);
        if (OrphanNoPowerCountersRe.IsMatch(clause))
            return (ConditionType.IfNoPowerCounters, null);
        // "Injured" is a fixed threshold of 5 life or less. StripIfPrefix holds the same 5, so
        // change both together.
        if (OrphanInjuredRe.IsMatch(clause))
            return (ConditionType.IfLifeLe, 5);
        // The number stays as written: "4 or more cards in hand" gives 4, whereas the life wording
        // above stores 3 for "4 or more".
        if ((m = OrphanHandGeRe.Match(clause)).Success)
            return (ConditionType.IfHandGe, Digits(m.Groups[1].Value));
        // None also covers a clause that opens with "If" but fits no known wording.
        return (ConditionType.None, null);
    }

    /// <summary>
    /// Takes off one condition at most; a second one stays in the remainder. "If you have 10 or
    /// more life, draw 2 cards" gives IfLifeGt, 9 and "draw 2 cards".
    /// </summary>
    private static (ConditionType Condition, int? Value, string Remainder) StripIfPrefix(string clause)
    {
        if (!OpensWithIf(clause))
            return (ConditionType.None, null, clause);
        Match m;
        if ((m = PrefixNoUnitsRe.Match(clause)).Success)
            return (ConditionType.IfNoUnits, null, m.Groups[1].Value.Trim());
        // The overloaded prefix is cut off but has no condition of its own here, so None doesn't
        // prove that the clause came back unchanged; use Remainder in every case.
        if ((m = PrefixOverloadedRe.Match(clause)).Success)
            return (ConditionType.None, null, m.Groups[1].Value.Trim());
        if ((m = PrefixLifeLeRe.Match(clause)).Success)
            return (ConditionType.IfLifeLe, Digits(m.Groups[1].Value), m.Groups[2].Value.Trim());
        if ((m = PrefixLifeGeRe.Match(clause)).Success)
            return (ConditionType.IfLifeGt, Digits(m.Groups[1].Value) - 1, m.Groups[2].Value.Trim());
        if ((m = PrefixInjuredRe.Match(clause)).Success)
            return (ConditionType.IfLifeLe, 5, m.Groups[1].Value.Trim());
        if ((m = PrefixHandGeRe.Match(clause)).Success)
            return (ConditionType.IfHandGe, Digits(m.Groups[1].Value), m.Groups[2].Value.Trim());
        if ((m = PrefixNoPowerCountersRe.Match(clause)).Success)
            return (ConditionType.IfNoPowerCounters, null, m.Groups[1].Value.Trim());
        // The untouched clause comes back, so a caller can go on with Remainder without checking
        // whether a condition was found.
        return (ConditionType.None, null, clause);
    }
}
