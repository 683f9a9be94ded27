/*
 * Holds the first part of the table that turns one clause of card text into an EffectAction.
 * RowsOneTo49 lists the rows in order; each pairs a name with one or more regexes, and each regex
 * with either a direct mapping of its groups to step fields or a Match method that reads the
 * clause further. A Match method gets the clause and its match, builds a new step with Step, and
 * may return null to leave the clause to later rows. MatchChooseModes calls back into MatchClause
 * for its options. The regexes stand at the end, in row order, each anchored to the whole clause.
 */
using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

// The clause grammar, part one. Many patterns overlap, so the order of the rows is part of the grammar:
// a clause two rows could accept always gets the earlier row's step.
public static partial class EffectParser
{
    /// <summary>
    /// LookChooseAddDiscard has to stay before LookTop, whose open tail would also accept "Look at
    /// the top 3 cards of your deck then add one of them to your hand and discard the others" and
    /// lose the choice. The numbers given to Num and Dig are capture group positions, so a new
    /// capturing group in a regex shifts them; use a non-capturing one unless the row changes too.
    /// </summary>
    private static Row[] RowsOneTo49() =>
    [
        R("GainCrystalsAndLife", F(GainCrystalsAndLifeRe, ActionType.GainCrystalsAndLife, value: Num(1), v2: Num(2))),
        R("DiscardForCrystal", F(DiscardForCrystalRe, ActionType.DiscardForCrystal, value: Num(1))),
        R("DrawCards", F(DrawRe, ActionType.DrawCards, value: Num(1))),
        R("GainCrystals", F(CrystalsRe, ActionType.GainCrystals, value: Num(1))),
        R("GainLifePerDraw", F(GainLifePerDrawRe, ActionType.GainLifePerDraw)),
        R("GainLife", F(GainLifeRe, ActionType.GainLife, value: Num(1))),
        R("LoseLife",
            F(OpponentLoseLifeRe, ActionType.LoseLife, TargetType.Opponent, Num(1)),
            F(SelfLoseLifeRe, ActionType.LoseLife, TargetType.Self, Num(1))),
        R("ChooseModes", F(ChooseModesRe, MatchChooseModes)),
        R("DealDamageDistributed", F(DealDamageDistributedRe, ActionType.DealDamageDistributed, TargetType.EachEnemy, Dig(1))),
        R("DealDamage", F(DealDamageRe, MatchDealDamage)),
        // 11
        R("DiscardCards", F(DiscardRe, ActionType.DiscardCards, value: Num(1))),
        R("PutCounters", F(PutCountersRe, MatchPutCounters)),
        R("DestroyTarget", F(DestroyRe, MatchDestroyTarget)),
        R("DestroyByDef",
            F(DestroyByDefRe, ActionType.DestroyByDef, TargetType.TargetEnemy, Dig(1)),
            F(DestroyByDefAltRe, ActionType.DestroyByDef, TargetType.TargetEnemy, Dig(1))),
        R("BounceUpToNEnemies", F(BounceUpToNEnemiesRe, ActionType.BounceUpToNEnemies, TargetType.EachEnemy, Dig(1))),
        R("Bounce", F(BounceRe, MatchBounce)),
        R("BounceToDeck", F(BounceToDeckRe, MatchBounceToDeck)),
        R("GainStats", F(GainStatsRe, ActionType.GrantStats, TargetType.Self, Dig(1), Dig(2), sets: Sets.EotWording)),
        R("GrantKeyword",
            // A bare keyword line inside a section grants it for this turn.
            F(BareKeywordGrantRe, ActionType.GrantKeyword, keyword: 1, sets: Sets.ThisTurn),
            F(SubjectKeywordGrantRe, MatchSubjectKeywordGrant),
            F(GrantKeywordRe, ActionType.GrantKeyword, keyword: 1, sets: Sets.EotWording)),
        R("EachAllyGainsStats", F(EachAllyStatsRe, MatchEachAllyGainsStats)),
        // 21
        R("AlliesGainStats",
            F(OtherAlliesGainAtkWhileAttackingRe, ActionType.GrantStats, TargetType.EachOtherAlly, Dig(1), Fixed(0), keywordText: "ATTACKING_FILTER"),
            F(OtherDefendingAlliesGainStatsRe, MatchDefendingAlliesGainStats),
            F(OtherAlliesGainAtkDefWordsRe, ActionType.GrantStats, TargetType.EachOtherAlly, Dig(1), Dig(2), sets: Sets.EotUntil),
            F(AlliesGainStatsRe, ActionType.GrantStats, TargetType.EachAlly, Dig(1), Dig(2), sets: Sets.ThisTurn),
            F(OtherAlliesGainStatsRe, ActionType.GrantStats, TargetType.EachOtherAlly, Dig(1), Dig(2), sets: Sets.ThisTurn),
            F(AnAllyGainsStatsRe, ActionType.GrantStats, TargetType.TargetAlly, Dig(1), Dig(2), sets: Sets.ThisTurn)),
        R("Dig",
            F(DigRe, ActionType.DigCards, value: Num(1)),
            F(SendTopToGraveRe, ActionType.DigCards, value: Num(1))),
        R("RevealTopAddUnits", F(RevealTopAddUnitsRe, ActionType.RevealTopAddUnits, value: Num(1))),
        R("SacAllyBuffOthers", F(SacAllyBuffOthersRe, ActionType.SacAllyBuffOthers, value: Dig(1))),
        R("Predict", F(PredictRe, ActionType.Predict, value: Num(1))),
        R("LookChooseAddDiscard", F(LookChooseAddDiscardRe, ActionType.LookChooseAddDiscard, value: Num(1))),
        R("LookTop", F(LookTopRe, ActionType.LookTop, value: Num(1))),
        R("GyRecover", F(GyRecoverRe, MatchGyRecover)),
        R("OblivionToHand", F(OblivionToHandRe, ActionType.OblivionToHand, value: Num(1))),
        R("DeckSearch", F(DeckSearchRe, ActionType.DeckSearch, value: Num(1))),
        // 31
        R("EraseOppGyGainLife", F(EraseOppGyGainLifeRe, ActionType.EraseOppGyGainLife, TargetType.Opponent, Num(1))),
        R("EraseOppGy", F(EraseOppGyRe, ActionType.EraseOppGy, TargetType.Opponent, Num(1))),
        R("GyToDeck", F(GyToDeckRe, ActionType.GyToDeck, value: Num(1))),
        R("SendToOblivion", F(SendToOblivionRe, MatchSendToOblivion)),
        R("SacrificeUpToAlliesDrawEqual", F(SacrificeUpToAlliesDrawEqualRe, ActionType.SacrificeUpToAlliesDrawEqual, value: Num(1))),
        R("SacrificeDraw", F(SacrificeDrawRe, ActionType.SacrificeDraw, value: Num(1), v2: NumOr0(2))),
        R("PayLifeDraw", F(PayLifeDrawRe, ActionType.PayLifeDraw, value: Num(1), v2: Num(2))),
        R("DeployFromGyByPower", F(DeployFromGyByPowerRe, ActionType.DeployUnitFromGyByPower, value: Dig(1))),
        R("DeployFromGy", F(DeployFromGyRe, ActionType.DeployFromGy, value: Fixed(1))),
        R("StopDefending", F(StopDefendingRe, ActionType.StopDefending, TargetType.TargetEnemy)),
        // 41
        R("StopAllDefending", F(StopAllDefendingRe, ActionType.StopAllDefending, TargetType.EachEnemy)),
        R("OpponentDiscard", F(OpponentDiscardRe, ActionType.OpponentDiscard, TargetType.Opponent, Num(1))),
        R("BecomeDefender", F(BecomeDefenderRe, ActionType.BecomeDefender, sets: Sets.EotPlain)),
        R("EraseTopOfDeck", F(EraseTopOfDeckRe, ActionType.DigCards, value: Num(1))),
        R("ActivateAllyEnter", F(ActivateAllyEnterRe, MatchActivateAllyEnter)),
        R("EachPlayer",
            F(EachPlayerLifeDrawRe, MatchEachPlayerLife),
            F(EachPlayerDrawsRe, ActionType.DrawCards, TargetType.BothPlayers, Num(1))),
        R("SacrificeUnitTo", F(SacrificeUnitToDeployRe, ActionType.SacrificeDeployFromGy, value: Fixed(1))),
        R("GainControl", F(GainControlRe, ActionType.GainControl, TargetType.TargetEnemy, Fixed(1), sets: Sets.EotWording)),
        R("DoubleCounters", F(DoubleCountersRe, ActionType.DoubleFieldCounters)),
    ];

    // ---- helpers shared by the rows ----

    private static int N(Match m, int group) => ParseSmallNumber(m.Groups[group].Value);

    /// <summary>
    /// For groups that capture digits only; groups that also allow words such as "a" or "three" go
    /// through N.
    /// </summary>
    private static int D(Match m, int group) => Digits(m.Groups[group].Value);

    /// <summary>
    /// An optional group that the regex skipped has Success false, so ask this before relying on
    /// its text.
    /// </summary>
    private static bool Took(Match m, int group) => m.Groups[group].Success;

    /// <summary>
    /// Also asks for at least one character, so that there is something for D to read.
    /// </summary>
    private static bool TookText(Match m, int group) => m.Groups[group].Success && m.Groups[group].Length > 0;

    private static string Lower(string s) => s.ToLowerInvariant();

    /// <summary>
    /// Covers both wordings, since many patterns make the "the" optional.
    /// </summary>
    private static bool EndOfTurn(string clause)
    {
        string lc = Lower(clause);
        return lc.Contains("until end of turn", StringComparison.Ordinal) || lc.Contains("until the end of turn", StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the clause is lowered, so word must be given in lower case or it is never found.
    /// </summary>
    private static bool ContainsAnyCase(string clause, string word) => Lower(clause).Contains(word, StringComparison.Ordinal);

    /// <summary>
    /// Makes a fresh step on each call, so a Match method can go on filling it in before returning
    /// it. Fields not set here keep their defaults: Condition is None, the nullable amounts are
    /// absent and the flags are false.
    /// </summary>
    private static EffectAction Step(ActionType action, TargetType target = TargetType.Self, int value = 0) =>
        new() { Action = action, Target = target, Value = value };

    // ---- the rows of part one that do more than map groups ----

    private static EffectAction? MatchChooseModes(string c, Match m)
    {
        // Group 2 is all the text after the colon. "Choose 1 option: Draw 2 cards; Gain 3 life."
        // becomes a step with Value 1 and two options, DrawCards 2 and GainLife 3.
        string options = m.Groups[2].Value.TrimEnd('.').Trim();
        var steps = new List<EffectAction>();
        foreach (string raw in options.Split(';'))
        {
            // Closing punctuation has to go because the row patterns are anchored: "Draw a card."
            // would fail where "Draw a card" matches. The full stop goes before the comma, so an
            // ending of ",." is cleared as well.
            string piece = raw.Trim().TrimEnd('.').TrimEnd(',').Trim();
            if (piece.Length == 0) continue;
            // Each option is parsed as a clause of its own. One that gives null is left out, so if
            // the second of three can't be read, ModeOptions holds the first and the third, and
            // positions no longer equal those in the text.
            EffectAction? option = MatchClause(piece);
            if (option is not null) steps.Add(option);
        }
        // Nothing readable among the options: let the later rows try the clause.
        if (steps.Count == 0) return null;
        // The pattern allows only digits here, hence D and not N. Both Value and Value2 carry the
        // number.
        int count = D(m, 1);
        var s = Step(ActionType.ChooseModes, value: count);
        s.Value2 = count;
        s.ModeOptions = steps;
        return s;
    }

    private static EffectAction MatchDealDamage(string c, Match m)
    {
        var s = Step(ActionType.DealDamage);
        // The pattern lets through digits or X. For X, Value stays 0 and UsesX tells that the
        // amount comes from the resolution.
        if (string.Equals(m.Groups[1].Value, "X", StringComparison.OrdinalIgnoreCase))
            s.UsesX = true;
        else
            s.Value = D(m, 1);
        string lc = Lower(c);
        // The first phrase found wins, so group wordings stand before the single nouns inside
        // them. "Deal 2 damage to all enemy units" must meet "all enemy units" before "enemy"
        // would make it one target, and "enemy unit" must meet "enemy" before "unit".
        s.Target =
            lc.Contains("each enemy") || lc.Contains("all enemies") || lc.Contains("all enemy units") ? TargetType.EachEnemy :
            lc.Contains("each other ally") ? TargetType.EachOtherAlly :
            lc.Contains("each ally") ? TargetType.EachAlly :
            lc.Contains("all units") ? TargetType.AllUnits :
            lc.Contains("opponent") ? TargetType.Opponent :
            lc.Contains("enemy") ? TargetType.TargetEnemy :
            lc.Contains("ally") ? TargetType.TargetAlly :
            lc.Contains("unit") ? TargetType.TargetUnit :
            TargetType.TargetEnemy;
        return s;
    }

    private static EffectAction? MatchPutCounters(string c, Match m)
    {
        int n = N(m, 1);
        string kind = Lower(m.Groups[2].Value);
        string place = Lower(m.Groups[3].Value);
        // The pattern accepts time counters, but this row has no step for them; null leaves the
        // clause to later rows.
        if (kind == "time") return null;
        // A bare "it" with power counters means the ally that set off the effect, so it gets an
        // action of its own. Weak counters on "it" go on and end at Self.
        if (kind == "power" && place.Trim() == "it")
            return Step(ActionType.PutCountersOnTriggeringAlly, TargetType.Self, n);
        // "this unit" is tested first, since the later "unit" test would turn it into a chosen
        // target. "Put 2 weak counters on each enemy" gives EachEnemy and 2; a place that fits no
        // test gives Self.
        var target =
            place.Contains("this unit") ? TargetType.Self :
            place.Contains("each other ally") ? TargetType.EachOtherAlly :
            place.Contains("each ally") ? TargetType.EachAlly :
            place.Contains("each enemy") ? TargetType.EachEnemy :
            place.Contains("each face-down") ? TargetType.EachAlly :
            place.Contains("all units") ? TargetType.AllUnits :
            place.Contains("ally") ? TargetType.TargetAlly :
            place.Contains("enemy") ? TargetType.TargetEnemy :
            place.Contains("unit") ? TargetType.TargetUnit :
            TargetType.Self;
        // Only power and weak can arrive here, because the pattern allows three kinds and time has
        // already returned.
        return Step(kind == "power" ? ActionType.PutPowerCounters : ActionType.PutWeakCounters, target, n);
    }

    private static EffectAction MatchDestroyTarget(string c, Match m)
    {
        // Group 1 is the noun phrase, which may still begin with "target"; that is why the tests
        // look for words inside it and don't compare the whole.
        string noun = Lower(m.Groups[1].Value);
        // "unit" and "card" name no side, so both fall through to TargetUnit.
        var target =
            noun.Contains("all units") ? TargetType.AllUnits :
            noun.Contains("all enemies") ? TargetType.EachEnemy :
            noun.Contains("ally") ? TargetType.TargetAlly :
            noun.Contains("enemy") ? TargetType.TargetEnemy :
            TargetType.TargetUnit;
        var s = Step(ActionType.DestroyTarget, target);
        // "Destroy target card" gives TargetUnit with this flag on, while "Destroy target unit"
        // gives the same target with the flag off. "all units" sets it too.
        s.CanAffectFaceDown = noun.Contains("card") || noun.Contains("all units");
        return s;
    }

    private static EffectAction MatchBounce(string c, Match m)
    {
        string noun = Lower(m.Groups[1].Value);
        // "unit" is compared whole because "enemy unit" and "ally unit" contain it as well and
        // must keep their side. "all cards on the field" is tested first and becomes AllUnits.
        var target =
            noun.Contains("all cards") ? TargetType.AllUnits :
            noun.Contains("each") ? TargetType.EachEnemy :
            noun.Contains("ally") || noun.Contains("friendly") ? TargetType.TargetAlly :
            noun == "unit" || noun.Contains("target unit") ? TargetType.TargetUnit :
            TargetType.TargetEnemy;
        // The action is BounceEnemy even when an ally is sent back; Target alone tells whose unit
        // it is.
        return Step(ActionType.BounceEnemy, target);
    }

    /// <summary>
    /// "Send an enemy unit to the bottom of its owner's deck" gives TargetEnemy; with "a unit"
    /// instead it gives TargetUnit.
    /// </summary>
    private static EffectAction MatchBounceToDeck(string c, Match m) =>
        Step(ActionType.BounceToDeck, EnemyOrAnyUnit(m));

    private static EffectAction MatchSendToOblivion(string c, Match m) =>
        Step(ActionType.SendToOblivion, EnemyOrAnyUnit(m));

    // "unit" or "target unit" lets the player pick any unit; every other noun of these rows means an enemy.
    private static TargetType EnemyOrAnyUnit(Match m)
    {
        string noun = Lower(m.Groups[1].Value);
        return noun == "unit" || noun.Contains("target unit") ? TargetType.TargetUnit : TargetType.TargetEnemy;
    }

    private static EffectAction MatchSubjectKeywordGrant(string c, Match m)
    {
        // Groups 1 to 3 are the subject word, the noun and the keyword, as in "Other / allies /
        // FLY" from "Other allies gain FLY".
        string subject = Lower(m.Groups[1].Value);
        string noun = Lower(m.Groups[2].Value);
        // The stem "enem" covers both "enemy" and "enemies".
        bool enemy = noun.Contains("enem");
        TargetType target;
        // A plural noun means the whole group even without "each" or "all": "ies" catches allies
        // and enemies, "ts" catches units. "Other allies gain FLY" gives EachOtherAlly, "Allies"
        // after "All" gives EachAlly, and "An enemy gains FLY" gives TargetEnemy. "unit" and
        // "units" count as allies, since only "enem" marks the other side.
        if (subject is "each" or "all" || noun.EndsWith("ies", StringComparison.Ordinal) || noun.EndsWith("ts", StringComparison.Ordinal))
            target = subject == "other" ? TargetType.EachOtherAlly : enemy ? TargetType.EachEnemy : TargetType.EachAlly;
        else
            target = enemy ? TargetType.TargetEnemy : TargetType.TargetAlly;
        var s = Step(ActionType.GrantKeyword, target);
        // EffectAction keeps its keyword word in upper case, however the card text writes it.
        s.Keyword = m.Groups[3].Value.ToUpperInvariant();
        // The end-of-turn tail is the only place where the pattern allows "until", so the one word
        // is enough.
        s.UntilEndOfTurn = ContainsAnyCase(c, "until");
        return s;
    }

    private static EffectAction MatchEachAllyGainsStats(string c, Match m)
    {
        // Group 1 is the optional "other", which moves the numbers to groups 2 and 3. "Each other
        // ally gains +1/+2" gives EachOtherAlly with Value 1 and ValueDef 2.
        var s = Step(ActionType.GrantStats, Took(m, 1) ? TargetType.EachOtherAlly : TargetType.EachAlly, D(m, 2));
        s.ValueDef = D(m, 3);
        s.UntilEndOfTurn = ContainsAnyCase(c, "until end of turn");
        return s;
    }

    private static EffectAction MatchDefendingAlliesGainStats(string c, Match m)
    {
        var s = Step(ActionType.GrantStats, TargetType.EachOtherAlly);
        // Keyword holds a filter here, not a keyword to grant: the stats are meant for defending
        // allies.
        s.Keyword = "DEFENDING_FILTER";
        // Each of the four wordings has groups of its own: 1 and 2 for "+2 atk and +1 def", 3 and
        // 4 for "+2/+1", 5 for def alone and 6 for atk alone. Only the wording that matched fills
        // its groups, so they are probed in turn, and a half the text doesn't mention becomes 0.
        if (TookText(m, 1) && TookText(m, 2)) { s.Value = D(m, 1); s.ValueDef = D(m, 2); }
        else if (TookText(m, 3) && TookText(m, 4)) { s.Value = D(m, 3); s.ValueDef = D(m, 4); }
        else if (TookText(m, 5)) { s.Value = 0; s.ValueDef = D(m, 5); }
        else { s.Value = TookText(m, 6) ? D(m, 6) : 0; s.ValueDef = 0; }
        return s;
    }

    private static EffectAction MatchGyRecover(string c, Match m)
    {
        var s = Step(ActionType.GySearch_GyRecover, value: N(m, 1));
        // The pattern takes singular and plural, so one closing "s" is cut. "Add 2 units from your
        // graveyard to your hand" gives Value 2 and the filter "unit"; "cards" becomes "card",
        // which is no filter, and TokenName stays null.
        string kind = Lower(m.Groups[2].Value);
        if (kind.EndsWith('s')) kind = kind.Substring(0, kind.Length - 1);
        if (kind is "support" or "unit") s.TokenName = kind;
        return s;
    }

    // The optional article takes "each " before the noun group sees it, so test the whole
    // clause; its fixed words never contain "each".
    private static EffectAction MatchActivateAllyEnter(string c, Match m) =>
        Step(ActionType.ActivateAllyEnter, ContainsAnyCase(c, "each") ? TargetType.EachAlly : TargetType.TargetAlly, 1);

    // The optional "and draws N cards" tail is accepted but not carried by the step.
    private static EffectAction MatchEachPlayerLife(string c, Match m) =>
        Step(ContainsAnyCase(c, "loses") ? ActionType.LoseLife : ActionType.GainLife, TargetType.BothPlayers, N(m, 1));

    // ---- rows 1 to 49 ----

    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?\s+and\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, NoTimeout)]
    private static partial Regex GainCrystalsAndLifeRe { get; }

    /// <summary>
    /// The price is one card in every wording and isn't captured; group 1 is the number of crystals
    /// gained. DiscardRe can't take this clause, since it must end after "cards".
    /// </summary>
    [GeneratedRegex(@"^Discard\s+(?:a|an|one)\s+cards?\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, NoTimeout)]
    private static partial Regex DiscardForCrystalRe { get; }

    /// <summary>
    /// The word "cards" is optional, so a bare "Draw 2" is read as well.
    /// </summary>
    [GeneratedRegex(@"^Draw\s+(\d+|a|an|one|two|three|four|five)(?:\s+cards?)?$", Opts, NoTimeout)]
    private static partial Regex DrawRe { get; }

    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, NoTimeout)]
    private static partial Regex CrystalsRe { get; }

    [GeneratedRegex(@"^Gain\s+life\s+per\s+draw\s+count$", Opts, NoTimeout)]
    private static partial Regex GainLifePerDrawRe { get; }

    [GeneratedRegex(@"^(?:You\s+)?Gain\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, NoTimeout)]
    private static partial Regex GainLifeRe { get; }

    /// <summary>
    /// "Opponent", "Your opponent" and "Each opponent" all lead to the same target, so the opening
    /// word isn't captured.
    /// </summary>
    [GeneratedRegex(@"^(?:Your\s+|[Ee]ach\s+)?Opponent\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, NoTimeout)]
    private static partial Regex OpponentLoseLifeRe { get; }

    [GeneratedRegex(@"^(?:You\s+)?Lose\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, NoTimeout)]
    private static partial Regex SelfLoseLifeRe { get; }

    /// <summary>
    /// The number must be in digits and the colon is required. Group 2 runs to the end of the
    /// clause; MatchChooseModes splits it.
    /// </summary>
    [GeneratedRegex(@"^Choose\s+(\d+)\s+options?\s*:\s*(.+)$", Opts, NoTimeout)]
    private static partial Regex ChooseModesRe { get; }

    /// <summary>
    /// Can't collide with DealDamageRe, which needs "to" right after "damage".
    /// </summary>
    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+distributed\s+among\s+(?:enemies|enemy\s+units)$", Opts, NoTimeout)]
    private static partial Regex DealDamageDistributedRe { get; }

    /// <summary>
    /// Takes digits or X but no number words, so "Deal two damage to an enemy" is not matched. The
    /// noun group isn't read by MatchDealDamage, which searches the whole clause.
    /// </summary>
    [GeneratedRegex(@"^Deal\s+(\d+|X)\s+damage\s+to\s+(?:(?:an?|the|target)\s+)?(enemy(?:\s+unit)?|ally(?:\s+unit)?|unit|each\s+(?:other\s+)?(?:enemy|ally)|all\s+(?:enemies|enemy\s+units|units)|opponent|\d+\s+enemies|\d+\s+(?:other\s+)?allies)$", Opts, NoTimeout)]
    private static partial Regex DealDamageRe { get; }

    [GeneratedRegex(@"^Discard\s+(\d+|a|an|one|two|three|four|five)(?:\s+cards?)?$", Opts, NoTimeout)]
    private static partial Regex DiscardRe { get; }

    /// <summary>
    /// Group 3 is open text, so an unknown place still matches; MatchPutCounters sorts it out by
    /// the words it finds there.
    /// </summary>
    [GeneratedRegex(@"^Put\s+(\d+|a|an|one|two|three|four|five)\s+(power|weak|time)\s+counters?\s+on\s+(.+)$", Opts, NoTimeout)]
    private static partial Regex PutCountersRe { get; }

    /// <summary>
    /// The articles repeat lazily, which leaves "target" to the noun group when a noun there starts
    /// with it. "Erase" shares the row, so it yields the same DestroyTarget step as "Destroy".
    /// </summary>
    [GeneratedRegex(@"^(?:Destroy|Erase)\s+(?:(?:an?|the|target|\d+)\s+)*?(target\s+enemy(?:\s+unit)?|target\s+ally(?:\s+unit)?|target\s+unit|target\s+card(?:\s+on\s+the\s+field)?|enemy(?:\s+unit)?|ally(?:\s+unit)?|unit|card(?:\s+on\s+the\s+field)?|all\s+units|all\s+enemies|all\s+(?:enemy\s+)?units)$", Opts, NoTimeout)]
    private static partial Regex DestroyRe { get; }

    [GeneratedRegex(@"^Destroy\s+(?:an?\s+|the\s+|target\s+)?enemy(?:\s+unit)?\s+with\s+def\s+(\d+)\s+or\s+less$", Opts, NoTimeout)]
    private static partial Regex DestroyByDefRe { get; }

    /// <summary>
    /// The other word order, "with 3 or less def" against "with def 3 or less"; one row holds both
    /// patterns and gives the same step.
    /// </summary>
    [GeneratedRegex(@"^Destroy\s+(?:an?\s+|the\s+|target\s+)?enemy(?:\s+unit)?\s+with\s+(\d+)\s+or\s+less\s+def$", Opts, NoTimeout)]
    private static partial Regex DestroyByDefAltRe { get; }

    /// <summary>
    /// The number is a ceiling and in digits only: "Send up to 2 enemies to hand" gives Value 2.
    /// </summary>
    [GeneratedRegex(@"^Send\s+up\s+to\s+(\d+)\s+enem(?:y|ies)\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex BounceUpToNEnemiesRe { get; }

    /// <summary>
    /// The optional first word may swallow "target", so "Return target unit to hand" leaves the
    /// noun "unit", while "Return the target unit to hand" leaves "target unit". MatchBounce has to
    /// accept both forms.
    /// </summary>
    [GeneratedRegex(@"^(?:Send|Return)\s+(?:(?:an?|the|target|1|one)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|another\s+ally|other\s+ally|ally(?:\s+unit)?|friendly(?:\s+unit)?|unit|all\s+cards\s+on\s+the\s+field|each\s+enemy)(?:\s+on\s+the\s+field)?\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex BounceRe { get; }

    [GeneratedRegex(@"^(?:Send|Return)\s+(?:(?:an?|the|target|1|one)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|unit)\s+to\s+(?:the\s+)?bottom\s+of\s+(?:its\s+owner'?s\s+|the\s+)?deck$", Opts, NoTimeout)]
    private static partial Regex BounceToDeckRe { get; }

    /// <summary>
    /// Both signs are fixed as plus, so "+2/-1" doesn't match. Group 1 goes to Value and group 2 to
    /// ValueDef.
    /// </summary>
    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain)\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex GainStatsRe { get; }

    /// <summary>
    /// The four keywords are repeated in the three grant patterns; a further keyword that text can
    /// grant has to be added to each.
    /// </summary>
    [GeneratedRegex(@"^(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex BareKeywordGrantRe { get; }

    [GeneratedRegex(@"^(An?|Each|Other|All|That)\s+(?:other\s+)?(ally|allies|enemy|enemies|unit|units)\s+gains?\s+(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex SubjectKeywordGrantRe { get; }

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain|Gains)\s+(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex GrantKeywordRe { get; }

    [GeneratedRegex(@"^Each\s+(other\s+)?ally\s+gains?\s+\+(\d+)\/\+(\d+)(?:\s+until\s+end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex EachAllyStatsRe { get; }

    /// <summary>
    /// Names no def amount, so its row fixes ValueDef at 0 and marks the step with
    /// ATTACKING_FILTER.
    /// </summary>
    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk\s+while\s+attacking$", Opts, NoTimeout)]
    private static partial Regex OtherAlliesGainAtkWhileAttackingRe { get; }

    [GeneratedRegex(@"^Other\s+defending\s+allies\s+gain\s+(?:\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def|\+(\d+)\/\+(\d+)|\+(\d+)\s+def|\+(\d+)\s+atk)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex OtherDefendingAlliesGainStatsRe { get; }

    /// <summary>
    /// The worded form of "+2/+1"; both numbers are required, unlike in the pattern for defending
    /// allies.
    /// </summary>
    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex OtherAlliesGainAtkDefWordsRe { get; }

    /// <summary>
    /// The anchor at the start keeps "Other allies gain +1/+1" out, so the step for EachAlly is
    /// never given to a text that leaves the source unit out.
    /// </summary>
    [GeneratedRegex(@"^Allies\s+gain\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex AlliesGainStatsRe { get; }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex OtherAlliesGainStatsRe { get; }

    [GeneratedRegex(@"^An?\s+ally\s+gains?\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex AnAllyGainsStatsRe { get; }

    [GeneratedRegex(@"^Dig\s+(\d+|a|an|one|two|three|four|five)$", Opts, NoTimeout)]
    private static partial Regex DigRe { get; }

    /// <summary>
    /// The long wording of Dig; both patterns sit in one row and give DigCards with the same
    /// number.
    /// </summary>
    [GeneratedRegex(@"^Send\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck\s+to\s+(?:the\s+|your\s+)?graveyard$", Opts, NoTimeout)]
    private static partial Regex SendTopToGraveRe { get; }

    [GeneratedRegex(@"^Reveal\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck,?\s+adding\s+all\s+revealed\s+units\s+to\s+(?:the\s+|your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex RevealTopAddUnitsRe { get; }

    /// <summary>
    /// One ally is the fixed price, so only the bonus is captured. The plus sign is optional, and
    /// "atk" and "power" mean the same here.
    /// </summary>
    [GeneratedRegex(@"^Sacrifice\s+(?:an?|one|1)\s+ally\s+to\s+make\s+each\s+other\s+ally\s+gains?\s+\+?(\d+)\s+(?:atk|power)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex SacAllyBuffOthersRe { get; }

    [GeneratedRegex(@"^Predict\s+(\d+|a|an|one|two|three|four|five)$", Opts, NoTimeout)]
    private static partial Regex PredictRe { get; }

    /// <summary>
    /// The count takes digits or two to five, but not "a" or "one", which LookTopRe does take. The
    /// single card kept is fixed by the wording and isn't captured.
    /// </summary>
    [GeneratedRegex(@"^Look\s+at\s+the\s+top\s+(\d+|two|three|four|five)\s+cards?\s+of\s+(?:your\s+)?deck\s+then[-\s]+add\s+(?:1|a|an|one)\s+of\s+them\s+to\s+(?:your\s+)?hand\s+and[-\s]+discard\s+the\s+others?$", Opts, NoTimeout)]
    private static partial Regex LookChooseAddDiscardRe { get; }

    /// <summary>
    /// Whatever follows "deck" is accepted and dropped: "Look at the top 3 cards of your deck, then
    /// put them back" gives LookTop 3.
    /// </summary>
    [GeneratedRegex(@"^Look\s+at\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck(?:.*)?$", Opts, NoTimeout)]
    private static partial Regex LookTopRe { get; }

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one|two|three|four|five)\s+(cards?|supports?|units?)\s+from\s+your\s+graveyard\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex GyRecoverRe { get; }

    /// <summary>
    /// "up to" is optional and not captured, so "Add 2 cards" and "Add up to 2 cards" give the same
    /// step.
    /// </summary>
    [GeneratedRegex(@"^Add\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+(?:your\s+)?[Oo]blivion\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex OblivionToHandRe { get; }

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+deck\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex DeckSearchRe { get; }

    /// <summary>
    /// The closing words separate it from EraseOppGyRe, which must end at "graveyard"; neither
    /// pattern can take the other's clause.
    /// </summary>
    [GeneratedRegex(@"^Erase\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+opponent'?s\s+graveyard\s+gaining\s+life\s+for\s+each$", Opts, NoTimeout)]
    private static partial Regex EraseOppGyGainLifeRe { get; }

    [GeneratedRegex(@"^Erase\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+opponent'?s\s+graveyard$", Opts, NoTimeout)]
    private static partial Regex EraseOppGyRe { get; }

    [GeneratedRegex(@"^Send\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+graveyard\s+to\s+(?:the\s+)?bottom\s+of\s+(?:your\s+)?deck$", Opts, NoTimeout)]
    private static partial Regex GyToDeckRe { get; }

    /// <summary>
    /// Unlike in BounceRe, "target" isn't an optional first word here, so it stays in the noun:
    /// "Send target unit to oblivion" leaves "target unit".
    /// </summary>
    [GeneratedRegex(@"^Send\s+(?:(?:an?|the)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|unit)\s+to\s+(?:the\s+)?[Oo]blivion$", Opts, NoTimeout)]
    private static partial Regex SendToOblivionRe { get; }

    /// <summary>
    /// Only the ceiling is captured; the number of cards follows from how many allies are given up.
    /// </summary>
    [GeneratedRegex(@"^Sacrifice\s+up\s+to\s+(\d+|a|an|one|two|three|four|five)\s+allies\s+to\s+draw\s+that\s+many\s+cards?$", Opts, NoTimeout)]
    private static partial Regex SacrificeUpToAlliesDrawEqualRe { get; }

    /// <summary>
    /// The life tail is optional, so its row reads group 2 with NumOr0: "Sacrifice an ally to draw
    /// 2 cards" gives Value 2 and Value2 0.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?Sacrifice\s+(?:an?|the|another)\s+ally\s+to\s+draw\s+(\d+|a|an|one|two|three|four|five)\s+cards?(?:\s+and[-\s]+gain\s+(\d+|a|an|one|two|three|four|five)\s+life)?$", Opts, NoTimeout)]
    private static partial Regex SacrificeDrawRe { get; }

    /// <summary>
    /// The price comes first: "Pay 2 life to draw 1 card" gives Value 2 for the life and Value2 1
    /// for the cards.
    /// </summary>
    [GeneratedRegex(@"^Pay\s+(\d+|a|an|one|two|three|four|five)\s+life\s+to\s+draw\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex PayLifeDrawRe { get; }

    /// <summary>
    /// Group 1 is the power named in the text, not a count. DeployFromGyRe has no place for "with
    /// power", so the two can't take each other's clauses.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+unit\s+with\s+power\s+(\d+)\s+from\s+your\s+graveyard$", Opts, NoTimeout)]
    private static partial Regex DeployFromGyByPowerRe { get; }

    [GeneratedRegex(@"^Deploy\s+(?:1|a|an|one)\s+unit\s+from\s+your\s+graveyard$", Opts, NoTimeout)]
    private static partial Regex DeployFromGyRe { get; }

    /// <summary>
    /// Four wordings with nothing to capture; "It stops defending" gets TargetEnemy like the
    /// others.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:An?|The|Target)\s+enemy\s+stops\s+defending|Stop\s+defending\s+on\s+(?:an?|the|target)\s+enemy|Remove\s+defender\s+status\s+from\s+(?:an?|the|target)\s+enemy|It\s+stops\s+defending)$", Opts, NoTimeout)]
    private static partial Regex StopDefendingRe { get; }

    /// <summary>
    /// "They stop defending" is read as all enemies, just like the full wording.
    /// </summary>
    [GeneratedRegex(@"^(?:Stop\s+all\s+enemies\s+defending|They\s+stop\s+defending)$", Opts, NoTimeout)]
    private static partial Regex StopAllDefendingRe { get; }

    [GeneratedRegex(@"^Your\s+opponent\s+discards\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex OpponentDiscardRe { get; }

    [GeneratedRegex(@"^(?:This\s+unit\s+becomes\s+a?\s*defender|Become\s+a?\s*defender)(?:\s+until\s+end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex BecomeDefenderRe { get; }

    /// <summary>
    /// Its row gives DigCards too. The "then choose" tail is accepted without being captured, so
    /// only the first number reaches the step.
    /// </summary>
    [GeneratedRegex(@"^Erase\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+(?:your\s+)?deck(?:,\s*then\s+choose\s+(?:\d+|a|an|one|two|three|four|five)\s+of\s+them)?$", Opts, NoTimeout)]
    private static partial Regex EraseTopOfDeckRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?Activate\s+the\s+ENTER\s+effect\s+of\s+(?:an?\s+|the\s+|each\s+)?(ally|unit|each\s+ally)$", Opts, NoTimeout)]
    private static partial Regex ActivateAllyEnterRe { get; }

    /// <summary>
    /// The verb isn't captured, so MatchEachPlayerLife looks for "loses" in the clause and takes
    /// anything else as a gain.
    /// </summary>
    [GeneratedRegex(@"^Each\s+player\s+(?:loses|gains)\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)(?:\s+and\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?)?$", Opts, NoTimeout)]
    private static partial Regex EachPlayerLifeDrawRe { get; }

    [GeneratedRegex(@"^Each\s+player\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex EachPlayerDrawsRe { get; }

    /// <summary>
    /// One unit is given up and one deployed, so there is no number to capture and the row fixes
    /// Value at 1.
    /// </summary>
    [GeneratedRegex(@"^Sacrifice\s+(?:an?|the)\s+(?:unit|ally)\s+to\s+deploy\s+(?:an?|one)\s+unit\s+from\s+your\s+graveyard$", Opts, NoTimeout)]
    private static partial Regex SacrificeUnitToDeployRe { get; }

    [GeneratedRegex(@"^(?:Sacrifice\s+(?:an?|a|the)\s+(?:unit|ally)\s+to\s+)?[Gg]ain\s+control\s+(?:over|of)\s+(?:an?\s+|the\s+|1\s+|one\s+)?enemy(?:\s+unit)?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex GainControlRe { get; }

    [GeneratedRegex(@"^Double\s+all\s+power\s+counters\s+and\s+time\s+counters\s+on\s+your\s+field$", Opts, NoTimeout)]
    private static partial Regex DoubleCountersRe { get; }
}
