using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Game;

// The single checks' answers without their refusals: random play-outs, the search's move lists and
// the rules tests ask them after every step.
public sealed partial class DuelEngine
{
    /// <summary>
    /// Lists the active player's moves in the play phase, as the single checks allow them, in a fixed order:
    /// (0, 0, 0) ends the phase; (1, h, -1) plays hand card h; then slot by slot, (2, s, -1) attacks the
    /// player (when no defender stands in the way) and (2, s, t) each face-up enemy it may target, (3, s, 0)
    /// declares a unit not yet defending a defender, and (4, s, 0) uses its ability. Outside the play phase only
    /// the end of the phase is listed.
    /// </summary>
    public void ListPlayMoves(List<(int Kind, int A, int B)> moves)
    {
        moves.Clear();
        moves.Add((0, 0, 0));
        GameState state = State;
        if (state.Phase != DuelPhase.Play) return;
        int p = state.ActivePlayer;
        PlayerState me = state.Players[p];
        // The checks below only read: the hand is walked as it stands.
        ReadOnlySpan<Card> hand = CollectionsMarshal.AsSpan(me.Hand);
        int units = FieldUnitCount(p);
        for (int h = 0; h < hand.Length; h++)
        {
            if (Playable(p, me, hand[h], h, units)) moves.Add((1, h, -1));
        }

        FieldSlot?[] mine = me.Field;
        bool firstTurn = state.TurnNumber == 1;
        int targets = TargetsNotRead;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            FieldSlot? u = mine[s];
            if (u is null) continue;
            UnitActions can = ActionsOf(u, firstTurn);
            if (can == UnitActions.None) continue;
            if ((can & UnitActions.Attack) != 0)
            {
                if (targets == TargetsNotRead) targets = AttackTargets(state.Players[1 - p].Field);
                if ((targets & OnlyDefendersBit) == 0) moves.Add((2, s, -1));
                for (int t = 0; t < DuelConstants.FieldSize; t++)
                {
                    if ((targets & (1 << t)) != 0) moves.Add((2, s, t));
                }
            }

            if ((can & UnitActions.Defend) != 0 && !u.Defending) moves.Add((3, s, 0));
            if ((can & UnitActions.Ability) != 0) moves.Add((4, s, 0));
        }
    }

    private const int TargetsNotRead = -1;
    private const int OnlyDefendersBit = 1 << DuelConstants.FieldSize;

    // The enemies an attack may target, a bit for each slot, read once for all attackers: the living
    // face-up ones, and only the defending ones (with OnlyDefendersBit) when a defender, face-down ones
    // too, stands in the way.
    private static int AttackTargets(FieldSlot?[] theirs)
    {
        int faceUp = 0, guarding = 0;
        for (int t = 0; t < DuelConstants.FieldSize; t++)
        {
            if (theirs[t] is not { Alive: true } enemy) continue;
            if (!enemy.IsFaceDown) faceUp |= 1 << t;
            if (enemy.Defending) guarding |= 1 << t;
        }

        return guarding == 0 ? faceUp : (faceUp & guarding) | OnlyDefendersBit;
    }

    /// <summary><see cref="CanPlayCard"/>'s answer without its refusal.</summary>
    public bool MayPlayCard(int handIdx)
    {
        GameState state = State;
        int p = state.ActivePlayer;
        PlayerState me = state.Players[p];
        return state.Phase == DuelPhase.Play && (uint)handIdx < (uint)me.Hand.Count && Playable(p, me, me.Hand[handIdx], handIdx, UnitsNotCounted);
    }

    /// <summary>
    /// What the active player's unit in the slot may do now, as <see cref="CanAttack"/>, <see cref="CanDefend"/>
    /// and <see cref="CanActivateAbility"/> answer, without their refusals; nothing outside the play phase.
    /// </summary>
    public UnitActions UnitActionsAt(int slotIdx)
    {
        GameState state = State;
        if (state.Phase != DuelPhase.Play || (uint)slotIdx >= DuelConstants.FieldSize) return UnitActions.None;
        return ActionsOf(state.ActivePlayerState.Field[slotIdx], state.TurnNumber == 1);
    }

    private const int UnitsNotCounted = -1;

    // CanPlayCard's answer for hand card h in the play phase; units: the allies on p's field, or
    // UnitsNotCounted to count them only for a unit whose cost can be paid (most cards fail on cost).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Playable(int p, PlayerState me, Card? card, int h, int units)
    {
        if (card is null) return false;
        CardRuleFacts facts = CardRuleFacts.Of(card);
        if (facts.HasExtraCosts) return CanPlayCard(h).Ok;
        if (!CostPayable(me, card, true)) return false;
        if (units == UnitsNotCounted && card.Type == CardType.Unit) units = FieldUnitCount(p);
        return RoomToPlay(p, card, facts, units);
    }

    // CanAttack's, CanDefend's and CanActivateAbility's answers for a unit of the active player in the play phase.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private UnitActions ActionsOf(FieldSlot? u, bool firstTurn)
    {
        if (u is null || !u.Alive || u.IsFaceDown || HasActed(u)) return UnitActions.None;
        UnitActions can = u.StopsDefending ? UnitActions.None : UnitActions.Defend;
        if (!SummonSick(u))
        {
            if (!firstTurn) can |= UnitActions.Attack;
            if (!UsedAbility(u) && HasTrigger(u.Card, TriggerType.Ability)) can |= UnitActions.Ability;
        }

        return can;
    }
}
