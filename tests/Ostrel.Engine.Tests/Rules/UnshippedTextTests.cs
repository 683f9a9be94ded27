using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.TestKit;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.Rules;

/// <summary>
/// Card texts no shipped card has, as content updates and recombined clauses bring them: the duel
/// stays sound (no endless chain, every card in one zone, no amount wrapping round).
/// </summary>
public class UnshippedTextTests
{
    private const string RedeployThenDestroy =
        "DEATH: If this unit had no power counters on it, deploy it with 1 power counter on it. ENTER: Destroy an enemy.";

    [Fact]
    public void A_redeployed_unit_has_its_counter_before_its_enter_runs()
    {
        // Each one's ENTER kills the other: without the counter in place as it enters, each comes back without end.
        Card mine = C.Unit("mine", 2, RedeployThenDestroy), theirs = C.Unit("theirs", 2, RedeployThenDestroy);
        var sc = new Scenario().Unit(0, 0, mine).Unit(1, 0, theirs).Mark();
        var invariants = new DuelInvariants(sc.S);

        sc.E.DestroyUnit(0, 0, "TEST");

        Assert.Null(invariants.Check(sc.E));
        // Mine came back with its counter and killed theirs; theirs came back and killed mine for good.
        Assert.Equal(new[] { mine }, sc.P(0).Graveyard);
        Assert.All(sc.P(0).Field, s => Assert.Null(s));
        FieldSlot back = Assert.Single(sc.P(1).Field, s => s is not null)!;
        Assert.Same(theirs, back.Card);
        Assert.Equal(1, back.PowerTokens);
        List<string> log = sc.NewLog();
        int counter = log.FindIndex(l => l.Contains("\"mine\" enters with +1 power counter(s)", StringComparison.Ordinal));
        int killed = log.FindIndex(l => l.Contains("P2 \"theirs\" is destroyed", StringComparison.Ordinal));
        Assert.InRange(counter, 0, killed - 1);
    }

    // Each comes back with a counter, takes the other's counters as it enters, then kills it: the one
    // killed has no counter left, so it comes back too, without end.
    private const string StealAndKill = "DEATH: If this unit had no power counters on it, deploy it with 1 power counter on it. "
        + "ENTER: Move all power counters on the field to this unit. Destroy an enemy.";

    // Three allies whose ENTER re-runs each other's: each run sets off two more, sixteen levels deep
    // (the re-runs' own limit), so the count runs out long before the depth.
    private const string RerunAllies = "ENTER: Activate the ENTER effect of each ally.";

    // Text, allies a side, whether a third one is played (else the first one destroyed), where the chain is cut.
    public static TheoryData<string, int, bool, string, int> EndlessChains => new()
    {
        { StealAndKill, 1, false, $"({EffectResolver.MaxChainDepth} deep, {EffectResolver.MaxChainDepth} triggers)", EffectResolver.MaxChainDepth },
        { RerunAllies, 2, true, $", {EffectResolver.MaxChainTriggers} triggers)", EffectResolver.MaxChainTriggers },
    };

    [Theory]
    [MemberData(nameof(EndlessChains))]
    public void An_endless_chain_is_cut_off_by_count_the_same_way_each_time_and_the_duel_goes_on(string text, int perSide, bool byPlay, string cutAt, int triggers)
    {
        (long Fingerprint, List<string> Log, string? Broken, Scenario Sc) Run()
        {
            var sc = new Scenario().Hand(0, C.Support("healer", "Gain 1 life."), C.Unit("last", 2, text));
            for (int i = 0; i < perSide; i++) sc.Unit(0, i, C.Unit("a" + i, 2, text)).Unit(1, i, C.Unit("b" + i, 2, text));
            sc.Mark();
            var invariants = new DuelInvariants(sc.S);
            if (byPlay) Assert.True(sc.E.PlayCard(1, -1).Ok);
            else sc.E.DestroyUnit(0, 0, "TEST");
            string? broken = invariants.Check(sc.E);
            return (GameStateFingerprint.Compute(sc.S), sc.NewLog(), broken, sc);
        }

        var first = Run();
        Assert.Null(first.Broken);
        string cut = Assert.Single(first.Log, l => l.Contains("Trigger chain cut off", StringComparison.Ordinal));
        Assert.Contains(cutAt, cut, StringComparison.Ordinal);
        Assert.Equal(triggers, first.Sc.E.ChainTriggers);
        Assert.Equal(first.Fingerprint, Run().Fingerprint);

        // The next action starts a chain of its own.
        Scenario sc = first.Sc;
        int lp = sc.P(0).Lp;
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(lp + 1, sc.P(0).Lp);
        Assert.True(sc.E.EndPhase().Ok);
    }

    [Fact]
    public void A_card_the_payment_discards_is_not_played_as_well()
    {
        // Paying the played card's discard cost discards "y", whose SCRAP makes the opponent discard "z",
        // whose SCRAP makes this player discard: the only card left in hand is the one being played.
        const string makeDiscard = "SCRAP: Your opponent discards 1 card.";
        Card x = C.Support("x", "Gain 3 life.", yellow: 1, color: CardColor.Yellow);
        Card y = C.Unit("y", 1, makeDiscard), z = C.Unit("z", 1, makeDiscard);
        var sc = new Scenario().Hand(0, x, y).Hand(1, z).Mark();
        var invariants = new DuelInvariants(sc.S);

        Assert.True(sc.E.PlayCard(0, -1).Ok);

        Assert.Null(invariants.Check(sc.E));
        Assert.Equal(new[] { y, x }, sc.P(0).Graveyard);
        Assert.Empty(sc.P(0).Hand);
        Assert.Equal(DuelConstants.StartingLp, sc.P(0).Lp);
        Assert.Contains(sc.NewLog(), l => l.Contains("\"x\" left the hand while it was paid for", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("DEATH: Deploy it. If this unit had no power counters on it, deploy it with 1 power counter on it.", 1, 0)]
    [InlineData("DEATH: If this unit had no power counters on it, deploy it with 1 power counter on it. Deploy it.", 1, 0)]
    [InlineData("DEATH: Add this card to your hand. Add this card to your hand.", 0, 1)]
    [InlineData("DEATH: Add this card to your hand. Deploy it.", 1, 0)]
    public void Steps_of_one_death_put_the_dying_card_somewhere_once(string text, int onField, int inHand)
    {
        // While its DEATH text runs the dying card lies in no zone: the first step to place it takes it.
        Card phoenix = C.Unit("phoenix", 2, text);
        var sc = new Scenario().Unit(0, 0, phoenix).Mark();
        var invariants = new DuelInvariants(sc.S);

        sc.E.DestroyUnit(0, 0, "TEST");

        Assert.Null(invariants.Check(sc.E));
        Assert.Equal((onField, inHand, 0), (sc.P(0).Field.Count(s => s?.Card == phoenix), sc.P(0).Hand.Count(c => c == phoenix), sc.P(0).Graveyard.Count));
    }

    [Fact]
    public void A_discount_that_cannot_pay_leaves_the_play_to_returning_allies()
    {
        // Both returns are open: with no crystals the discount cannot pay the 3, returning the two allies does.
        Card warden = C.Unit("warden", 4, "Costs 1 less for each ally you return to your hand as you play this card. "
            + "Return 2 allies to your hand in order to deploy this unit from your hand.", blue: 3, color: CardColor.Blue);
        Card a = C.Unit("a"), b = C.Unit("b");
        var sc = new Scenario().Crystals(0, 0).Hand(0, warden).Unit(0, 0, a).Unit(0, 1, b).Mark();

        Assert.True(sc.E.PlayCard(0, -1).Ok);

        Assert.Equal(0, sc.P(0).Crystals);
        Assert.Equal(new[] { a, b }, sc.P(0).Hand.OrderBy(c => c.Id));
        Assert.Single(sc.P(0).Field, s => s?.Card == warden);
    }

    [Fact]
    public void Huge_counts_in_a_text_end_at_what_the_duel_holds()
    {
        // A distribution answers one pick per point and a sacrifice cost names allies: neither may ask
        // for more than the field holds, and draws stop once the deck runs out.
        var sc = new Scenario().Deck(0, C.Vanilla("d", 3)).Deck(1, C.Vanilla("o", 3))
            .Unit(0, 0, C.Unit("src", 1, "ABILITY: Deal 2147483647 damage distributed among enemies."))
            .Unit(1, 0, C.Unit("e1", 2)).Unit(1, 1, C.Unit("e2", 3)).Mark();
        var invariants = new DuelInvariants(sc.S);
        Assert.True(sc.E.ActivateAbility(0).Ok);
        Assert.Null(invariants.Check(sc.E));
        // The default picks put every point on the first enemy; the rest past its death are lost.
        Assert.Equal(("e2", 0), (sc.At(1, 1)?.Card?.Id, sc.At(1, 1)!.TempDamage));
        Assert.Null(sc.At(1, 0));
        Assert.Contains("  2147483647 damage to distribute, 5 placed", sc.NewLog());

        Card costly = C.Support("costly", "As an additional cost to play this card, sacrifice 2147483647 other allies. Gain 1 life.");
        sc = new Scenario().Hand(0, costly).Unit(0, 0, C.Unit("ally")).Mark();
        invariants = new DuelInvariants(sc.S);
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Null(invariants.Check(sc.E));
        Assert.Equal(new[] { "ally", "costly" }, sc.P(0).Graveyard.Select(c => c.Id));

        sc = new Scenario().Deck(0, C.Vanilla("d", 3)).Deck(1, C.Vanilla("o", 3)).Unit(0, 0, C.Unit("src", 1, "ABILITY: Draw 2147483647 cards.")).Mark();
        Assert.True(sc.E.ActivateAbility(0).Ok);
        Assert.Equal((3, DuelResult.Player2Win), (sc.P(0).Hand.Count, sc.S.Result));
    }

    public static TheoryData<string, int, int, int, int> HugeNumbers => new()
    {
        // text, then own life, own crystals, own unit's power and the opponent's life after the ABILITY
        { "ABILITY: Gain 2147483647 life. Gain 2147483647 life.", int.MaxValue, 3, 1, 10 },
        { "ABILITY: Gain 2147483647 crystals. Gain 2147483646 crystals.", 10, int.MaxValue, 1, 10 },
        { "ABILITY: Gain 2147483647 crystal and 2147483647 life.", int.MaxValue, int.MaxValue, 1, 10 },
        { "ABILITY: Put 2147483647 power counters on this unit. Put 2147483647 power counters on this unit.", 10, 3, int.MaxValue, 10 },
        { "ABILITY: Your opponent loses 2147483647 life. Your opponent loses 2147483647 life.", 10, 3, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(HugeNumbers))]
    public void Amounts_near_the_top_of_int_stop_there(string text, int life, int crystals, int power, int theirLife)
    {
        var sc = new Scenario().Crystals(0, 3).Deck(0, C.Vanilla("d", 3)).Deck(1, C.Vanilla("o", 3))
            .Unit(0, 1, C.Unit("src", 1, text)).Mark();
        var invariants = new DuelInvariants(sc.S);

        Assert.True(sc.E.ActivateAbility(1).Ok);

        Assert.Null(invariants.Check(sc.E));
        Assert.Equal((life, crystals, power, theirLife), (sc.P(0).Lp, sc.P(0).Crystals, sc.E.EffectivePower(sc.At(0, 1)!), sc.P(1).Lp));
        Assert.Equal(theirLife == 0 ? DuelPhase.GameOver : DuelPhase.Play, sc.S.Phase);
    }

    [Fact]
    public void A_unit_at_the_top_of_int_attacks_for_all_of_it_without_wrapping()
    {
        var sc = new Scenario().Deck(1, C.Vanilla("o", 3))
            .Unit(0, 0, C.Unit("big", 5), s => s.PowerTokens = int.MaxValue).Mark();
        Assert.Equal(int.MaxValue, sc.E.EffectivePower(sc.At(0, 0)!));
        Assert.True(sc.E.Attack(0).Ok);
        Assert.Equal((0, DuelResult.Player1Win), (sc.P(1).Lp, sc.S.Result));
    }

    public static TheoryData<string, string> ReportedTexts => new()
    {
        { "blu_008", RedeployThenDestroy },
        { "grn_008", "ENTER: Your opponent discards 1 card. ENTER: Deploy a unit from your graveyard." },
        { "gry_003", "Gain 2147483647 life. Gain 2147483647 crystal and 2147483647 life." },
        { "red_009", "Your opponent loses 2147483647 life. Deal 2147483647 damage to an enemy." },
    };

    [Theory]
    [MemberData(nameof(ReportedTexts))]
    public void Duels_with_a_reported_text_keep_the_invariants(string id, string text)
    {
        // The soak's own duels on the shipped cards with this one text; every step is checked.
        var o = new MutatedSoak.Options { Games = 120, Seed = 3, Threads = 2, Level = DuelAI.Difficulty.Medium, Texts = { [id] = text } };
        MutatedSoak.Report r = MutatedSoak.Soak(o, null);
        Assert.Null(r.Fault);
        Assert.Equal(120, r.Games);
    }

    [Fact]
    public void The_mutated_databases_carry_unshipped_texts_and_extreme_numbers()
    {
        Dictionary<string, Card> db = MutatedSoak.Database(20261228, 0);
        Assert.Equal(AiDecks.Cards.Keys.Order(), db.Keys.Order());
        Assert.Contains(db.Values, c => c.Effect != AiDecks.Cards[c.Id!].Effect);
        Assert.Contains(db.Values, c => c.Effect!.Contains("2147483647", StringComparison.Ordinal));
        Assert.Equal(db.Values.Select(c => c.Effect), MutatedSoak.Database(20261228, 0).Values.Select(c => c.Effect));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_seeded_slice_of_the_mutated_text_soak_keeps_the_invariants(bool goldenClauses, bool randomPolicy)
    {
        // The shipped clauses alone, or with the golden parse corpus's clauses under any trigger; the
        // Medium AI, or random legal moves with random prompt answers.
        var o = new MutatedSoak.Options { Games = 400, Seed = 20261228, Threads = 2, Level = DuelAI.Difficulty.Medium, RandomPolicy = randomPolicy };
        if (goldenClauses) o.Clauses.AddRange(GoldenCorpus.Clauses.Where(c => c.Row != 0).Select(c => c.Clause));

        MutatedSoak.Report r = MutatedSoak.Soak(o, null);

        Assert.Null(r.Fault);
        Assert.Equal(400, r.Games);
        Assert.True(r.Steps > 400 * 10, $"{r.Steps} steps");
    }
}
