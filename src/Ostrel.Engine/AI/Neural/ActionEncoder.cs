/*
 * Maps moves to numbers and back, so that network logits, search moves and legal-move masks share
 * one indexing. EncodeMctsAction turns a search move into the id under which NetMcts looks up its
 * logit. On the engine side, EnumerateLegalActions asks the engine's Can methods which ids apply
 * in the current phase, while ApplyAction decodes an id and calls the matching engine action. The
 * class keeps no state; the range starts tie the encoders to Decode, so they must change together.
 */
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Neural;

/// <summary>
/// The network's fixed action space of 89 ids: plays, attacks, defends, abilities, end of phase and
/// prompt picks. Some ranges are retired but keep their ids so trained weights stay aligned.
/// </summary>
public static class ActionEncoder
{
    /// <summary>
    /// Also sizes the policy part of the replay format, whose reader rejects a file with a
    /// different count.
    /// </summary>
    public const int ActionSpaceSize = 89;
    public const int HandWindow = 10;
    public const int FieldSize = 3;
    public const int MaxPromptItems = 16;

    /// <summary>Bytes of a legal-action mask: one bit per id.</summary>
    public const int LegalMaskBytes = (ActionSpaceSize + 7) / 8;

    /// <summary>
    /// Ranges lie back to back: 10 × 3 plays fill 0 to 29, 3 × 3 targeted attacks 30 to 38, and 16
    /// prompt picks end at 88. Decode answers Invalid for 45 to 47 and 51 to 71.
    /// </summary>
    public const int PlayCardStart = 0;
    public const int AttackTargetedStart = 30;
    public const int AttackDirectStart = 39;
    public const int DefendStart = 42;
    public const int RevealStart = 45;
    public const int AbilityStart = 48;
    public const int TradeStart = 51;
    public const int EncoreConfirmStart = 61;
    public const int EncoreSkip = 71;
    public const int EndPhaseId = 72;
    public const int PromptPickStart = 73;

    /// <summary>
    /// Numbered differently from MctsActionType (EndPhase is 5 here, 8 there), so the two must not
    /// be cast into each other.
    /// </summary>
    public enum ActionKind
    {
        PlayCard = 0,
        AttackTargeted = 1,
        AttackDirect = 2,
        Defend = 3,
        Ability = 4,
        EndPhase = 5,
        PromptPick = 6,
        Invalid = 7,
    }

    /// <summary>An id taken apart; arguments a kind does not use are 0.</summary>
    public readonly record struct DecodedAction(ActionKind Kind, int Arg0, int Arg1);

    /// <summary>
    /// Does not check its arguments: hand index 10 with slot 0 would give 30, the first targeted
    /// attack. EncodeMctsAction and EnumerateLegalActions keep the index below HandWindow.
    /// </summary>
    public static int EncodePlayCard(int handIdx, int fieldSlot) => PlayCardStart + (3 * handIdx) + fieldSlot;

    public static int EncodeAttackTargeted(int atkSlot, int defSlot) => AttackTargetedStart + (3 * atkSlot) + defSlot;

    public static int EncodeAttackDirect(int atkSlot) => AttackDirectStart + atkSlot;

    public static int EncodeDefend(int slot) => DefendStart + slot;

    public static int EncodeAbility(int slot) => AbilityStart + slot;

    public static int EncodePromptPick(int itemIdx) => PromptPickStart + itemIdx;

    /// <summary>The id of a search move, or -1 when the action space has none for it.</summary>
    public static int EncodeMctsAction(MctsAction action)
    {
        switch (action.Type)
        {
            case MctsActionType.Play:
                // An unspecified slot shares the id of slot 0, so moves differing only in PlaySlot
                // -1 or 0 get the same logit.
                int slot = action.PlaySlot < 0 ? 0 : action.PlaySlot;
                // The cast turns a negative index into a huge number, so one comparison rejects
                // both ends of the range.
                return (uint)action.HandIdx < HandWindow && slot < FieldSize ? EncodePlayCard(action.HandIdx, slot) : -1;
            case MctsActionType.Attack:
                return (uint)action.FieldSlot < FieldSize && (uint)action.TargetSlot < FieldSize
                    ? EncodeAttackTargeted(action.FieldSlot, action.TargetSlot)
                    : -1;
            case MctsActionType.DirectAttack:
                return (uint)action.FieldSlot < FieldSize ? EncodeAttackDirect(action.FieldSlot) : -1;
            case MctsActionType.Defend:
                return (uint)action.FieldSlot < FieldSize ? EncodeDefend(action.FieldSlot) : -1;
            case MctsActionType.Ability:
                return (uint)action.FieldSlot < FieldSize ? EncodeAbility(action.FieldSlot) : -1;
            case MctsActionType.EndPhase:
                return EndPhaseId;
            default:
                // PlayFromOblivion, Trade, Recall and Pass end here; NetMcts gives a move without
                // an id its UnmappedLogit.
                return -1;
        }
    }

    public static DecodedAction Decode(int actionId)
    {
        if (actionId < 0) return new DecodedAction(ActionKind.Invalid, 0, 0);
        // Undoes 3 * hand + slot: id 14 is hand index 4, slot 2. The tests run in ascending order,
        // so each range needs only its upper bound until the first gap.
        if (actionId < AttackTargetedStart) return new DecodedAction(ActionKind.PlayCard, actionId / 3, actionId % 3);
        if (actionId < AttackDirectStart)
        {
            int r = actionId - AttackTargetedStart;
            return new DecodedAction(ActionKind.AttackTargeted, r / 3, r % 3);
        }

        if (actionId < DefendStart) return new DecodedAction(ActionKind.AttackDirect, actionId - AttackDirectStart, 0);
        if (actionId < RevealStart) return new DecodedAction(ActionKind.Defend, actionId - DefendStart, 0);
        // Needs a lower bound as well, because ids 45 to 47 get past the test above and must fall
        // through to Invalid.
        if (actionId >= AbilityStart && actionId < TradeStart) return new DecodedAction(ActionKind.Ability, actionId - AbilityStart, 0);
        if (actionId == EndPhaseId) return new DecodedAction(ActionKind.EndPhase, 0, 0);
        if (actionId >= PromptPickStart && actionId < PromptPickStart + MaxPromptItems)
            return new DecodedAction(ActionKind.PromptPick, actionId - PromptPickStart, 0);
        return new DecodedAction(ActionKind.Invalid, 0, 0);
    }

    /// <summary>
    /// The legal ids of the side to move. Plays list slot 0 only (the engine places the card);
    /// outside Play and Brawl ending the phase is the only move.
    /// </summary>
    public static List<int> EnumerateLegalActions(DuelEngine? engine)
    {
        var ids = new List<int>(16);
        if (engine is null) return ids;
        GameState st = engine.State;
        switch (st.Phase)
        {
            case DuelPhase.GameOver:
                return ids;
            case DuelPhase.Play:
            case DuelPhase.Brawl:
                break;
            default:
                // Covers NotStarted too, where ApplyAction takes this id as the order to start the
                // duel.
                ids.Add(EndPhaseId);
                return ids;
        }

        ids.Add(EndPhaseId);
        if (st.Phase == DuelPhase.Play)
        {
            // Cards past the tenth have no id of their own, so they are left out even when
            // playable.
            int handCount = Math.Min(st.ActivePlayerState.Hand.Count, HandWindow);
            for (int h = 0; h < handCount; h++)
            {
                if (engine.CanPlayCard(h).Ok) ids.Add(EncodePlayCard(h, 0));
            }
        }

        for (int s = 0; s < FieldSize; s++)
        {
            if (engine.CanActivateAbility(s).Ok) ids.Add(EncodeAbility(s));
        }

        for (int s = 0; s < FieldSize; s++)
        {
            if (engine.CanDefend(s).Ok) ids.Add(EncodeDefend(s));
        }

        FieldSlot?[] opp = st.OpponentState.Field;
        // Asked once for the opponent's side, since the answer restricts every attacker alike.
        bool def = engine.HasDefenders(1 - st.ActivePlayer);
        for (int s = 0; s < FieldSize; s++)
        {
            if (!engine.CanAttack(s).Ok) continue;
            // A defender blocks direct attacks and leaves only defending slots as targets; without
            // one, an attacker may strike directly or hit any living face-up card. Attacker 2 on
            // target 1 becomes 30 + 3 * 2 + 1 = 37.
            if (!def) ids.Add(EncodeAttackDirect(s));
            for (int d = 0; d < FieldSize && d < opp.Length; d++)
            {
                FieldSlot? target = opp[d];
                if (target is null || !target.Alive || target.IsFaceDown) continue;
                if (def && !target.Defending) continue;
                ids.Add(EncodeAttackTargeted(s, d));
            }
        }

        return ids;
    }

    /// <summary>Performs an id with the synchronous engine actions; whether the engine accepted it.</summary>
    public static bool ApplyAction(DuelEngine? engine, int actionId)
    {
        if (engine is null) return false;
        DuelPhase phase = engine.State.Phase;
        if (phase == DuelPhase.GameOver) return false;
        DecodedAction a = Decode(actionId);
        if (a.Kind == ActionKind.EndPhase)
        {
            // Before the duel starts there is no phase to end, so the same id starts it and counts
            // as accepted.
            if (phase != DuelPhase.NotStarted) return engine.EndPhase().Ok;
            engine.Start();
            return true;
        }

        if (phase != DuelPhase.Play) return false;
        switch (a.Kind)
        {
            case ActionKind.PlayCard:
                // The hand index is checked here because an id can name any of ten positions while
                // the hand may hold fewer cards.
                return a.Arg0 >= 0 && a.Arg0 < engine.State.ActivePlayerState.Hand.Count && engine.PlayCard(a.Arg0, a.Arg1).Ok;
            case ActionKind.AttackTargeted:
                return engine.Attack(a.Arg0, a.Arg1).Ok;
            case ActionKind.AttackDirect:
                // A null target is what marks the attack as direct.
                return engine.Attack(a.Arg0, null).Ok;
            case ActionKind.Defend:
                return engine.Defend(a.Arg0).Ok;
            case ActionKind.Ability:
                return engine.ActivateAbility(a.Arg0).Ok;
            default:
                // Prompt picks and Invalid ids are refused without touching the engine.
                return false;
        }
    }

    /// <summary>12 bytes, bit (id mod 8) of byte (id div 8) set for every id 0 to 88 listed; others are ignored.</summary>
    public static byte[] BuildLegalMask(IEnumerable<int>? legalIds)
    {
        var mask = new byte[LegalMaskBytes];
        if (legalIds is null) return mask;
        foreach (int id in legalIds)
        {
            // Id 42 sets bit 2 of byte 5. The cast drops negative ids together with those above
            // 88, and a repeated id only sets its bit again.
            if ((uint)id < ActionSpaceSize) mask[id >> 3] |= (byte)(1 << (id & 7));
        }

        return mask;
    }
}
