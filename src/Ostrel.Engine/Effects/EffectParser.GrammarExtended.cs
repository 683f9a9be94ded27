using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

// The clause grammar, part two: opponent choices, extra costs, dug-card follow-ups, deploys,
// extra activations, per-count gains and descriptive sentences that only log (Look).
public static partial class EffectParser
{
    [GeneratedRegex(@"^You\s+may\s+play\s+(?:those\s+cards|that\s+card)", Opts, TimeoutMs)]
    private static partial Regex YouMayPlayRe { get; }

    private static EffectAction? MatchYouMayPlay(string c) =>
        YouMayPlayRe.IsMatch(c) ? Step(ActionType.Look) : null;

    [GeneratedRegex(@"^Destroy\s+(?:an?|the|target)\s+defending\s+enemy(?:\s+unit)?$", Opts, TimeoutMs)]
    private static partial Regex DestroyDefendingRe { get; }

    private static EffectAction? MatchDestroyDefending(string c) =>
        DestroyDefendingRe.IsMatch(c) ? Step(ActionType.DestroyDefending, TargetType.TargetEnemy) : null;

    [GeneratedRegex(@"^(?:Send|Return)\s+(?:each|all)\s+enem(?:y|ies)\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex BounceAllEnemiesRe { get; }

    private static EffectAction? MatchBounceAllEnemies(string c) =>
        BounceAllEnemiesRe.IsMatch(c) ? Step(ActionType.BounceEnemy, TargetType.EachEnemy) : null;

    [GeneratedRegex(@"^Draw\s+cards\s+until\s+you\s+have\s+(\d+)\s+cards?\s+in\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex DrawUntilRe { get; }

    private static EffectAction? MatchDrawUntil(string c)
    {
        Match m = DrawUntilRe.Match(c);
        return m.Success ? Step(ActionType.DrawUntil, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Your\s+opponent\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex OpponentDrawsRe { get; }

    private static EffectAction? MatchOpponentDraws(string c)
    {
        Match m = OpponentDrawsRe.Match(c);
        return m.Success ? Step(ActionType.DrawCards, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Erase\s+(?:an?|the|target)\s+enemy(?:\s+unit)?\s+with\s+def\s+(?:less\s+than|<\s*|<=\s*|or\s+less\s+than)\s*(\d+)$", Opts, TimeoutMs)]
    private static partial Regex EraseEnemyByDefRe { get; }

    private static EffectAction? MatchEraseEnemyByDef(string c)
    {
        Match m = EraseEnemyByDefRe.Match(c);
        // Def below N is def N - 1 or less.
        return m.Success ? Step(ActionType.DestroyByDef, TargetType.TargetEnemy, Math.Max(0, D(m, 1) - 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Aa]dd\s+this\s+card\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddSelfToHandRe { get; }

    private static EffectAction? MatchAddSelfToHand(string c) =>
        AddSelfToHandRe.IsMatch(c) ? Step(ActionType.ReturnGyToHand, value: 1) : null;

    [GeneratedRegex(@"^Send\s+the\s+attack\s+target\s+to\s+the\s+top\s+of\s+(?:its\s+owner'?s\s+|the\s+)?deck$", Opts, TimeoutMs)]
    private static partial Regex AttackTargetToDeckRe { get; }

    private static EffectAction? MatchAttackTargetToDeck(string c) =>
        AttackTargetToDeckRe.IsMatch(c) ? Step(ActionType.AttackSendToDeck, TargetType.TargetEnemy) : null;

    [GeneratedRegex(@"^You\s+may\s+deploy\s+this\s+(?:unit|card)$", Opts, TimeoutMs)]
    private static partial Regex DeployThisRe { get; }

    private static EffectAction? MatchDeployThis(string c) =>
        DeployThisRe.IsMatch(c) ? Step(ActionType.DeploySelfIfNoUnits, value: 1) : null;

    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+to\s+(?:(?:an?|the|target|1)\s+defending\s+enemy(?:\s+unit)?|(?:an?|the|target|1)\s+enemy(?:\s+unit)?\s+defending)$", Opts, TimeoutMs)]
    private static partial Regex DealToDefendingRe { get; }

    private static EffectAction? MatchDealToDefendingEnemy(string c)
    {
        Match m = DealToDefendingRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DealDamage, TargetType.TargetEnemy, D(m, 1));
        s.DefendingOnly = true;
        return s;
    }

    [GeneratedRegex(@"^Your\s+opponent\s+sends\s+(\d+|a|an|one)\s+cards?\s+from\s+(?:their|its)\s+hand\s+to\s+the\s+bottom\s+of\s+(?:the|their)\s+deck$", Opts, TimeoutMs)]
    private static partial Regex OpponentHandToDeckRe { get; }

    private static EffectAction? MatchOpponentHandToDeck(string c)
    {
        Match m = OpponentHandToDeckRe.Match(c);
        return m.Success ? Step(ActionType.OpponentHandFieldToDeck, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Put\s+(\d+|a|an|one)\s+cards?\s+from\s+(?:your\s+)?[Oo]blivion\s+to\s+the\s+top\s+of\s+(?:the|your)\s+deck$", Opts, TimeoutMs)]
    private static partial Regex OblivionToDeckTopRe { get; }

    private static EffectAction? MatchOblivionToDeckTop(string c) =>
        OblivionToDeckTopRe.IsMatch(c) ? Step(ActionType.OblivionToDeckTop, value: 1) : null;

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one)\s+units?\s+from\s+your\s+oblivion\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddUnitFromOblivionRe { get; }

    private static EffectAction? MatchAddUnitFromOblivion(string c)
    {
        Match m = AddUnitFromOblivionRe.Match(c);
        return m.Success ? Step(ActionType.OblivionToHand, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Erase\s+the\s+top\s+card\s+of\s+your\s+opponent'?s\s+deck", Opts, TimeoutMs)]
    private static partial Regex EraseTopOfOppDeckRe { get; }

    private static EffectAction? MatchEraseTopOfOppDeck(string c) =>
        EraseTopOfOppDeckRe.IsMatch(c) ? Step(ActionType.EraseOppGy, TargetType.Opponent, 1) : null;

    [GeneratedRegex(@"^(?:If\s+this\s+is\s+the\s+first\s+time\s+this\s+unit\s+attacks\s+this\s+turn,\s*)?[Ii]t\s+may\s+attack\s+again\s+immediately\s+after\s+this\s+combat", Opts, TimeoutMs)]
    private static partial Regex AttackAgainRe { get; }

    [GeneratedRegex(@"^If\s+this\s+is\s+the\s+first\s+time\s+this\s+unit\s+attacks\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex FirstAttackThisTurnRe { get; }

    private static EffectAction? MatchDoubleAttack(string c)
    {
        if (AttackAgainRe.IsMatch(c)) return Step(ActionType.DoubleAttack, TargetType.Self, 1);
        return FirstAttackThisTurnRe.IsMatch(c) ? Step(ActionType.Look) : null;
    }

    [GeneratedRegex(@"^Look\s+at\s+your\s+opponent'?s\s+hand(?:\s+and\s+discard\s+(\d+|a|an|one)\s+cards?\s+from\s+it)?$", Opts, TimeoutMs)]
    private static partial Regex LookOpponentHandRe { get; }

    [GeneratedRegex(@"discard\s+(\d+|a|an|one)\s+cards?", Opts, TimeoutMs)]
    private static partial Regex DiscardCountRe { get; }

    private static EffectAction? MatchLookOpponentHand(string c)
    {
        if (!LookOpponentHandRe.IsMatch(c)) return null;
        Match d = DiscardCountRe.Match(c);
        return Step(ActionType.OpponentDiscard, TargetType.Opponent, d.Success ? N(d, 1) : 1);
    }

    [GeneratedRegex(@"^Draw\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+card\s+in\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex DrawForEachInHandRe { get; }

    private static EffectAction? MatchDrawForEachInHand(string c)
    {
        if (!DrawForEachInHandRe.IsMatch(c)) return null;
        var s = Step(ActionType.GainPerCrystal);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+to\s+each\s+(?:defending\s+enemy|enemy\s+defending)$", Opts, TimeoutMs)]
    private static partial Regex DealEachDefendingRe { get; }

    private static EffectAction? MatchDealEachDefending(string c)
    {
        Match m = DealEachDefendingRe.Match(c);
        return m.Success ? Step(ActionType.DealDamage, TargetType.EachEnemy, D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Destroy\s+(\d+|an?|one|two|three)\s+(?:cards?|units?)\s+on\s+(?:the\s+(?:opponent'?s\s+)?field|the\s+field)$", Opts, TimeoutMs)]
    private static partial Regex DestroyCardOnFieldRe { get; }

    private static EffectAction? MatchDestroyCardOnField(string c)
    {
        Match m = DestroyCardOnFieldRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DestroyMultipleByDef, TargetType.TargetEnemy, N(m, 1));
        s.ValueDef = 99;
        s.CanAffectFaceDown = true;
        return s;
    }

    [GeneratedRegex(@"^Sacrifice\s+(?:an?|a|1|one)\s+ally\s+to\s+deal\s+(\d+)\s+damage\s+to\s+(?:each\s+enemy|all\s+enemies)$", Opts, TimeoutMs)]
    private static partial Regex SacrificeForDamageRe { get; }

    private static EffectAction? MatchSacrificeForDamage(string c)
    {
        Match m = SacrificeForDamageRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DealDamageGainPerDestroyed, TargetType.EachEnemy, D(m, 1));
        s.ValueDef = 1;
        return s;
    }

    [GeneratedRegex(@"^If\s+you\s+control\s+no\s+units,\s*deploy\s+this\s+unit$", Opts, TimeoutMs)]
    private static partial Regex DeployIfNoUnitsRe { get; }

    private static EffectAction? MatchDeployIfNoUnits(string c)
    {
        if (!DeployIfNoUnitsRe.IsMatch(c)) return null;
        var s = Step(ActionType.DeploySelfIfNoUnits, value: 1);
        s.Condition = ConditionType.IfNoUnits;
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?Discard\s+any\s+number\s+of\s+(?:attached\s+)?cards?\s+to\s+deal\s+that\s+much\s+damage\s+to\s+each\s+enemy", Opts, TimeoutMs)]
    private static partial Regex DiscardAnyForDamageRe { get; }

    private static EffectAction? MatchDiscardAnyForDamage(string c)
    {
        if (!DiscardAnyForDamageRe.IsMatch(c)) return null;
        var s = Step(ActionType.DiscardToDamage, TargetType.EachEnemy);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+(DASH|FLY|OVERRUN|DEFENDER)\b", Opts, TimeoutMs)]
    private static partial Regex OtherAlliesGainKeywordRe { get; }

    private static EffectAction? MatchOtherAlliesGainKeyword(string c)
    {
        Match m = OtherAlliesGainKeywordRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GrantKeyword, TargetType.EachOtherAlly);
        s.Keyword = m.Groups[1].Value.ToUpperInvariant();
        s.UntilEndOfTurn = true;
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+other\s+allies(?:\s+currently\s+on\s+the\s+field)?\s+an\s+additional\s+time\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex ActivateOthersExtraRe { get; }

    private static EffectAction? MatchActivateOthersExtra(string c) =>
        ActivateOthersExtraRe.IsMatch(c) ? Step(ActionType.ActivateAllyEnter, TargetType.EachOtherAlly, 1) : null;

    [GeneratedRegex(@"^Your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?(?:,\s*then\s+if\s+they\s+have\s+(\d+)\s+or\s+fewer\s+cards?\s+in\s+hand(?:,\s*they\s+lose\s+(\d+|a|an|one)\s+life)?)?$", Opts, TimeoutMs)]
    private static partial Regex OpponentDiscardThenIfRe { get; }

    [GeneratedRegex(@"^Your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?\s+and\s+loses?\s+(\d+|a|an|one)\s+life$", Opts, TimeoutMs)]
    private static partial Regex OpponentDiscardAndLoseRe { get; }

    private static EffectAction? MatchOpponentDiscardThenLose(string c)
    {
        Match m = OpponentDiscardThenIfRe.Match(c);
        if (m.Success)
        {
            var s = Step(ActionType.OpponentDiscardThenLoseLife, TargetType.Opponent, N(m, 1));
            s.Value2 = Took(m, 2) ? D(m, 2) : 0;
            s.ValueDef = Took(m, 3) ? N(m, 3) : 0;
            return s;
        }
        m = OpponentDiscardAndLoseRe.Match(c);
        if (!m.Success) return null;
        var b = Step(ActionType.OpponentDiscardThenLoseLife, TargetType.Opponent, N(m, 1));
        b.Value2 = 0;
        b.ValueDef = N(m, 2);
        return b;
    }

    [GeneratedRegex(@"^Your\s+opponent\s+sacrifices?\s+\d+\s+units?,\s*or\s+discards?\s+\d+\s+cards?\s+if\s+they\s+do\s+not\s+control\s+any\s+units$", Opts, TimeoutMs)]
    private static partial Regex OpponentSacrificeOrDiscardRe { get; }

    private static EffectAction? MatchOpponentSacrificeOrDiscard(string c) =>
        OpponentSacrificeOrDiscardRe.IsMatch(c) ? Step(ActionType.OpponentChoice, TargetType.Opponent, 1) : null;

    [GeneratedRegex(@"^Your\s+opponent\s+sacrifices?\s+(?:their|its)\s+unit\s+with\s+the\s+highest\s+(?:atk|attack)$", Opts, TimeoutMs)]
    private static partial Regex OpponentSacrificeHighestAtkRe { get; }

    private static EffectAction? MatchOpponentSacrificeHighestAtk(string c) =>
        OpponentSacrificeHighestAtkRe.IsMatch(c) ? Step(ActionType.OpponentSacrificeHighestAtk, TargetType.Opponent, 1) : null;

    [GeneratedRegex(@"^your\s+opponent\s+loses\s+life\s+equal\s+to\s+its\s+(?:atk|attack|def)$", Opts, TimeoutMs)]
    private static partial Regex OpponentLoseLifeEqualToAtkRe { get; }

    private static EffectAction? MatchOpponentLoseLifeEqualToAtk(string c)
    {
        if (!OpponentLoseLifeEqualToAtkRe.IsMatch(c)) return null;
        var s = Step(ActionType.LoseLife, TargetType.Opponent);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+it\s+to\s+(?:the|its\s+owner'?s|your)\s+hand$", Opts, TimeoutMs)]
    private static partial Regex ReturnItToHandRe { get; }

    private static EffectAction? MatchReturnItToHand(string c) =>
        ReturnItToHandRe.IsMatch(c) ? Step(ActionType.ReturnDyingAllyToHand) : null;

    [GeneratedRegex(@"^(?:then\s+)?[Yy]our\s+opponent\s+sacrifices?\s+(?:\d+|a|an|one)\s+unit$", Opts, TimeoutMs)]
    private static partial Regex OpponentSacrificeOneUnitRe { get; }

    private static EffectAction? MatchOpponentSacrificeOneUnit(string c) =>
        OpponentSacrificeOneUnitRe.IsMatch(c) ? Step(ActionType.OpponentSacrificeUnit, TargetType.Opponent) : null;

    [GeneratedRegex(@"^[Yy]our\s+opponent\s+may\s+pay\s+(\d+)\s+life\s+to\s+destroy\s+this\s+unit$", Opts, TimeoutMs)]
    private static partial Regex OpponentMayPayLifeToDestroySelfRe { get; }

    private static EffectAction? MatchOpponentMayPayLifeToDestroySelf(string c)
    {
        Match m = OpponentMayPayLifeToDestroySelfRe.Match(c);
        return m.Success ? Step(ActionType.OpponentMayPayLifeToDestroySelf, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^[Dd]eploy\s+up\s+to\s+(\d+|a|an|one|two|three|four|five)\s+dug\s+(blue|red|green|yellow|gray)\s+units?\s+with\s+cost\s+(\d+|a|an|one|two|three|four|five)$", Opts, TimeoutMs)]
    private static partial Regex DeployDugFilteredRe { get; }

    private static EffectAction? MatchDeployDugFiltered(string c)
    {
        Match m = DeployDugFilteredRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DeployDugFiltered, value: N(m, 1));
        s.ValueDef = N(m, 3);
        s.TokenName = Lower(m.Groups[2].Value);
        return s;
    }

    [GeneratedRegex(@"^[Ee]ach\s+player\s+sends?\s+their\s+hand\s+to\s+the\s+bottom\s+of\s+the\s+deck(?:\s+in\s+any\s+order)?\s+then[\s-]+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex EachPlayerHandToBottomThenDrawRe { get; }

    private static EffectAction? MatchEachPlayerHandToBottomThenDraw(string c)
    {
        Match m = EachPlayerHandToBottomThenDrawRe.Match(c);
        return m.Success ? Step(ActionType.EachPlayerHandToBottomThenDraw, TargetType.BothPlayers, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+this\s+unit\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, TimeoutMs)]
    private static partial Regex ReturnSelfForCrystalsRe { get; }

    private static EffectAction? MatchReturnSelfForCrystals(string c)
    {
        Match m = ReturnSelfForCrystalsRe.Match(c);
        return m.Success ? Step(ActionType.ReturnSelfForCrystals, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^[Rr]eturn\s+any\s+number\s+of\s+allies\s+from\s+(?:the\s+)?field\s+to\s+(?:your\s+)?hand,?\s+then[-\s]+gain\s+that\s+many\s+crystals?$", Opts, TimeoutMs)]
    private static partial Regex BounceAlliesForCrystalsRe { get; }

    private static EffectAction? MatchBounceAlliesForCrystals(string c) =>
        BounceAlliesForCrystalsRe.IsMatch(c) ? Step(ActionType.BounceAlliesForCrystals) : null;

    [GeneratedRegex(@"^During\s+your\s+main\s+phase,?\s+you\s+may\s+play\s+this\s+unit\s+from\s+(?:your\s+)?oblivion$", Opts, TimeoutMs)]
    private static partial Regex DescriptivePlayFromOblivionRe { get; }

    private static EffectAction? MatchDescriptivePlayFromOblivion(string c) =>
        DescriptivePlayFromOblivionRe.IsMatch(c) ? Step(ActionType.DescriptiveNoOp) : null;

    [GeneratedRegex(@"^Shuffle\s+(?:your\s+)?oblivion\s+into\s+(?:your\s+)?deck$", Opts, TimeoutMs)]
    private static partial Regex ShuffleObIntoDeckRe { get; }

    private static EffectAction? MatchShuffleObIntoDeck(string c) =>
        ShuffleObIntoDeckRe.IsMatch(c) ? Step(ActionType.ShuffleObIntoDeck) : null;

    [GeneratedRegex(@"^As\s+an?\s+additional\s+cost\s+to\s+play\s+this\s+card,?\s+sacrifice\s+(\d+|a|an|one|two|three|four|five)\s+other\s+all(?:y|ies)$", Opts, TimeoutMs)]
    private static partial Regex AdditionalCostSacrificeRe { get; }

    private static EffectAction? MatchAdditionalCostSacrifice(string c)
    {
        Match m = AdditionalCostSacrificeRe.Match(c);
        return m.Success ? Step(ActionType.AdditionalCostSacrifice, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(\d+|a|an|one|two|three|four|five)\s+all(?:y|ies)\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+play\s+this\s+card$", Opts, TimeoutMs)]
    private static partial Regex AdditionalCostReturnRe { get; }

    private static EffectAction? MatchAdditionalCostReturnToHand(string c)
    {
        Match m = AdditionalCostReturnRe.Match(c);
        return m.Success ? Step(ActionType.AdditionalCostReturnAllies, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Costs?\s+(\d+|a|an|one|two|three)\s+less\s+for\s+each\s+ally\s+you\s+return\s+to\s+(?:your\s+)?hand\s+as\s+you\s+play\s+this\s+card$", Opts, TimeoutMs)]
    private static partial Regex CostLessPerAllyReturnedRe { get; }

    private static EffectAction? MatchCostLessPerAllyReturned(string c)
    {
        Match m = CostLessPerAllyReturnedRe.Match(c);
        return m.Success ? Step(ActionType.CostLessPerAllyReturned, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(\d+|a|an|one|two|three|four|five)\s+all(?:y|ies)\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+deploy\s+this\s+unit\s+from\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AltCostReturnAlliesRe { get; }

    private static EffectAction? MatchAltCostReturnAllies(string c)
    {
        Match m = AltCostReturnAlliesRe.Match(c);
        return m.Success ? Step(ActionType.AltCostReturnAllies, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^[Ss]acrifice\s+(?:another|an?|one)\s+ally\s+or\s+(?:you\s+)?lose\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, TimeoutMs)]
    private static partial Regex SacrificeAllyOrLoseLifeRe { get; }

    private static EffectAction? MatchSacrificeAllyOrLoseLife(string c)
    {
        Match m = SacrificeAllyOrLoseLifeRe.Match(c);
        return m.Success ? Step(ActionType.SacrificeAllyOrLoseLife, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^This\s+unit\s+cannot\s+be\s+destroyed\s+by\s+combat\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex CannotBeDestroyedByCombatRe { get; }

    [GeneratedRegex(@"^Prevent\s+all\s+combat\s+damage\s+dealt\s+to\s+this\s+unit(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex PreventCombatDamageRe { get; }

    private static EffectAction? MatchCombatIndestructible(string c) =>
        CannotBeDestroyedByCombatRe.IsMatch(c) || PreventCombatDamageRe.IsMatch(c)
            ? Step(ActionType.GrantCombatIndestructibleThisTurn)
            : null;

    [GeneratedRegex(@"^You\s+may\s+deploy\s+(?:this\s+unit|it)$", Opts, TimeoutMs)]
    private static partial Regex DeploySelfFromDiscardRe { get; }

    private static EffectAction? MatchDeploySelfFromDiscard(string c) =>
        DeploySelfFromDiscardRe.IsMatch(c) ? Step(ActionType.DeploySelfFromDiscard) : null;

    [GeneratedRegex(@"^This\s+unit\s+has\s+(\d+|a|an|one|two|three)\s+additional\s+attacks?\s+per\s+turn$", Opts, TimeoutMs)]
    private static partial Regex PassiveExtraAttackRe { get; }

    private static EffectAction? MatchPassiveExtraAttack(string c)
    {
        Match m = PassiveExtraAttackRe.Match(c);
        return m.Success ? Step(ActionType.GrantExtraActivation, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^An?\s+enemy\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex EnemyLosesDefRe { get; }

    [GeneratedRegex(@"^An?\s+enemy\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex EnemyLosesAtkRe { get; }

    private static EffectAction? MatchEnemyLosesStats(string c)
    {
        Match m = EnemyLosesDefRe.Match(c);
        if (m.Success)
        {
            var d = Step(ActionType.GrantStats, TargetType.TargetEnemy);
            d.ValueDef = -N(m, 1);
            d.UntilEndOfTurn = true;
            return d;
        }
        m = EnemyLosesAtkRe.Match(c);
        if (!m.Success) return null;
        var a = Step(ActionType.GrantStats, TargetType.TargetEnemy, -N(m, 1));
        a.ValueDef = 0;
        a.UntilEndOfTurn = true;
        return a;
    }

    [GeneratedRegex(@"^Double\s+the\s+(?:number\s+of\s+)?power\s+counters\s+on\s+an?\s+ally$", Opts, TimeoutMs)]
    private static partial Regex DoublePowerCountersOnAllyRe { get; }

    private static EffectAction? MatchDoublePowerCountersOnAlly(string c) =>
        DoublePowerCountersOnAllyRe.IsMatch(c) ? Step(ActionType.DoubleFieldCounters, TargetType.TargetAlly) : null;

    [GeneratedRegex(@"^BUFF_ENTERING_ALLY_COUNTER_KW\s+(\d+|a|an|one|two|three|four|five)\s+(DASH|FLY|OVERRUN|DEFENDER)$", Opts, TimeoutMs)]
    private static partial Regex BuffEnteringAllyCounterKwRe { get; }

    private static EffectAction? MatchBuffEnteringAllyCounterKw(string c)
    {
        Match m = BuffEnteringAllyCounterKwRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.BuffEnteringAlly, value: N(m, 1));
        s.Keyword = m.Groups[2].Value.ToUpperInvariant();
        return s;
    }

    [GeneratedRegex(@"^You\s+may\s+[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+put\s+(\d+|a|an|one|two|three|four|five)\s+power\s+counters?\s+on\s+this\s+unit(?:\s+and-draw\s+(\d+|a|an|one|two|three|four|five))?$", Opts, TimeoutMs)]
    private static partial Regex MayBounceAllyForCountersOnSelfRe { get; }

    private static EffectAction? MatchMayBounceAllyForCountersOnSelf(string c)
    {
        Match m = MayBounceAllyForCountersOnSelfRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.MayBounceAllyForCountersOnSelf, value: N(m, 1));
        if (Took(m, 2)) s.Value2 = N(m, 2);
        return s;
    }

    [GeneratedRegex(@"^[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, TimeoutMs)]
    private static partial Regex ReturnAllyForLifeRe { get; }

    private static EffectAction? MatchReturnAllyForLife(string c)
    {
        Match m = ReturnAllyForLifeRe.Match(c);
        return m.Success ? Step(ActionType.ReturnAllyForLife, TargetType.TargetAlly, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+draw\s+(\d+|a|an|one)\s+cards?$", Opts, TimeoutMs)]
    private static partial Regex ReturnAllyToDrawRe { get; }

    private static EffectAction? MatchReturnAllyToDraw(string c)
    {
        Match m = ReturnAllyToDrawRe.Match(c);
        return m.Success ? Step(ActionType.ReturnAllyToDraw, TargetType.TargetAlly, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+unit\s+from\s+(?:your\s+)?hand\s+without\s+paying\s+(?:its|the)\s+cost$", Opts, TimeoutMs)]
    private static partial Regex DeployFromHandFreeRe { get; }

    private static EffectAction? MatchDeployFromHandFree(string c) =>
        DeployFromHandFreeRe.IsMatch(c) ? Step(ActionType.DeployFromHandFree) : null;

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:a|an|one|1)\s+unit\s+dug\s+this\s+way\s+with\s+combined\s+atk\s+and\s+def\s+equal\s+to\s+\d+\s+or\s+less$", Opts, TimeoutMs)]
    private static partial Regex DeployDugCombinedStatsRe { get; }

    private static EffectAction? MatchDeployDugCombinedStats(string c) =>
        DeployDugCombinedStatsRe.IsMatch(c) ? Step(ActionType.Look) : null;

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?)\s+\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def(?:\s+for\s+each\s+([^.]*?))?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex ThisUnitGainsAtkDefRe { get; }

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?)\s+\+(\d+)\s+atk,\s+\+(\d+)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex ThisUnitGainsAtkCommaDefRe { get; }

    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain)\s+\+(\d+)\s+atk(?:\s+for\s+each\s+[^.]*?)?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex GainAtkOnlySelfRe { get; }

    [GeneratedRegex(@"^(?:An?|Another)\s+ally\s+gains?\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex AnAllyGainsAtkRe { get; }

    [GeneratedRegex(@"^Allies\s+gain\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex AlliesGainAtkRe { get; }

    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex OtherAlliesGainAtkRe { get; }

    [GeneratedRegex(@"\bfor\s+each\b", Opts, TimeoutMs)]
    private static partial Regex ForEachRe { get; }

    private static EffectAction? MatchGainAtkOnly(string c)
    {
        bool eot = EndOfTurn(c);
        bool forEach = ForEachRe.IsMatch(c);
        EffectAction s;
        Match m;
        if ((m = ThisUnitGainsAtkDefRe.Match(c)).Success)
        {
            s = Step(ActionType.GrantStats, TargetType.Self, D(m, 1));
            s.ValueDef = D(m, 2);
            s.UsesX = forEach;
        }
        else if ((m = ThisUnitGainsAtkCommaDefRe.Match(c)).Success)
        {
            s = Step(ActionType.GrantStats, TargetType.Self, D(m, 1));
            s.ValueDef = D(m, 2);
        }
        else if ((m = GainAtkOnlySelfRe.Match(c)).Success)
        {
            s = Step(ActionType.GrantStats, TargetType.Self, D(m, 1));
            s.ValueDef = 0;
            s.UsesX = forEach;
        }
        else
        {
            TargetType target;
            if ((m = AnAllyGainsAtkRe.Match(c)).Success) target = TargetType.TargetAlly;
            else if ((m = AlliesGainAtkRe.Match(c)).Success) target = TargetType.EachAlly;
            else if ((m = OtherAlliesGainAtkRe.Match(c)).Success) target = TargetType.EachOtherAlly;
            else return null;
            s = Step(ActionType.GrantStats, target, D(m, 1));
            s.ValueDef = 0;
        }
        s.UntilEndOfTurn = eot;
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Pp]lay\s+(?:1|a|an|one)\s+support\s+from\s+(?:your\s+)?graveyard\s+(?:by\s+)?paying\s+(?:its|the)\s+cost$", Opts, TimeoutMs)]
    private static partial Regex PlaySupportFromGyRe { get; }

    private static EffectAction? MatchPlaySupportFromGy(string c) =>
        PlaySupportFromGyRe.IsMatch(c) ? Step(ActionType.GySupportToHand, value: 1) : null;

    [GeneratedRegex(@"^Discard\s+your\s+hand$", Opts, TimeoutMs)]
    private static partial Regex DiscardYourHandRe { get; }

    private static EffectAction? MatchDiscardYourHand(string c)
    {
        if (!DiscardYourHandRe.IsMatch(c)) return null;
        var s = Step(ActionType.DiscardCards, value: 99);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^This\s+unit\s+loses\s+X/X,?\s*where\s+X\s+is\s+your\s+Life\s+total", Opts, TimeoutMs)]
    private static partial Regex PassiveLoseLpRe { get; }

    private static EffectAction? MatchPassiveLoseLp(string c)
    {
        if (!PassiveLoseLpRe.IsMatch(c)) return null;
        var s = Step(ActionType.GrantStats);
        s.ValueDef = 0;
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^discard\s+(\d+|a|an|one)\s+cards?\s+from\s+it$", Opts, TimeoutMs)]
    private static partial Regex DiscardFromItRe { get; }

    private static EffectAction? MatchDiscardFromIt(string c)
    {
        Match m = DiscardFromItRe.Match(c);
        return m.Success ? Step(ActionType.OpponentDiscard, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^[Tt]hey\s+lose\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, TimeoutMs)]
    private static partial Regex TheyLoseLifeRe { get; }

    private static EffectAction? MatchTheyLoseLife(string c)
    {
        Match m = TheyLoseLifeRe.Match(c);
        return m.Success ? Step(ActionType.LoseLife, TargetType.Opponent, N(m, 1)) : null;
    }

    [GeneratedRegex(@"^Discard\s+any\s+number\s+of\s+cards?\s+to\s+gain\s+that\s+many\s+crystals?", Opts, TimeoutMs)]
    private static partial Regex DiscardForCrystalsAndCountersRe { get; }

    private static EffectAction? MatchDiscardForCrystalsAndCounters(string c)
    {
        if (!DiscardForCrystalsAndCountersRe.IsMatch(c)) return null;
        var s = Step(ActionType.DiscardForCrystalsAndCounters);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^Deploy\s+this\s+unit$", Opts, TimeoutMs)]
    private static partial Regex DeployThisUnitRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+it$", Opts, TimeoutMs)]
    private static partial Regex DeployItRe { get; }

    private static EffectAction? MatchDeployThisUnit(string c) =>
        DeployThisUnitRe.IsMatch(c) || DeployItRe.IsMatch(c) ? Step(ActionType.DeploySelfIfNoUnits, value: 1) : null;

    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+life\s+for\s+each\s+(?:ally|card\s+in\s+(?:your\s+)?hand|enemy|unit|card\s+in\s+(?:your\s+)?graveyard|card\s+in\s+(?:your\s+)?oblivion)$", Opts, TimeoutMs)]
    private static partial Regex LifePerAllyRe { get; }

    private static EffectAction? MatchLifePerAlly(string c)
    {
        Match m = LifePerAllyRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.GainLifePerZone, value: N(m, 1));
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^draw\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+(?:(?:enemy|unit)\s+destroyed\s+this\s+way|destroyed\s+enemy)$", Opts, TimeoutMs)]
    private static partial Regex DrawPerDestroyedRe { get; }

    private static EffectAction? MatchDrawPerDestroyed(string c)
    {
        Match m = DrawPerDestroyedRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DealDamageGainPerDestroyed, value: N(m, 1));
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+(?:enemy|unit)\s+destroyed\s+this\s+way$", Opts, TimeoutMs)]
    private static partial Regex OppDiscardPerDestroyedRe { get; }

    private static EffectAction? MatchOppDiscardPerDestroyed(string c)
    {
        Match m = OppDiscardPerDestroyedRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.OpponentDiscard, TargetType.Opponent, N(m, 1));
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^Sacrifice\s+(?:an?|another|1|one)\s+ally\s+to\s+gain\s+(\d+)\s+crystals?(?:\s+and\s+dig\s+\d+)?$", Opts, TimeoutMs)]
    private static partial Regex SacrificeForResourcesRe { get; }

    private static EffectAction? MatchSacrificeForResources(string c)
    {
        Match m = SacrificeForResourcesRe.Match(c);
        return m.Success ? Step(ActionType.SacrificeForCrystals, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^add\s+all\s+units?\s+dug\s+this\s+way\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddAllDugUnitsRe { get; }

    private static EffectAction? MatchAddAllDugUnits(string c) =>
        AddAllDugUnitsRe.IsMatch(c) ? Step(ActionType.AddDugUnits) : null;

    [GeneratedRegex(@"^add\s+(\d+|a|an|one|two|three|four|five)\s+dug\s+(cards?|supports?|units?)\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddDugTypedToHandRe { get; }

    private static EffectAction? MatchAddDugTypedToHand(string c)
    {
        Match m = AddDugTypedToHandRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.AddDugToHandFiltered, value: N(m, 1));
        string kind = Lower(m.Groups[2].Value);
        s.TokenName = kind.StartsWith("support", StringComparison.Ordinal) ? "support"
            : kind.StartsWith("unit", StringComparison.Ordinal) ? "unit"
            : "card";
        return s;
    }

    [GeneratedRegex(@"^add\s+(\d+|a|an|one)\s+cards?\s+dug\s+this\s+way\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddDugToHandRe { get; }

    private static EffectAction? MatchAddDugToHand(string c)
    {
        Match m = AddDugToHandRe.Match(c);
        if (!m.Success) return null;
        int n = N(m, 1);
        return Step(n == 1 ? ActionType.AddLastDugCard : ActionType.GySearch_GyRecover, TargetType.Self, n);
    }

    [GeneratedRegex(@"^If\s+you\s+discarded\s+(?:a|an|one|\d+)\s+supports?(?:,\s*put\s+\d+\s+power\s+counters?\s+on\s+this\s+unit)?$", Opts, TimeoutMs)]
    private static partial Regex DiscardSupportsBuffRe { get; }

    private static EffectAction? MatchDiscardSupportsBuff(string c) =>
        DiscardSupportsBuffRe.IsMatch(c) ? Step(ActionType.Look) : null;

    [GeneratedRegex(@"^gain\s+life\s+equal\s+to\s+its\s+(?:def|atk|attack)$", Opts, TimeoutMs)]
    private static partial Regex LifeEqualToDefRe { get; }

    private static EffectAction? MatchLifeEqualToDef(string c)
    {
        if (!LifeEqualToDefRe.IsMatch(c)) return null;
        var s = Step(ActionType.GainLife);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^destroy\s+each\s+enemy\s+with\s+def\s+(\d+)(?:\s+or\s+less)?$", Opts, TimeoutMs)]
    private static partial Regex DestroyEachByDefRe { get; }

    private static EffectAction? MatchDestroyEachByDef(string c)
    {
        Match m = DestroyEachByDefRe.Match(c);
        return m.Success ? Step(ActionType.DestroyZeroDef, TargetType.EachEnemy, D(m, 1)) : null;
    }

    [GeneratedRegex(@"^Send\s+all\s+cards\s+from\s+your\s+oblivion\s+to\s+the\s+bottom\s+of\s+(?:your|the)\s+deck(?:\s+in\s+a\s+random\s+order)?$", Opts, TimeoutMs)]
    private static partial Regex OblivionToDeckRandomRe { get; }

    private static EffectAction? MatchOblivionToDeckRandom(string c) =>
        OblivionToDeckRandomRe.IsMatch(c) ? Step(ActionType.OblivionToDeckBottom, value: 99) : null;

    [GeneratedRegex(@"^your\s+opponent\s+sends\s+that\s+many\s+cards?\s+from\s+(?:their|its)\s+hand\s+to\s+the\s+bottom\s+of\s+(?:the|their)\s+deck$", Opts, TimeoutMs)]
    private static partial Regex OppHandToDeckThatManyRe { get; }

    private static EffectAction? MatchOppHandToDeckThatMany(string c)
    {
        if (!OppHandToDeckThatManyRe.IsMatch(c)) return null;
        var s = Step(ActionType.OpponentHandFieldToDeck, TargetType.Opponent);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^For\s+each\s+(?:other\s+)?(?:all(?:y|ies)|unit\s+discarded|support\s+discarded|enemy\s+destroyed|unit\s+destroyed|enemy|unit|card\s+in\s+(?:your\s+)?hand)(?:,.*)?$", Opts, TimeoutMs)]
    private static partial Regex ForEachAllyCompoundRe { get; }

    private static EffectAction? MatchForEachAllyCompound(string c) =>
        ForEachAllyCompoundRe.IsMatch(c) ? Step(ActionType.Look) : null;

    [GeneratedRegex(@"^choose\s+(\d+|a|an|one)\s+of\s+them$", Opts, TimeoutMs)]
    private static partial Regex ChooseOneOfThemRe { get; }

    private static EffectAction? MatchChooseOneOfThem(string c) =>
        ChooseOneOfThemRe.IsMatch(c) ? Step(ActionType.Look, value: 1) : null;

    [GeneratedRegex(@"^Dig\s+(\d+|a|an|one|two|three|four|five),\s*then\s+if\s+a\s+unit\s+was\s+dug$", Opts, TimeoutMs)]
    private static partial Regex DigConditionalIfDugRe { get; }

    private static EffectAction? MatchDigConditionalIfDug(string c)
    {
        Match m = DigConditionalIfDugRe.Match(c);
        return m.Success ? Step(ActionType.DigCards, value: N(m, 1)) : null;
    }

    [GeneratedRegex(@"^add\s+that\s+cards?\s+to\s+(?:your\s+)?hand$", Opts, TimeoutMs)]
    private static partial Regex AddThatCardToHandRe { get; }

    private static EffectAction? MatchAddThatCardToHand(string c) =>
        AddThatCardToHandRe.IsMatch(c) ? Step(ActionType.AddLastDugCard, value: 1) : null;

    [GeneratedRegex(@"^put\s+that\s+many\s+power\s+counters?\s+on\s+(this\s+unit|target\s+ally|each\s+ally|an?\s+ally)$", Opts, TimeoutMs)]
    private static partial Regex PutThatManyPowerCountersRe { get; }

    private static EffectAction? MatchPutThatManyPowerCounters(string c)
    {
        Match m = PutThatManyPowerCountersRe.Match(c);
        if (!m.Success) return null;
        string place = Lower(m.Groups[1].Value);
        var s = Step(ActionType.PutPowerCounters,
            place.Contains("this") ? TargetType.Self : place.Contains("each") ? TargetType.EachAlly : TargetType.TargetAlly);
        s.UsesX = true;
        return s;
    }

    [GeneratedRegex(@"^If\s+(?:you\s+are\s+unleashed|unleashed|you\s+control\s+no\s+units|they\s+have\s+\d+\s+or\s+fewer\s+cards?\s+in\s+hand|you\s+would\s+draw(?:\s+\d+\s+or\s+more\s+cards?)?|a\s+unit\s+was\s+dug|overloaded|your\s+LP\s+is\s+\d+\s+or\s+less|you\s+have\s+\d+\s+(?:LP\s+)?or\s+less(?:\s+life)?)$", Opts, TimeoutMs)]
    private static partial Regex OrphanConditionRe { get; }

    // Condition-only clauses that the carried conditions do not take are logged, not dropped.
    private static EffectAction? MatchOrphanCondition(string c) =>
        OrphanConditionRe.IsMatch(c) ? Step(ActionType.Look) : null;

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+(blue|red|green|yellow|gray)?\s*unit(?:\s+with\s+cost\s+(\d+)\s+or\s+less)?(?:\s+with\s+power\s+(\d+)\s+or\s+less)?\s+from\s+(?:your\s+)?oblivion(?:\s+without\s+paying\s+(?:its|the)\s+cost)?$", Opts, TimeoutMs)]
    private static partial Regex DeployFromOblivionRe { get; }

    private static EffectAction? MatchDeployFromOblivion(string c)
    {
        Match m = DeployFromOblivionRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DeployFromOblivion, value: TookText(m, 2) ? D(m, 2) : 0);
        if (TookText(m, 1)) s.TokenName = Lower(m.Groups[1].Value);
        if (TookText(m, 3)) s.ValueDef = D(m, 3);
        return s;
    }

    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+each\s+(?:other\s+)?ally(?:\s+currently\s+on\s+the\s+field)?(?:\s+(\d+))?\s+(?:an\s+)?additional\s+times?\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex ActivateEachAllyExtraRe { get; }

    [GeneratedRegex(@"^Each\s+ally\s+gains\s+(\d+)\s+additional\s+attacks?\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex EachAllyExtraAttacksRe { get; }

    [GeneratedRegex(@"^Another\s+ally\s+gains\s+(\d+)\s+additional\s+attacks?\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex AnotherAllyExtraAttacksRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+(?:1|one|an?)\s+ally(?:\s+currently\s+on\s+the\s+field)?\s+an\s+additional\s+time\s+this\s+turn$", Opts, TimeoutMs)]
    private static partial Regex ActivateOneAllyExtraRe { get; }

    private static EffectAction? MatchGrantExtraActivation(string c)
    {
        Match m;
        if ((m = ActivateEachAllyExtraRe.Match(c)).Success)
            return Step(ActionType.GrantExtraActivation, TargetType.EachAlly, Took(m, 1) ? D(m, 1) : 1);
        if ((m = EachAllyExtraAttacksRe.Match(c)).Success)
            return Step(ActionType.GrantExtraActivation, TargetType.EachAlly, D(m, 1));
        if ((m = AnotherAllyExtraAttacksRe.Match(c)).Success)
            return Step(ActionType.GrantExtraActivation, TargetType.TargetAlly, D(m, 1));
        return ActivateOneAllyExtraRe.IsMatch(c) ? Step(ActionType.GrantExtraActivation, TargetType.TargetAlly, 1) : null;
    }

    [GeneratedRegex(@"^Send\s+(?:1|one|an?|target)\s+enemy(?:\s+unit)?\s+to\s+the\s+top\s+of\s+(?:the|your\s+opponent'?s|its\s+owner'?s)\s+deck$", Opts, TimeoutMs)]
    private static partial Regex SendEnemyToDeckTopRe { get; }

    private static EffectAction? MatchSendEnemyToDeckTop(string c) =>
        SendEnemyToDeckTopRe.IsMatch(c) ? Step(ActionType.AttackSendToDeck, TargetType.TargetEnemy, 1) : null;

    [GeneratedRegex(@"^(?:You\s+may\s+)?Send\s+(?:up\s+to\s+)?(\d+|a|an|one|all)\s+(?:other\s+)?(?:supports|cards|units)\s+from\s+(?:your\s+)?oblivion\s+to\s+the\s+bottom\s+of\s+(?:the|your)\s+deck(?:\s+in\s+(?:any|a\s+random)\s+order)?(\s+in\s+order\s+to\s+gain\s+that\s+much\s+life)?$", Opts, TimeoutMs)]
    private static partial Regex SendOblivionToDeckBottomRe { get; }

    private static EffectAction? MatchSendOblivionToDeckBottom(string c)
    {
        Match m = SendOblivionToDeckBottomRe.Match(c);
        if (!m.Success) return null;
        bool all = string.Equals(m.Groups[1].Value, "all", StringComparison.OrdinalIgnoreCase);
        var s = Step(ActionType.OblivionToDeckBottom, value: all ? 99 : N(m, 1));
        s.UsesX = Took(m, 2);
        return s;
    }

    [GeneratedRegex(@"^Move\s+all\s+power\s+counters?\s+on\s+the\s+field\s+to\s+this\s+unit$", Opts, TimeoutMs)]
    private static partial Regex MoveAllCountersToSelfRe { get; }

    private static EffectAction? MatchMoveAllCountersToSelf(string c) =>
        MoveAllCountersToSelfRe.IsMatch(c) ? Step(ActionType.MoveAllCountersToSelf) : null;

    [GeneratedRegex(@"^You\s+may\s+sacrifice\s+another\s+ally\s+to\s+destroy\s+(?:\d+|a|an|one)\s+enemy$", Opts, TimeoutMs)]
    private static partial Regex SacAllyToDestroyEnemyRe { get; }

    private static EffectAction? MatchSacAllyToDestroyEnemy(string c) =>
        SacAllyToDestroyEnemyRe.IsMatch(c) ? Step(ActionType.SacAllyToDestroyEnemy, value: 1) : null;

    [GeneratedRegex(@"^You\s+may\s+sacrifice\s+another\s+ally\s+to\s+make\s+this\s+unit\s+gain\s+\+?(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, TimeoutMs)]
    private static partial Regex SacAllyForSelfTempAtkRe { get; }

    private static EffectAction? MatchSacAllyForSelfTempAtk(string c)
    {
        Match m = SacAllyForSelfTempAtkRe.Match(c);
        return m.Success ? Step(ActionType.SacAllyForSelfTempAtk, value: D(m, 1)) : null;
    }

    [GeneratedRegex(@"^(?:If\s+this\s+unit\s+had\s+no\s+power\s+counters?\s+on\s+it,\s*)?deploy\s+it\s+with\s+(\d+|a|an|one)\s+power\s+counters?\s+on\s+it$", Opts, TimeoutMs)]
    private static partial Regex DeathConditionalRedeployWithCounterRe { get; }

    private static EffectAction? MatchDeathConditionalRedeployWithCounter(string c)
    {
        Match m = DeathConditionalRedeployWithCounterRe.Match(c);
        if (!m.Success) return null;
        var s = Step(ActionType.DeathConditionalRedeployWithCounter, value: N(m, 1));
        s.Condition = ConditionType.IfNoPowerCounters;
        return s;
    }
}
