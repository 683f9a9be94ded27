using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Game;

// Where the turn flow hands over to the effect rules: turn-start activations, HARVEST and CLOSURE sections.
public sealed partial class DuelEngine
{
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
