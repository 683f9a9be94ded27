/*
 * Checks how a duel engine is built and how it is cloned for simulation. The setup tests replay
 * the engine's random draws with a generator of their own and compare decks, hands, first player
 * and log. The clone tests cover both a new clone and one remade inside an engine that was already
 * used, which must match a new clone in every field and share no unit slot with its source.
 * PlayedToTurn supplies sources in mid-duel, while EngineFields and SameState do the reflective
 * comparison.
 */
using System.Reflection;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Tests;

public class DuelSetupTests
{
    [Fact]
    public void Null_decks_throw_naming_the_parameter()
    {
        var deck = Vanilla.Deck("a");
        // With both decks null the first parameter is the one named, so deck1 must be checked
        // before deck2.
        Assert.Equal("deck1", Assert.Throws<ArgumentNullException>(() => new DuelEngine(null!, null!, 1)).ParamName);
        Assert.Equal("deck1", Assert.Throws<ArgumentNullException>(() => new DuelEngine(null!, deck, 1)).ParamName);
        Assert.Equal("deck2", Assert.Throws<ArgumentNullException>(() => new DuelEngine(deck, null!, 1)).ParamName);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(12345, true)]
    [InlineData(-8, true)]
    public void Shuffles_coin_flip_and_hands_follow_the_generator(int seed, bool coinFlip)
    {
        var d1 = Vanilla.Deck("a");
        var d2 = Vanilla.Deck("b");
        var e = new DuelEngine(d1, d2, seed, coinFlipFirstPlayer: coinFlip);

        // Repeats the engine's draws in the order it must make them: first deck, second deck, then
        // the coin. Each draw advances the generator, so a changed order in the constructor gives
        // different hands or another first player.
        var rng = new Xorshift(seed);
        var s1 = new List<Card>(d1);
        var s2 = new List<Card>(d2);
        rng.Shuffle(s1);
        rng.Shuffle(s2);
        // The low bit of the next number is the index of the first player. Without a coin flip,
        // player 0 starts.
        int first = coinFlip ? (int)(rng.NextUint() & 1) : 0;

        Assert.Equal(first, e.State.ActivePlayer);
        // Five from the top (the end) of each shuffled deck, top first.
        Assert.Equal(s1.AsEnumerable().Reverse().Take(5), e.State.Players[0].Hand);
        // The top is the end of the list, so drawing five of twenty cards leaves indexes 0 to 14
        // in their shuffled order.
        Assert.Equal(s1.Take(15), e.State.Players[0].Deck);
        Assert.Equal(s2.AsEnumerable().Reverse().Take(5), e.State.Players[1].Hand);
        Assert.Equal(Vanilla.Deck("a").Select(c => c.Id), d1.Select(c => c.Id)); // caller's list untouched
        Assert.Equal($"Duel initialized. P{first + 1} goes first. P1 drew 5 cards, P2 drew 5 cards.", Assert.Single(e.State.Log));
        Assert.Equal(DuelPhase.NotStarted, e.State.Phase);
        Assert.Equal(1, e.State.TurnNumber);
        Assert.True(e.State.FirstTurnSkipDraw);
    }

    [Fact]
    public void Coin_flip_picks_both_players_over_seeds()
    {
        // A single seed shows only one side of the coin. Forty seeds must yield both indexes,
        // which a flip stuck on one player would not.
        var firsts = Enumerable.Range(1, 40)
            .Select(seed => new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), seed, coinFlipFirstPlayer: true).State.ActivePlayer)
            .ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1 }, firsts);
    }

    /// <summary>
    /// Leaving the hand size out deals 5 and skips the first draw, while asking for 5 explicitly
    /// deals the same hand without the skip. Negative sizes deal nothing, and a request for 7 from
    /// a 3-card deck deals 3.
    /// </summary>
    [Theory]
    [InlineData(null, 20, 5, 5, true)]
    [InlineData(5, 20, 5, 5, false)]
    [InlineData(0, 20, 0, 0, false)]
    [InlineData(-3, 20, 0, 0, false)]
    [InlineData(7, 3, 3, 3, false)]
    [InlineData(11, 20, 11, 11, false)]
    public void Starting_hand(int? startingHand, int deckSize, int hand0, int hand1, bool skipDraw)
    {
        var e = new DuelEngine(Vanilla.Deck("a", deckSize), Vanilla.Deck("b", deckSize), 9, startingHand: startingHand);
        var rng = new Xorshift(9);
        var s1 = Vanilla.Deck("a", deckSize);
        var s2 = Vanilla.Deck("b", deckSize);
        rng.Shuffle(s1);
        rng.Shuffle(s2);
        // Drawn from the top (the end) of each shuffled deck, top first; the rest stays in order.
        Assert.Equal(s1.AsEnumerable().Reverse().Take(hand0).Select(c => c.Id), e.State.Players[0].Hand.Select(c => c.Id));
        Assert.Equal(s2.AsEnumerable().Reverse().Take(hand1).Select(c => c.Id), e.State.Players[1].Hand.Select(c => c.Id));
        // What stays in the deck is the front part of the shuffled list: with 20 cards and a hand
        // of 11, the first 9.
        Assert.Equal(s1.Take(deckSize - hand0).Select(c => c.Id), e.State.Players[0].Deck.Select(c => c.Id));
        Assert.Equal(deckSize - hand0, e.State.Players[0].Deck.Count);
        Assert.Equal(skipDraw, e.State.FirstTurnSkipDraw);
        Assert.Equal($"Duel initialized. P1 goes first. P1 drew {hand0} cards, P2 drew {hand1} cards.", e.State.Log[0]);
    }

    /// <summary>
    /// The opponent's total falls back to the starting total, which itself falls back to 10: (7,
    /// null) gives 7 and 7, while (null, 4) gives 10 and 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10, 10)]
    [InlineData(7, null, 7, 7)]
    [InlineData(7, 3, 7, 3)]
    [InlineData(null, 4, 10, 4)]
    public void Life_points(int? startingLp, int? opponentLp, int lp0, int lp1)
    {
        var e = new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), 1, startingLp, opponentLp);
        Assert.Equal(lp0, e.State.Players[0].Lp);
        Assert.Equal(lp1, e.State.Players[1].Lp);
        Assert.All(e.State.Players, p => Assert.Equal(0, p.Crystals));
    }

    [Fact]
    public void Initial_engine_fields()
    {
        var e = new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), 1);
        Assert.True(e.TelemetryEnabled);
        Assert.False(e.AutoAdvanceFromLoot);
        Assert.Equal(0, e.HumanPlayerIdx);
        Assert.Null(e.PickRecorder);
        Assert.Empty(e.PendingOpponentChoices);
        Assert.Empty(e.PendingScrapTriggers);
        Assert.Empty(e.PendingEraseTriggers);
        Assert.Empty(e.LastDugCards);
        // Slot and player indexes start at 0, so -1 stands for no slot or owner yet.
        Assert.Equal(-1, e.LastAttackingAllySlot);
        Assert.Equal(-1, e.LastEnteringAllySlot);
        Assert.Equal(-1, e.LastDyingAllyOwner);
        Assert.False(e.LastPlayCardResult.Ok);
        Assert.Null(e.LastPlayCardResult.Reason);
        Assert.False(e.LastAttackResult.Ok);
        Assert.False(e.LastAbilityResult.Ok);
        Assert.Null(e.PendingHandLimitDiscards);
        Assert.Null(e.DrainEvents());
    }

    [Fact]
    public void Clone_is_silent_and_independent()
    {
        // The settings are moved away from their initial values so the clone shows which ones it
        // carries over: HumanPlayerIdx is kept, while auto-advance, pending discards and the pick
        // recorder are reset.
        var e = new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), 1) { HumanPlayerIdx = 1, AutoAdvanceFromLoot = true };
        e.PendingHandLimitDiscards = [1];
        e.PickRecorder = [];
        e.Start();
        var c = e.CloneForSimulation(5);

        Assert.Equal(GameStateFingerprint.Compute(e.State), GameStateFingerprint.Compute(c.State));
        Assert.Equal(1, c.HumanPlayerIdx);
        Assert.False(c.AutoAdvanceFromLoot);
        Assert.False(c.TelemetryEnabled);
        Assert.Null(c.PendingHandLimitDiscards);
        Assert.Null(c.PickRecorder);
        Assert.Empty(c.State.Log);

        // Six phases played on the clone must log nothing and queue no events there, and the
        // source's log must still hold its four entries afterwards.
        for (int i = 0; i < 6; i++) Assert.True(c.EndPhase().Ok);
        Assert.Empty(c.State.Log);
        Assert.Null(c.DrainEvents());
        Assert.NotEqual(GameStateFingerprint.Compute(e.State), GameStateFingerprint.Compute(c.State));
        Assert.Equal(4, e.State.Log.Count);
    }

    /// <summary>
    /// Remaking a clone in place must leave no trace of the engine's earlier use. The test dirties
    /// the engine field by field, remakes it, and compares it with a new clone made from the same
    /// source and number.
    /// </summary>
    [Fact]
    public void A_clone_remade_in_a_used_engine_equals_a_new_clone_field_by_field()
    {
        (DuelEngine source, Engine.AI.DuelAI ai) = PlayedToTurn(3, 6);

        // A used clone: played on, then every plain field set away from what a clone starts with.
        DuelEngine used = source.CloneForSimulation(2);
        for (int i = 0; i < 40 && used.State.Phase != DuelPhase.GameOver; i++) ai.TakeAction(used);
        used.State.Log.Add("x");
        // Each branch gives one kind of field a value that a new clone would not have, such as 77
        // for an int or an extra element in a list. Fields of a type with no matching branch keep
        // what play left in them, so a new kind of engine field needs a branch here to be tested
        // for leftovers.
        foreach (FieldInfo f in EngineFields)
        {
            object? v = f.GetValue(used);
            if (f.FieldType == typeof(int)) f.SetValue(used, 77);
            else if (f.FieldType == typeof(bool)) f.SetValue(used, !(bool)v!);
            else if (f.FieldType == typeof(int?)) f.SetValue(used, (int?)5);
            else if (f.FieldType == typeof(List<int>)) f.SetValue(used, new List<int> { 1 });
            else if (f.FieldType == typeof(Card)) f.SetValue(used, source.State.Players[0].Deck[0]);
            else if (f.FieldType == typeof(ActionResult)) f.SetValue(used, ActionResult.Fail("x"));
            else if (v is System.Collections.IList list && f.FieldType.GetGenericArguments() is [Type item])
                list.Add(item.IsValueType ? Activator.CreateInstance(item) : null);
            else if (v is null && f.FieldType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
                f.SetValue(used, ctor.Invoke(null));
        }

        // Both clones get the same number, since their generators are compared too.
        DuelEngine remade = source.CloneForSimulation(9, used);
        DuelEngine fresh = source.CloneForSimulation(9);
        // The engine passed in must itself be returned, remade in place.
        Assert.Same(used, remade);
        foreach (FieldInfo f in EngineFields)
        {
            object? a = f.GetValue(remade), b = f.GetValue(fresh);
            // The state needs its own deep comparison and generators are compared by their next
            // output. Collections go element by element, and the rest, including two nulls, use
            // Equals. The branch order matters, because anything enumerable that reaches the third
            // test is compared by its elements only.
            if (f.FieldType == typeof(GameState)) SameState((GameState)a!, (GameState)b!);
            else if (a is Xorshift ra) Assert.Equal(((Xorshift)b!).NextUint(), ra.NextUint());
            else if (a is System.Collections.IEnumerable ea && b is System.Collections.IEnumerable eb) Assert.Equal(eb.Cast<object?>(), ea.Cast<object?>());
            else Assert.True(Equals(a, b), $"{f.Name}: {a} where a new clone has {b}");
        }
    }

    /// <summary>
    /// One engine is remade for 25 rounds and played on after each, beside a new clone that serves
    /// as the reference. Any state surviving from an earlier round would show as a differing
    /// fingerprint.
    /// </summary>
    [Fact]
    public void Clones_remade_again_and_again_play_on_as_new_ones_without_sharing_a_unit_slot()
    {
        (DuelEngine source, Engine.AI.DuelAI mover) = PlayedToTurn(5, 4);

        // The reused engine's units die and enter in every round, so its spare slots are handed out again.
        DuelEngine used = source.CloneForSimulation(1);
        for (int round = 0; round < 25 && source.State.Phase != DuelPhase.GameOver; round++)
        {
            DuelEngine remade = source.CloneForSimulation(100 + round, used);
            DuelEngine fresh = source.CloneForSimulation(100 + round);
            // Gathers the unit slots of all three engines by reference. One object found twice
            // would let a change in one duel reach another.
            var slots = new List<FieldSlot>();
            foreach (DuelEngine e in new[] { remade, source, fresh })
            {
                foreach (PlayerState ps in e.State.Players)
                {
                    foreach (FieldSlot? s in ps.Field)
                    {
                        if (s is null) continue;
                        Assert.DoesNotContain(slots, x => ReferenceEquals(x, s));
                        slots.Add(s);
                    }
                }
            }

            // Both players are built from the same arguments, so a difference in play points to
            // the engines and not to the players.
            var a = new Engine.AI.DuelAI(Engine.AI.DuelAI.Difficulty.Medium, round, null);
            var b = new Engine.AI.DuelAI(Engine.AI.DuelAI.Difficulty.Medium, round, null);
            for (int i = 0; i < 60 && fresh.State.Phase != DuelPhase.GameOver; i++)
            {
                a.TakeAction(remade);
                b.TakeAction(fresh);
                Assert.Equal(GameStateFingerprint.Compute(fresh.State), GameStateFingerprint.Compute(remade.State));
            }

            // The engine just played on is the one remade next, and the source moves on by one
            // action, so each round copies a different state over different leftovers.
            used = remade;
            mover.TakeAction(source);
        }
    }

    /// <summary>
    /// Remaking writes into an engine that already holds slots. If one of them belongs to the
    /// source, it must be neither overwritten nor kept.
    /// </summary>
    [Fact]
    public void A_remade_clone_leaves_a_unit_slot_the_source_shares_with_it_alone()
    {
        DuelEngine source = AI.AiDuel.NewEngine(3);
        // Play goes on until both players have a unit in slot 0, because the test shares player
        // 0's slot and later writes to player 1's.
        var ai = new Engine.AI.DuelAI(Engine.AI.DuelAI.Difficulty.Medium, 1, null);
        while (source.State.Players[0].Field[0] is null || source.State.Players[1].Field[0] is null) ai.TakeAction(source);
        DuelEngine used = source.CloneForSimulation(2);
        // Rigged: the used engine holds the source's own slot object.
        FieldSlot shared = source.State.Players[0].Field[0]!;
        // The shared slot is put on the other player's side, so reusing it in place would copy
        // player 1's unit over the source's player 0 unit.
        used.State.Players[1].Field[0] = shared;
        int power = shared.BasePower;

        DuelEngine remade = source.CloneForSimulation(9, used);
        foreach (PlayerState ps in remade.State.Players)
        {
            foreach (FieldSlot? s in ps.Field) Assert.False(ReferenceEquals(s, shared));
        }

        // Raising the power in the clone would change the shared slot too if the two were still
        // one object.
        remade.State.Players[1].Field[0]!.BasePower = power + 5;
        Assert.Equal(power, shared.BasePower);
        Assert.Same(shared, source.State.Players[0].Field[0]);
    }

    /// <summary>
    /// The reverse of the case above: here the source comes to hold a slot that the reused engine
    /// created, so that engine must stop treating it as its own to hand out.
    /// </summary>
    [Fact]
    public void A_remade_clone_never_hands_out_again_a_slot_of_its_own_the_source_took()
    {
        (DuelEngine source, _) = PlayedToTurn(3, 4);
        DuelEngine used = source.CloneForSimulation(2);
        // Cloning a second time into the same engine means the slot taken below comes from a
        // remake, not from a first clone.
        used = source.CloneForSimulation(3, used);
        // Rigged: the source takes a unit slot the used engine handed out.
        int p = Array.FindIndex(used.State.Players, ps => ps.Field.Any(s => s is not null));
        Assert.True(p >= 0);
        int slot = Array.FindIndex(used.State.Players[p].Field, s => s is not null);
        FieldSlot taken = used.State.Players[p].Field[slot]!;
        // From here the source and the used engine refer to the same slot object, at the same
        // position.
        source.State.Players[p].Field[slot] = taken;
        int power = taken.BasePower;

        // Several rounds are needed because a slot wrongly kept as a spare might be handed out
        // only in a later remake. The write at the end of each round would then show in the
        // source's unit.
        for (int round = 0; round < 3; round++)
        {
            used = source.CloneForSimulation(10 + round, used);
            foreach (PlayerState ps in used.State.Players)
            {
                foreach (FieldSlot? s in ps.Field) Assert.False(ReferenceEquals(s, taken));
            }

            used.State.Players[p].Field[slot]!.BasePower = power + 5;
        }

        Assert.Equal(power, taken.BasePower);
        Assert.Same(taken, source.State.Players[p].Field[slot]);
    }

    // A duel of the AI decks played by a Medium player up to the turn, and that player.
    private static (DuelEngine Source, Engine.AI.DuelAI Ai) PlayedToTurn(int seed, int turn)
    {
        DuelEngine source = AI.AiDuel.NewEngine(seed);
        var ai = new Engine.AI.DuelAI(Engine.AI.DuelAI.Difficulty.Medium, 1, null);
        while (source.State.TurnNumber < turn) ai.TakeAction(source);
        return (source, ai);
    }

    /// <summary>
    /// Includes private fields and the backing fields of auto-properties, so a field added to
    /// DuelEngine is compared without changing these tests.
    /// </summary>
    private static readonly FieldInfo[] EngineFields =
        typeof(DuelEngine).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>
    /// Takes the remade state first and the expected one second. The fingerprint is compared first,
    /// then the log, totals, card piles and unit slots one by one, so a mismatch is reported where
    /// it lies.
    /// </summary>
    private static void SameState(GameState a, GameState b)
    {
        Assert.Equal(GameStateFingerprint.Compute(b), GameStateFingerprint.Compute(a));
        Assert.Equal(b.Log, a.Log);
        for (int p = 0; p < 2; p++)
        {
            PlayerState x = a.Players[p], y = b.Players[p];
            Assert.Equal((y.Lp, y.Crystals), (x.Lp, x.Crystals));
            Assert.Equal(y.Deck, x.Deck);
            Assert.Equal(y.Hand, x.Hand);
            Assert.Equal(y.Graveyard, x.Graveyard);
            Assert.Equal(y.Oblivion, x.Oblivion);
            for (int s = 0; s < y.Field.Length; s++)
            {
                // An empty expected slot must be empty in the other state as well, and the field
                // loop then compares nothing.
                if (y.Field[s] is null) Assert.Null(x.Field[s]);
                // Slots are compared by their field values, since the two states must not share
                // the objects themselves.
                foreach (FieldInfo f in typeof(FieldSlot).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (y.Field[s] is { } ys) Assert.Equal(f.GetValue(ys), f.GetValue(x.Field[s]));
                }
            }
        }
    }
}
