/*
 * Checks how the duel controller sets up and runs a scene: seeds and decks, seat mapping, clean-up
 * of stale objects, the coin flip, the pacing of the opponent and the recording of the result.
 * Each test fills the handoff through the bed's constructor, starts the scene, then steps frames
 * by hand until a condition holds or a frame budget runs out. Tests that need the opponent to move
 * first search for a fitting seed, and several swap in a scripted opponent that notes the game
 * time of each poll. Some write straight into the engine's state and call FullRefresh so that the
 * views follow.
 */
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

public sealed class DuelSceneTests
{
    /// <summary>The first seed whose coin flip gives the opponent the first turn.</summary>
    private static int OpponentFirstSeed()
    {
        // The same card file that the bed writes is parsed here, because the generated decks
        // depend on the database and a seed found with other cards could give another first player
        // in the scene.
        var db = Ostrel.Game.Data.CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
        var c = new DuelController { Database = db };
        for (var seed = 1; ; seed++)
        {
            var (opp, _) = DuelController.DerivedSeeds(seed);
            // Repeats the set-up that the seed test below compares with the scene by fingerprint:
            // a blue deck from the seed, an unrestricted one from the derived opponent seed, then
            // the engine on the seed itself. If the controller's set-up changes, this line has to
            // change with it.
            var e = new DuelEngine(c.BuildDeck(new Xorshift(seed), 30, CardColor.Blue), c.BuildDeck(new Xorshift(opp), 30, null), seed, null, null, null, true);
            if (e.State.ActivePlayer == 1) return seed;
        }
    }

    private static List<string?> Ids(IEnumerable<Card> cards) => cards.Select(c => c.Id).ToList();

    /// <summary>
    /// Cards in the opening hand have left the deck, so checks on a whole deck have to join the two
    /// lists.
    /// </summary>
    private static List<Card> DeckAndHand(PlayerState p) => p.Deck.Concat(p.Hand).ToList();

    /// <summary>
    /// A handoff seed of 0 falls back to 42. The opponent's seed is the duel seed plus 7 and the
    /// AI's is plus 100, so 42 gives 49 and 142. At int.MaxValue the first step wraps to
    /// int.MinValue, which leaves 6 of the 7 and 99 of the 100 to add.
    /// </summary>
    [Theory]
    [InlineData(0, 42, 49, 142)]
    [InlineData(7, 7, 14, 107)]
    [InlineData(int.MaxValue, int.MaxValue, int.MinValue + 6, int.MinValue + 99)]
    public void The_duel_seed_comes_from_the_handoff_and_the_opponent_and_ai_seeds_wrap_in_32_bits(int handoff, int seed, int oppSeed, int aiSeed)
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = handoff);
        var c = bed.Start();
        Assert.Equal(DuelPhase.NotStarted, bed.Engine.State.Phase);
        Assert.Equal((oppSeed, aiSeed), DuelController.DerivedSeeds(c.EffectiveSeed));
        // An engine built by hand from the same seeds must reach the same fingerprint as the one
        // in the scene, which ties decks, seeds and first player together in one comparison.
        var expected = new DuelEngine(c.BuildDeck(new Xorshift(seed), 30, CardColor.Blue), c.BuildDeck(new Xorshift(oppSeed), 30, null), seed, null, null, null, true);
        Assert.Equal(GameStateFingerprint.Compute(expected.State), GameStateFingerprint.Compute(bed.Engine.State));
    }

    [Fact]
    public void Generated_decks_hold_thirty_cards_within_their_copy_limits_and_the_local_one_is_blue()
    {
        using var bed = new DuelSceneBed();
        bed.Start();
        var local = DeckAndHand(bed.Engine.State.Players[0]);
        var opp = DeckAndHand(bed.Engine.State.Players[1]);
        Assert.Equal(30, local.Count);
        Assert.Equal(30, opp.Count);
        Assert.All(local, card => Assert.Equal(CardColor.Blue, card.Color));
        Assert.True(opp.Select(x => x.Color).Distinct().Count() > 1, "the opponent's deck has one colour");
        foreach (var deck in new[] { local, opp })
        {
            Assert.DoesNotContain(deck, x => x.Banned);
            // The limit is asked per card, since MaxCopiesFor takes the card itself; the first of
            // a group stands for all cards with that id.
            foreach (var g in deck.GroupBy(x => x.Id)) Assert.True(g.Count() <= DeckValidator.MaxCopiesFor(g.First()), g.Key + " over its copy limit");
        }
    }

    [Fact]
    public void Handoff_decks_drop_unknown_ids_and_a_deck_of_only_unknown_ids_is_generated()
    {
        using var bed = new DuelSceneBed(() =>
        {
            DuelHandoff.Seed = 5;
            DuelHandoff.P0DeckIds = ["nope", "blu_003", "zzz", "blu_004", "blu_003"];
            DuelHandoff.P1DeckIds = ["x", "y"];
        });
        bed.Start();
        // Two of the five ids are unknown and vanish, the other three stay, duplicate included.
        // Sorting makes the check independent of the order in which deck and hand hold them.
        Assert.Equal(new[] { "blu_003", "blu_003", "blu_004" }, Ids(DeckAndHand(bed.Engine.State.Players[0])).Order());
        Assert.Equal(30, DeckAndHand(bed.Engine.State.Players[1]).Count);
    }

    /// <summary>
    /// Null writes no database at all, while the second row writes a valid one with no cards; each
    /// has its own error message.
    /// </summary>
    [Theory]
    [InlineData(null, "[OSTREL] CardDatabase not found.")]
    [InlineData("{\"cards\":[]}", "[OSTREL] CardDatabase is EMPTY.")]
    public void Without_cards_the_scene_logs_why_and_disables_its_controller(string? database, string message)
    {
        using var bed = new DuelSceneBed(withDatabase: false);
        if (database is not null) bed.Game.WriteResource("CardDatabase.json", database);
        var c = bed.Start();
        // The extra frames show that a controller left without an engine can still be stepped
        // after it has disabled itself.
        bed.Step(frames: 3);
        Assert.False(c.Enabled);
        Assert.Null(c.Engine);
        Assert.Contains(bed.Game.Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_local_player_in_seat_one_the_near_side_shows_engine_player_one()
    {
        using var bed = DuelSceneBed.OnlineFromSeatOne();
        var c = bed.Start();
        bed.PastCoinFlip();
        Assert.Equal((1, 0), (c.LocalIdx, c.OppIdx));
        Assert.Null(c.Opponent);
        // The P0 and P1 in the controller's members mean near and far side, whereas PlayerIdx and
        // the object names carry the engine's index. From seat one they cross: P0Deck stands at z
        // -1.2 but belongs to engine player 1 and is named Pile_P1_Deck.
        foreach (var (pile, engineIdx, z, name) in new[] { (c.P0Deck!, 1, -1.2f, "Pile_P1_Deck"), (c.P0Grave!, 1, -1.2f, "Pile_P1_Graveyard"), (c.P1Deck!, 0, 5.2f, "Pile_P0_Deck"), (c.P1Oblivion!, 0, 5.2f, "Pile_P0_Oblivion") })
        {
            Assert.Equal(engineIdx, pile.PlayerIdx);
            Assert.Equal(z, pile.Transform.Position.Z, 3);
            Assert.Equal(name, pile.GameObject.Name);
        }

        // The lookups take the engine's index, so asking for player 1 has to return the near-side
        // objects.
        Assert.Same(c.P0Grave, c.PileFor(PileRenderer.PileKind.Graveyard, 1));
        Assert.Same(c.P1Deck, c.PileFor(PileRenderer.PileKind.Deck, 0));
        Assert.Same(c.P0Field, c.FieldFor(1));

        var st = bed.Engine.State;
        var me = st.Players[1];
        var unit = me.Deck.First(x => x.Type == CardType.Unit);
        me.Field[2] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = 1, BasePower = unit.Power };
        // Take copies the four cards without removing them from the deck, so the graveyard label
        // must read 4 while the deck label still equals the unchanged deck count.
        me.Graveyard.AddRange(me.Deck.Take(4));
        c.FullRefresh();
        bed.Step();
        Assert.Equal(unit.Id, c.P0Field!.GetSlotView(2)!.Source!.id);
        Assert.Null(c.P1Field!.GetSlotView(2));
        Assert.Equal("4", c.P0Grave!.CountLabel!.Text);
        Assert.Equal(me.Deck.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), c.P0Deck!.CountLabel!.Text);
        Assert.Equal("0", c.P1Grave!.CountLabel!.Text);

        // The player out of time is seat one, so the win goes to seat zero, which the engine calls
        // Player1Win.
        c.OnLocalTimeBankEmpty();
        Assert.Equal(DuelResult.Player1Win, st.Result);
    }

    /// <summary>
    /// The handoff asks for seat one online, but no OnlineDuelManager is created here. The
    /// controller must drop both wishes, since seat one without a peer would leave the local player
    /// on the wrong side of an AI duel.
    /// </summary>
    [Fact]
    public void An_online_handoff_without_a_match_falls_back_to_the_ai_in_seat_zero()
    {
        using var bed = new DuelSceneBed(() =>
        {
            DuelHandoff.Online = true;
            DuelHandoff.LocalPlayerIndex = 1;
        });
        var c = bed.Start();
        Assert.Equal(0, c.LocalIdx);
        Assert.False(c.IsOnline);
        Assert.IsType<DuelAI>(c.Opponent);
        Assert.Contains(bed.Game.Logged, l => l.Kind == LogKind.Warning && l.Message == "[DuelController] Online duel but no OnlineDuelManager.Instance — falling back to vs-AI.");
    }

    [Fact]
    public void Scaffolding_leaves_one_of_each_built_object_on_a_scene_seeded_with_stale_ones()
    {
        using var bed = new DuelSceneBed();
        // Load builds the scene without running a frame, which leaves room to plant the stale
        // objects before the controller's start does its scaffolding.
        var c = bed.Load();
        var root = c.Transform;
        foreach (var name in new[] { "SlotMarker_P0_1", "SlotMarker_P1_9", "CenterDivider", "HudCanvas (baked)", "ActionHistoryCanvas" }) new GameObject(name, root);
        new GameObject("GroundPlane");
        new GameObject("DuelDarkBackdrop", root);
        new GameObject("BackgroundWall", root);
        new GameObject("Battlefield");
        new GameObject("PhaseBanner");
        new GameObject("LocalHand").AddComponent<HandRenderer>();
        PileRenderer.Build(root, PileRenderer.PileKind.Deck, 0, Vector3.Zero);
        var strayUnderField = new GameObject("Stray", c.P0Field!.Transform);
        bed.Step(frames: 2);

        // Objects already marked for destruction can still be listed, so they are filtered out
        // before counting.
        var objects = DuelController.SceneObjects().Where(o => !o.IsPendingDestroy).Select(o => o.Name).ToList();
        // Two sides with three slots each make six markers; the planted P0_1 would show as a
        // seventh if it were kept beside the new one.
        Assert.Equal(6, objects.Count(n => n.StartsWith("SlotMarker_P", StringComparison.Ordinal)));
        Assert.Equal(6, objects.Count(n => n.StartsWith("SlotMarker_P", StringComparison.Ordinal) && n.Length == "SlotMarker_P0_0".Length));
        Assert.Single(objects, "DuelDarkBackdrop");
        // Deck, graveyard and oblivion for both sides make six, so the deck pile planted above
        // must not survive as a seventh.
        Assert.Equal(6, GameObject.FindObjectsOfType<PileRenderer>().Count);
        // Inactive renderers are searched too, because a stale hand that was only switched off
        // would otherwise pass.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<HandRenderer>(includeInactive: true), h => h.PlayerIdx == 0);
        foreach (var gone in new[] { "CenterDivider", "GroundPlane", "BackgroundWall", "Battlefield", "Stray", "HudCanvas (baked)", "ActionHistoryCanvas" }) Assert.DoesNotContain(gone, objects);
        // The stale banner is gone; the one left is the controller's own, under the HUD.
        Assert.Single(objects, "PhaseBanner");
        Assert.Same(c.Hud!.Transform, c.PhaseBanner!.Transform.Parent);
        Assert.True(strayUnderField.IsDestroyed);
        Assert.Equal(3, c.SlotMarkers.Count(m => m is not null));
        Assert.Contains(bed.Game.Logged, l => l.Kind == LogKind.Warning && l.Message == "[OSTREL/build-stamp] RebuildSlotMarkers — destroyed 4, P0Z=0.7, P1Z=3.3");
    }

    [Fact]
    public void The_sweep_destroys_an_unowned_card_view_after_a_second_and_a_half_and_leaves_owned_ones()
    {
        using var bed = new DuelSceneBed();
        var c = bed.Start();
        // The two views differ only in their parent: this one has none, the next hangs under the
        // field, and that is what decides whether the sweep takes it.
        var stray = CardViewPool.Acquire(null, null, false, false);
        var owned = CardViewPool.Acquire(c.P0Field!.Transform, null, false, false);
        var createdAt = Time.GameTime;
        // Minus one means not gone yet and keeps the loop running; 300 steps of 0.05 s allow 15 s
        // of game time.
        var goneAt = -1f;
        for (var i = 0; i < 300 && goneAt < 0; i++)
        {
            bed.Step(0.05f);
            if (!stray.IsAlive) goneAt = Time.GameTime;
        }

        // First seen by a sweep within 0.3 s of appearing, then gone 1.5 to 1.8 s later.
        Assert.True(goneAt > 0, "the stray view was never swept");
        // The latest case is 0.3 s until first seen plus 1.8 s until destroyed, 2.1 s in all, and
        // one 0.05 s step for noticing it gives 2.15.
        Assert.InRange(goneAt - createdAt, 1.5f, 2.15f);
        Assert.True(owned.IsAlive);
    }

    [Fact]
    public void The_engine_starts_when_the_toss_resolves_but_nothing_moves_until_the_toss_is_gone()
    {
        // The opponent has to open the duel, otherwise an idle AI during the toss would prove
        // nothing.
        var seed = OpponentFirstSeed();
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var c = bed.Start();
        Assert.Equal(c.OppIdx, bed.Engine.State.ActivePlayer);
        Assert.True(c.CoinFlipInFlight);
        Assert.True(bed.StepUntil(() => bed.Engine.State.Phase != DuelPhase.NotStarted, 600), "the toss never resolved");
        Assert.True(c.CoinFlipInFlight);
        // Taken after the toss has resolved, so cards dealt by the engine's start are already
        // counted and a later change can only come from play during the toss.
        var hand = bed.Engine.State.Players[c.OppIdx].Hand.Count;
        var frames = 0;
        while (c.CoinFlipInFlight && frames++ < 600)
        {
            Assert.Equal(0, c.AiActionsThisTurn);
            Assert.Equal(hand, bed.Engine.State.Players[c.OppIdx].Hand.Count);
            bed.Step();
        }

        // More than five frames between resolution and end show that the two are separate moments
        // and that the loop above really tested something.
        Assert.True(frames > 5, "the toss ended with its resolution");
        Assert.True(bed.StepUntil(() => c.AiActionsThisTurn > 0, 120), "the AI did not act after the toss");
    }

    [Fact]
    public void Game_over_is_recorded_once_and_shown_as_the_local_players_result()
    {
        using var bed = new DuelSceneBed();
        var c = bed.Start();
        bed.PastCoinFlip();
        var ended = 0;
        void OnEnded(bool won) => ended++;
        // The event is static, so the handler has to come off in the finally block or it would
        // outlive this test and its scene.
        GameEvents.OnDuelEnded += OnEnded;
        try
        {
            bed.Engine.State.Phase = DuelPhase.GameOver;
            // Seat two wins while the local player holds seat zero, hence a defeat. The result
            // stays in the state for 30 frames, yet the event may fire only on the first that sees
            // it.
            bed.Engine.State.Result = DuelResult.Player2Win;
            bed.Step(frames: 30);
            Assert.True(c.ResultsRecorded);
            Assert.Equal(1, ended);
            Assert.Equal("Player2Win", DuelHandoff.LastResult);
            Assert.False(DuelHandoff.LastWasPlayerWin);
            Assert.True(bed.StepUntil(() => c.EndOverlay is { IsShown: true, IsVictory: false }, 60), "no defeat overlay");
        }
        finally
        {
            GameEvents.OnDuelEnded -= OnEnded;
        }
    }

    /// <summary>An opponent that says it applied an action every time it is asked, changing nothing but what the test asks.</summary>
    private sealed class AlwaysApplies(Action<DuelEngine, int>? act = null) : IDuelOpponent
    {
        /// <summary>
        /// Game time of each poll, in order; the pacing test subtracts neighbours to get the gaps
        /// between actions.
        /// </summary>
        public List<float> AppliedAt { get; } = new();

        public bool IsThinking => false;

        public DuelAI.PollState PollTakeAction(DuelEngine engine)
        {
            // Added before the callback runs, so the count passed on is the number of the current
            // action, starting at 1.
            AppliedAt.Add(Time.GameTime);
            act?.Invoke(engine, AppliedAt.Count);
            return DuelAI.PollState.Applied;
        }

        public void CancelPendingThink() { }
    }

    /// <summary>
    /// Each row names a scenario and the expected gaps in seconds between four successive actions,
    /// so three gaps per row.
    /// </summary>
    public static TheoryData<string, float[]> PacingCases => new()
    {
        // Second action 1 s after the first, then 0.8 s apart.
        { "plain", [1f, 0.8f, 0.8f] },
        // The second action sends a card to the graveyard without a play: the third waits the long pause.
        { "graveyard", [1f, 1f, 0.8f] },
        // The second action's event plays a 0.5 s animation: the third comes 0.5 s after it ends (seen a frame or two late).
        { "animation", [1f, 1.01f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void The_ai_is_paced_after_each_action_of_its_turn(string scenario, float[] gaps)
    {
        var seed = OpponentFirstSeed();
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var ai = new AlwaysApplies((engine, n) =>
        {
            if (n != 2) return;
            var opp = engine.State.Players[engine.State.ActivePlayer];
            // The card is added without leaving the deck; for the pacing only the growth of the
            // graveyard matters.
            if (scenario == "graveyard") opp.Graveyard.Add(opp.Deck[0]);
            if (scenario == "animation") engine.EmitEvent(EngineEvent.Make(EngineEventKind.CrystalGained, engine.State.ActivePlayer, -1, -1, -1, null, 0, null));
        });
        var c = bed.Start();
        // Replaced after the start, which sets up the controller's own opponent, and before the
        // toss ends, so the scripted one makes the very first action.
        c.Opponent = ai;
        c.RegisterAnimRoutine(EngineEventKind.CrystalGained, _ => Wait(0.5f));
        bed.PastCoinFlip();
        Assert.Equal(c.OppIdx, bed.Engine.State.ActivePlayer);
        // Steps of 0.01 s keep the measured gaps fine enough to compare; 1000 of them cover 10 s,
        // well over the roughly 3 s a row needs.
        Assert.True(bed.StepUntil(() => ai.AppliedAt.Count >= 4, 1000, 0.01f), "the AI stopped after " + ai.AppliedAt.Count + " actions");
        // An action lands on a frame, so a gap may run up to two 0.01 s frames long. The extra
        // thousandth on both ends absorbs float rounding.
        for (var i = 0; i < gaps.Length; i++) Assert.InRange(ai.AppliedAt[i + 1] - ai.AppliedAt[i], gaps[i] - 0.001f, gaps[i] + 0.021f);
    }

    [Fact]
    public void An_ai_play_that_got_no_arc_holds_no_landing()
    {
        var seed = OpponentFirstSeed();
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var c = bed.Start();
        var ai = new AlwaysApplies((engine, n) =>
        {
            if (n != 1) return;
            var me = engine.State.ActivePlayer;
            var p = engine.State.Players[me];
            var unit = p.Deck.First(x => x.Type == CardType.Unit);
            // Written straight into the field, so the controller finds a newly filled slot after
            // an applied action, just as it would after a real play.
            p.Field[1] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = me, BasePower = unit.Power };
        });
        c.Opponent = ai;
        bed.PastCoinFlip();
        // No renderer for the opponent's field: its play has no view to fly.
        c.P1Field = null;
        Assert.True(bed.StepUntil(() => ai.AppliedAt.Count >= 1, 600), "the AI never acted");
        Assert.True(bed.StepUntil(() => c.CardLandingInFlight == 0, 300), "a landing stays held for a play that never flew");
    }

    [Fact]
    public void An_ai_attacker_that_dies_in_a_trade_still_shows_its_attack()
    {
        var seed = OpponentFirstSeed();
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var c = bed.Start();
        var result = default(ActionResult);
        var ai = new AlwaysApplies((engine, n) =>
        {
            // Only the first poll attacks, slot 0 against slot 0. The result is kept so that a
            // refused attack fails with its reason and not as a missing flash.
            if (n == 1) result = engine.Attack(0, 0);
        });
        bed.PastCoinFlip();
        var st = bed.Engine.State;
        st.TurnNumber = 3;
        var unit = c.Database!.AllCards().First(x => x.Type == CardType.Unit && x.Keywords == Keyword.None);
        // Equal power of 3 on both sides makes the attack a trade in which both units fall, so the
        // attacker's slot is already empty when its attack is to be drawn.
        foreach (var p in new[] { c.OppIdx, c.LocalIdx }) st.Players[p].Field[0] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = p, BasePower = 3 };
        c.FullRefresh();
        Assert.True(bed.StepUntil(() => !c.BoardBusy, 600), "the board never settled");
        var flashes = 0;
        c.Opponent = ai;
        Assert.True(bed.StepUntil(() =>
        {
            // The line is visible for only part of the wait, so the highest count over all frames
            // is kept; a single look at the end could miss it.
            flashes = Math.Max(flashes, GameObject.FindObjectsOfType<AttackLine>().Count(l => l.Visible));
            return ai.AppliedAt.Count >= 1 && !c.BoardBusy;
        }, 600), "the AI never attacked");
        Assert.True(result.Ok, result.Reason);
        Assert.Null(st.Players[c.OppIdx].Field[0]);
        Assert.True(flashes > 0, "the attack of the fallen attacker was never shown");
    }

    private static System.Collections.IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }
}
