using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Game;

// Every move of the play phase at once, for random play-outs and the rules tests that ask after every step.
public sealed partial class DuelEngine
{
    /// <summary>
    /// Lists the active player's moves in the play phase, as the single checks allow them, in a fixed order:
    /// (0, 0, 0) ends the phase; (1, h, -1) plays hand card h; then slot by slot, (2, s, -1) attacks the
    /// player (when no defender stands in the way) and (2, s, t) each face-up enemy it may target, (3, s, 0)
    /// declares a unit not yet defending a defender, and (4, s, 0) uses its ability. Outside the play phase only
    /// the end of the phase is listed.
    /// </summary>
    /// <remarks>No refusal is made; the answers are those of <see cref="CanPlayCard"/>, <see cref="CanAttack"/>,
    /// <see cref="CanDefend"/> and <see cref="CanActivateAbility"/>.</remarks>
    public void ListPlayMoves(List<(int Kind, int A, int B)> moves)
    {
        moves.Clear();
        moves.Add((0, 0, 0));
        GameState state = State;
        if (state.Phase != DuelPhase.Play) return;
        int p = state.ActivePlayer;
        PlayerState me = state.Players[p];
        FieldSlot?[] mine = me.Field;
        List<Card> hand = me.Hand;
        int units = FieldUnitCount(p);
        for (int h = 0; h < hand.Count; h++)
        {
            Card card = hand[h];
            if (card is null) continue;
            bool playable = CardRuleFacts.Of(card).HasExtraCosts
                ? CanPlayCard(h).Ok
                : CostPayable(me, card, true) && RoomToPlay(p, card, units);
            if (playable) moves.Add((1, h, -1));
        }

        FieldSlot?[] theirs = state.Players[1 - p].Field;
        bool defenders = HasDefenders(1 - p);
        bool firstTurn = state.TurnNumber == 1;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            FieldSlot? u = mine[s];
            if (u is null || !u.Alive || u.IsFaceDown || HasActed(u)) continue;
            bool sick = SummonSick(u);
            if (!firstTurn && !sick)
            {
                if (!defenders) moves.Add((2, s, -1));
                for (int t = 0; t < DuelConstants.FieldSize; t++)
                {
                    FieldSlot? enemy = theirs[t];
                    if (enemy is { Alive: true, IsFaceDown: false } && (!defenders || enemy.Defending)) moves.Add((2, s, t));
                }
            }

            if (!u.StopsDefending && !u.Defending) moves.Add((3, s, 0));
            if (!sick && !UsedAbility(u) && HasTrigger(u.Card, TriggerType.Ability)) moves.Add((4, s, 0));
        }
    }
}
