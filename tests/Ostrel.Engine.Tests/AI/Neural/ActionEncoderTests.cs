/*
 * Pins the numbering that turns moves into net action ids 0 to 88, and the way those ids are
 * listed, masked and applied to an engine. Fixed tables check ActionEncoder's decoding and
 * encoding number by number, and small Scenario positions check listing and applying. The
 * random-duel test then ties the pieces together: it plays listed ids step by step and passes
 * every Play state to CheckState, which compares the ids with the search's own moves from
 * LegalActions. Changing a range means changing the tables here along with the encoder.
 */
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;
using Ostrel.Engine.Util;
using Ostrel.Tools;
using Kind = Ostrel.Engine.AI.Neural.ActionEncoder.ActionKind;

namespace Ostrel.Engine.Tests.AI.Neural;

public sealed class ActionEncoderTests
{
    /// <summary>
    /// A play is hand index × 3 + slot, so 29 is card 9 in slot 2. A targeted attack is 30 +
    /// attacker × 3 + target, so 35 is attacker 1 on target 2. Direct attacks start at 39, defends
    /// at 42, abilities at 48 and prompt picks at 73. Ids in the gaps, above 88 or below 0 decode
    /// to Invalid with both arguments 0.
    /// </summary>
    [Theory]
    [InlineData(0, Kind.PlayCard, 0, 0)]
    [InlineData(29, Kind.PlayCard, 9, 2)]
    [InlineData(30, Kind.AttackTargeted, 0, 0)]
    [InlineData(35, Kind.AttackTargeted, 1, 2)]
    [InlineData(38, Kind.AttackTargeted, 2, 2)]
    [InlineData(39, Kind.AttackDirect, 0, 0)]
    [InlineData(41, Kind.AttackDirect, 2, 0)]
    [InlineData(42, Kind.Defend, 0, 0)]
    [InlineData(44, Kind.Defend, 2, 0)]
    [InlineData(45, Kind.Invalid, 0, 0)]
    [InlineData(46, Kind.Invalid, 0, 0)]
    [InlineData(47, Kind.Invalid, 0, 0)]
    [InlineData(48, Kind.Ability, 0, 0)]
    [InlineData(50, Kind.Ability, 2, 0)]
    [InlineData(51, Kind.Invalid, 0, 0)]
    [InlineData(60, Kind.Invalid, 0, 0)]
    [InlineData(71, Kind.Invalid, 0, 0)]
    [InlineData(72, Kind.EndPhase, 0, 0)]
    [InlineData(73, Kind.PromptPick, 0, 0)]
    [InlineData(88, Kind.PromptPick, 15, 0)]
    [InlineData(89, Kind.Invalid, 0, 0)]
    [InlineData(-1, Kind.Invalid, 0, 0)]
    [InlineData(int.MinValue, Kind.Invalid, 0, 0)]
    public void Decode_splits_every_range(int id, Kind kind, int arg0, int arg1) =>
        Assert.Equal(new ActionEncoder.DecodedAction(kind, arg0, arg1), ActionEncoder.Decode(id));

    /// <summary>
    /// A play with no slot shares the id of slot 0, so PlayMove(2) and PlayMove(2, 0) both give 6
    /// and the mapping cannot be reversed exactly. Indices beyond 10 hand cards or 3 slots give -1
    /// instead of running into the next range: PlayMove(10) would otherwise land on 30, an attack.
    /// An attack on slot -1 is not turned into a direct attack either.
    /// </summary>
    public static TheoryData<MctsAction, int> Moves() => new()
    {
        { MctsAction.PlayMove(2), 6 },
        { MctsAction.PlayMove(2, 0), 6 },
        { MctsAction.PlayMove(2, 2), 8 },
        { MctsAction.PlayMove(9, 1), 28 },
        { MctsAction.PlayMove(10), -1 },
        { MctsAction.PlayMove(-1), -1 },
        { MctsAction.PlayMove(0, 3), -1 },
        { MctsAction.AttackMove(1, 2), 35 },
        { MctsAction.AttackMove(3, 0), -1 },
        { MctsAction.AttackMove(0, -1), -1 },
        { MctsAction.DirectAttackMove(2), 41 },
        { MctsAction.DirectAttackMove(3), -1 },
        { MctsAction.DefendMove(0), 42 },
        { MctsAction.AbilityMove(1), 49 },
        { MctsAction.AbilityMove(-1), -1 },
        { MctsAction.EndPhaseMove, 72 },
        { MctsAction.PlayFromOblivionMove(0), -1 },
        { MctsAction.PassMove, -1 },
        { new MctsAction(MctsActionType.Trade, 0, 0, 0, 0, 0), -1 },
        { new MctsAction(MctsActionType.Recall, 0, 0, 0, 0, 0), -1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Search_moves_map_to_ids_or_minus_one(MctsAction move, int id) =>
        Assert.Equal(id, ActionEncoder.EncodeMctsAction(move));

    [Fact]
    public void The_mask_sets_one_bit_per_listed_id_and_ignores_the_rest()
    {
        // An id sets bit id % 8 of byte id / 8: 72 is bit 0 of byte 9 and 88 is bit 0 of byte 11,
        // while 89 lies past the last id and is dropped.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1], ActionEncoder.BuildLegalMask([0, 72, 88, 89]));
        // The mask does not ask whether an id decodes: 47 is Invalid to Decode, yet it sets bit 7
        // of byte 5, which is 128. Listing it twice changes nothing.
        Assert.Equal([0, 0, 0, 0, 0, 128, 0, 0, 0, 0, 0, 0], ActionEncoder.BuildLegalMask([47, -3, 47, 500]));
        Assert.Equal(new byte[12], ActionEncoder.BuildLegalMask(null));
    }

    [Fact]
    public void Legal_ids_come_in_the_documented_order()
    {
        // Hand index 1 is too expensive, so the plays jump from 0 to 6. The fresh unit in slot 2
        // may defend (44) but has no attack ids, and the face-down enemy in slot 1 leaves 31 out.
        var sc = new Scenario()
            .Hand(0, C.Unit("h0"), C.Unit("blocked", blue: 9), C.Unit("h2"))
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(0, 2, C.Unit("fresh", 2), s => s.EnteredThisTurn = true)
            .Unit(1, 0, C.Unit("b", 2))
            .Unit(1, 1, C.Unit("down", 2), s => s.IsFaceDown = true);
        // End, plays (slot 0 only), defends, then attacker 0: face first, then each face-up target.
        Assert.Equal([72, 0, 6, 42, 44, 39, 30], ActionEncoder.EnumerateLegalActions(sc.E));

        // Once the enemy defends, the direct attack 39 drops out, while 30 stays because that same
        // unit is still a target.
        sc.At(1, 0)!.Defending = true;
        Assert.Equal([72, 0, 6, 42, 44, 30], ActionEncoder.EnumerateLegalActions(sc.E));
    }

    /// <summary>
    /// An undefined phase value is treated like the phases that merely wait to be ended, while
    /// GameOver lists nothing at all.
    /// </summary>
    [Theory]
    [InlineData(DuelPhase.NotStarted, new[] { 72 })]
    [InlineData(DuelPhase.Loot, new[] { 72 })]
    [InlineData(DuelPhase.End, new[] { 72 })]
    [InlineData(DuelPhase.GameOver, new int[0])]
    [InlineData((DuelPhase)9, new[] { 72 })]
    public void Outside_play_only_ending_the_phase_is_listed(DuelPhase phase, int[] expected)
    {
        var sc = new Scenario(phase: phase).Hand(0, C.Unit("h")).Unit(0, 0, C.Unit("a", 3));
        Assert.Equal(expected, ActionEncoder.EnumerateLegalActions(sc.E));
        Assert.Empty(ActionEncoder.EnumerateLegalActions(null));
    }

    /// <summary>
    /// Refusals come from different causes: a missing hand card, a prompt pick with no prompt open,
    /// an id in a gap, and a move made in the wrong phase. Even 72 is refused once the duel is
    /// over.
    /// </summary>
    [Theory]
    [InlineData(DuelPhase.Play, 39, true)]
    [InlineData(DuelPhase.Play, 3, false)] // hand index 1 does not exist
    [InlineData(DuelPhase.Play, 73, false)]
    [InlineData(DuelPhase.Play, 46, false)]
    [InlineData(DuelPhase.Loot, 39, false)]
    [InlineData(DuelPhase.GameOver, 72, false)]
    [InlineData(DuelPhase.Play, 0, true)]
    [InlineData(DuelPhase.Play, 72, true)]
    public void Apply_answers_what_the_engine_accepted(DuelPhase phase, int id, bool ok)
    {
        var sc = new Scenario(phase: phase).Hand(0, C.Unit("h")).Unit(0, 0, C.Unit("a", 3)).Deck(1, C.Vanilla("d", 3));
        Assert.Equal(ok, ActionEncoder.ApplyAction(sc.E, id));
        Assert.False(ActionEncoder.ApplyAction(null, 72));
    }

    [Fact]
    public void Ending_the_phase_before_the_start_starts_the_duel()
    {
        // Start is deliberately not called here, so id 72 has to do it.
        var e = new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), 3);
        Assert.True(ActionEncoder.ApplyAction(e, 72));
        Assert.NotEqual(DuelPhase.NotStarted, e.State.Phase);
    }

    /// <summary>
    /// Over random duels of the shipped cards: every legal id decodes to a kind that encodes back to
    /// it, the ids are the search's legal moves in the action space, the mask holds exactly them, and
    /// the engine accepts each one.
    /// </summary>
    [Fact]
    public void Legal_ids_round_trip_and_agree_with_the_search_moves_over_random_duels()
    {
        List<Card?> pool = [.. AiDecks.Cards.Values];
        int checkedStates = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            var rng = new Xorshift(seed);
            // Decks get their own generator, so the draws spent on building them do not shift the
            // sequence that picks the moves. Fixed seeds make a failing duel repeatable.
            var deckRng = new Xorshift(seed * 7919);
            var e = new DuelEngine(SelfPlayWorker.BuildRandomDeck(pool, deckRng, 30), SelfPlayWorker.BuildRandomDeck(pool, deckRng, 30), seed)
            {
                TelemetryEnabled = false,
            };
            e.Start();
            // The step limit ends a duel that does not finish by itself.
            for (int step = 0; step < 400 && e.State.Phase != DuelPhase.GameOver; step++)
            {
                List<int> legal = ActionEncoder.EnumerateLegalActions(e);
                if (e.State.Phase == DuelPhase.Play)
                {
                    CheckState(e, legal);
                    checkedStates++;
                }

                // GameOver, the phase with an empty list, is excluded by the loop condition, so
                // there is an id to pick.
                int id = legal[rng.NextInt(legal.Count)];
                // Ending the phase after a refusal keeps the duel moving instead of retrying from
                // the same state.
                if (!ActionEncoder.ApplyAction(e, id)) ActionEncoder.ApplyAction(e, 72);
            }
        }

        // Without this floor the test could pass with hardly any state checked. Over 12 duels it
        // asks for more than 25 Play states on average.
        Assert.True(checkedStates > 300, $"only {checkedStates} Play states were reached");
    }

    private static void CheckState(DuelEngine e, List<int> legal)
    {
        foreach (int id in legal)
        {
            ActionEncoder.DecodedAction d = ActionEncoder.Decode(id);
            // Prompt picks and Invalid fall through to -1, so a listed id of either kind fails the
            // comparison below.
            int back = d.Kind switch
            {
                Kind.PlayCard => ActionEncoder.EncodePlayCard(d.Arg0, d.Arg1),
                Kind.AttackTargeted => ActionEncoder.EncodeAttackTargeted(d.Arg0, d.Arg1),
                Kind.AttackDirect => ActionEncoder.EncodeAttackDirect(d.Arg0),
                Kind.Defend => ActionEncoder.EncodeDefend(d.Arg0),
                Kind.Ability => ActionEncoder.EncodeAbility(d.Arg0),
                Kind.EndPhase => ActionEncoder.EndPhaseId,
                _ => -1,
            };
            Assert.Equal(id, back);
            // Each id is tried on a fresh clone, so all are judged from the same state and the
            // caller's duel does not advance.
            Assert.True(ActionEncoder.ApplyAction(e.CloneForSimulation(1), id), $"id {id} was listed but refused");
        }

        // Sets are compared because the two lists use different orders. Search moves without an
        // id, such as plays from oblivion, are left out.
        var fromSearch = new SortedSet<int>();
        foreach (MctsAction m in LegalActions.Enumerate(e))
        {
            int id = ActionEncoder.EncodeMctsAction(m);
            if (id >= 0) fromSearch.Add(id);
        }

        Assert.Equal(fromSearch, new SortedSet<int>(legal));
        // The set comparison above would hide an id listed twice, so duplicates are checked
        // separately.
        Assert.Equal(legal.Count, legal.Distinct().Count());

        byte[] mask = ActionEncoder.BuildLegalMask(legal);
        // Covers all 96 bits of the 12 bytes. For 89 to 95 the mask is not read, and the check is
        // that no such id was listed.
        for (int id = 0; id < 96; id++)
        {
            bool set = id < 89 && (mask[id / 8] & (1 << (id % 8))) != 0;
            Assert.Equal(legal.Contains(id), set);
        }
    }
}
