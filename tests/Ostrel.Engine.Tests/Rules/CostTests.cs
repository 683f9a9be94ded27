/*
 * Pins what a card costs to play and how the cost is paid: crystals for blue, hand cards for
 * yellow, graveyard cards for green and life for red, plus costs and discounts written in the
 * effect text. CanPlayCard and CanPayCost answer with a reason, MayPlayCard must give the same yes
 * or no, and PlayCard makes the payment. Picks are handed over through ApplyChoicePicks before
 * PlayCard is called. Missing picks are filled in by the engine from the end of the hand, the top
 * of the graveyard or the weakest allies.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.AI;

namespace Ostrel.Engine.Tests.Rules;

public class CostTests
{
    // The play-out's yes/no must agree with the full check: a wrong answer would change which cards the
    // AI plays. Every hand card (and one index past the hand) at every step of a few whole duels, in and out of PLAY.
    [Fact]
    public void The_quick_play_check_answers_as_the_full_check()
    {
        int refused = 0, allowed = 0;
        // Mismatches are collected rather than asserted one by one, so a failing run lists them
        // all. The seeds are fixed, which lets the seed and turn in a message lead back to the
        // same position.
        var wrong = new List<string>();
        for (int seed = 1; seed <= 30; seed++)
        {
            DuelEngine e = AiDuel.NewEngine(seed);
            AiDuel.Play(e, AiDuel.NewAi(DuelAI.Difficulty.Medium, seed), AiDuel.NewAi(DuelAI.Difficulty.Medium, seed + 1), x =>
            {
                List<Card> hand = x.State.ActivePlayerState.Hand;
                for (int i = 0; i <= hand.Count; i++)
                {
                    bool ok = x.CanPlayCard(i).Ok;
                    if (ok) allowed++;
                    else refused++;
                    if (x.MayPlayCard(i) != ok) wrong.Add($"seed {seed} turn {x.State.TurnNumber}: {(i < hand.Count ? hand[i].Id : "past the hand")}");
                }
            });
        }

        Assert.Empty(wrong);
        // An empty list of mismatches would also come from a run that checked nothing or refused
        // everything, so both answers have to turn up.
        Assert.True(refused > 0 && allowed > 0, $"refused {refused}, allowed {allowed}");
    }

    /// <summary>
    /// Fields are tried in the order of the parameters, blue to white, and the first one of at
    /// least 1 is the whole cost. Red 1 with purple 3 gives Red 1, and blue 2 with yellow 1 gives
    /// Blue 2. A field of 0 or -1 is passed over, and null means the card has no cost.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, 0, 0, 0, CardColor.Green, 2)]
    [InlineData(0, 0, 0, 1, 3, 0, 0, CardColor.Red, 1)]
    [InlineData(-1, 0, 0, 0, 0, 0, 0, null, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, null, 0)]
    [InlineData(2, 1, 0, 0, 0, 0, 0, CardColor.Blue, 2)]
    [InlineData(0, 0, 0, 0, 0, 4, 1, CardColor.Black, 4)]
    [InlineData(0, 0, 0, 0, 0, 0, 2, CardColor.White, 2)]
    public void Effective_cost_is_the_first_field_of_at_least_one(int blue, int yellow, int green, int red, int purple,
        int black, int white, CardColor? colour, int amount)
    {
        var card = new Card { CostBlue = blue, CostYellow = yellow, CostGreen = green, CostRed = red, CostPurple = purple, CostBlack = black, CostWhite = white };
        var info = DuelEngine.GetCostInfo(card);
        Assert.Equal(colour, info?.Color);
        // In the null rows the amount of 0 is a filler and is not compared.
        if (colour is not null) Assert.Equal(amount, info!.Value.Amount);
    }

    // The quick check answers crystal costs and cost-free cards before the walk over the colours;
    // the full check always walks. Cost fields below 1, costs past the first and the colours after red.
    [Theory]
    [InlineData(2, 0, 0, 0, 0, 0, 2, 10, true)]
    [InlineData(3, 0, 0, 0, 0, 0, 2, 10, false)]
    [InlineData(1, 5, 0, 0, 0, 0, 1, 10, true)]
    [InlineData(-1, 1, 0, 0, 0, 0, 0, 10, false)]
    [InlineData(-1, 0, 0, 0, 0, 0, 0, 10, true)]
    [InlineData(0, 0, 0, -1, 0, 0, 0, 10, true)]
    [InlineData(0, 0, 0, 3, 0, 0, 9, 3, false)]
    [InlineData(0, 0, 0, 0, 2, 0, 0, 10, true)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 10, true)]
    [InlineData(0, 0, 0, 0, 0, 7, 0, 10, true)]
    public void The_quick_play_check_agrees_on_every_cost_field(int blue, int yellow, int green, int red, int purple,
        int white, int crystals, int lp, bool playable)
    {
        // The played card is the whole hand, so a yellow cost that applies can never be paid. Blue
        // 1 with yellow 5 is playable for 1 crystal because only the first cost counts. Blue -1
        // with yellow 1 skips on to yellow and is refused. Red 3 at 3 life is refused whatever the
        // crystals.
        Card card = C.Unit("c", blue: blue, yellow: yellow, green: green, red: red);
        // A purple or white amount does not stop the card by itself: these rows are playable with
        // nothing to pay the 2 or the 7. It is the card's Color that gets purple and black cards
        // refused in the table below.
        card.CostPurple = purple;
        card.CostWhite = white;
        var sc = new Scenario().Crystals(0, crystals).Lp(0, lp).Hand(0, card);
        Assert.Equal(playable, sc.E.CanPlayCard(0).Ok);
        Assert.Equal(playable, sc.E.MayPlayCard(0));
    }

    /// <summary>
    /// A null reason means the cost can be paid. Yellow counts only the other hand cards, and red
    /// must leave at least 1 life: 3 is refused at 3 life and allowed at 4. Colours outside the
    /// active set are refused before resources matter, black with plenty of everything and purple
    /// at no cost, and those refusals carry no key.
    /// </summary>
    public static TheoryData<Card, int, int, int, int, string?, string?> Affordability => new()
    {
        // card, crystals, other hand cards, gy cards, lp → reason, key
        { C.Unit("b", blue: 3), 2, 0, 0, 10, "Need 3 crystals, have 2", "duel_reason_need_crystals" },
        { C.Unit("b", blue: 3), 3, 0, 0, 10, null, null },
        { C.Unit("g", blue: 3, color: CardColor.Gray), 3, 0, 0, 10, null, null },
        { C.Unit("y", yellow: 2), 0, 1, 0, 10, "Need to discard 2 cards, only 1 available", "duel_reason_need_discard" },
        { C.Unit("y", yellow: 2), 0, 2, 0, 10, null, null },
        { C.Unit("gr", green: 2), 0, 0, 1, 10, "Need 2 cards in GY, have 1", "duel_reason_need_gy" },
        { C.Unit("r", red: 3), 0, 0, 0, 3, "Paying 3 LP would be lethal (LP: 3)", "duel_reason_need_lp" },
        { C.Unit("r", red: 3), 0, 0, 0, 4, null, null },
        { C.Unit("k", color: CardColor.Black), 9, 9, 9, 10, "Black cards are not in the active set", null },
        { C.Unit("p", blue: 0, color: CardColor.Purple), 0, 0, 0, 10, "Purple cards are not in the active set", null },
    };

    [Theory]
    [MemberData(nameof(Affordability))]
    public void Each_colour_refuses_what_it_cannot_pay(Card card, int crystals, int others, int gy, int lp, string? reason, string? key)
    {
        // The card itself is put in the hand first, so "others" is exactly what a yellow cost may
        // use.
        var sc = new Scenario().Crystals(0, crystals).Lp(0, lp).Hand(0, card).Hand(0, C.Vanilla("h", others)).Gy(0, C.Vanilla("g", gy));
        ActionResult r = sc.E.CanPayCost(sc.P(0), card);
        Assert.Equal(reason is null, r.Ok);
        Assert.Equal(reason, r.Reason);
        Assert.Equal(key, r.ReasonKey);
    }

    /// <summary>
    /// A card played from Oblivion takes no place in the hand, so both hand cards can pay its cost
    /// of 2. Leaving one out for the played card, as for a play from hand, would wrongly refuse it.
    /// </summary>
    [Fact]
    public void Yellow_card_from_oblivion_counts_the_whole_hand()
    {
        Card y = C.Unit("y", yellow: 2);
        y.PlayableFromOblivion = true;
        var sc = new Scenario().Oblivion(0, y).Hand(0, C.Vanilla("h", 2));
        Assert.True(sc.E.CanPlayCardFromOblivion(0).Ok);
        Assert.True(sc.E.PlayCardFromOblivion(0, -1).Ok);
        Assert.Empty(sc.P(0).Hand);
        Assert.Equal("y", sc.At(0, 0)!.CardId);
    }

    /// <summary>
    /// Life paid as a cost counts as life lost, so the listener on the field reacts and gives the 1
    /// crystal. 4 - 3 leaves 1 life, and the event's Amount is that new total, not the 3 paid.
    /// </summary>
    [Fact]
    public void Red_cost_pays_life_and_announces_the_loss()
    {
        Card r = C.Unit("r", red: 3);
        Card listener = C.Unit("l", effect: "WHENEVER_LIFE_LOST: Gain 1 crystal.");
        var sc = new Scenario().Lp(0, 4).Hand(0, r).Unit(0, 0, listener).Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(1, sc.P(0).Lp);
        Assert.Equal(1, sc.P(0).Crystals);
        Assert.Contains("  Paid 3 LP (remaining: 1)", sc.NewLog());
        Assert.Contains(sc.Events(), e => e.Kind == EngineEventKind.LpChanged && e.Amount == 1);
    }

    /// <summary>
    /// Picks are discarded from the highest index down, so {0, 2} removes h2 before h0 and the
    /// lower index still fits. Index 1 is the played card and 7 and -1 are outside the hand, so
    /// these are dropped and replaced from the end of the hand. The log says "pick top-up" only
    /// when picks were given; with null it is a plain auto-discard.
    /// </summary>
    public static TheoryData<int[]?, string[], string[]> YellowCases => new()
    {
        // picks (played card at hand index 1) → discarded in order, log lines
        { new[] { 0, 2 }, new[] { "h2", "h0" }, new[] { "  Yellow cost: discarded \"h2\"", "  Yellow cost: discarded \"h0\"" } },
        { new[] { 1 }, new[] { "h3", "h2" }, new[] { "  Yellow cost: auto-discarded \"h3\" (pick top-up)", "  Yellow cost: auto-discarded \"h2\" (pick top-up)" } },
        { null, new[] { "h3", "h2" }, new[] { "  Yellow cost: auto-discarded \"h3\"", "  Yellow cost: auto-discarded \"h2\"" } },
        { new[] { 3, 7, -1 }, new[] { "h3", "h2" }, new[] { "  Yellow cost: discarded \"h3\"", "  Yellow cost: auto-discarded \"h2\" (pick top-up)" } },
    };

    [Theory]
    [MemberData(nameof(YellowCases))]
    public void Yellow_cost_takes_the_picks_then_tops_up_from_the_end(int[]? picks, string[] discarded, string[] lines)
    {
        Card y = C.Unit("y", yellow: 2);
        var sc = new Scenario().Hand(0, C.Unit("h0"), y, C.Unit("h2"), C.Unit("h3")).Mark();
        // The answer must be stored before PlayCard, which uses it while paying. In the null row
        // the prompt is built but left unanswered.
        foreach (var p in sc.E.PreviewPlayCardChoices(1, false))
        {
            if (picks is not null) sc.E.ApplyChoicePicks(p, picks.ToList());
        }

        Assert.True(sc.E.PlayCard(1, -1).Ok);
        Assert.Equal(discarded, sc.P(0).Graveyard.Select(c => c.Id));
        Assert.Equal(lines, sc.NewLog().Where(l => l.StartsWith("  Yellow", StringComparison.Ordinal)));
        var discards = sc.Events().Where(e => e.Kind == EngineEventKind.CardDiscarded).ToList();
        // There is one event per card paid, whether it was picked or added by the engine.
        Assert.Equal(2, discards.Count);
    }

    /// <summary>
    /// Unlike the yellow cost, green keeps the order of the picks: {1, 0} erases g1 and then g0.
    /// The top of the graveyard is its last card, so with no picks g2 goes first and then g1, while
    /// a single pick of g0 is topped up with g2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { "g0", "g2" }, "  Green cost: auto-erased \"g2\" → Oblivion (pick top-up)")]
    [InlineData(new int[0], new[] { "g2", "g1" }, "  Green cost: auto-erased \"g1\" → Oblivion")]
    [InlineData(new[] { 1, 0 }, new[] { "g1", "g0" }, "  Green cost: erased \"g0\" → Oblivion")]
    public void Green_cost_erases_picks_then_the_top_of_the_graveyard(int[] picks, string[] erased, string lastLine)
    {
        Card g = C.Unit("gr", green: 2);
        var sc = new Scenario().Hand(0, g).Gy(0, C.Vanilla("g", 3)).Mark();
        // The empty row skips this call, so it tests an unanswered prompt and not an empty answer;
        // its log line therefore lacks "(pick top-up)".
        if (picks.Length > 0) sc.E.ApplyChoicePicks(sc.E.PreviewPlayCardChoices(0, false)[0], picks.ToList());
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(erased, sc.P(0).Oblivion.Select(c => c.Id));
        Assert.Equal(lastLine, sc.NewLog().Last(l => l.StartsWith("  Green", StringComparison.Ordinal)));
        Assert.Equal(2, sc.Events().Count(e => e.Kind == EngineEventKind.CardErased));
    }

    /// <summary>
    /// The weak ally stands in slot 2, so taking the first occupied slot would fail here. The
    /// sacrifice is a real destruction: the card goes to the graveyard and the event carries the
    /// EFFECT keyword.
    /// </summary>
    [Fact]
    public void Additional_sacrifice_without_picks_takes_the_weakest_ally()
    {
        Card sac = C.Unit("s", effect: "As an additional cost to play this card, sacrifice one other ally.");
        var sc = new Scenario().Hand(0, sac).Unit(0, 0, C.Unit("strong", 3)).Unit(0, 2, C.Unit("weak", 1)).Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal("strong", sc.At(0, 0)!.CardId);
        Assert.Equal(new[] { "weak" }, sc.P(0).Graveyard.Select(c => c.Id));
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.UnitDestroyed, SourceSlot: 2, KeywordName: "EFFECT" });
        Assert.Contains("  Additional cost: sacrificed \"weak\"", sc.NewLog());
    }

    /// <summary>
    /// Allies go back until the crystals cover the rest: cost 4 with 1 crystal needs three returns,
    /// as 4 - 3 = 1, and cost 3 with 3 crystals needs none. In the last row 5 crystals would cover
    /// the cost of 2, but three units fill the field, so one returns to make room. That lowers the
    /// price to 1 and leaves 4.
    /// </summary>
    [Theory]
    // discount, blue, crystals, units → returned, paid, remaining
    [InlineData(1, 4, 1, 3, 3, 1, 0)]
    [InlineData(2, 3, 3, 2, 0, 3, 0)]
    [InlineData(2, 5, 1, 2, 2, 1, 0)]
    [InlineData(1, 2, 5, 3, 1, 1, 4)]
    public void Return_discount_returns_what_the_crystals_need(int discount, int blue, int crystals, int units,
        int returned, int paid, int remaining)
    {
        string text = $"Costs {discount} less for each ally you return to your hand as you play this card.";
        Card card = C.Unit("d", blue: blue, effect: text);
        var sc = new Scenario().Crystals(0, crystals).Hand(0, card);
        // Powers fall with the slot number, 3, 2, 1, so the weakest unit is never in slot 0 when
        // several are present.
        for (int i = 0; i < units; i++) sc.Unit(0, i, C.Unit("u" + i, power: 3 - i));
        sc.Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "  Returned {0} allies; paid {1} crystals (discount {2}, remaining: {3})", returned, paid, discount * returned, remaining), sc.NewLog());
        Assert.Equal(remaining, sc.P(0).Crystals);
        Assert.Equal(returned, sc.P(0).Hand.Count);
    }

    [Fact]
    public void Return_discount_with_chosen_allies_tops_up_with_the_weakest()
    {
        Card card = C.Unit("d", blue: 4, effect: "Costs 1 less for each ally you return to your hand as you play this card.");
        var sc = new Scenario().Crystals(0, 2).Hand(0, card).Unit(0, 0, C.Unit("a", 5)).Unit(0, 1, C.Unit("b", 1)).Unit(0, 2, C.Unit("c", 3)).Mark();
        var prompt = sc.E.PreviewPlayCardChoices(0, false).Single();
        Assert.Equal(ChoicePromptKind.TargetMultipleAllies, prompt.Kind);
        // The cost of 4 is 2 more than the crystals held, and each return saves 1, so at least two
        // allies must go. The upper limit is the three on the field.
        Assert.Equal((3, 2), (prompt.Count, prompt.MinCount));
        sc.E.ApplyChoicePicks(prompt, new List<int> { 0 });
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        // "a" chosen, then "b" (weakest) returned to afford the rest.
        Assert.Equal(new[] { "a", "b" }, sc.P(0).Hand.Select(c => c.Id));
        Assert.Contains("  Returned 2 chosen allies; paid 2 crystals (discount 2, remaining: 0)", sc.NewLog());
    }

    /// <summary>
    /// The two units of power 2 leave with the higher slot first, so a change to the tie-break
    /// shows up as a different hand order.
    /// </summary>
    [Fact]
    public void Alternative_return_takes_the_weakest_in_network_order()
    {
        // Powers 2, 2, 1 in slots 0, 1, 2 sort to slot 2, slot 1, slot 0.
        Card card = C.Unit("alt", blue: 9, effect: "Return three allies to your hand in order to deploy this unit from your hand.");
        // No crystals are set up for the cost of 9; the three returns stand in for it. They also
        // empty the field, so the new unit lands in slot 0.
        var sc = new Scenario().Hand(0, card).Unit(0, 0, C.Unit("s0", 2)).Unit(0, 1, C.Unit("s1", 2)).Unit(0, 2, C.Unit("s2", 1));
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(new[] { "s2", "s1", "s0" }, sc.P(0).Hand.Select(c => c.Id));
        Assert.Equal("alt", sc.At(0, 0)!.CardId);
    }

    /// <summary>
    /// Eight engines read the same card at once, so anything kept from reading its text must cope
    /// with several threads asking first. Each iteration writes only its own array element, so the
    /// test needs no lock, and the asserts run after all iterations have ended.
    /// </summary>
    [Fact]
    public void Extra_cost_reads_agree_across_engines_and_threads()
    {
        Card card = C.Unit("s", effect: "As an additional cost to play this card, sacrifice two other allies.");
        int[] results = new int[8];
        Parallel.For(0, results.Length, i => results[i] = new Scenario().E.AdditionalSacrificeCost(card));
        Assert.All(results, r => Assert.Equal(2, r));
    }
}
