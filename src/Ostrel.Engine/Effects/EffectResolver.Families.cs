using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// The one extension point for the effect families: damage and destruction, counters, stats,
// keywords and control, sacrifice and opponent choices, bounce and return, card zones, deploy.
//
// - ResolveFamilyYielding receives every action type that has a yielding step (the table in
//   EffectResolver.Dispatch.cs, ChooseModes excepted), after its condition test and target
//   acquisition. A step may hand out prompts; a step that hands out its prompt and then does the
//   work synchronously keeps that work here as well.
// - ApplyFamily receives the synchronous family types that ApplyDispatch passes on (FamilySteps).
// - DiscardFromHand is the discard worker that some dispatch steps call.
//
// Until a family is written its types write the unhandled line and change nothing.
public static partial class EffectResolver
{
    private static readonly bool[] FamilySteps = BuildFamilySteps();

    private static bool IsFamilyStep(ActionType t) => (uint)t < (uint)FamilySteps.Length && FamilySteps[(int)t];

    private static bool[] BuildFamilySteps()
    {
        ActionType[] types =
        [
            ActionType.SendToOblivion, ActionType.GrantKeyword, ActionType.GrantStats, ActionType.DigCards,
            ActionType.GySearch_GyRecover, ActionType.GyToHandMultiple, ActionType.GyToDeck, ActionType.OblivionToHand,
            ActionType.EraseOppGy, ActionType.EraseOppGyGainLife, ActionType.DoubleFieldCounters, ActionType.DeployFromGy,
            ActionType.BounceEnemy, ActionType.BounceToDeck, ActionType.GainControl, ActionType.StopDefending,
            ActionType.StopAllDefending, ActionType.ActivateAllyEnter, ActionType.OpponentSacrificeHighestAtk,
            ActionType.ReturnAllyToDraw, ActionType.DeployFromHandFree, ActionType.ReturnSelfForCrystals,
            ActionType.SacrificeAllyOrLoseLife, ActionType.OpponentSacrificeUnit, ActionType.OpponentMayPayLifeToDestroySelf,
            ActionType.EachPlayerHandToBottomThenDraw, ActionType.PutCountersOnTriggeringAlly, ActionType.BuffEnteringAlly,
            ActionType.ReturnAllyForLife, ActionType.AddDugToHandFiltered, ActionType.MoveAllCountersToSelf,
            ActionType.SacAllyBuffOthers, ActionType.SacAllyToDestroyEnemy, ActionType.SacAllyForSelfTempAtk,
            ActionType.DeathConditionalRedeployWithCounter, ActionType.PayLifeDraw, ActionType.DeployUnitFromGyByPower,
        ];
        var table = new bool[Enum.GetValues<ActionType>().Length + 1];
        foreach (ActionType t in types) table[(int)t] = true;
        return table;
    }

    private static IEnumerable<ChoicePrompt> ResolveFamilyYielding(DuelEngine engine, int pIdx, int sIdx, EffectAction action,
        SelectedTarget? target, Card? sourceCard, int depth)
    {
        IEnumerable<ChoicePrompt>? step = FamilyYieldingStep(engine, pIdx, sIdx, action, target, sourceCard, depth);
        if (step is null)
        {
            WriteUnhandled(engine, action.Action, sourceCard);
            yield break;
        }

        foreach (ChoicePrompt prompt in step) yield return prompt;
    }

    private static void ApplyFamily(DuelEngine engine, int pIdx, int sIdx, EffectAction action,
        SelectedTarget? target, Card? sourceCard, int depth)
    {
        if (!FamilyDispatch(engine, pIdx, sIdx, action, target, sourceCard)) WriteUnhandled(engine, action.Action, sourceCard);
    }

    // Discards n cards of the player's hand for an effect; `deferred` queues SCRAP triggers for
    // the next drain instead of resolving them at once.
    internal static void DiscardFromHand(DuelEngine engine, int playerIdx, int n, bool deferred, EffectAction action, Card? sourceCard) =>
        DiscardFromHand(engine, playerIdx, n, deferred);
}
