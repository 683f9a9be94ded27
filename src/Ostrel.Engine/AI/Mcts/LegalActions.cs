using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Mcts;

/// <summary>The moves the rules allow the side to move, and performing one on an engine.</summary>
public static class LegalActions
{
    /// <summary>
    /// A new list of the distinct legal moves of the active player. In Play: attacks slot by slot
    /// (each attacker's direct attack before its targeted ones), defends, EndPhase, plays, Oblivion plays, abilities.
    /// </summary>
    public static List<MctsAction> Enumerate(DuelEngine engine) => Enumerate(engine, new List<MctsAction>(16));

    /// <summary>As <see cref="Enumerate(DuelEngine)"/>, into <paramref name="moves"/> (cleared first), which is returned.</summary>
    public static List<MctsAction> Enumerate(DuelEngine engine, List<MctsAction> moves)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(moves);
        moves.Clear();
        // Each move is made once: every kind names its own slot or index, and only the combat
        // moves add EndPhase, so the list needs no pass for repeated keys.
        switch (engine.State.Phase)
        {
            case DuelPhase.GameOver:
                break;
            case DuelPhase.Play:
                Span<UnitActions> can = stackalloc UnitActions[DuelConstants.FieldSize];
                UnitsMayAct(engine, can);
                AddCombatMoves(engine, can, moves, includeDefendAndEnd: true);
                AddCardMoves(engine, can, moves);
                break;
            default:
                // No unit may attack or defend outside the play phase: a brawl only ends.
                moves.Add(MctsAction.EndPhaseMove);
                break;
        }

        return moves;
    }

    /// <summary>The attacks of the active player only, in enumeration order (the lethal solver's moves).</summary>
    public static List<MctsAction> EnumerateAttacks(DuelEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var moves = new List<MctsAction>(8);
        Span<UnitActions> can = stackalloc UnitActions[DuelConstants.FieldSize];
        UnitsMayAct(engine, can);
        AddCombatMoves(engine, can, moves, includeDefendAndEnd: false);
        return moves;
    }

    /// <summary>
    /// Performs one move with the synchronous engine operations. The outcome is not examined and
    /// nothing is thrown: a refused or impossible move simply changes nothing.
    /// </summary>
    public static void Apply(DuelEngine engine, MctsAction action)
    {
        ArgumentNullException.ThrowIfNull(engine);
        try
        {
            switch (action.Type)
            {
                case MctsActionType.Play:
                    if (action.HandIdx >= 0) engine.PlayCard(action.HandIdx, action.PlaySlot);
                    break;
                case MctsActionType.Attack:
                    // The target is passed even when negative: the engine decides what -1 means.
                    if (action.FieldSlot >= 0) engine.Attack(action.FieldSlot, (int?)action.TargetSlot);
                    break;
                case MctsActionType.DirectAttack:
                    if (action.FieldSlot >= 0) engine.Attack(action.FieldSlot, null);
                    break;
                case MctsActionType.Defend:
                    if (action.FieldSlot >= 0) engine.Defend(action.FieldSlot);
                    break;
                case MctsActionType.Ability:
                    if (action.FieldSlot >= 0) engine.ActivateAbility(action.FieldSlot);
                    break;
                case MctsActionType.PlayFromOblivion:
                    if (action.OblivionIdx >= 0) engine.PlayCardFromOblivion(action.OblivionIdx, action.PlaySlot);
                    break;
                case MctsActionType.EndPhase:
                    engine.EndPhase();
                    break;
            }
        }
#pragma warning disable CA1031 // a move that breaks inside the engine must not end the search or the duel loop
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    // What each of the active player's units may do, asked once for all the kinds of move.
    private static void UnitsMayAct(DuelEngine engine, Span<UnitActions> can)
    {
        for (int s = 0; s < can.Length; s++) can[s] = engine.UnitActionsAt(s);
    }

    private static void AddCombatMoves(DuelEngine engine, ReadOnlySpan<UnitActions> can, List<MctsAction> moves, bool includeDefendAndEnd)
    {
        GameState st = engine.State;
        FieldSlot?[] opp = st.Players[1 - st.ActivePlayer].Field;
        bool def = engine.HasDefenders(1 - st.ActivePlayer);
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if ((can[s] & UnitActions.Attack) == 0) continue;
            if (!def) moves.Add(MctsAction.DirectAttackMove(s));
            for (int t = 0; t < DuelConstants.FieldSize; t++)
            {
                FieldSlot? target = opp[t];
                if (target is null || !target.Alive || target.IsFaceDown) continue;
                if (def && !target.Defending) continue;
                moves.Add(MctsAction.AttackMove(s, t));
            }
        }

        if (!includeDefendAndEnd) return;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if ((can[s] & UnitActions.Defend) != 0) moves.Add(MctsAction.DefendMove(s));
        }

        moves.Add(MctsAction.EndPhaseMove);
    }

    private static void AddCardMoves(DuelEngine engine, ReadOnlySpan<UnitActions> can, List<MctsAction> moves)
    {
        PlayerState ps = engine.State.ActivePlayerState;
        for (int h = 0; h < ps.Hand.Count; h++)
        {
            if (engine.MayPlayCard(h)) moves.Add(MctsAction.PlayMove(h));
        }

        for (int o = 0; o < ps.Oblivion.Count; o++)
        {
            var card = ps.Oblivion[o];
            if (card is not null && card.PlayableFromOblivion && engine.CanPlayCardFromOblivion(o).Ok)
                moves.Add(MctsAction.PlayFromOblivionMove(o));
        }

        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if ((can[s] & UnitActions.Ability) != 0) moves.Add(MctsAction.AbilityMove(s));
        }
    }
}
