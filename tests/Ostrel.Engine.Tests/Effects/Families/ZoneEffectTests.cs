/*
 * Checks how card texts that move cards between hand, deck, graveyard and Oblivion change a duel's
 * state, log and events. Cases maps a description to a lambda; Names hands the descriptions to the
 * theory, and Card_zones looks the lambda up and runs it. Each lambda builds its own Scene, fills
 * the zones, runs one or more card texts and asserts on the outcome, so nothing carries over
 * between cases. Zone lists run from oldest to newest, and the last element of a deck is its top
 * card. The two reveals at the end are called by reflection and answered by hand, prompt by
 * prompt.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class ZoneEffectTests
{
    /// <summary>
    /// Entries are set through the indexer, so a second case with the same description would
    /// silently replace the first instead of failing. Keep the keys unique.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["discard 2 from a bigger hand asks"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 4));
            var ev = s.Run(0, -1, "Discard 2 cards.", TriggerType.Instant, Picks(0, 2));
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal((ChoicePromptKind.DiscardFromHandForEffect, "DISCARD 2 CARDS FROM HAND", 2), (prompt.Kind, prompt.Title, prompt.MinCount));
            // Picks 0 and 2 are positions in the hand as it stood when the prompt was made. The
            // higher one goes first: removing h2 leaves h0 at position 0, while removing h0 first
            // would shift h2 to position 1. The log and the HandIdx values below pin this order.
            Assert.Equal(new[] { "h1", "h3" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "  Discarded \"h2\"", "  Discarded \"h0\"" }, s.NewLog);
            Assert.Equal(new[] { 2, 0 }, ev.Where(x => x.Kind == EngineEventKind.CardDiscarded).Select(x => x.HandIdx));
        },
        ["discard 3 from a hand of 3 goes without a prompt; empty hand discards nothing"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 3));
            s.Run(0, -1, "Discard 3 cards.", TriggerType.Instant);
            // Three cards for a discard of 3 leave nothing to choose, so the player is not asked.
            // The second run then starts from the emptied hand and must raise no discard event.
            Assert.Empty(s.Prompts);
            Assert.Empty(s.P(0).Hand);
            var ev = s.Run(0, -1, "Discard 2 cards.", TriggerType.Instant);
            Assert.DoesNotContain(ev, x => x.Kind == EngineEventKind.CardDiscarded);
        },
        ["a discard selection with a bad index tops up with the newest card"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 3));
            // The selection is set on the engine before the run. In a hand of 3, index 0 is valid
            // and 4 is out of range, so h0 goes and the missing second card is made up with the
            // newest, h2. Only h1 stays.
            s.E.PendingDiscardSelection = new List<int> { 0, 4 };
            s.Run(0, -1, "Discard 2 cards.", TriggerType.Instant);
            Assert.Equal(new[] { "h1" }, s.Names(s.P(0).Hand));
        },
        ["a SCRAP card discarded by the discard effect resolves after the discard"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.Add(C("scrap", 1, "SCRAP: Gain 3 life.", keywords: Keyword.Scrap));
            var ev = s.Run(0, -1, "Discard 1 card.", TriggerType.Instant);
            // The duel starts at 10 life, so 13 shows the SCRAP gain of 3 reached the player who
            // discarded.
            Assert.Equal(13, s.P(0).Lp);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.KeywordTriggered, KeywordName: "SCRAP" });
        },
        ["a SCRAP card discarded by the opponent's discard resolves at once"] = () =>
        {
            var s = new Scene();
            s.P(1).Hand.Add(C("scrap", 1, "SCRAP: Gain 3 life.", keywords: Keyword.Scrap));
            var ev = s.Run(0, -1, "Your opponent discards 1 card.", TriggerType.Instant);
            Assert.Equal(13, s.P(1).Lp);
            // The life gain is the line right after the discard, and the pending list is empty
            // once the run ends, so the trigger was resolved and not left queued. The life goes to
            // the owner of the discarded card (index 1, logged as P2), not to the player whose
            // effect forced the discard.
            Assert.Equal(new[] { "  Discarded \"scrap\"", "  P2 gains 3 life (now 13)" }, s.NewLog.Take(2));
            Assert.Empty(s.E.PendingScrapTriggers);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.KeywordTriggered, PlayerIdx: 1, KeywordName: "SCRAP" });
        },
        ["opponent discards its newest cards"] = () =>
        {
            var s = new Scene();
            s.P(1).Hand.AddRange(Many("h", 3));
            s.Run(0, -1, "Your opponent discards 2 cards.", TriggerType.Instant);
            // The choice is made from the end of the list: h2 and h1 go, and the oldest card is
            // left.
            Assert.Equal(new[] { "h0" }, s.Names(s.P(1).Hand));
        },
        ["dig more than the deck holds"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 2));
            var ev = s.Run(0, -1, "Dig 3.", TriggerType.Instant);
            Assert.Equal(new[] { "d0", "d1" }, s.Names(s.P(0).Graveyard));
            Assert.Equal(new[] { "  Dig 3 → milled 2 card(s) to GY" }, s.NewLog);
            Assert.Equal(2, ev.Count(x => x.Kind == EngineEventKind.CardMilled));
            // Digging moves what is there, 2 of the 3, and an empty deck does not end the duel
            // here. Drawing from an empty deck does, as the search case with a deck of 1 shows.
            Assert.NotEqual(DuelPhase.GameOver, s.E.State.Phase);
        },
        ["dig then recover the dug units"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("u0"), Support("s1"), C("u2"));
            s.Run(0, -1, "Dig 3. add 2 dug units to hand.", TriggerType.Instant);
            // The second sentence works on the cards the first one dug in the same run. They
            // reached the graveyard as u0, s1, u2; recovery goes from the newest back and skips
            // the support, giving u2 before u0.
            Assert.Equal(new[] { "u2", "u0" }, s.Names(s.P(0).Hand));
            Assert.Contains("  Recovered dug \"u2\" (unit) → hand", s.NewLog);
        },
        ["dug recovery with nothing dug"] = () =>
        {
            var s = new Scene();
            s.Run(0, -1, "add 1 dug support to your hand.", TriggerType.Instant);
            // With no dig before it in the run, the recovery finds nothing, leaves one log line
            // and does not throw.
            Assert.Equal(new[] { "  AddDugToHandFiltered: no matching dug support" }, s.NewLog);
        },
        ["look at the top 3 with an empty deck"] = () =>
        {
            var s = new Scene();
            s.Run(0, -1, "Look at the top 3 cards of your deck, then shuffle the rest back.", TriggerType.Instant);
            // An empty deck ends this effect silently, with neither prompt nor log line. The
            // keep-one wording further down does log its empty deck.
            Assert.Empty(s.Prompts);
            Assert.Empty(s.NewLog);
        },
        ["look at the top 3 answered with no picks keeps the top card"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 4));
            s.Run(0, -1, "Look at the top 3 cards of your deck, then shuffle the rest back.", TriggerType.Instant, Picks());
            Assert.Equal("LOOK TOP 3 — KEEP WHICH?", s.Prompts[0].Title);
            // An empty answer still keeps one card: d0, the first name given to DeckTop and so the
            // top of the deck. The other two cards looked at go to the graveyard, and the fourth
            // was never part of the look.
            Assert.Equal(new[] { "d0" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "d1", "d2" }, s.Names(s.P(0).Graveyard));
            Assert.Equal(new[] { "  Look top 3 → kept 1 → milled 2" }, s.NewLog);
        },
        ["predict 3 with picks 2, 0"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 4));
            s.Run(0, -1, "Predict 3.", TriggerType.Instant, Picks(2, 0));
            Assert.Equal("PREDICT 3 — ORDER (TOP FIRST)", s.Prompts[0].Title);
            // The list reads bottom to top. It starts as d3, d2, d1, d0, and the prediction covers
            // d0, d1 and d2. Picks 2 and 0 put d2 on top with d0 under it, while the unpicked d1
            // goes to the bottom, below the untouched d3.
            Assert.Equal(new[] { "d1", "d3", "d0", "d2" }, s.Names(s.P(0).Deck));
        },
        ["reveal keeping small units sends a big unit to the graveyard"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("big", 5), C("small", 2), Support("sup"));
            var card = C("src", 1, "ENTER: Reveal the top 3 cards of your deck, adding all revealed units to your hand.");
            s.E.PendingTopSelection = null;
            s.Run(0, -1, "Reveal the top 3 cards of your deck, adding all revealed units to your hand.", TriggerType.Instant, Picks(0));
            Assert.Equal("REVEAL TOP 3 — KEEP UNITS", s.Prompts[0].Title);
            // Pick 0 is the first revealed card, so big is kept. A unit that was offered but not
            // picked goes to the graveyard together with the support.
            Assert.Equal(new[] { "big" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "small", "sup" }, s.Names(s.P(0).Graveyard));
            Assert.Equal(new[] { "  Reveal top 3 → kept 1 unit(s), milled 2" }, s.NewLog);
            _ = card;
        },
        ["search the deck, then the deck is shuffled; no pick falls back to draws"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("a"), C("b"), C("c"));
            s.Run(0, -1, "Add 1 card from your deck to your hand.", TriggerType.Instant, Picks(0));
            Assert.Equal(("SEARCH DECK — PICK 1 CARD", 3), (s.Prompts[0].Title, s.Prompts[0].Items.Count));
            // A search counts positions from the bottom of the deck list, so pick 0 is c, the last
            // name given to DeckTop, and not the top card a.
            Assert.Equal(new[] { "c" }, s.Names(s.P(0).Hand));
            Assert.Equal("  Deck search → fetched \"c\" to hand", s.NewLog[0]);
            s.Run(0, -1, "Add 1 card from your deck to your hand.", TriggerType.Instant, Picks());
            Assert.Contains("  Deck search treated as 1 draw(s) (headless)", s.NewLog);
            // One card came from the search and one from the single draw that replaces an
            // unanswered search. The shuffle leaves the drawn card unknown, so only the count is
            // checked.
            Assert.Equal(2, s.P(0).Hand.Count);
        },
        ["look and keep one of the top 3"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 4));
            var ev = s.Run(0, -1, "Look at the top 3 cards of your deck, then add 1 of them to your hand and discard the others.", TriggerType.Instant, Picks(2));
            ChoicePrompt prompt = s.Prompts[0];
            Assert.Equal("KEEP 1 OF THE TOP 3", prompt.Title);
            // The items are listed top first but carry deck list positions: d0 is at 3, d1 at 2
            // and d2 at 1. A pick refers to this Index and not to the place in the prompt, so pick
            // 2 keeps d1.
            Assert.Equal(new[] { 3, 2, 1 }, prompt.Items.Select(i => i.Index));
            Assert.Equal(new[] { "d1" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "d0", "d2" }, s.Names(s.P(0).Graveyard));
            Assert.Equal(new[] { "  Looked at top 3: kept \"d1\", milled 2" }, s.NewLog);
            Assert.Contains(ev, x => x.Kind == EngineEventKind.CardDrawn);
        },
        ["look and keep one with a deck of 1 asks nothing and mills nothing"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("a"));
            s.Run(0, -1, "Look at the top 3 cards of your deck, then add 1 of them to your hand and discard the others.", TriggerType.Instant);
            // The look shrinks to the single card in the deck, which leaves no choice to offer.
            // The log shows the real count of 1, not the 3 in the text.
            Assert.Empty(s.Prompts);
            Assert.Equal(new[] { "a" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "  Looked at top 1: kept \"a\", milled 0" }, s.NewLog);
        },
        ["deck search of 2 without a pick from a deck of 1 decks out"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("a"));
            s.Run(0, -1, "Add 2 cards from your deck to your hand.", TriggerType.Instant, Picks());
            Assert.Equal(new[] { "a" }, s.Names(s.P(0).Hand));
            // With no pick the search becomes two draws. The first takes a, the second finds the
            // deck empty, and that makes the other player the winner.
            Assert.Equal((DuelPhase.GameOver, DuelResult.Player2Win), (s.E.State.Phase, s.E.State.Result));
        },
        ["look and keep one with an empty deck"] = () =>
        {
            var s = new Scene();
            s.Run(0, -1, "Look at the top 3 cards of your deck, then add 1 of them to your hand and discard the others.", TriggerType.Instant);
            Assert.Equal(new[] { "  Look 3: deck empty" }, s.NewLog);
        },
        ["graveyard recovery by type"] = () =>
        {
            var s = new Scene();
            s.P(0).Graveyard.AddRange(new[] { Support("s0"), Support("s1") });
            s.Run(0, -1, "Add 2 units from your graveyard to your hand.", TriggerType.Instant);
            Assert.Empty(s.P(0).Hand);
            // Both graveyard cards are supports, so the unit filter rejects them. The effect still
            // reports its count of 0.
            Assert.Equal(new[] { "  Recovered 0 card(s) from GY → hand" }, s.NewLog);
        },
        ["graveyard to the bottom of the deck"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("top"));
            s.P(0).Graveyard.AddRange(Many("g", 3));
            s.Run(0, -1, "Send 2 cards from your graveyard to the bottom of your deck.", TriggerType.Instant);
            // The two newest cards, g1 and g2, go below the existing deck and keep their graveyard
            // order. The front of the list is the bottom, so top remains the next card to be
            // drawn.
            Assert.Equal(new[] { "g1", "g2", "top" }, s.Names(s.P(0).Deck));
        },
        ["erase the opponent's graveyard and gain life"] = () =>
        {
            var s = new Scene();
            s.P(1).Graveyard.AddRange(Many("g", 3));
            var ev = s.Run(0, -1, "Erase 2 cards from your opponent's graveyard gaining life for each.", TriggerType.Instant);
            Assert.Equal(new[] { "g2", "g1" }, s.Names(s.P(1).Oblivion));
            // One life for each card really erased: 10 + 2 = 12. The second Scene has an empty
            // graveyard and must report zero for both numbers.
            Assert.Equal(12, s.P(0).Lp);
            Assert.Equal(new[] { "  Erased 2 from P2 GY → Oblivion, P1 +2 LP" }, s.NewLog);
            Assert.Equal(2, ev.Count(x => x.Kind == EngineEventKind.CardErased));
            var t = new Scene();
            t.Run(0, -1, "Erase 2 cards from your opponent's graveyard gaining life for each.", TriggerType.Instant);
            Assert.Equal(new[] { "  Erased 0 from P2 GY → Oblivion, P1 +0 LP" }, t.NewLog);
        },
        ["erasing the opponent's graveyard fires ROT"] = () =>
        {
            var s = new Scene();
            s.P(1).Graveyard.AddRange(new[] { C("rot", 1, "ROT: Gain 2 life.", keywords: Keyword.Rot), C("plain") });
            s.Run(0, -1, "Erase 3 cards from your opponent's graveyard.", TriggerType.Instant);
            // Three are asked for and two exist, so both go, newest first. The ROT gain belongs to
            // the owner of the erased card, taking P2 from 10 to 12, and the summary line comes
            // last, after the trigger's own output.
            Assert.Equal(new[] { "plain", "rot" }, s.Names(s.P(1).Oblivion));
            Assert.Equal(12, s.P(1).Lp);
            Assert.Equal("  Erased 2 card(s) from P2 GY → Oblivion", s.NewLog[^1]);
        },
        ["Oblivion to hand: empty selection returns nothing, no selection the newest"] = () =>
        {
            var s = new Scene();
            s.P(0).Oblivion.AddRange(Many("o", 3));
            // An empty list is an answer, meaning take nothing, and differs from no selection at
            // all. The first run uses it up: the second run sets none and takes the two newest
            // cards, o2 then o1.
            s.E.PendingOblivionSelection = new List<int>();
            s.Run(0, -1, "Add up to 2 cards from your Oblivion to your hand.", TriggerType.Instant);
            Assert.Empty(s.P(0).Hand);
            s.Run(0, -1, "Add up to 2 cards from your Oblivion to your hand.", TriggerType.Instant);
            Assert.Equal(new[] { "o2", "o1" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "  Recovered 2 card(s) from Oblivion → hand" }, s.NewLog);
        },
        ["Oblivion to hand gives the touched card to a later life gain"] = () =>
        {
            var s = new Scene();
            s.P(0).Oblivion.Add(C("u", 4));
            s.Run(0, -1, "Add 1 unit from your oblivion to your hand. gain life equal to its def.", TriggerType.Instant);
            // The word "its" in the second sentence refers to the card the first one moved, whose
            // def is 4, so life goes from 10 to 14.
            Assert.Equal(14, s.P(0).Lp);
        },
        ["Oblivion to top versus bottom of the deck"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, C("d"));
            s.P(0).Oblivion.AddRange(Many("o", 3));
            s.Run(0, -1, "Send up to 2 cards from your oblivion to the bottom of your deck.", TriggerType.Instant, Picks(0, 2));
            Assert.Equal("CHOOSE UP TO 2 FROM OBLIVION", s.Prompts[0].Title);
            // Picks 0 and 2 go under d in the order picked. That leaves o1 alone in Oblivion, so
            // in the next run pick 0 means o1, and the last list element proves it landed on top.
            // Asking for 2 with only 1 left is not an error.
            Assert.Equal(new[] { "o0", "o2", "d" }, s.Names(s.P(0).Deck));
            Assert.Equal(new[] { "  Moved 2 card(s) Oblivion → deck" }, s.NewLog);
            s.Run(0, -1, "Put 2 cards from your oblivion to the top of your deck.", TriggerType.Instant, Picks(0));
            Assert.Equal("o1", s.P(0).Deck[^1].Id);
        },
        ["Oblivion to deck for life"] = () =>
        {
            var s = new Scene();
            s.P(0).Oblivion.AddRange(Many("o", 2));
            s.Run(0, -1, "Send all other supports from your oblivion to the bottom of the deck in order to gain that much life.", TriggerType.Instant);
            // Life follows the number of cards moved out of Oblivion: two cards, 10 + 2 = 12.
            Assert.Equal(12, s.P(0).Lp);
            Assert.Contains("  P1 gains 2 life (now 12)", s.NewLog);
        },
        ["paying the last life point ends the duel before the draw"] = () =>
        {
            var s = new Scene();
            s.P(0).Lp = 2;
            s.DeckTop(0, Many("d", 3));
            s.Run(0, -1, "Pay 3 life to draw 2 cards.", TriggerType.Instant);
            // Paying 3 out of 2 stops at 0 and does not go to -1. The duel ends at the payment, so
            // the hand stays empty although the deck could supply both draws.
            Assert.Equal(0, s.P(0).Lp);
            Assert.Equal(DuelPhase.GameOver, s.E.State.Phase);
            Assert.Equal(DuelResult.Player2Win, s.E.State.Result);
            Assert.Empty(s.P(0).Hand);
            Assert.Equal("  P1 pays 3 life (now 0)", s.NewLog[0]);
        },
        ["paying life with life to spare draws"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 3));
            s.Run(0, -1, "Pay 2 life to draw 2 cards.", TriggerType.Instant);
            Assert.Equal((8, 2), (s.P(0).Lp, s.P(0).Hand.Count));
        },
        ["hands to the bottom, then draw: a short deck decks out its player only"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 2));
            s.DeckTop(0, C("x"));
            s.DeckTop(1, Many("y", 5));
            s.Run(0, -1, "Each player sends their hand to the bottom of the deck then-draws 5 cards.", TriggerType.Instant);
            // The first player's 2 hand cards and 1 deck card make 3, too few for 5 draws, so that
            // player loses. The second player's hand is still empty although five cards were in
            // their deck.
            Assert.Equal(DuelResult.Player2Win, s.E.State.Result);
            Assert.Empty(s.P(1).Hand);
            Assert.Contains("  P1 sent 2 hand card(s) → bottom of deck", s.NewLog);
        },
    };

    /// <summary>
    /// Only the text goes into the theory data, since a string can be shown and serialized by the
    /// test runner while a delegate can't. The lambda is looked up again by that text.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Card_zones(string name) => Cases[name]();

    // No clause of the grammar reaches these two reveals, so they are driven directly.
    private static IEnumerable<ChoicePrompt> Reveal(DuelEngine e, string method, params object[] args) =>
        (IEnumerable<ChoicePrompt>)typeof(EffectResolver).GetMethod(method, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, args.Prepend(e).ToArray())!;

    [Fact]
    public void Reveal_keeping_small_units_refuses_a_picked_big_one()
    {
        var s = new Scene();
        s.DeckTop(0, C("big", 5), C("small", 2), Support("sup"), C("tiny", 1));
        s.Mark();
        // The method under test is found by its name in a string, so renaming it breaks this test
        // at run time, not at compile time. It is an iterator: the picks must be applied inside
        // the loop body, before the next step resumes it.
        foreach (ChoicePrompt p in Reveal(s.E, "ResolveRevealTopAddUnitsYielding", 0, 4, true))
        {
            Assert.Equal("REVEAL TOP 4 — KEEP SMALL UNITS", p.Title);
            // Only units of low power are offered: small (2) at place 1 and tiny (1) at place 3.
            // The answer also names 0, the big unit, which was not offered and must be ignored.
            // The unpicked small goes to the graveyard like the rest.
            Assert.Equal(new[] { 1, 3 }, p.Items.Select(i => i.Index));
            s.E.ApplyChoicePicks(p, new List<int> { 0, 3 });
        }

        Assert.Equal(new[] { "tiny" }, s.Names(s.P(0).Hand));
        Assert.Equal(new[] { "big", "small", "sup" }, s.Names(s.P(0).Graveyard));
    }

    [Fact]
    public void Reveal_keeping_one_unit_turns_the_rest_into_counters()
    {
        var s = new Scene();
        s.Put(0, 1, "src", 1);
        s.DeckTop(0, Support("s0"), C("u1"), Support("s2"));
        s.Mark();
        // The arguments are the player, the slot of the source unit that receives the counters,
        // and the number of cards to reveal.
        foreach (ChoicePrompt p in Reveal(s.E, "ResolveRevealTopUnitDrawCounterYielding", 0, 1, 3))
        {
            Assert.Equal(("REVEAL TOP 3 — KEEP A UNIT (REST → +1/+1 COUNTERS)", 1), (p.Title, p.Count));
            s.E.ApplyChoicePicks(p, new List<int>());
        }

        // An empty answer falls back to the unit that was revealed. The other two cards become one
        // counter each on the source in slot 1, hence 2 power tokens.
        Assert.Equal(new[] { "u1" }, s.Names(s.P(0).Hand));
        Assert.Equal(2, s.At(0, 1)!.PowerTokens);
        Assert.Equal(new[] { "  +2 power counter(s) on \"src\" from reveal", "  Reveal top 3 → kept 1 unit, 2 → counters" }, s.NewLog);
    }
}
