using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Game;

// Where the turn flow hands over to the effect rules: turn-start activations, HARVEST and CLOSURE sections.
public sealed partial class DuelEngine
{
    // PASSIVE GrantExtraActivation steps on the unit itself: a value below 2 gives one activation.
    private static int ExtraActivationsFromPassives(Card card)
    {
        int extra = 0;
        IReadOnlyList<ParsedEffect> sections = EffectParser.SectionsOf(card);
        for (int si = 0; si < sections.Count; si++)
        {
            ParsedEffect section = sections[si];
            if (section.Trigger != TriggerType.Passive) continue;
            foreach (EffectAction action in section.Actions)
            {
                if (action.Action == ActionType.GrantExtraActivation && action.Target == TargetType.Self)
                    extra += action.Value < 2 ? 1 : action.Value;
            }
        }

        return extra;
    }

    private void ResolveHarvestSections(int playerIdx, int slot) =>
        EffectResolver.Resolve(this, playerIdx, slot, TriggerType.Harvest, null, null);

    private void ResolveClosureSections(int playerIdx, int slot) =>
        EffectResolver.Resolve(this, playerIdx, slot, TriggerType.Closure, null, null);

    private int OwnerLp(FieldSlot slot, int fallbackPlayer)
    {
        int owner = (uint)slot.OwnerIdx <= 1 ? slot.OwnerIdx : fallbackPlayer;
        return State.Players[owner].Lp;
    }
}
