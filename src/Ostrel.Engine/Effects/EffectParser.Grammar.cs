using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

// The clause grammar, part one. Many patterns overlap, so the order of Rows is part of the grammar:
// a clause two rows could accept always gets the earlier row's step.
public static partial class EffectParser
{
    private static readonly Func<string, EffectAction?>[] Rows =
    {
        MatchGainCrystalsAndLife, MatchDiscardForCrystal, MatchDrawCards, MatchGainCrystals, MatchGainLifePerDraw,
        MatchGainLife, MatchLoseLife, MatchChooseModes, MatchDealDamageDistributed, MatchDealDamage,
        MatchDiscardCards, MatchPutCounters, MatchDestroyTarget, MatchDestroyByDef, MatchBounceUpToNEnemies,
        MatchBounce, MatchBounceToDeck, MatchGainStats, MatchGrantKeyword, MatchEachAllyGainsStats,
        MatchAlliesGainStats, MatchDig, MatchRevealTopAddUnits, MatchSacAllyBuffOthers, MatchPredict,
        MatchLookChooseAddDiscard, MatchLookTop, MatchGyRecover, MatchOblivionToHand, MatchDeckSearch,
        MatchEraseOppGyGainLife, MatchEraseOppGy, MatchGyToDeck, MatchSendToOblivion, MatchSacrificeUpToAlliesDrawEqual,
        MatchSacrificeDraw, MatchPayLifeDraw, MatchDeployFromGyByPower, MatchDeployFromGy, MatchStopDefending,
        MatchStopAllDefending, MatchOpponentDiscard, MatchBecomeDefender, MatchEraseTopOfDeck, MatchActivateAllyEnter,
        MatchEachPlayer, MatchSacrificeUnitTo, MatchGainControl, MatchDoubleCounters,
        // 50
        MatchYouMayPlay, MatchDestroyDefending, MatchBounceAllEnemies, MatchDrawUntil, MatchOpponentDraws,
        MatchEraseEnemyByDef, MatchAddSelfToHand, MatchAttackTargetToDeck, MatchDeployThis, MatchDealToDefendingEnemy,
        // 60
        MatchOpponentHandToDeck, MatchOblivionToDeckTop, MatchAddUnitFromOblivion, MatchEraseTopOfOppDeck, MatchDoubleAttack,
        MatchLookOpponentHand, MatchDrawForEachInHand, MatchDealEachDefending, MatchDestroyCardOnField, MatchSacrificeForDamage,
        // 70
        MatchDeployIfNoUnits, MatchDiscardAnyForDamage, MatchOtherAlliesGainKeyword, MatchActivateOthersExtra, MatchOpponentDiscardThenLose,
        MatchOpponentSacrificeOrDiscard, MatchOpponentSacrificeHighestAtk, MatchOpponentLoseLifeEqualToAtk, MatchReturnItToHand, MatchOpponentSacrificeOneUnit,
        // 80
        MatchOpponentMayPayLifeToDestroySelf, MatchDeployDugFiltered, MatchEachPlayerHandToBottomThenDraw, MatchReturnSelfForCrystals, MatchBounceAlliesForCrystals,
        MatchDescriptivePlayFromOblivion, MatchShuffleObIntoDeck, MatchAdditionalCostSacrifice, MatchAdditionalCostReturnToHand, MatchCostLessPerAllyReturned,
        // 90
        MatchAltCostReturnAllies, MatchSacrificeAllyOrLoseLife, MatchCombatIndestructible, MatchDeploySelfFromDiscard, MatchPassiveExtraAttack,
        MatchEnemyLosesStats, MatchDoublePowerCountersOnAlly, MatchBuffEnteringAllyCounterKw, MatchMayBounceAllyForCountersOnSelf, MatchReturnAllyForLife,
        // 100
        MatchReturnAllyToDraw, MatchDeployFromHandFree, MatchDeployDugCombinedStats, MatchGainAtkOnly, MatchPlaySupportFromGy,
        MatchDiscardYourHand, MatchPassiveLoseLp, MatchDiscardFromIt, MatchTheyLoseLife, MatchDiscardForCrystalsAndCounters,
        // 110
        MatchDeployThisUnit, MatchLifePerAlly, MatchDrawPerDestroyed, MatchOppDiscardPerDestroyed, MatchSacrificeForResources,
        MatchAddAllDugUnits, MatchAddDugTypedToHand, MatchAddDugToHand, MatchDiscardSupportsBuff, MatchLifeEqualToDef,
        // 120
        MatchDestroyEachByDef, MatchOblivionToDeckRandom, MatchOppHandToDeckThatMany, MatchForEachAllyCompound, MatchChooseOneOfThem,
        MatchDigConditionalIfDug, MatchAddThatCardToHand, MatchPutThatManyPowerCounters, MatchOrphanCondition, MatchDeployFromOblivion,
        // 130
        MatchGrantExtraActivation, MatchSendEnemyToDeckTop, MatchSendOblivionToDeckBottom, MatchMoveAllCountersToSelf, MatchSacAllyToDestroyEnemy,
        MatchSacAllyForSelfTempAtk, MatchDeathConditionalRedeployWithCounter,
    };

    internal static int RowCount => Rows.Length;

    // ---- helpers shared by the rows ----

    private static int N(Match m, int group) => ParseSmallNumber(m.Groups[group].Value);

    private static int D(Match m, int group) => Digits(m.Groups[group].Value);

    private static bool Took(Match m, int group) => m.Groups[group].Success;

    private static bool TookText(Match m, int group) => m.Groups[group].Success && m.Groups[group].Length > 0;

    private static string Lower(string s) => s.ToLowerInvariant();

    private static bool EndOfTurn(string clause)
    {
        string lc = Lower(clause);
        return lc.Contains("until end of turn", StringComparison.Ordinal) || lc.Contains("until the end of turn", StringComparison.Ordinal);
    }

    private static bool ContainsAnyCase(string clause, string word) => Lower(clause).Contains(word, StringComparison.Ordinal);

    private static EffectAction Step(ActionType action, TargetType target = TargetType.Self, int value = 0) =>
        new() { Action = action, Target = target, Value = value };

    // ---- rows 1 to 49 ----

    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?\s+and\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, TimeoutMs)]
    private static partial Regex GainCrystalsAndLifeRe { get; }

    private static EffectAction? MatchGainCrystalsAndLife(string c)
    {
        Match m = GainCrystalsAndLifeRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GainCrystalsAndLife, value: N(m, 1));
        s.Value2 = N(m, 2);
        return s;
    }

    [GeneratedRegex(@"^Discard\s+(?:a|an|one)\s+cards?\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, TimeoutMs)]
    private static partial Regex DiscardForCrystalRe { get; }

    private static EffectAction? MatchDiscardForCrystal(string c)
    {
        Match m = DiscardForCrystalRe.Match(c);
        return m.Success ? Step(ActionType.DiscardForCrystal, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Draw\s+(\d+|a|an|one|two|three|four|five)(?:\s+cards?)?$", Opts, TimeoutMs)]
    private static partial Regex DrawRe { get; }

    private static EffectAction? MatchDrawCards(string c)
    {
        Match m = DrawRe.Match(c);
        return m.Success ? Step(ActionType.DrawCards, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, TimeoutMs)]
    private static partial Regex CrystalsRe { get; }

    private static EffectAction? MatchGainCrystals(string c)
    {
        Match m = CrystalsRe.Match(c);
        return m.Success ? Step(ActionType.GainCrystals, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Gain\s+life\s+per\s+draw\s+count$", Opts, TimeoutMs)]
    private static partial Regex GainLifePerDrawRe { get; }

    private static EffectAction? MatchGainLifePerDraw(string c) =>
        GainLifePerDrawRe.IsMatch(c) ? Step(ActionType.GainLifePerDraw) : null;

    [GeneratedRegex(@"^(?:You\s+)?Gain\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, TimeoutMs)]
    private static partial Regex GainLifeRe { get; }

    private static EffectAction? MatchGainLife(string c)
    {
        Match m = GainLifeRe.Match(c);
        return m.Success ? Step(ActionType.GainLife, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:Your\s+|[Ee]ach\s+)?Opponent\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, TimeoutMs)]
    private static partial Regex OpponentLoseLifeRe { get; }

    [GeneratedRegex(@"^(?:You\s+)?Lose\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)$", Opts, TimeoutMs)]
    private static partial Regex SelfLoseLifeRe { get; }

    private static EffectAction? MatchLoseLife(string c)
    {
        Match m = OpponentLoseLifeRe.Match(c);
        if (m.Success) return Step(ActionType.LoseLife, TargetType.Opponent, N(m, 1));
        m = SelfLoseLifeRe.Match(c);
        return m.Success ? Step(ActionType.LoseLife, TargetType.Self, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Choose\s+(\d+)\s+options?\s*:\s*(.+)$", Opts, TimeoutMs)]
    private static partial Regex ChooseModesRe { get; }

    private static EffectAction? MatchChooseModes(string c)
    {
        Match m = ChooseModesRe.Match(c);
        if (!m.Success) return null;
        string options = m.Groups[2].Value.TrimEnd('.').Trim();
        var steps = new List<EffectAction>();
        foreach (string raw in options.Split(';'))
        {
            string piece = raw.Trim().TrimEnd('.').TrimEnd(',').Trim();
            if (piece.Length == 0) continue;
            EffectAction? option = MatchClause(piece);
            if (option is not null) steps.Add(option);
        }
        // Nothing readable among the options: let the later rows try the clause.
        if (steps.Count == 0) return null;
        int count = D(m, 1);
        var s = Step(ActionType.ChooseModes, value: count);
        s.Value2 = count;
        s.ModeOptions = steps;
        return s;
    }

    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+distributed\s+among\s+(?:enemies|enemy\s+units)$", Opts, TimeoutMs)]
    private static partial Regex DealDamageDistributedRe { get; }

    private static EffectAction? MatchDealDamageDistributed(string c)
    {
        Match m = DealDamageDistributedRe.Match(c);
        return m.Success ? Step(ActionType.DealDamageDistributed, TargetType.EachEnemy, D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Deal\s+(\d+|X)\s+damage\s+to\s+(?:(?:an?|the|target)\s+)?(enemy(?:\s+unit)?|ally(?:\s+unit)?|unit|each\s+(?:other\s+)?(?:enemy|ally)|all\s+(?:enemies|enemy\s+units|units)|opponent|\d+\s+enemies|\d+\s+(?:other\s+)?allies)$", Opts, TimeoutMs)]
    private static partial Regex DealDamageRe { get; }

    private static EffectAction? MatchDealDamage(string c)
    {
        Match m = DealDamageRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DealDamage);
        if (string.Equals(m.Groups[1].Value, "X", StringComparison.OrdinalIgnoreCase))
            s.UsesX = true;
        else
            s.Value = D(m, 1);
        string lc = Lower(c);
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

    [GeneratedRegex(@"^Discard\s+(\d+|a|an|one|two|three|four|five)(?:\s+cards?)?$", Opts, TimeoutMs)]
    private static partial Regex DiscardRe { get; }

    private static EffectAction? MatchDiscardCards(string c)
    {
        Match m = DiscardRe.Match(c);
        return m.Success ? Step(ActionType.DiscardCards, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Put\s+(\d+|a|an|one|two|three|four|five)\s+(power|weak|time)\s+counters?\s+on\s+(.+)$", Opts, TimeoutMs)]
    private static partial Regex PutCountersRe { get; }

    private static EffectAction? MatchPutCounters(string c)
    {
        Match m = PutCountersRe.Match(c);
        if (!m.Success) return null;
        int n = N(m, 1);
        string kind = Lower(m.Groups[2].Value);
        string place = Lower(m.Groups[3].Value);
        if (kind == "time") return null;
        if (kind == "power" && place.Trim() == "it")
            return Step(ActionType.PutCountersOnTriggeringAlly, TargetType.Self, n);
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
        return Step(kind == "power" ? ActionType.PutPowerCounters : ActionType.PutWeakCounters, target, n);
    }

    [GeneratedRegex(@"^(?:Destroy|Erase)\s+(?:(?:an?|the|target|\d+)\s+)*?(target\s+enemy(?:\s+unit)?|target\s+ally(?:\s+unit)?|target\s+unit|target\s+card(?:\s+on\s+the\s+field)?|enemy(?:\s+unit)?|ally(?:\s+unit)?|unit|card(?:\s+on\s+the\s+field)?|all\s+units|all\s+enemies|all\s+(?:enemy\s+)?units)$", Opts, TimeoutMs)]
    private static partial Regex DestroyRe { get; }

    private static EffectAction? MatchDestroyTarget(string c)
    {
        Match m = DestroyRe.Match(c);
        if (!m.Success) return null;
        string noun = Lower(m.Groups[1].Value);
        var target =
            noun.Contains("all units") ? TargetType.AllUnits :
            noun.Contains("all enemies") ? TargetType.EachEnemy :
            noun.Contains("ally") ? TargetType.TargetAlly :
            noun.Contains("enemy") ? TargetType.TargetEnemy :
            TargetType.TargetUnit;
        var s = Step(ActionType.DestroyTarget, target);
        s.CanAffectFaceDown = noun.Contains("card") || noun.Contains("all units");
        return s;
    }

    [GeneratedRegex(@"^Destroy\s+(?:an?\s+|the\s+|target\s+)?enemy(?:\s+unit)?\s+with\s+def\s+(\d+)\s+or\s+less$", Opts, TimeoutMs)]
    private static partial Regex DestroyByDefRe { get; }

    [GeneratedRegex(@"^Destroy\s+(?:an?\s+|the\s+|target\s+)?enemy(?:\s+unit)?\s+with\s+(\d+)\s+or\s+less\s+def$", Opts, TimeoutMs)]
    private static partial Regex DestroyByDefAltRe { get; }

    private static EffectAction? MatchDestroyByDef(string c)
    {
        Match m = DestroyByDefRe.Match(c);
        if (!m.Success) m = DestroyByDefAltRe.Match(c);
        return m.Success ? Step(ActionType.DestroyByDef, TargetType.TargetEnemy, D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Send\s+up\s+to\s+(\d+)\s+enem(?:y|ies)\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex BounceUpToNEnemiesRe { get; }

    private static EffectAction? MatchBounceUpToNEnemies(string c)
    {
        Match m = BounceUpToNEnemiesRe.Match(c);
        return m.Success ? Step(ActionType.BounceUpToNEnemies, TargetType.EachEnemy, D(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:Send|Return)\s+(?:(?:an?|the|target|1|one)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|another\s+ally|other\s+ally|ally(?:\s+unit)?|friendly(?:\s+unit)?|unit|all\s+cards\s+on\s+the\s+field|each\s+enemy)(?:\s+on\s+the\s+field)?\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex BounceRe { get; }

    private static EffectAction? MatchBounce(string c)
    {
        Match m = BounceRe.Match(c);
        if (!m.Success) return null;
        string noun = Lower(m.Groups[1].Value);
        var target =
            noun.Contains("all cards") ? TargetType.AllUnits :
            noun.Contains("each") ? TargetType.EachEnemy :
            noun.Contains("ally") || noun.Contains("friendly") ? TargetType.TargetAlly :
            noun == "unit" || noun.Contains("target unit") ? TargetType.TargetUnit :
            TargetType.TargetEnemy;
        return Step(ActionType.BounceEnemy, target);
    }

    [GeneratedRegex(@"^(?:Send|Return)\s+(?:(?:an?|the|target|1|one)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|unit)\s+to\s+(?:the\s+)?bottom\s+of\s+(?:its\s+owner'?s\s+|the\s+)?deck$", Opts, TimeoutMs)]
    private static partial Regex BounceToDeckRe { get; }

    private static EffectAction? MatchBounceToDeck(string c)
    {
        Match m = BounceToDeckRe.Match(c);
        if (!m.Success) return null;
        string noun = Lower(m.Groups[1].Value);
        return Step(ActionType.BounceToDeck, noun == "unit" || noun.Contains("target unit") ? TargetType.TargetUnit : TargetType.TargetEnemy);
    }

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain)\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex GainStatsRe { get; }

    private static EffectAction? MatchGainStats(string c)
    {
        Match m = GainStatsRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GrantStats, TargetType.Self, D(m, 1));
        s.ValueDef = D(m, 2);
        s.UntilEndOfTurn = EndOfTurn(c);
        return s;
    }

    [GeneratedRegex(@"^(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex BareKeywordGrantRe { get; }

    [GeneratedRegex(@"^(An?|Each|Other|All|That)\s+(?:other\s+)?(ally|allies|enemy|enemies|unit|units)\s+gains?\s+(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex SubjectKeywordGrantRe { get; }

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain|Gains)\s+(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex GrantKeywordRe { get; }

    private static EffectAction? MatchGrantKeyword(string c)
    {
        Match m = BareKeywordGrantRe.Match(c);
        if (m.Success)
        {
            // A bare keyword line inside a section grants it for this turn.
            var bare = Step(ActionType.GrantKeyword);
            bare.Keyword = m.Groups[1].Value.ToUpperInvariant();
            bare.UntilEndOfTurn = true;
            return bare;
        }

        m = SubjectKeywordGrantRe.Match(c);
        if (m.Success)
        {
            string subject = Lower(m.Groups[1].Value);
            string noun = Lower(m.Groups[2].Value);
            bool enemy = noun.Contains("enem");
            TargetType target;
            if (subject is "each" or "all" || noun.EndsWith("ies", StringComparison.Ordinal) || noun.EndsWith("ts", StringComparison.Ordinal))
                target = subject == "other" ? TargetType.EachOtherAlly : enemy ? TargetType.EachEnemy : TargetType.EachAlly;
            else
                target = enemy ? TargetType.TargetEnemy : TargetType.TargetAlly;
            var s = Step(ActionType.GrantKeyword, target);
            s.Keyword = m.Groups[3].Value.ToUpperInvariant();
            s.UntilEndOfTurn = ContainsAnyCase(c, "until");
            return s;
        }

        m = GrantKeywordRe.Match(c);
        if (!m.Success) return null;
        var self = Step(ActionType.GrantKeyword);
        self.Keyword = m.Groups[1].Value.ToUpperInvariant();
        self.UntilEndOfTurn = EndOfTurn(c);
        return self;
    }

    [GeneratedRegex(@"^Each\s+(other\s+)?ally\s+gains?\s+\+(\d+)\/\+(\d+)(?:\s+until\s+end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex EachAllyStatsRe { get; }

    private static EffectAction? MatchEachAllyGainsStats(string c)
    {
        Match m = EachAllyStatsRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GrantStats, Took(m, 1) ? TargetType.EachOtherAlly : TargetType.EachAlly, D(m, 2));
        s.ValueDef = D(m, 3);
        s.UntilEndOfTurn = ContainsAnyCase(c, "until end of turn");
        return s;
    }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk\s+while\s+attacking$", Opts, TimeoutMs)]
    private static partial Regex OtherAlliesGainAtkWhileAttackingRe { get; }

    [GeneratedRegex(@"^Other\s+defending\s+allies\s+gain\s+(?:\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def|\+(\d+)\/\+(\d+)|\+(\d+)\s+def|\+(\d+)\s+atk)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex OtherDefendingAlliesGainStatsRe { get; }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex OtherAlliesGainAtkDefWordsRe { get; }

    [GeneratedRegex(@"^Allies\s+gain\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex AlliesGainStatsRe { get; }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex OtherAlliesGainStatsRe { get; }

    [GeneratedRegex(@"^An?\s+ally\s+gains?\s+\+(\d+)\/\+(\d+)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex AnAllyGainsStatsRe { get; }

    private static EffectAction? MatchAlliesGainStats(string c)
    {
        Match m = OtherAlliesGainAtkWhileAttackingRe.Match(c);
        if (m.Success)
        {
            var s = Step(ActionType.GrantStats, TargetType.EachOtherAlly, D(m, 1));
            s.ValueDef = 0;
            s.Keyword = "ATTACKING_FILTER";
            return s;
        }

        m = OtherDefendingAlliesGainStatsRe.Match(c);
        if (m.Success)
        {
            var s = Step(ActionType.GrantStats, TargetType.EachOtherAlly);
            s.Keyword = "DEFENDING_FILTER";
            if (TookText(m, 1) && TookText(m, 2)) { s.Value = D(m, 1); s.ValueDef = D(m, 2); }
            else if (TookText(m, 3) && TookText(m, 4)) { s.Value = D(m, 3); s.ValueDef = D(m, 4); }
            else if (TookText(m, 5)) { s.Value = 0; s.ValueDef = D(m, 5); }
            else { s.Value = TookText(m, 6) ? D(m, 6) : 0; s.ValueDef = 0; }
            return s;
        }

        m = OtherAlliesGainAtkDefWordsRe.Match(c);
        if (m.Success)
        {
            var s = Step(ActionType.GrantStats, TargetType.EachOtherAlly, D(m, 1));
            s.ValueDef = D(m, 2);
            s.UntilEndOfTurn = ContainsAnyCase(c, "until");
            return s;
        }

        TargetType target;
        if ((m = AlliesGainStatsRe.Match(c)).Success) target = TargetType.EachAlly;
        else if ((m = OtherAlliesGainStatsRe.Match(c)).Success) target = TargetType.EachOtherAlly;
        else if ((m = AnAllyGainsStatsRe.Match(c)).Success) target = TargetType.TargetAlly;
        else return null;
        var g = Step(ActionType.GrantStats, target, D(m, 1));
        g.ValueDef = D(m, 2);
        g.UntilEndOfTurn = true;
        return g;
    }

    [GeneratedRegex(@"^Dig\s+(\d+|a|an|one|two|three|four|five)$", Opts, TimeoutMs)]
    private static partial Regex DigRe { get; }

    [GeneratedRegex(@"^Send\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck\s+to\s+(?:the\s+|your\s+)?graveyard$", Opts, TimeoutMs)]
    private static partial Regex SendTopToGraveRe { get; }

    private static EffectAction? MatchDig(string c)
    {
        Match m = DigRe.Match(c);
        if (!m.Success) m = SendTopToGraveRe.Match(c);
        return m.Success ? Step(ActionType.DigCards, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Reveal\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck,?\s+adding\s+all\s+revealed\s+units\s+to\s+(?:the\s+|your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex RevealTopAddUnitsRe { get; }

    private static EffectAction? MatchRevealTopAddUnits(string c)
    {
        Match m = RevealTopAddUnitsRe.Match(c);
        return m.Success ? Step(ActionType.RevealTopAddUnits, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Sacrifice\s+(?:an?|one|1)\s+ally\s+to\s+make\s+each\s+other\s+ally\s+gains?\s+\+?(\d+)\s+(?:atk|power)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex SacAllyBuffOthersRe { get; }

    private static EffectAction? MatchSacAllyBuffOthers(string c)
    {
        Match m = SacAllyBuffOthersRe.Match(c);
        return m.Success ? Step(ActionType.SacAllyBuffOthers, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Predict\s+(\d+|a|an|one|two|three|four|five)$", Opts, TimeoutMs)]
    private static partial Regex PredictRe { get; }

    private static EffectAction? MatchPredict(string c)
    {
        Match m = PredictRe.Match(c);
        return m.Success ? Step(ActionType.Predict, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Look\s+at\s+the\s+top\s+(\d+|two|three|four|five)\s+cards?\s+of\s+(?:your\s+)?deck\s+then[-\s]+add\s+(?:1|a|an|one)\s+of\s+them\s+to\s+(?:your\s+)?hand\s+and[-\s]+discard\s+the\s+others?$", Opts, TimeoutMs)]
    private static partial Regex LookChooseAddDiscardRe { get; }

    private static EffectAction? MatchLookChooseAddDiscard(string c)
    {
        Match m = LookChooseAddDiscardRe.Match(c);
        return m.Success ? Step(ActionType.LookChooseAddDiscard, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Look\s+at\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+your\s+deck(?:.*)?$", Opts, TimeoutMs)]
    private static partial Regex LookTopRe { get; }

    private static EffectAction? MatchLookTop(string c)
    {
        Match m = LookTopRe.Match(c);
        return m.Success ? Step(ActionType.LookTop, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one|two|three|four|five)\s+(cards?|supports?|units?)\s+from\s+your\s+graveyard\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex GyRecoverRe { get; }

    private static EffectAction? MatchGyRecover(string c)
    {
        Match m = GyRecoverRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GySearch_GyRecover, value: N(m, 1));
        string kind = Lower(m.Groups[2].Value);
        if (kind.EndsWith('s')) kind = kind.Substring(0, kind.Length - 1);
        if (kind is "support" or "unit") s.TokenName = kind;
        return s;
    }

    [GeneratedRegex(@"^Add\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+(?:your\s+)?[Oo]blivion\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex OblivionToHandRe { get; }

    private static EffectAction? MatchOblivionToHand(string c)
    {
        Match m = OblivionToHandRe.Match(c);
        return m.Success ? Step(ActionType.OblivionToHand, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+deck\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex DeckSearchRe { get; }

    private static EffectAction? MatchDeckSearch(string c)
    {
        Match m = DeckSearchRe.Match(c);
        return m.Success ? Step(ActionType.DeckSearch, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Erase\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+opponent'?s\s+graveyard\s+gaining\s+life\s+for\s+each$", Opts, TimeoutMs)]
    private static partial Regex EraseOppGyGainLifeRe { get; }

    private static EffectAction? MatchEraseOppGyGainLife(string c)
    {
        Match m = EraseOppGyGainLifeRe.Match(c);
        return m.Success ? Step(ActionType.EraseOppGyGainLife, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Erase\s+(?:up\s+to\s+)?(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+opponent'?s\s+graveyard$", Opts, TimeoutMs)]
    private static partial Regex EraseOppGyRe { get; }

    private static EffectAction? MatchEraseOppGy(string c)
    {
        Match m = EraseOppGyRe.Match(c);
        return m.Success ? Step(ActionType.EraseOppGy, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Send\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+graveyard\s+to\s+(?:the\s+)?bottom\s+of\s+(?:your\s+)?deck$", Opts, TimeoutMs)]
    private static partial Regex GyToDeckRe { get; }

    private static EffectAction? MatchGyToDeck(string c)
    {
        Match m = GyToDeckRe.Match(c);
        return m.Success ? Step(ActionType.GyToDeck, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Send\s+(?:(?:an?|the)\s+)?(target\s+enemy(?:\s+unit)?|target\s+unit|enemy(?:\s+unit)?|unit)\s+to\s+(?:the\s+)?[Oo]blivion$", Opts, TimeoutMs)]
    private static partial Regex SendToOblivionRe { get; }

    private static EffectAction? MatchSendToOblivion(string c)
    {
        Match m = SendToOblivionRe.Match(c);
        if (!m.Success) return null;
        string noun = Lower(m.Groups[1].Value);
        return Step(ActionType.SendToOblivion, noun == "unit" || noun.Contains("target unit") ? TargetType.TargetUnit : TargetType.TargetEnemy);
    }

    [GeneratedRegex(@"^Sacrifice\s+up\s+to\s+(\d+|a|an|one|two|three|four|five)\s+allies\s+to\s+draw\s+that\s+many\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex SacrificeUpToAlliesDrawEqualRe { get; }

    private static EffectAction? MatchSacrificeUpToAlliesDrawEqual(string c)
    {
        Match m = SacrificeUpToAlliesDrawEqualRe.Match(c);
        return m.Success ? Step(ActionType.SacrificeUpToAlliesDrawEqual, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?Sacrifice\s+(?:an?|the|another)\s+ally\s+to\s+draw\s+(\d+|a|an|one|two|three|four|five)\s+cards?(?:\s+and[-\s]+gain\s+(\d+|a|an|one|two|three|four|five)\s+life)?$", Opts, TimeoutMs)]
    private static partial Regex SacrificeDrawRe { get; }

    private static EffectAction? MatchSacrificeDraw(string c)
    {
        Match m = SacrificeDrawRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.SacrificeDraw, value: N(m, 1));
        s.Value2 = Took(m, 2) ? N(m, 2) : 0;
        return s;
    }

    [GeneratedRegex(@"^Pay\s+(\d+|a|an|one|two|three|four|five)\s+life\s+to\s+draw\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex PayLifeDrawRe { get; }

    private static EffectAction? MatchPayLifeDraw(string c)
    {
        Match m = PayLifeDrawRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.PayLifeDraw, value: N(m, 1));
        s.Value2 = N(m, 2);
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+unit\s+with\s+power\s+(\d+)\s+from\s+your\s+graveyard$", Opts, TimeoutMs)]
    private static partial Regex DeployFromGyByPowerRe { get; }

    private static EffectAction? MatchDeployFromGyByPower(string c)
    {
        Match m = DeployFromGyByPowerRe.Match(c);
        return m.Success ? Step(ActionType.DeployUnitFromGyByPower, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Deploy\s+(?:1|a|an|one)\s+unit\s+from\s+your\s+graveyard$", Opts, TimeoutMs)]
    private static partial Regex DeployFromGyRe { get; }

    private static EffectAction? MatchDeployFromGy(string c) =>
        DeployFromGyRe.IsMatch(c) ? Step(ActionType.DeployFromGy, value: 1) : null;

    [GeneratedRegex(@"^(?:(?:An?|The|Target)\s+enemy\s+stops\s+defending|Stop\s+defending\s+on\s+(?:an?|the|target)\s+enemy|Remove\s+defender\s+status\s+from\s+(?:an?|the|target)\s+enemy|It\s+stops\s+defending)$", Opts, TimeoutMs)]
    private static partial Regex StopDefendingRe { get; }

    private static EffectAction? MatchStopDefending(string c) =>
        StopDefendingRe.IsMatch(c) ? Step(ActionType.StopDefending, TargetType.TargetEnemy) : null;

    [GeneratedRegex(@"^(?:Stop\s+all\s+enemies\s+defending|They\s+stop\s+defending)$", Opts, TimeoutMs)]
    private static partial Regex StopAllDefendingRe { get; }

    private static EffectAction? MatchStopAllDefending(string c) =>
        StopAllDefendingRe.IsMatch(c) ? Step(ActionType.StopAllDefending, TargetType.EachEnemy) : null;

    [GeneratedRegex(@"^Your\s+opponent\s+discards\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex OpponentDiscardRe { get; }

    private static EffectAction? MatchOpponentDiscard(string c)
    {
        Match m = OpponentDiscardRe.Match(c);
        return m.Success ? Step(ActionType.OpponentDiscard, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:This\s+unit\s+becomes\s+a?\s*defender|Become\s+a?\s*defender)(?:\s+until\s+end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex BecomeDefenderRe { get; }

    private static EffectAction? MatchBecomeDefender(string c)
    {
        if (!BecomeDefenderRe.IsMatch(c)) return null;
        var s = Step(ActionType.BecomeDefender);
        s.UntilEndOfTurn = ContainsAnyCase(c, "until end of turn");
        return s;
    }

    [GeneratedRegex(@"^Erase\s+the\s+top\s+(\d+|a|an|one|two|three|four|five)\s+cards?\s+of\s+(?:your\s+)?deck(?:,\s*then\s+choose\s+(?:\d+|a|an|one|two|three|four|five)\s+of\s+them)?$", Opts, TimeoutMs)]
    private static partial Regex EraseTopOfDeckRe { get; }

    private static EffectAction? MatchEraseTopOfDeck(string c)
    {
        Match m = EraseTopOfDeckRe.Match(c);
        return m.Success ? Step(ActionType.DigCards, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?Activate\s+the\s+ENTER\s+effect\s+of\s+(?:an?\s+|the\s+|each\s+)?(ally|unit|each\s+ally)$", Opts, TimeoutMs)]
    private static partial Regex ActivateAllyEnterRe { get; }

    private static EffectAction? MatchActivateAllyEnter(string c)
    {
        if (!ActivateAllyEnterRe.IsMatch(c)) return null;
        // The optional article takes "each " before the noun group sees it, so test the whole
        // clause; its fixed words never contain "each".
        return Step(ActionType.ActivateAllyEnter, ContainsAnyCase(c, "each") ? TargetType.EachAlly : TargetType.TargetAlly, 1);
    }

    [GeneratedRegex(@"^Each\s+player\s+(?:loses|gains)\s+(\d+|a|an|one|two|three|four|five)\s+(?:life|LP)(?:\s+and\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?)?$", Opts, TimeoutMs)]
    private static partial Regex EachPlayerLifeDrawRe { get; }

    [GeneratedRegex(@"^Each\s+player\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex EachPlayerDrawsRe { get; }

    private static EffectAction? MatchEachPlayer(string c)
    {
        Match m = EachPlayerLifeDrawRe.Match(c);
        if (m.Success)
        {
            // The optional "and draws N cards" tail is accepted but not carried by the step.
            var action = ContainsAnyCase(c, "loses") ? ActionType.LoseLife : ActionType.GainLife;
            return Step(action, TargetType.BothPlayers, N(m, 1));
        }
        m = EachPlayerDrawsRe.Match(c);
        return m.Success ? Step(ActionType.DrawCards, TargetType.BothPlayers, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Sacrifice\s+(?:an?|the)\s+(?:unit|ally)\s+to\s+deploy\s+(?:an?|one)\s+unit\s+from\s+your\s+graveyard$", Opts, TimeoutMs)]
    private static partial Regex SacrificeUnitToDeployRe { get; }

    private static EffectAction? MatchSacrificeUnitTo(string c) =>
        SacrificeUnitToDeployRe.IsMatch(c) ? Step(ActionType.SacrificeDeployFromGy, value: 1) : null;

    [GeneratedRegex(@"^(?:Sacrifice\s+(?:an?|a|the)\s+(?:unit|ally)\s+to\s+)?[Gg]ain\s+control\s+(?:over|of)\s+(?:an?\s+|the\s+|1\s+|one\s+)?enemy(?:\s+unit)?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex GainControlRe { get; }

    private static EffectAction? MatchGainControl(string c)
    {
        if (!GainControlRe.IsMatch(c)) return null;
        var s = Step(ActionType.GainControl, TargetType.TargetEnemy, 1);
        s.UntilEndOfTurn = EndOfTurn(c);
        return s;
    }

    [GeneratedRegex(@"^Double\s+all\s+power\s+counters\s+and\s+time\s+counters\s+on\s+your\s+field$", Opts, TimeoutMs)]
    private static partial Regex DoubleCountersRe { get; }

    private static EffectAction? MatchDoubleCounters(string c) =>
        DoubleCountersRe.IsMatch(c) ? Step(ActionType.DoubleFieldCounters) : null;
}
