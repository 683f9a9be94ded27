/*
 * Turns one clause of card text into one engine action by regular expression. RowsFiftyOn returns
 * a table in which a row ties a name to one or more patterns, and a pattern to an action type, a
 * target and readers for its capture groups. Where the mapping needs a choice or an extra field,
 * the row names a Match method instead, which gets the clause and its Match and builds the
 * EffectAction through Step. What binds the table to the patterns below is the group number:
 * adding, removing or moving a capture group changes what the row or Match method reads.
 */
using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

// The clause grammar, part two: opponent choices, extra costs, dug-card follow-ups, deploys,
// extra activations, per-count gains and descriptive sentences that only log (Look).
public static partial class EffectParser
{
    /// <summary>
    /// Builds a new array on every call. A number comment in the list is the position of the row
    /// after it, with YouMayPlay as 50, so a row inserted in the middle shifts the later ones.
    /// Groups read with Dig capture digits alone, while groups read with Num also take words such
    /// as "a" or "three"; keep reader and pattern in step when editing either. Some patterns accept
    /// the same clause, so row order decides the outcome for a caller that stops at the first
    /// match.
    /// </summary>
    private static Row[] RowsFiftyOn() =>
    [
        R("YouMayPlay", F(YouMayPlayRe, ActionType.Look)),
        R("DestroyDefending", F(DestroyDefendingRe, ActionType.DestroyDefending, TargetType.TargetEnemy)),
        R("BounceAllEnemies", F(BounceAllEnemiesRe, ActionType.BounceEnemy, TargetType.EachEnemy)),
        R("DrawUntil", F(DrawUntilRe, ActionType.DrawUntil, value: Dig(1))),
        R("OpponentDraws", F(OpponentDrawsRe, ActionType.DrawCards, TargetType.Opponent, Num(1))),
        R("EraseEnemyByDef", F(EraseEnemyByDefRe, MatchEraseEnemyByDef)),
        R("AddSelfToHand", F(AddSelfToHandRe, ActionType.ReturnGyToHand, value: Fixed(1))),
        R("AttackTargetToDeck", F(AttackTargetToDeckRe, ActionType.AttackSendToDeck, TargetType.TargetEnemy)),
        R("DeployThis", F(DeployThisRe, ActionType.DeploySelfIfNoUnits, value: Fixed(1))),
        R("DealToDefendingEnemy", F(DealToDefendingRe, ActionType.DealDamage, TargetType.TargetEnemy, Dig(1), sets: Sets.DefendingOnly)),
        // 60
        R("OpponentHandToDeck", F(OpponentHandToDeckRe, ActionType.OpponentHandFieldToDeck, TargetType.Opponent, Num(1))),
        R("OblivionToDeckTop", F(OblivionToDeckTopRe, ActionType.OblivionToDeckTop, value: Fixed(1))),
        R("AddUnitFromOblivion", F(AddUnitFromOblivionRe, ActionType.OblivionToHand, value: Num(1))),
        R("EraseTopOfOppDeck", F(EraseTopOfOppDeckRe, ActionType.EraseOppGy, TargetType.Opponent, Fixed(1))),
        R("DoubleAttack",
            F(AttackAgainRe, ActionType.DoubleAttack, TargetType.Self, Fixed(1)),
            F(FirstAttackThisTurnRe, ActionType.Look)),
        R("LookOpponentHand", F(LookOpponentHandRe, MatchLookOpponentHand)),
        R("DrawForEachInHand", F(DrawForEachInHandRe, ActionType.GainPerCrystal, sets: Sets.UsesX)),
        R("DealEachDefending", F(DealEachDefendingRe, ActionType.DealDamage, TargetType.EachEnemy, Dig(1))),
        R("DestroyCardOnField", F(DestroyCardOnFieldRe, ActionType.DestroyMultipleByDef, TargetType.TargetEnemy, Num(1), Fixed(99), sets: Sets.FaceDown)),
        R("SacrificeForDamage", F(SacrificeForDamageRe, ActionType.DealDamageGainPerDestroyed, TargetType.EachEnemy, Dig(1), Fixed(1))),
        // 70
        R("DeployIfNoUnits", F(DeployIfNoUnitsRe, ActionType.DeploySelfIfNoUnits, value: Fixed(1), condition: ConditionType.IfNoUnits)),
        R("DiscardAnyForDamage", F(DiscardAnyForDamageRe, ActionType.DiscardToDamage, TargetType.EachEnemy, sets: Sets.UsesX)),
        R("OtherAlliesGainKeyword", F(OtherAlliesGainKeywordRe, ActionType.GrantKeyword, TargetType.EachOtherAlly, keyword: 1, sets: Sets.ThisTurn)),
        R("ActivateOthersExtra", F(ActivateOthersExtraRe, ActionType.ActivateAllyEnter, TargetType.EachOtherAlly, Fixed(1))),
        R("OpponentDiscardThenLose",
            F(OpponentDiscardThenIfRe, ActionType.OpponentDiscardThenLoseLife, TargetType.Opponent, Num(1), NumOr0(3), DigOr0(2)),
            F(OpponentDiscardAndLoseRe, ActionType.OpponentDiscardThenLoseLife, TargetType.Opponent, Num(1), Num(2), Fixed(0))),
        R("OpponentSacrificeOrDiscard", F(OpponentSacrificeOrDiscardRe, ActionType.OpponentChoice, TargetType.Opponent, Fixed(1))),
        R("OpponentSacrificeHighestAtk", F(OpponentSacrificeHighestAtkRe, ActionType.OpponentSacrificeHighestAtk, TargetType.Opponent, Fixed(1))),
        R("OpponentLoseLifeEqualToAtk", F(OpponentLoseLifeEqualToAtkRe, ActionType.LoseLife, TargetType.Opponent, sets: Sets.UsesX)),
        R("ReturnItToHand", F(ReturnItToHandRe, ActionType.ReturnDyingAllyToHand)),
        R("OpponentSacrificeOneUnit", F(OpponentSacrificeOneUnitRe, ActionType.OpponentSacrificeUnit, TargetType.Opponent)),
        // 80
        R("OpponentMayPayLifeToDestroySelf", F(OpponentMayPayLifeToDestroySelfRe, ActionType.OpponentMayPayLifeToDestroySelf, value: Dig(1))),
        R("DeployDugFiltered", F(DeployDugFilteredRe, ActionType.DeployDugFiltered, value: Num(1), def: Num(3), token: 2)),
        R("EachPlayerHandToBottomThenDraw", F(EachPlayerHandToBottomThenDrawRe, ActionType.EachPlayerHandToBottomThenDraw, TargetType.BothPlayers, Num(1))),
        R("ReturnSelfForCrystals", F(ReturnSelfForCrystalsRe, ActionType.ReturnSelfForCrystals, value: Num(1))),
        R("BounceAlliesForCrystals", F(BounceAlliesForCrystalsRe, ActionType.BounceAlliesForCrystals)),
        R("DescriptivePlayFromOblivion", F(DescriptivePlayFromOblivionRe, ActionType.DescriptiveNoOp)),
        R("ShuffleObIntoDeck", F(ShuffleObIntoDeckRe, ActionType.ShuffleObIntoDeck)),
        R("AdditionalCostSacrifice", F(AdditionalCostSacrificeRe, ActionType.AdditionalCostSacrifice, value: Num(1))),
        R("AdditionalCostReturnToHand", F(AdditionalCostReturnRe, ActionType.AdditionalCostReturnAllies, value: Num(1))),
        R("CostLessPerAllyReturned", F(CostLessPerAllyReturnedRe, ActionType.CostLessPerAllyReturned, value: Num(1))),
        // 90
        R("AltCostReturnAllies", F(AltCostReturnAlliesRe, ActionType.AltCostReturnAllies, value: Num(1))),
        R("SacrificeAllyOrLoseLife", F(SacrificeAllyOrLoseLifeRe, ActionType.SacrificeAllyOrLoseLife, value: Num(1))),
        R("CombatIndestructible",
            F(CannotBeDestroyedByCombatRe, ActionType.GrantCombatIndestructibleThisTurn),
            F(PreventCombatDamageRe, ActionType.GrantCombatIndestructibleThisTurn)),
        R("DeploySelfFromDiscard", F(DeploySelfFromDiscardRe, ActionType.DeploySelfFromDiscard)),
        R("PassiveExtraAttack", F(PassiveExtraAttackRe, ActionType.GrantExtraActivation, value: Num(1))),
        R("EnemyLosesStats",
            F(EnemyLosesDefRe, ActionType.GrantStats, TargetType.TargetEnemy, def: MinusNum(1), sets: Sets.ThisTurn),
            F(EnemyLosesAtkRe, ActionType.GrantStats, TargetType.TargetEnemy, MinusNum(1), Fixed(0), sets: Sets.ThisTurn)),
        R("DoublePowerCountersOnAlly", F(DoublePowerCountersOnAllyRe, ActionType.DoubleFieldCounters, TargetType.TargetAlly)),
        R("BuffEnteringAllyCounterKw", F(BuffEnteringAllyCounterKwRe, ActionType.BuffEnteringAlly, value: Num(1), keyword: 2)),
        R("MayBounceAllyForCountersOnSelf", F(MayBounceAllyForCountersOnSelfRe, ActionType.MayBounceAllyForCountersOnSelf, value: Num(1), v2: NumIfTook(2))),
        R("ReturnAllyForLife", F(ReturnAllyForLifeRe, ActionType.ReturnAllyForLife, TargetType.TargetAlly, Num(1))),
        // 100
        R("ReturnAllyToDraw", F(ReturnAllyToDrawRe, ActionType.ReturnAllyToDraw, TargetType.TargetAlly, Num(1))),
        R("DeployFromHandFree", F(DeployFromHandFreeRe, ActionType.DeployFromHandFree)),
        R("DeployDugCombinedStats", F(DeployDugCombinedStatsRe, ActionType.Look)),
        R("GainAtkOnly",
            F(ThisUnitGainsAtkDefRe, ActionType.GrantStats, TargetType.Self, Dig(1), Dig(2), sets: Sets.UsesXForEach | Sets.EotWording),
            F(ThisUnitGainsAtkCommaDefRe, ActionType.GrantStats, TargetType.Self, Dig(1), Dig(2), sets: Sets.EotWording),
            F(GainAtkOnlySelfRe, ActionType.GrantStats, TargetType.Self, Dig(1), Fixed(0), sets: Sets.UsesXForEach | Sets.EotWording),
            F(AnAllyGainsAtkRe, ActionType.GrantStats, TargetType.TargetAlly, Dig(1), Fixed(0), sets: Sets.EotWording),
            F(AlliesGainAtkRe, ActionType.GrantStats, TargetType.EachAlly, Dig(1), Fixed(0), sets: Sets.EotWording),
            F(OtherAlliesGainAtkRe, ActionType.GrantStats, TargetType.EachOtherAlly, Dig(1), Fixed(0), sets: Sets.EotWording)),
        R("PlaySupportFromGy", F(PlaySupportFromGyRe, ActionType.GySupportToHand, value: Fixed(1))),
        R("DiscardYourHand", F(DiscardYourHandRe, ActionType.DiscardCards, value: Fixed(99), sets: Sets.UsesX)),
        R("PassiveLoseLp", F(PassiveLoseLpRe, ActionType.GrantStats, def: Fixed(0), sets: Sets.UsesX)),
        R("DiscardFromIt", F(DiscardFromItRe, ActionType.OpponentDiscard, TargetType.Opponent, Num(1))),
        R("TheyLoseLife", F(TheyLoseLifeRe, ActionType.LoseLife, TargetType.Opponent, Num(1))),
        R("DiscardForCrystalsAndCounters", F(DiscardForCrystalsAndCountersRe, ActionType.DiscardForCrystalsAndCounters, sets: Sets.UsesX)),
        // 110
        R("DeployThisUnit",
            F(DeployThisUnitRe, ActionType.DeploySelfIfNoUnits, value: Fixed(1)),
            F(DeployItRe, ActionType.DeploySelfIfNoUnits, value: Fixed(1))),
        R("LifePerAlly", F(LifePerAllyRe, ActionType.GainLifePerZone, value: Num(1), sets: Sets.UsesX)),
        R("DrawPerDestroyed", F(DrawPerDestroyedRe, ActionType.DealDamageGainPerDestroyed, value: Num(1), sets: Sets.UsesX)),
        R("OppDiscardPerDestroyed", F(OppDiscardPerDestroyedRe, ActionType.OpponentDiscard, TargetType.Opponent, Num(1), sets: Sets.UsesX)),
        R("SacrificeForResources", F(SacrificeForResourcesRe, ActionType.SacrificeForCrystals, value: Dig(1))),
        R("AddAllDugUnits", F(AddAllDugUnitsRe, ActionType.AddDugUnits)),
        R("AddDugTypedToHand", F(AddDugTypedToHandRe, MatchAddDugTypedToHand)),
        R("AddDugToHand", F(AddDugToHandRe, MatchAddDugToHand)),
        R("DiscardSupportsBuff", F(DiscardSupportsBuffRe, ActionType.Look)),
        R("LifeEqualToDef", F(LifeEqualToDefRe, ActionType.GainLife, sets: Sets.UsesX)),
        // 120
        R("DestroyEachByDef", F(DestroyEachByDefRe, ActionType.DestroyZeroDef, TargetType.EachEnemy, Dig(1))),
        R("OblivionToDeckRandom", F(OblivionToDeckRandomRe, ActionType.OblivionToDeckBottom, value: Fixed(99))),
        R("OppHandToDeckThatMany", F(OppHandToDeckThatManyRe, ActionType.OpponentHandFieldToDeck, TargetType.Opponent, sets: Sets.UsesX)),
        R("ForEachAllyCompound", F(ForEachAllyCompoundRe, ActionType.Look)),
        R("ChooseOneOfThem", F(ChooseOneOfThemRe, ActionType.Look, value: Fixed(1))),
        R("DigConditionalIfDug", F(DigConditionalIfDugRe, ActionType.DigCards, value: Num(1))),
        R("AddThatCardToHand", F(AddThatCardToHandRe, ActionType.AddLastDugCard, value: Fixed(1))),
        R("PutThatManyPowerCounters", F(PutThatManyPowerCountersRe, MatchPutThatManyPowerCounters)),
        // Condition-only clauses that the carried conditions do not take are logged, not dropped.
        R("OrphanCondition", F(OrphanConditionRe, ActionType.Look)),
        R("DeployFromOblivion", F(DeployFromOblivionRe, MatchDeployFromOblivion)),
        // 130
        R("GrantExtraActivation",
            F(ActivateEachAllyExtraRe, MatchActivateEachAllyExtra),
            F(EachAllyExtraAttacksRe, ActionType.GrantExtraActivation, TargetType.EachAlly, Dig(1)),
            F(AnotherAllyExtraAttacksRe, ActionType.GrantExtraActivation, TargetType.TargetAlly, Dig(1)),
            F(ActivateOneAllyExtraRe, ActionType.GrantExtraActivation, TargetType.TargetAlly, Fixed(1))),
        R("SendEnemyToDeckTop", F(SendEnemyToDeckTopRe, ActionType.AttackSendToDeck, TargetType.TargetEnemy, Fixed(1))),
        R("SendOblivionToDeckBottom", F(SendOblivionToDeckBottomRe, MatchSendOblivionToDeckBottom)),
        R("MoveAllCountersToSelf", F(MoveAllCountersToSelfRe, ActionType.MoveAllCountersToSelf)),
        R("SacAllyToDestroyEnemy", F(SacAllyToDestroyEnemyRe, ActionType.SacAllyToDestroyEnemy, value: Fixed(1))),
        R("SacAllyForSelfTempAtk", F(SacAllyForSelfTempAtkRe, ActionType.SacAllyForSelfTempAtk, value: Dig(1))),
        R("DeathConditionalRedeployWithCounter", F(DeathConditionalRedeployWithCounterRe, ActionType.DeathConditionalRedeployWithCounter, value: Num(1), condition: ConditionType.IfNoPowerCounters)),
    ];

    // ---- the rows of part two that do more than map groups ----

    // Def below N is def N - 1 or less.
    private static EffectAction MatchEraseEnemyByDef(string c, Match m) =>
        Step(ActionType.DestroyByDef, TargetType.TargetEnemy, Math.Max(0, D(m, 1) - 1));

    /// <summary>
    /// Ignores the groups of the outer match and searches the clause again with DiscardCountRe.
    /// "Look at your opponent's hand and discard 2 cards from it" takes its count from the 2; when
    /// the search finds nothing, the count is 1.
    /// </summary>
    private static EffectAction MatchLookOpponentHand(string c, Match m)
    {
        Match d = DiscardCountRe.Match(c);
        return Step(ActionType.OpponentDiscard, TargetType.Opponent, d.Success ? N(d, 1) : 1);
    }

    /// <summary>
    /// Fills two fields: Value gets the count from group 1, and TokenName gets the card kind from
    /// group 2, which narrows what may be added.
    /// </summary>
    private static EffectAction MatchAddDugTypedToHand(string c, Match m)
    {
        var s = Step(ActionType.AddDugToHandFiltered, value: N(m, 1));
        string kind = Lower(m.Groups[2].Value);
        // Prefix tests fold singular and plural together, so "unit" and "units" both become
        // "unit". The pattern lets through cards, supports and units alone, so the last branch is
        // reached by "card" or "cards".
        s.TokenName = kind.StartsWith("support", StringComparison.Ordinal) ? "support"
            : kind.StartsWith("unit", StringComparison.Ordinal) ? "unit"
            : "card";
        return s;
    }

    /// <summary>
    /// The count picks the action, not just the value: "add a card dug this way to your hand"
    /// becomes AddLastDugCard, while "add 2 cards dug this way to your hand" becomes
    /// GySearch_GyRecover with 2.
    /// </summary>
    private static EffectAction MatchAddDugToHand(string c, Match m)
    {
        int n = N(m, 1);
        return Step(n == 1 ? ActionType.AddLastDugCard : ActionType.GySearch_GyRecover, TargetType.Self, n);
    }

    /// <summary>
    /// The clause names a place but no number, as "that many" refers back to an earlier result. The
    /// place therefore sets the target, and UsesX marks the amount as one to be supplied later.
    /// </summary>
    private static EffectAction MatchPutThatManyPowerCounters(string c, Match m)
    {
        string place = Lower(m.Groups[1].Value);
        // Group 1 is "this unit", "target ally", "each ally" or "a/an ally". The first and third
        // are recognised by a word, and the other two share TargetAlly as the default.
        var s = Step(ActionType.PutPowerCounters,
            place.Contains("this") ? TargetType.Self : place.Contains("each") ? TargetType.EachAlly : TargetType.TargetAlly);
        s.UsesX = true;
        return s;
    }

    /// <summary>
    /// Colour, cost and power are three optional groups, and each one that took part fills its own
    /// field: TokenName, Value and ValueDef. "Deploy a red unit with cost 3 or less from your
    /// oblivion" sets TokenName to red and Value from the 3, and leaves ValueDef as Step made it.
    /// </summary>
    private static EffectAction MatchDeployFromOblivion(string c, Match m)
    {
        // Without a cost phrase Value is 0, so code that reads this action has to expect 0 from a
        // clause that names no cost.
        var s = Step(ActionType.DeployFromOblivion, value: TookText(m, 2) ? D(m, 2) : 0);
        if (TookText(m, 1)) s.TokenName = Lower(m.Groups[1].Value);
        if (TookText(m, 3)) s.ValueDef = D(m, 3);
        return s;
    }

    /// <summary>
    /// The number is optional in the text. "Activate each ally an additional time this turn" has no
    /// group 1 and gives 1, while "activate each ally 2 additional times this turn" takes the
    /// amount from the group.
    /// </summary>
    private static EffectAction MatchActivateEachAllyExtra(string c, Match m) =>
        Step(ActionType.GrantExtraActivation, TargetType.EachAlly, Took(m, 1) ? D(m, 1) : 1);

    /// <summary>
    /// Group 1 is the amount and group 2 is the whole "in order to gain that much life" tail. The
    /// tail holds no number of its own, so its mere presence is recorded, through UsesX.
    /// </summary>
    private static EffectAction MatchSendOblivionToDeckBottom(string c, Match m)
    {
        // "all" is the one word the group accepts that is not a count, so it is picked out before
        // the count is read and becomes 99. The comparison ignores case, so "All" is treated the
        // same way.
        bool all = string.Equals(m.Groups[1].Value, "all", StringComparison.OrdinalIgnoreCase);
        var s = Step(ActionType.OblivionToDeckBottom, value: all ? 99 : N(m, 1));
        s.UsesX = Took(m, 2);
        return s;
    }

    /// <summary>
    /// Has no end anchor, so whatever follows "those cards" or "that card", such as a remark about
    /// the cost, is accepted too. That loses nothing in the action, because the row is a Look and
    /// reads no groups.
    /// </summary>
    [GeneratedRegex(@"^You\s+may\s+play\s+(?:those\s+cards|that\s+card)", Opts, NoTimeout)]
    private static partial Regex YouMayPlayRe { get; }

    [GeneratedRegex(@"^Destroy\s+(?:an?|the|target)\s+defending\s+enemy(?:\s+unit)?$", Opts, NoTimeout)]
    private static partial Regex DestroyDefendingRe { get; }

    /// <summary>
    /// Takes "its owner's hand", "the hand" or plain "hand", always in the singular. Nothing is
    /// captured because EachEnemy in the row already says how many units are meant.
    /// </summary>
    [GeneratedRegex(@"^(?:Send|Return)\s+(?:each|all)\s+enem(?:y|ies)\s+to\s+(?:its\s+owner'?s\s+|the\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex BounceAllEnemiesRe { get; }

    /// <summary>
    /// The number is a hand size to reach, not a number of cards to draw, which is why this has its
    /// own action instead of sharing DrawCards. It must be written in digits, as the row reads it
    /// with Dig.
    /// </summary>
    [GeneratedRegex(@"^Draw\s+cards\s+until\s+you\s+have\s+(\d+)\s+cards?\s+in\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex DrawUntilRe { get; }

    [GeneratedRegex(@"^Your\s+opponent\s+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex OpponentDrawsRe { get; }

    /// <summary>
    /// "def less than 4" reaches MatchEraseEnemyByDef with 4 in group 1 and leaves it as 3, because
    /// DestroyByDef is given the highest def that still qualifies. The pattern also takes the sign
    /// form "def &lt; 4".
    /// </summary>
    [GeneratedRegex(@"^Erase\s+(?:an?|the|target)\s+enemy(?:\s+unit)?\s+with\s+def\s+(?:less\s+than|<\s*|<=\s*|or\s+less\s+than)\s*(\d+)$", Opts, NoTimeout)]
    private static partial Regex EraseEnemyByDefRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Aa]dd\s+this\s+card\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddSelfToHandRe { get; }

    [GeneratedRegex(@"^Send\s+the\s+attack\s+target\s+to\s+the\s+top\s+of\s+(?:its\s+owner'?s\s+|the\s+)?deck$", Opts, NoTimeout)]
    private static partial Regex AttackTargetToDeckRe { get; }

    /// <summary>
    /// "You may deploy this unit" is accepted here and by DeploySelfFromDiscardRe, and the two rows
    /// give different actions. The DeployThis row stands first in the table; moving either row past
    /// the other can change what such a clause becomes.
    /// </summary>
    [GeneratedRegex(@"^You\s+may\s+deploy\s+this\s+(?:unit|card)$", Opts, NoTimeout)]
    private static partial Regex DeployThisRe { get; }

    /// <summary>
    /// Covers both word orders, "target defending enemy" and "target enemy defending", so that one
    /// row serves both. The restriction itself is not captured; the row adds it with
    /// Sets.DefendingOnly.
    /// </summary>
    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+to\s+(?:(?:an?|the|target|1)\s+defending\s+enemy(?:\s+unit)?|(?:an?|the|target|1)\s+enemy(?:\s+unit)?\s+defending)$", Opts, NoTimeout)]
    private static partial Regex DealToDefendingRe { get; }

    /// <summary>
    /// Needs a stated count. The form with "that many cards" is matched by OppHandToDeckThatManyRe,
    /// whose row leads to the same action but sets UsesX instead of reading a group.
    /// </summary>
    [GeneratedRegex(@"^Your\s+opponent\s+sends\s+(\d+|a|an|one)\s+cards?\s+from\s+(?:their|its)\s+hand\s+to\s+the\s+bottom\s+of\s+(?:the|their)\s+deck$", Opts, NoTimeout)]
    private static partial Regex OpponentHandToDeckRe { get; }

    [GeneratedRegex(@"^Put\s+(\d+|a|an|one)\s+cards?\s+from\s+(?:your\s+)?[Oo]blivion\s+to\s+the\s+top\s+of\s+(?:the|your)\s+deck$", Opts, NoTimeout)]
    private static partial Regex OblivionToDeckTopRe { get; }

    [GeneratedRegex(@"^Add\s+(\d+|a|an|one)\s+units?\s+from\s+your\s+oblivion\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddUnitFromOblivionRe { get; }

    [GeneratedRegex(@"^Erase\s+the\s+top\s+card\s+of\s+your\s+opponent'?s\s+deck", Opts, NoTimeout)]
    private static partial Regex EraseTopOfOppDeckRe { get; }

    /// <summary>
    /// The "first time this turn" condition may stand in front or be absent, and the end is open.
    /// FirstAttackThisTurnRe cannot take the joined sentence, because its end anchor sits right
    /// after "this turn"; it matches the condition standing alone, which then becomes a Look.
    /// </summary>
    [GeneratedRegex(@"^(?:If\s+this\s+is\s+the\s+first\s+time\s+this\s+unit\s+attacks\s+this\s+turn,\s*)?[Ii]t\s+may\s+attack\s+again\s+immediately\s+after\s+this\s+combat", Opts, NoTimeout)]
    private static partial Regex AttackAgainRe { get; }

    [GeneratedRegex(@"^If\s+this\s+is\s+the\s+first\s+time\s+this\s+unit\s+attacks\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex FirstAttackThisTurnRe { get; }

    /// <summary>
    /// The discard tail is optional, but nothing else may follow "hand" because of the end anchor.
    /// Its group 1 is not read; MatchLookOpponentHand finds the count with DiscardCountRe.
    /// </summary>
    [GeneratedRegex(@"^Look\s+at\s+your\s+opponent'?s\s+hand(?:\s+and\s+discard\s+(\d+|a|an|one)\s+cards?\s+from\s+it)?$", Opts, NoTimeout)]
    private static partial Regex LookOpponentHandRe { get; }

    /// <summary>
    /// Unanchored, since it is run on a clause that LookOpponentHandRe has already accepted. Such a
    /// clause can hold the word "discard" only in its tail, so the first hit is the right count.
    /// </summary>
    [GeneratedRegex(@"discard\s+(\d+|a|an|one)\s+cards?", Opts, NoTimeout)]
    private static partial Regex DiscardCountRe { get; }

    [GeneratedRegex(@"^Draw\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+card\s+in\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex DrawForEachInHandRe { get; }

    [GeneratedRegex(@"^Deal\s+(\d+)\s+damage\s+to\s+each\s+(?:defending\s+enemy|enemy\s+defending)$", Opts, NoTimeout)]
    private static partial Regex DealEachDefendingRe { get; }

    [GeneratedRegex(@"^Destroy\s+(\d+|an?|one|two|three)\s+(?:cards?|units?)\s+on\s+(?:the\s+(?:opponent'?s\s+)?field|the\s+field)$", Opts, NoTimeout)]
    private static partial Regex DestroyCardOnFieldRe { get; }

    /// <summary>
    /// The one number captured is the damage. The price is fixed at one ally, so "Sacrifice 2
    /// allies to deal 3 damage to each enemy" does not match.
    /// </summary>
    [GeneratedRegex(@"^Sacrifice\s+(?:an?|a|1|one)\s+ally\s+to\s+deal\s+(\d+)\s+damage\s+to\s+(?:each\s+enemy|all\s+enemies)$", Opts, NoTimeout)]
    private static partial Regex SacrificeForDamageRe { get; }

    /// <summary>
    /// The condition is part of the wording, so the row restates it as ConditionType.IfNoUnits. The
    /// DeployThis and DeployThisUnit rows use the same action type without a condition, so the two
    /// must not be merged.
    /// </summary>
    [GeneratedRegex(@"^If\s+you\s+control\s+no\s+units,\s*deploy\s+this\s+unit$", Opts, NoTimeout)]
    private static partial Regex DeployIfNoUnitsRe { get; }

    /// <summary>
    /// The amount depends on how many cards the player discards, so there is no group to read and
    /// the row sets UsesX. The end is open and further text is ignored.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?Discard\s+any\s+number\s+of\s+(?:attached\s+)?cards?\s+to\s+deal\s+that\s+much\s+damage\s+to\s+each\s+enemy", Opts, NoTimeout)]
    private static partial Regex DiscardAnyForDamageRe { get; }

    /// <summary>
    /// Group 1 is the keyword itself, limited to these four. The word boundary stops FLY from
    /// matching the start of a longer word, and the open end lets a duration follow, which the row
    /// covers with Sets.ThisTurn.
    /// </summary>
    [GeneratedRegex(@"^Other\s+allies\s+gain\s+(DASH|FLY|OVERRUN|DEFENDER)\b", Opts, NoTimeout)]
    private static partial Regex OtherAlliesGainKeywordRe { get; }

    /// <summary>
    /// "Other allies" leads to ActivateAllyEnter, whereas "each ally" in ActivateEachAllyExtraRe
    /// leads to GrantExtraActivation. The two phrasings look alike but are not interchangeable.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+other\s+allies(?:\s+currently\s+on\s+the\s+field)?\s+an\s+additional\s+time\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex ActivateOthersExtraRe { get; }

    /// <summary>
    /// The groups are discard count, hand limit and life, but the row hands them on as 1, 3, 2. For
    /// "Your opponent discards 1 card, then if they have 2 or fewer cards in hand, they lose 3
    /// life" the arguments are 1, 3 and 2. A bare "Your opponent discards 1 card" matches too, and
    /// the readers ending in Or0 cover the two missing groups.
    /// </summary>
    [GeneratedRegex(@"^Your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?(?:,\s*then\s+if\s+they\s+have\s+(\d+)\s+or\s+fewer\s+cards?\s+in\s+hand(?:,\s*they\s+lose\s+(\d+|a|an|one)\s+life)?)?$", Opts, NoTimeout)]
    private static partial Regex OpponentDiscardThenIfRe { get; }

    /// <summary>
    /// Same action as the pattern above, but the loss depends on no hand size, so the row passes a
    /// fixed 0 where the other passes the limit. Here life is group 2, not group 3.
    /// </summary>
    [GeneratedRegex(@"^Your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?\s+and\s+loses?\s+(\d+|a|an|one)\s+life$", Opts, NoTimeout)]
    private static partial Regex OpponentDiscardAndLoseRe { get; }

    [GeneratedRegex(@"^Your\s+opponent\s+sacrifices?\s+\d+\s+units?,\s*or\s+discards?\s+\d+\s+cards?\s+if\s+they\s+do\s+not\s+control\s+any\s+units$", Opts, NoTimeout)]
    private static partial Regex OpponentSacrificeOrDiscardRe { get; }

    [GeneratedRegex(@"^Your\s+opponent\s+sacrifices?\s+(?:their|its)\s+unit\s+with\s+the\s+highest\s+(?:atk|attack)$", Opts, NoTimeout)]
    private static partial Regex OpponentSacrificeHighestAtkRe { get; }

    /// <summary>
    /// The text gives no number, as the amount is a stat of the unit that "its" refers to. The row
    /// therefore sets UsesX and passes no value; LifeEqualToDefRe is handled in the same way for
    /// life gained.
    /// </summary>
    [GeneratedRegex(@"^your\s+opponent\s+loses\s+life\s+equal\s+to\s+its\s+(?:atk|attack|def)$", Opts, NoTimeout)]
    private static partial Regex OpponentLoseLifeEqualToAtkRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+it\s+to\s+(?:the|its\s+owner'?s|your)\s+hand$", Opts, NoTimeout)]
    private static partial Regex ReturnItToHandRe { get; }

    /// <summary>
    /// The optional "then" lets this match the second half of a longer sentence as well as a
    /// sentence of its own.
    /// </summary>
    [GeneratedRegex(@"^(?:then\s+)?[Yy]our\s+opponent\s+sacrifices?\s+(?:\d+|a|an|one)\s+unit$", Opts, NoTimeout)]
    private static partial Regex OpponentSacrificeOneUnitRe { get; }

    [GeneratedRegex(@"^[Yy]our\s+opponent\s+may\s+pay\s+(\d+)\s+life\s+to\s+destroy\s+this\s+unit$", Opts, NoTimeout)]
    private static partial Regex OpponentMayPayLifeToDestroySelfRe { get; }

    /// <summary>
    /// Group 1 is the most units to deploy, group 2 the colour and group 3 the cost, which the row
    /// passes as value, token and def. "Deploy up to 2 dug red units with cost 3" gives 2, red and
    /// 3. The end anchor means a trailing "or less" is not accepted.
    /// </summary>
    [GeneratedRegex(@"^[Dd]eploy\s+up\s+to\s+(\d+|a|an|one|two|three|four|five)\s+dug\s+(blue|red|green|yellow|gray)\s+units?\s+with\s+cost\s+(\d+|a|an|one|two|three|four|five)$", Opts, NoTimeout)]
    private static partial Regex DeployDugFilteredRe { get; }

    /// <summary>
    /// The class after "then" allows spaces or a hyphen, so "then draw" and "then-draw" both match.
    /// The hand size needs no group, since the entire hand is sent; the number is the count drawn
    /// afterwards.
    /// </summary>
    [GeneratedRegex(@"^[Ee]ach\s+player\s+sends?\s+their\s+hand\s+to\s+the\s+bottom\s+of\s+the\s+deck(?:\s+in\s+any\s+order)?\s+then[\s-]+draws?\s+(\d+|a|an|one|two|three|four|five)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex EachPlayerHandToBottomThenDrawRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+this\s+unit\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+crystals?$", Opts, NoTimeout)]
    private static partial Regex ReturnSelfForCrystalsRe { get; }

    /// <summary>
    /// "That many" makes the gain equal to the number of allies returned, so there is no number to
    /// capture and the row passes the action type alone.
    /// </summary>
    [GeneratedRegex(@"^[Rr]eturn\s+any\s+number\s+of\s+allies\s+from\s+(?:the\s+)?field\s+to\s+(?:your\s+)?hand,?\s+then[-\s]+gain\s+that\s+many\s+crystals?$", Opts, NoTimeout)]
    private static partial Regex BounceAlliesForCrystalsRe { get; }

    [GeneratedRegex(@"^During\s+your\s+main\s+phase,?\s+you\s+may\s+play\s+this\s+unit\s+from\s+(?:your\s+)?oblivion$", Opts, NoTimeout)]
    private static partial Regex DescriptivePlayFromOblivionRe { get; }

    [GeneratedRegex(@"^Shuffle\s+(?:your\s+)?oblivion\s+into\s+(?:your\s+)?deck$", Opts, NoTimeout)]
    private static partial Regex ShuffleObIntoDeckRe { get; }

    [GeneratedRegex(@"^As\s+an?\s+additional\s+cost\s+to\s+play\s+this\s+card,?\s+sacrifice\s+(\d+|a|an|one|two|three|four|five)\s+other\s+all(?:y|ies)$", Opts, NoTimeout)]
    private static partial Regex AdditionalCostSacrificeRe { get; }

    /// <summary>
    /// Several patterns open with returning an ally to hand "in order to" do something. The ending
    /// tells them apart: play this card here, deploy this unit from hand in AltCostReturnAlliesRe,
    /// gain life in ReturnAllyForLifeRe and draw in ReturnAllyToDrawRe. Keep the end anchors, or
    /// the endings stop being exact.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(\d+|a|an|one|two|three|four|five)\s+all(?:y|ies)\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+play\s+this\s+card$", Opts, NoTimeout)]
    private static partial Regex AdditionalCostReturnRe { get; }

    /// <summary>
    /// The captured number is the reduction per ally, not the total: with a value of 1, returning
    /// three allies takes off 3. How many are returned is not in the text.
    /// </summary>
    [GeneratedRegex(@"^Costs?\s+(\d+|a|an|one|two|three)\s+less\s+for\s+each\s+ally\s+you\s+return\s+to\s+(?:your\s+)?hand\s+as\s+you\s+play\s+this\s+card$", Opts, NoTimeout)]
    private static partial Regex CostLessPerAllyReturnedRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(\d+|a|an|one|two|three|four|five)\s+all(?:y|ies)\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+deploy\s+this\s+unit\s+from\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AltCostReturnAlliesRe { get; }

    /// <summary>
    /// The life loss is the one number passed on; the other choice is always a single ally.
    /// </summary>
    [GeneratedRegex(@"^[Ss]acrifice\s+(?:another|an?|one)\s+ally\s+or\s+(?:you\s+)?lose\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, NoTimeout)]
    private static partial Regex SacrificeAllyOrLoseLifeRe { get; }

    [GeneratedRegex(@"^This\s+unit\s+cannot\s+be\s+destroyed\s+by\s+combat\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex CannotBeDestroyedByCombatRe { get; }

    /// <summary>
    /// A second wording for the same result as CannotBeDestroyedByCombatRe. The duration may be
    /// left out, because the action type is itself limited to this turn.
    /// </summary>
    [GeneratedRegex(@"^Prevent\s+all\s+combat\s+damage\s+dealt\s+to\s+this\s+unit(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex PreventCombatDamageRe { get; }

    /// <summary>
    /// Overlaps with two patterns: DeployThisRe also accepts "You may deploy this unit", and
    /// DeployItRe also accepts "You may deploy it". For the second clause this row comes first in
    /// the table, ahead of DeployThisUnit.
    /// </summary>
    [GeneratedRegex(@"^You\s+may\s+deploy\s+(?:this\s+unit|it)$", Opts, NoTimeout)]
    private static partial Regex DeploySelfFromDiscardRe { get; }

    /// <summary>
    /// "Has ... per turn" describes a standing ability, unlike the "gains ... this turn" patterns
    /// further down. The row names no target.
    /// </summary>
    [GeneratedRegex(@"^This\s+unit\s+has\s+(\d+|a|an|one|two|three)\s+additional\s+attacks?\s+per\s+turn$", Opts, NoTimeout)]
    private static partial Regex PassiveExtraAttackRe { get; }

    /// <summary>
    /// The text states a loss as a positive number, while GrantStats adds, so the row passes the
    /// number through MinusNum. This row fills def alone; the atk row puts the negative number in
    /// the value and passes 0 for def.
    /// </summary>
    [GeneratedRegex(@"^An?\s+enemy\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex EnemyLosesDefRe { get; }

    [GeneratedRegex(@"^An?\s+enemy\s+loses\s+(\d+|a|an|one|two|three|four|five)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex EnemyLosesAtkRe { get; }

    [GeneratedRegex(@"^Double\s+the\s+(?:number\s+of\s+)?power\s+counters\s+on\s+an?\s+ally$", Opts, NoTimeout)]
    private static partial Regex DoublePowerCountersOnAllyRe { get; }

    /// <summary>
    /// Takes a marker word followed by a count and a keyword, not ordinary rules text. Whatever
    /// writes the marker must keep this spelling and this order, since the row reads group 1 as the
    /// value and group 2 as the keyword.
    /// </summary>
    [GeneratedRegex(@"^BUFF_ENTERING_ALLY_COUNTER_KW\s+(\d+|a|an|one|two|three|four|five)\s+(DASH|FLY|OVERRUN|DEFENDER)$", Opts, NoTimeout)]
    private static partial Regex BuffEnteringAllyCounterKwRe { get; }

    /// <summary>
    /// The draw part is optional and must be spelled "and-draw" with the hyphen. "You may return
    /// another ally to hand in order to put 2 power counters on this unit and-draw 1" gives 2 as
    /// the value and 1 as v2; without the ending, group 2 does not take part, which is why the row
    /// uses NumIfTook.
    /// </summary>
    [GeneratedRegex(@"^You\s+may\s+[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+put\s+(\d+|a|an|one|two|three|four|five)\s+power\s+counters?\s+on\s+this\s+unit(?:\s+and-draw\s+(\d+|a|an|one|two|three|four|five))?$", Opts, NoTimeout)]
    private static partial Regex MayBounceAllyForCountersOnSelfRe { get; }

    /// <summary>
    /// Unlike the draw version below, this does not accept a leading "You may".
    /// </summary>
    [GeneratedRegex(@"^[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+gain\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, NoTimeout)]
    private static partial Regex ReturnAllyForLifeRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Rr]eturn\s+(?:another|a|an|one)\s+ally\s+to\s+(?:your\s+)?hand\s+in\s+order\s+to\s+draw\s+(\d+|a|an|one)\s+cards?$", Opts, NoTimeout)]
    private static partial Regex ReturnAllyToDrawRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+unit\s+from\s+(?:your\s+)?hand\s+without\s+paying\s+(?:its|the)\s+cost$", Opts, NoTimeout)]
    private static partial Regex DeployFromHandFreeRe { get; }

    /// <summary>
    /// The stat limit has to be there but is not captured, because the row is a Look and passes no
    /// numbers on.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:a|an|one|1)\s+unit\s+dug\s+this\s+way\s+with\s+combined\s+atk\s+and\s+def\s+equal\s+to\s+\d+\s+or\s+less$", Opts, NoTimeout)]
    private static partial Regex DeployDugCombinedStatsRe { get; }

    /// <summary>
    /// Group 3 is what gets counted after "for each". It is lazy so that it stops before a
    /// duration: in "This unit gains +1 atk and +1 def for each ally until end of turn" it holds
    /// "ally", and the ending goes to the optional last part. It cannot run past a full stop.
    /// </summary>
    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?)\s+\+(\d+)\s+atk\s+and\s+\+(\d+)\s+def(?:\s+for\s+each\s+([^.]*?))?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex ThisUnitGainsAtkDefRe { get; }

    /// <summary>
    /// The comma form has no "for each" part, so its line in the table leaves out UsesXForEach and
    /// keeps EotWording.
    /// </summary>
    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?)\s+\+(\d+)\s+atk,\s+\+(\d+)\s+def(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex ThisUnitGainsAtkCommaDefRe { get; }

    /// <summary>
    /// The end anchor keeps a clause with both stats out of here: after "+2 atk" nothing but "for
    /// each" or a duration may follow, so "+2 atk and +1 def" fails. The row can then pass a fixed
    /// 0 for def. Of the three self patterns, this is the one that takes a bare "Gain".
    /// </summary>
    [GeneratedRegex(@"^(?:This\s+unit\s+gains?|It\s+gains?|Gain)\s+\+(\d+)\s+atk(?:\s+for\s+each\s+[^.]*?)?(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex GainAtkOnlySelfRe { get; }

    /// <summary>
    /// "An ally" and "Another ally" both become TargetAlly, so the difference between them is not
    /// carried into the action.
    /// </summary>
    [GeneratedRegex(@"^(?:An?|Another)\s+ally\s+gains?\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex AnAllyGainsAtkRe { get; }

    [GeneratedRegex(@"^Allies\s+gain\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex AlliesGainAtkRe { get; }

    /// <summary>
    /// The leading "Other" picks EachOtherAlly over EachAlly. The start anchor stops
    /// AlliesGainAtkRe from matching the same clause at its second word.
    /// </summary>
    [GeneratedRegex(@"^Other\s+allies\s+gain\s+\+(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex OtherAlliesGainAtkRe { get; }

    [GeneratedRegex(@"\bfor\s+each\b", Opts, NoTimeout)]
    private static partial Regex ForEachRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Pp]lay\s+(?:1|a|an|one)\s+support\s+from\s+(?:your\s+)?graveyard\s+(?:by\s+)?paying\s+(?:its|the)\s+cost$", Opts, NoTimeout)]
    private static partial Regex PlaySupportFromGyRe { get; }

    /// <summary>
    /// There is no count in the text, so the row supplies 99 together with UsesX.
    /// </summary>
    [GeneratedRegex(@"^Discard\s+your\s+hand$", Opts, NoTimeout)]
    private static partial Regex DiscardYourHandRe { get; }

    /// <summary>
    /// X is the life total, which is known during play and not from the text. The row therefore
    /// sets UsesX and gives def a fixed 0, and the pattern may stop right after "total".
    /// </summary>
    [GeneratedRegex(@"^This\s+unit\s+loses\s+X/X,?\s*where\s+X\s+is\s+your\s+Life\s+total", Opts, NoTimeout)]
    private static partial Regex PassiveLoseLpRe { get; }

    /// <summary>
    /// "From it" is required, because the row makes this the opponent's discard. An ordinary
    /// "discard 1 card" must not end up here. When the look and the discard stand in one clause,
    /// LookOpponentHandRe takes it.
    /// </summary>
    [GeneratedRegex(@"^discard\s+(\d+|a|an|one)\s+cards?\s+from\s+it$", Opts, NoTimeout)]
    private static partial Regex DiscardFromItRe { get; }

    [GeneratedRegex(@"^[Tt]hey\s+lose\s+(\d+|a|an|one|two|three|four|five)\s+life$", Opts, NoTimeout)]
    private static partial Regex TheyLoseLifeRe { get; }

    /// <summary>
    /// Begins like DiscardAnyForDamageRe but goes on with a gain of crystals, so the two cannot
    /// take the same clause. The open end leaves room for a further reward after the crystals.
    /// </summary>
    [GeneratedRegex(@"^Discard\s+any\s+number\s+of\s+cards?\s+to\s+gain\s+that\s+many\s+crystals?", Opts, NoTimeout)]
    private static partial Regex DiscardForCrystalsAndCountersRe { get; }

    /// <summary>
    /// Has no "You may" form; a clause with those words goes to DeployThisRe or
    /// DeploySelfFromDiscardRe.
    /// </summary>
    [GeneratedRegex(@"^Deploy\s+this\s+unit$", Opts, NoTimeout)]
    private static partial Regex DeployThisUnitRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+it$", Opts, NoTimeout)]
    private static partial Regex DeployItRe { get; }

    /// <summary>
    /// Group 1 is the life for one counted thing, not the total. What may be counted is a closed
    /// list, and a new kind of count has to be added here before such a clause can match.
    /// </summary>
    [GeneratedRegex(@"^Gain\s+(\d+|a|an|one|two|three|four|five)\s+life\s+for\s+each\s+(?:ally|card\s+in\s+(?:your\s+)?hand|enemy|unit|card\s+in\s+(?:your\s+)?graveyard|card\s+in\s+(?:your\s+)?oblivion)$", Opts, NoTimeout)]
    private static partial Regex LifePerAllyRe { get; }

    /// <summary>
    /// The number is per unit destroyed, and the number destroyed comes from an earlier step, hence
    /// UsesX in the row. "Draw 1 card for each enemy destroyed this way" passes 1.
    /// </summary>
    [GeneratedRegex(@"^draw\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+(?:(?:enemy|unit)\s+destroyed\s+this\s+way|destroyed\s+enemy)$", Opts, NoTimeout)]
    private static partial Regex DrawPerDestroyedRe { get; }

    [GeneratedRegex(@"^your\s+opponent\s+discards?\s+(\d+|a|an|one)\s+cards?\s+for\s+each\s+(?:enemy|unit)\s+destroyed\s+this\s+way$", Opts, NoTimeout)]
    private static partial Regex OppDiscardPerDestroyedRe { get; }

    [GeneratedRegex(@"^Sacrifice\s+(?:an?|another|1|one)\s+ally\s+to\s+gain\s+(\d+)\s+crystals?(?:\s+and\s+dig\s+\d+)?$", Opts, NoTimeout)]
    private static partial Regex SacrificeForResourcesRe { get; }

    [GeneratedRegex(@"^add\s+all\s+units?\s+dug\s+this\s+way\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddAllDugUnitsRe { get; }

    /// <summary>
    /// Here "dug" stands before the kind, and the kind can be supports or units. "Cards dug this
    /// way" is matched by AddDugToHandRe instead and goes through a different Match method. A new
    /// kind added to group 2 also needs a branch in MatchAddDugTypedToHand, or it becomes "card".
    /// </summary>
    [GeneratedRegex(@"^add\s+(\d+|a|an|one|two|three|four|five)\s+dug\s+(cards?|supports?|units?)\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddDugTypedToHandRe { get; }

    [GeneratedRegex(@"^add\s+(\d+|a|an|one)\s+cards?\s+dug\s+this\s+way\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddDugToHandRe { get; }

    [GeneratedRegex(@"^If\s+you\s+discarded\s+(?:a|an|one|\d+)\s+supports?(?:,\s*put\s+\d+\s+power\s+counters?\s+on\s+this\s+unit)?$", Opts, NoTimeout)]
    private static partial Regex DiscardSupportsBuffRe { get; }

    [GeneratedRegex(@"^gain\s+life\s+equal\s+to\s+its\s+(?:def|atk|attack)$", Opts, NoTimeout)]
    private static partial Regex LifeEqualToDefRe { get; }

    [GeneratedRegex(@"^destroy\s+each\s+enemy\s+with\s+def\s+(\d+)(?:\s+or\s+less)?$", Opts, NoTimeout)]
    private static partial Regex DestroyEachByDefRe { get; }

    /// <summary>
    /// SendOblivionToDeckBottomRe also accepts this sentence when it says "all cards", and both
    /// routes give OblivionToDeckBottom with 99. The other pattern is the one that allows a life
    /// gain at the end.
    /// </summary>
    [GeneratedRegex(@"^Send\s+all\s+cards\s+from\s+your\s+oblivion\s+to\s+the\s+bottom\s+of\s+(?:your|the)\s+deck(?:\s+in\s+a\s+random\s+order)?$", Opts, NoTimeout)]
    private static partial Regex OblivionToDeckRandomRe { get; }

    [GeneratedRegex(@"^your\s+opponent\s+sends\s+that\s+many\s+cards?\s+from\s+(?:their|its)\s+hand\s+to\s+the\s+bottom\s+of\s+(?:the|their)\s+deck$", Opts, NoTimeout)]
    private static partial Regex OppHandToDeckThatManyRe { get; }

    /// <summary>
    /// Anything after a comma is accepted and dropped, because the row is a Look: the clause is
    /// logged and its effect is not built from here.
    /// </summary>
    [GeneratedRegex(@"^For\s+each\s+(?:other\s+)?(?:all(?:y|ies)|unit\s+discarded|support\s+discarded|enemy\s+destroyed|unit\s+destroyed|enemy|unit|card\s+in\s+(?:your\s+)?hand)(?:,.*)?$", Opts, NoTimeout)]
    private static partial Regex ForEachAllyCompoundRe { get; }

    [GeneratedRegex(@"^choose\s+(\d+|a|an|one)\s+of\s+them$", Opts, NoTimeout)]
    private static partial Regex ChooseOneOfThemRe { get; }

    /// <summary>
    /// Ends at the condition, so the consequence has to arrive as a separate clause. The row passes
    /// on the dig count and no condition.
    /// </summary>
    [GeneratedRegex(@"^Dig\s+(\d+|a|an|one|two|three|four|five),\s*then\s+if\s+a\s+unit\s+was\s+dug$", Opts, NoTimeout)]
    private static partial Regex DigConditionalIfDugRe { get; }

    [GeneratedRegex(@"^add\s+that\s+cards?\s+to\s+(?:your\s+)?hand$", Opts, NoTimeout)]
    private static partial Regex AddThatCardToHandRe { get; }

    /// <summary>
    /// MatchPutThatManyPowerCounters tells these places apart by the words "this" and "each". A new
    /// place added here without a matching test there would be treated as TargetAlly.
    /// </summary>
    [GeneratedRegex(@"^put\s+that\s+many\s+power\s+counters?\s+on\s+(this\s+unit|target\s+ally|each\s+ally|an?\s+ally)$", Opts, NoTimeout)]
    private static partial Regex PutThatManyPowerCountersRe { get; }

    /// <summary>
    /// The end anchor means the condition must be the whole clause. "If you control no units"
    /// matches, but "If you control no units, deploy this unit" does not and is left to
    /// DeployIfNoUnitsRe.
    /// </summary>
    [GeneratedRegex(@"^If\s+(?:you\s+are\s+unleashed|unleashed|you\s+control\s+no\s+units|they\s+have\s+\d+\s+or\s+fewer\s+cards?\s+in\s+hand|you\s+would\s+draw(?:\s+\d+\s+or\s+more\s+cards?)?|a\s+unit\s+was\s+dug|overloaded|your\s+LP\s+is\s+\d+\s+or\s+less|you\s+have\s+\d+\s+(?:LP\s+)?or\s+less(?:\s+life)?)$", Opts, NoTimeout)]
    private static partial Regex OrphanConditionRe { get; }

    /// <summary>
    /// The space before "unit" is optional so that the pattern works with and without a colour: "a
    /// unit" has already used up its one space. Cost must come before power, as the groups are read
    /// by position.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?[Dd]eploy\s+(?:1|a|an|one)\s+(blue|red|green|yellow|gray)?\s*unit(?:\s+with\s+cost\s+(\d+)\s+or\s+less)?(?:\s+with\s+power\s+(\d+)\s+or\s+less)?\s+from\s+(?:your\s+)?oblivion(?:\s+without\s+paying\s+(?:its|the)\s+cost)?$", Opts, NoTimeout)]
    private static partial Regex DeployFromOblivionRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+each\s+(?:other\s+)?ally(?:\s+currently\s+on\s+the\s+field)?(?:\s+(\d+))?\s+(?:an\s+)?additional\s+times?\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex ActivateEachAllyExtraRe { get; }

    [GeneratedRegex(@"^Each\s+ally\s+gains\s+(\d+)\s+additional\s+attacks?\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex EachAllyExtraAttacksRe { get; }

    /// <summary>
    /// Gives the same action as the two patterns before it, but with TargetAlly. The number must be
    /// in digits; the single extra activation worded "an additional time" is matched by
    /// ActivateOneAllyExtraRe with a fixed 1.
    /// </summary>
    [GeneratedRegex(@"^Another\s+ally\s+gains\s+(\d+)\s+additional\s+attacks?\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex AnotherAllyExtraAttacksRe { get; }

    [GeneratedRegex(@"^(?:You\s+may\s+)?activate\s+(?:1|one|an?)\s+ally(?:\s+currently\s+on\s+the\s+field)?\s+an\s+additional\s+time\s+this\s+turn$", Opts, NoTimeout)]
    private static partial Regex ActivateOneAllyExtraRe { get; }

    /// <summary>
    /// Shares AttackSendToDeck with AttackTargetToDeckRe. That pattern needs the words "the attack
    /// target", while this one takes an enemy outside combat wording, and its row adds a value of
    /// 1.
    /// </summary>
    [GeneratedRegex(@"^Send\s+(?:1|one|an?|target)\s+enemy(?:\s+unit)?\s+to\s+the\s+top\s+of\s+(?:the|your\s+opponent'?s|its\s+owner'?s)\s+deck$", Opts, NoTimeout)]
    private static partial Regex SendEnemyToDeckTopRe { get; }

    /// <summary>
    /// The life tail is captured as a whole, including its leading space, because
    /// MatchSendOblivionToDeckBottom asks just whether it took part. "Up to" and "other" are
    /// accepted but not captured.
    /// </summary>
    [GeneratedRegex(@"^(?:You\s+may\s+)?Send\s+(?:up\s+to\s+)?(\d+|a|an|one|all)\s+(?:other\s+)?(?:supports|cards|units)\s+from\s+(?:your\s+)?oblivion\s+to\s+the\s+bottom\s+of\s+(?:the|your)\s+deck(?:\s+in\s+(?:any|a\s+random)\s+order)?(\s+in\s+order\s+to\s+gain\s+that\s+much\s+life)?$", Opts, NoTimeout)]
    private static partial Regex SendOblivionToDeckBottomRe { get; }

    [GeneratedRegex(@"^Move\s+all\s+power\s+counters?\s+on\s+the\s+field\s+to\s+this\s+unit$", Opts, NoTimeout)]
    private static partial Regex MoveAllCountersToSelfRe { get; }

    [GeneratedRegex(@"^You\s+may\s+sacrifice\s+another\s+ally\s+to\s+destroy\s+(?:\d+|a|an|one)\s+enemy$", Opts, NoTimeout)]
    private static partial Regex SacAllyToDestroyEnemyRe { get; }

    /// <summary>
    /// The plus sign is optional and sits outside the group, so "gain 2 atk" and "gain +2 atk" both
    /// capture 2.
    /// </summary>
    [GeneratedRegex(@"^You\s+may\s+sacrifice\s+another\s+ally\s+to\s+make\s+this\s+unit\s+gain\s+\+?(\d+)\s+atk(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?$", Opts, NoTimeout)]
    private static partial Regex SacAllyForSelfTempAtkRe { get; }

    /// <summary>
    /// DeployItRe ends right after "it", so a clause that goes on to mention counters reaches this
    /// pattern and not that one. The prefix is not captured; the row itself sets IfNoPowerCounters,
    /// and group 1 is the number of counters on the unit when it returns.
    /// </summary>
    [GeneratedRegex(@"^(?:If\s+this\s+unit\s+had\s+no\s+power\s+counters?\s+on\s+it,\s*)?deploy\s+it\s+with\s+(\d+|a|an|one)\s+power\s+counters?\s+on\s+it$", Opts, NoTimeout)]
    private static partial Regex DeathConditionalRedeployWithCounterRe { get; }
}
