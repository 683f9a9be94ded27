using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

/// <summary>
/// Where one effect step runs: the duel, the resolving player, the source slot (-1 off the field),
/// the step, its target, the card whose text resolves and the mode nesting. A value, so handing it
/// from step to step allocates nothing.
/// </summary>
internal readonly record struct EffectContext(DuelEngine Engine, int Player, int Slot, EffectAction Action,
    SelectedTarget? Target, Card? SourceCard, int Depth)
{
    public int Opponent => 1 - Player;

    public PlayerState You => Engine.State.Players[Player];

    public PlayerState Them => Engine.State.Players[1 - Player];
}
