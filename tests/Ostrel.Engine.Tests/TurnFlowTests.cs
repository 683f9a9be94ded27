/*
 * Drives DuelEngine through small duels and checks the resulting state, log lines, events and
 * fingerprints. The usual path is Start, which leaves P1 in Loot, then EndPhase to reach Play,
 * then a second EndPhase that runs P1's end of turn and P2's turn start in a single call. Tests
 * that need particular units or hands write them straight into the state during Play, units
 * through Rig. DrainEvents empties the queue, so it is also called just before a step to leave
 * that step's events alone in the next result. Player indices 0 and 1 appear in the log as P1 and
 * P2.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class TurnFlowTests
{
    /// <summary>
    /// The fixed seed 11 makes each run repeat. A null startingHand and an explicit 5 both deal
    /// five cards, but they differ on turn one: with null the first player skips the draw and stays
    /// at 5, with 5 that player draws up to 6.
    /// </summary>
    private static DuelEngine NewDuel(int? startingHand = null, int deckSize = 20, bool autoAdvance = false) =>
        new(Vanilla.Deck("a", deckSize), Vanilla.Deck("b", deckSize), 11, startingHand: startingHand) { AutoAdvanceFromLoot = autoAdvance };

    [Fact]
    public void EndPhase_before_Start_is_refused_without_change()
    {
        var e = NewDuel();
        // Equal fingerprints before and after show that the refused call left the fingerprinted
        // state as it was, without comparing it field by field.
        long before = GameStateFingerprint.Compute(e.State);
        var r = e.EndPhase();
        Assert.False(r.Ok);
        Assert.Equal("Duel has not started yet — call Start() first.", r.Reason);
        Assert.Null(r.ReasonKey);
        Assert.Equal(before, GameStateFingerprint.Compute(e.State));
    }

    [Fact]
    public void First_turns_log_skip_crystals_and_draws()
    {
        var e = NewDuel();
        e.Start();
        Assert.Equal(DuelPhase.Loot, e.State.Phase);
        Assert.Equal(
            new[]
            {
                "Duel initialized. P1 goes first. P1 drew 5 cards, P2 drew 5 cards.",
                "P1 skips first-turn draw",
                "── Turn 1 — Player 1 ── (LP:10 Crystals:1 Hand:5 Deck:15)",
            },
            e.State.Log);
        Assert.False(e.State.FirstTurnSkipDraw);
        var events = e.DrainEvents()!;
        // The skipped draw leaves no CardDrawn event, so the crystal gain is the single event of
        // this turn start. Draining here also keeps it out of the events read after turn 2 begins.
        Assert.Equal(EngineEvent.Make(EngineEventKind.CrystalGained, 0, -1, -1, -1, null, 1, null), Assert.Single(events));

        Assert.True(e.EndPhase().Ok); // Loot -> Play
        Assert.Equal(DuelPhase.Play, e.State.Phase);
        Assert.Equal("Phase → PLAY (Player 1)", e.State.Log[^1]);

        // Leaving Play ends the whole turn. P2 draws before the turn line is written, so that line
        // already counts the new card: hand 5 + 1 = 6, deck 15 - 1 = 14.
        Assert.True(e.EndPhase().Ok); // End phase, turn 2 for P2
        Assert.Equal(2, e.State.TurnNumber);
        Assert.Equal(1, e.State.ActivePlayer);
        Assert.Equal(DuelPhase.Loot, e.State.Phase);
        Assert.Equal(new[] { "P2 draws a card (hand: 6)", "── Turn 2 — Player 2 ── (LP:10 Crystals:1 Hand:6 Deck:14)" }, e.State.Log.TakeLast(2));
        var drawn = e.DrainEvents()!;
        // The draw is the first event of the new turn. Its hand index is 5 because the card is
        // appended to a hand of five, and the amount is 1.
        Assert.Equal(EngineEventKind.CardDrawn, drawn[0].Kind);
        Assert.Equal((1, 5, 1, e.State.Players[1].Hand[5].Id), (drawn[0].PlayerIdx, drawn[0].HandIdx, drawn[0].Amount, drawn[0].CardId));

        e.Start(); // already started: nothing
        Assert.Equal(2, e.State.TurnNumber);

        // Two calls take P2 from Loot to Play and then on to P1. P1's hand grows from 5 to 6 this
        // time, since the skipped draw applied to turn one alone.
        e.EndPhase();
        e.EndPhase(); // turn 3, P1 again: crystals carry over
        Assert.Equal(3, e.State.TurnNumber);
        Assert.Equal(2, e.State.Players[0].Crystals);
        Assert.Equal(6, e.State.Players[0].Hand.Count);
    }

    [Fact]
    public void A_given_starting_hand_makes_the_first_player_draw_and_auto_advance_logs_it()
    {
        // Auto-advance takes effect inside Start itself: P1 draws a sixth card and the engine
        // moves on to Play without an EndPhase call, marking the log line with [auto].
        var e = NewDuel(startingHand: 5, autoAdvance: true);
        e.Start();
        Assert.Equal(6, e.State.Players[0].Hand.Count);
        Assert.Equal(DuelPhase.Play, e.State.Phase);
        Assert.Equal("Phase → PLAY (Player 1) [auto]", e.State.Log[^1]);
    }

    [Fact]
    public void Turn_start_on_an_empty_deck_loses_without_crystal_or_turn_line()
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        // Emptied during P1's turn, so P2's first draw, made by the next EndPhase, finds no card.
        e.State.Players[1].Deck.Clear();
        // Removes P1's own crystal event from turn one. Otherwise the later check that no crystal
        // was gained would find it.
        e.DrainEvents();
        // Ok reports that the phase could be ended, not that the duel goes on: the same call ends
        // the game. The failed draw comes before the crystal gain, which is why P2 still has 0
        // crystals.
        Assert.True(e.EndPhase().Ok);

        Assert.Equal(DuelPhase.GameOver, e.State.Phase);
        Assert.Equal(DuelResult.Player1Win, e.State.Result);
        Assert.Equal(0, e.State.Players[1].Crystals);
        Assert.Equal("P2 decked out! Player 1 wins.", e.State.Log[^1]);
        // DrainEvents returns null rather than an empty list when nothing is queued, hence the
        // fallback.
        Assert.DoesNotContain(e.DrainEvents() ?? [], ev => ev.Kind == EngineEventKind.CrystalGained);

        long over = GameStateFingerprint.Compute(e.State);
        // Once the game is over, EndPhase still answers Ok but changes nothing, and the yielding
        // form gives no prompts. DrawCard, in contrast, refuses with a reason.
        Assert.True(e.EndPhase().Ok);
        Assert.Empty(e.EndPhaseYielding());
        Assert.Equal(over, GameStateFingerprint.Compute(e.State));
        Assert.Equal("game over", e.DrawCard(0).Reason);
    }

    [Fact]
    public void DrawCard_results()
    {
        // No cards are dealt and the deck holds one, so the first draw empties it and the second
        // loses the game. DrawCard works here without Start having been called.
        var e = NewDuel(startingHand: 0, deckSize: 1);
        Assert.True(e.DrawCard(0).Ok);
        var r = e.DrawCard(0);
        Assert.Equal((false, "decked out", (string?)null), (r.Ok, r.Reason, r.ReasonKey));
        Assert.Equal(DuelResult.Player2Win, e.State.Result);
        Assert.Equal("P1 decked out! Player 2 wins.", e.State.Log[^1]);
        // Player 2 is one past the last valid index, and the call reports failure instead of
        // throwing.
        Assert.False(NewDuel().DrawCard(2).Ok);
    }

    [Fact]
    public void Unknown_phase_cannot_advance()
    {
        var e = NewDuel();
        // Start is not called, yet the reason is not the "has not started" one: the phase value
        // decides which refusal is given.
        e.State.Phase = (DuelPhase)9;
        Assert.Equal("Cannot advance from phase 9", e.EndPhase().Reason);
    }

    [Theory]
    [InlineData(DuelPhase.Brawl)]
    [InlineData(DuelPhase.End)]
    public void Brawl_and_End_pass_the_turn(DuelPhase phase)
    {
        var e = NewDuel();
        e.Start();
        // Set by hand because the EndPhase calls in these duels go from Play straight to the next
        // player's Loot without stopping in either phase.
        e.State.Phase = phase;
        Assert.True(e.EndPhase().Ok);
        Assert.Equal((1, 2, DuelPhase.Loot), (e.State.ActivePlayer, e.State.TurnNumber, e.State.Phase));
    }

    [Fact]
    public void EndPhaseYielding_is_lazy_and_in_Loot_only_advances()
    {
        var e = NewDuel();
        e.Start();
        // Calling the method only builds the sequence. The phase changes when Assert.Empty
        // enumerates it, so a caller that drops the result advances nothing.
        IEnumerable<ChoicePrompt> seq = e.EndPhaseYielding();
        Assert.Equal(DuelPhase.Loot, e.State.Phase);
        Assert.Empty(seq);
        Assert.Equal(DuelPhase.Play, e.State.Phase);

        // From Play, the same enumeration runs the end of turn and the next turn start. No prompt
        // is yielded, so it runs to its end in one go and the turn number becomes 2.
        seq = e.EndPhaseYielding();
        Assert.Equal(1, e.State.TurnNumber);
        Assert.Empty(seq);
        Assert.Equal(2, e.State.TurnNumber);
    }

    /// <summary>
    /// Each row is hand size, picked indices, and the indices expected to be discarded in order;
    /// the limit is 6. Valid picks are taken from the highest index down and stop once the hand
    /// fits, so 2, 5, 7 with a hand of 8 discards 7 and 5. Invalid picks are ignored and the last
    /// card fills the gap: 9, -1, 3 discards 3, then index 6 of the remaining seven. A repeated
    /// pick counts twice, and no picks means discarding from the end.
    /// </summary>
    public static TheoryData<int, int[]?, int[]> HandLimitCases => new()
    {
        { 9, null, new[] { 8, 7, 6 } },
        { 8, new[] { 2, 5 }, new[] { 5, 2 } },
        { 8, new[] { 5, 2 }, new[] { 5, 2 } },
        { 8, new[] { 2, 5, 7 }, new[] { 7, 5 } },
        { 8, new[] { 9, -1, 3 }, new[] { 3, 6 } },
        { 8, new[] { 4, 4 }, new[] { 4, 4 } },
        { 6, new[] { 0 }, new int[0] },
        { 7, new int[0], new[] { 6 } },
    };

    [Theory]
    [MemberData(nameof(HandLimitCases))]
    public void End_phase_trims_the_hand(int handSize, int[]? picks, int[] discardedIndices)
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        var hand = Enumerable.Range(0, handSize).Select(i => Vanilla.Unit("h" + i)).ToList();
        // Gets its own copy of the list, because the engine removes cards from it while the
        // expected result below is worked out from the untouched one.
        e.State.Players[0].Hand = new List<Card>(hand);
        e.PendingHandLimitDiscards = picks?.ToList();
        e.DrainEvents();
        int logBefore = e.State.Log.Count;

        e.EndPhase();

        // Each discard is taken from the hand as it is at that moment.
        var remaining = new List<Card>(hand);
        // Replays the expected indices on the second copy. With 4, 4 the first removal takes h4,
        // h5 slides into its place, and the second removal takes h5.
        var expectedGrave = new List<Card>();
        foreach (int idx in discardedIndices)
        {
            expectedGrave.Add(remaining[idx]);
            remaining.RemoveAt(idx);
        }

        Assert.Equal(expectedGrave, e.State.Players[0].Graveyard);
        Assert.Equal(remaining, e.State.Players[0].Hand);
        // The picks are used up by one end of turn, even when the hand was already within the
        // limit, as in the row with six cards. They cannot carry over to a later turn.
        Assert.Null(e.PendingHandLimitDiscards);
        var discards = (e.DrainEvents() ?? []).Where(ev => ev.Kind == EngineEventKind.CardDiscarded).ToList();
        Assert.Equal(discardedIndices, discards.Select(ev => ev.HandIdx));
        Assert.Equal(expectedGrave.Select(c => c.Id), discards.Select(ev => ev.CardId));
        Assert.All(discards, ev => Assert.Equal(0, ev.PlayerIdx));
        // The same call also starts P2's turn and logs it, so the new lines are filtered by prefix
        // before they are compared in discard order.
        Assert.Equal(expectedGrave.Select(c => $"  Hand limit: discarded \"{c.Name}\""),
            e.State.Log.Skip(logBefore).Where(l => l.StartsWith("  Hand limit", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Columns are active player, both LP values, expected result and last log line. A player is
    /// out at 0 LP or below. When both are out, the active player loses, so 0 and -1 with P2 active
    /// gives the win to P1. A null result selects the already-finished case, whereas None means
    /// that play goes on.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, null, null)]
    [InlineData(0, 0, 5, DuelResult.Player2Win, "Player 1 eliminated — Player 2 wins!")]
    [InlineData(1, -2, 5, DuelResult.Player2Win, "Player 1 eliminated — Player 2 wins!")]
    [InlineData(0, 5, 0, DuelResult.Player1Win, "Player 2 eliminated — Player 1 wins!")]
    [InlineData(0, 0, 0, DuelResult.Player2Win, "Both players eliminated simultaneously — active player (P1) loses! P2 wins.")]
    [InlineData(1, 0, -1, DuelResult.Player1Win, "Both players eliminated simultaneously — active player (P2) loses! P1 wins.")]
    [InlineData(1, 1, 1, DuelResult.None, null)]
    public void CheckGameOver(int active, int lp0, int lp1, DuelResult? expected, string? line)
    {
        var e = NewDuel();
        e.Start();
        e.State.ActivePlayer = active;
        e.State.Players[0].Lp = lp0;
        e.State.Players[1].Lp = lp1;
        if (expected is null)
        {
            // Already over: the check leaves everything alone.
            e.State.Phase = DuelPhase.GameOver;
            e.State.Result = DuelResult.Player1Win;
            e.CheckGameOver();
            Assert.Equal(DuelResult.Player1Win, e.State.Result);
            return;
        }

        int logCount = e.State.Log.Count;
        e.CheckGameOver();
        Assert.Equal(expected, e.State.Result);
        Assert.Equal(expected != DuelResult.None, e.State.Phase == DuelPhase.GameOver);
        if (line is null) Assert.Equal(logCount, e.State.Log.Count);
        else Assert.Equal(line, e.State.Log[^1]);
    }

    /// <summary>
    /// Each row is player, hand indices, expected answer and log line. Null or empty indices count
    /// as a valid choice to keep the hand: accepted, but without a change or a log line. A repeated
    /// index, one outside 0 to 4, or a player other than 0 and 1 is refused as a whole.
    /// </summary>
    public static TheoryData<int, int[]?, bool, string?> MulliganCases => new()
    {
        { 0, new[] { 0, 3 }, true, "P1 mulliganed 2 cards." },
        { 1, new[] { 4 }, true, "P2 mulliganed 1 card." },
        { 0, new[] { 4, 0, 1, 2, 3 }, true, "P1 mulliganed 5 cards." },
        { 0, null, true, null },
        { 0, new int[0], true, null },
        { 0, new[] { 1, 1 }, false, null },
        { 0, new[] { -1 }, false, null },
        { 0, new[] { 5 }, false, null },
        { 2, new[] { 0 }, false, null },
        { -1, new[] { 0 }, false, null },
    };

    [Theory]
    [MemberData(nameof(MulliganCases))]
    public void Mulligan(int player, int[]? indices, bool ok, string? line)
    {
        var e = NewDuel();
        long before = GameStateFingerprint.Compute(e.State);
        // The cast turns -1 into a huge unsigned number, so one comparison rules out both bad
        // players before the array is indexed.
        var allBefore = (uint)player <= 1 ? Cards(e.State.Players[player]) : null;

        Assert.Equal(ok, e.Mulligan(player, indices));

        if (line is null)
        {
            Assert.Equal(before, GameStateFingerprint.Compute(e.State));
            // The log is checked separately because the fingerprint does not cover it. The one
            // line present is the one written when the duel was initialized.
            Assert.Single(e.State.Log);
            return;
        }

        PlayerState ps = e.State.Players[player];
        Assert.Equal(5, ps.Hand.Count);
        Assert.Equal(15, ps.Deck.Count);
        // Compares deck and hand together, sorted by id: cards may trade places, but none may be
        // lost or duplicated.
        Assert.Equal(allBefore, Cards(ps));
        Assert.Equal(line, e.State.Log[^1]);
        // The mulligan shows up in the log but queues no event, and neither did building the duel.
        Assert.Null(e.DrainEvents());
    }

    [Fact]
    public void Mulligan_is_refused_after_Start_and_is_deterministic()
    {
        var a = NewDuel();
        var b = NewDuel();
        Assert.True(a.Mulligan(0, [0, 2]));
        // The same choice in reverse order must give the same state, so the order in which indices
        // are passed cannot influence the reshuffle.
        Assert.True(b.Mulligan(0, [2, 0]));
        Assert.Equal(GameStateFingerprint.Compute(a.State), GameStateFingerprint.Compute(b.State));
        a.Start();
        Assert.False(a.Mulligan(1, [0]));
    }

    [Fact]
    public void Turn_start_clears_only_the_active_players_turn_flags()
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        // Both units are placed during P1's Play phase, so the next EndPhase passes them through
        // P1's end of turn and P2's turn start.
        FieldSlot mine = Rig(e, 1, 0, "m");
        FieldSlot theirs = Rig(e, 0, 0, "t");
        foreach (var s in new[] { mine, theirs })
        {
            s.EnteredThisTurn = s.Activated = s.Defending = s.StopsDefending = s.TempDash = s.TempFly = s.TempOverrun = true;
            s.DoubleAttackGranted = s.UsedAbilityThisTurn = true;
            s.ExtraActivations = 2;
            s.AttacksThisTurn = 1;
        }

        e.EndPhase(); // P2's turn starts

        // The unit belongs to P2, whose turn has just begun, so the per-turn flags and counters
        // set above are all back at their start values.
        Assert.False(mine.EnteredThisTurn || mine.Activated || mine.Defending || mine.StopsDefending
            || mine.TempDash || mine.TempFly || mine.TempOverrun || mine.DoubleAttackGranted || mine.UsedAbilityThisTurn);
        Assert.Equal((0, 0), (mine.ExtraActivations, mine.AttacksThisTurn));
        // P1's defender keeps defending through P2's turn.
        Assert.True(theirs.Defending && theirs.Activated && theirs.EnteredThisTurn);
        Assert.False(theirs.TempDash); // but end-of-turn clean-up reaches both sides
    }

    [Fact]
    public void End_of_turn_clears_temporary_changes_on_both_sides()
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        FieldSlot a = Rig(e, 0, 2, "a");
        FieldSlot b = Rig(e, 1, 1, "b");
        foreach (var s in new[] { a, b })
        {
            s.TempDamage = 2;
            s.TempPowerBuff = 3;
            s.TempDash = s.TempFly = s.TempOverrun = s.CombatIndestructibleThisTurn = true;
            // The counter is the control value: power tokens last beyond the turn, so it must
            // still be 1 after the temporary damage and buff have gone to 0.
            s.PowerTokens = 1;
        }

        e.EndPhase();
        foreach (var s in new[] { a, b })
        {
            Assert.Equal((0, 0, 1), (s.TempDamage, s.TempPowerBuff, s.PowerTokens));
            Assert.False(s.TempDash || s.TempFly || s.TempOverrun || s.CombatIndestructibleThisTurn);
        }
    }

    [Theory]
    [InlineData(false)] // owner's field has room: back to its first empty slot
    [InlineData(true)]  // owner's field full: to the owner's graveyard
    public void Temporarily_taken_units_return_at_end_of_turn(bool toGraveyard)
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        FieldSlot taken = Rig(e, 0, 1, "taken");
        // The unit stands on P1's field but is marked as belonging to P2, so it has to go back
        // when this turn ends.
        taken.TempControlOriginalOwner = 1;
        FieldSlot kept = Rig(e, 0, 2, "kept");
        // Here the marked owner is the player who already holds the unit. It must stay in its
        // slot, with just the marker reset to -1.
        kept.TempControlOriginalOwner = 0;
        // Blocks slot 1 on P2's side, the same number the taken unit has on P1's. Its return to
        // slot 0 therefore shows that the first empty slot is used, not the matching one.
        Rig(e, 1, 1, "o1");
        // Fills the other two of the three slots, leaving the returning unit no room.
        if (toGraveyard) { Rig(e, 1, 0, "o0"); Rig(e, 1, 2, "o2"); }

        e.EndPhase();

        Assert.Null(e.State.Players[0].Field[1]);
        Assert.Same(kept, e.State.Players[0].Field[2]);
        Assert.Equal(-1, kept.TempControlOriginalOwner);
        Assert.Equal(0, kept.OwnerIdx);
        if (toGraveyard)
        {
            Assert.Same(taken.Card, e.State.Players[1].Graveyard[^1]);
            Assert.DoesNotContain(taken, e.State.Players[1].Field);
        }
        else
        {
            Assert.Same(taken, e.State.Players[1].Field[0]);
            Assert.Equal((1, -1), (taken.OwnerIdx, taken.TempControlOriginalOwner));
            Assert.Empty(e.State.Players[1].Graveyard);
        }
    }

    [Fact]
    public void Scrap_cards_discarded_at_the_hand_limit_queue_and_drain_with_the_printed_rider()
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        Rig(e, 0, 0, "u0", power: 3);
        Rig(e, 0, 1, "u1", power: 3);
        Rig(e, 0, 2, "u2", power: 1);
        // Two ways of being a scrap card go over the limit: this one by its printed keyword, the
        // next-but-one by the wording of its effect. The card headed SCRAP sits at index 5 and
        // stays in hand.
        var printed = Vanilla.Unit("printed", keywords: Keyword.Scrap);
        var headed = Vanilla.Unit("headed", effect: "SCRAP: draw a card.");
        var phrase = Vanilla.Unit("phrase", effect: "When this card is discarded, gain 1 LP.");
        var hand = e.State.Players[0].Hand;
        hand.Add(headed);
        hand.Add(printed);
        hand.Add(phrase); // hand of 8: the last two (phrase, printed) go
        e.DrainEvents();

        e.EndPhase();

        var scrapEvents = e.DrainEvents()!.Where(ev => ev.Kind == EngineEventKind.KeywordTriggered).ToList();
        // Both discards raise a trigger, in the order they left the hand. The source slot is -1
        // because the cards never stood on the field.
        Assert.Equal(new[] { "phrase", "printed" }, scrapEvents.Select(ev => ev.CardId));
        Assert.All(scrapEvents, ev => Assert.Equal(("SCRAP", 0, -1), (ev.KeywordName, ev.PlayerIdx, ev.SourceSlot)));
        // The triggers are queued during the discards and worked off within the same EndPhase, so
        // nothing is left pending for P2's turn.
        Assert.Empty(e.PendingScrapTriggers);
        // Only the printed keyword adds a counter, on the strongest unit, the lowest slot on ties.
        Assert.Equal(new[] { 1, 0, 0 }, e.State.Players[0].Field.Select(s => s!.PowerTokens));
        Assert.Contains("  SCRAP rider: +1 power counter on \"Vanilla u0\" (now 1)", e.State.Log);
    }

    [Fact]
    public void Scrap_rider_needs_a_living_unit()
    {
        var e = NewDuel();
        e.Start();
        e.EndPhase();
        FieldSlot dead = Rig(e, 0, 0, "dead", power: 5);
        // The sole unit is also the strongest, so if dead units were considered it would get the
        // counter.
        dead.Alive = false;
        // Brings the hand to seven, so exactly one card goes: the last one, which carries the
        // keyword.
        e.State.Players[0].Hand.AddRange([Vanilla.Unit("y"), Vanilla.Unit("x", keywords: Keyword.Scrap)]);
        e.EndPhase();
        Assert.Equal("x", e.State.Players[0].Graveyard[^1].Id);
        Assert.Equal(0, dead.PowerTokens);
        Assert.DoesNotContain(e.State.Log, l => l.Contains("SCRAP rider", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_are_handed_out_once_in_order()
    {
        var e = NewDuel();
        Assert.Null(e.DrainEvents());
        var a = EngineEvent.Make(EngineEventKind.LpChanged, 0, -1, -1, -1, null, 9, null);
        var b = EngineEvent.Make(EngineEventKind.CardPlayed, 1, 2, -1, -1, "x", 0, null);
        e.EmitEvent(a);
        e.EmitEvent(b);
        Assert.Equal(new[] { a, b }, e.DrainEvents());
        Assert.Null(e.DrainEvents());

        // Switching telemetry off drops both events and log lines at the moment they are reported;
        // they are not held back for later.
        e.TelemetryEnabled = false;
        e.EmitEvent(a);
        e.AddLog("hidden");
        Assert.Null(e.DrainEvents());
        Assert.DoesNotContain("hidden", e.State.Log);
    }

    /// <summary>
    /// Puts a unit straight into a slot, replacing whatever is there and bypassing the engine's
    /// play rules. The card's power and the slot's base power are set to the same value so that
    /// they agree.
    /// </summary>
    private static FieldSlot Rig(DuelEngine e, int player, int slot, string id, int power = 2)
    {
        var card = Vanilla.Unit(id, power);
        var s = new FieldSlot { Card = card, CardId = id, OwnerIdx = player, BasePower = power };
        e.State.Players[player].Field[slot] = s;
        return s;
    }

    /// <summary>
    /// Sorting removes the effect of shuffling and dealing, so two results are equal exactly when
    /// the same ids are present the same number of times.
    /// </summary>
    private static List<string?> Cards(PlayerState ps) =>
        ps.Deck.Concat(ps.Hand).Select(c => c.Id).Order().ToList();
}
