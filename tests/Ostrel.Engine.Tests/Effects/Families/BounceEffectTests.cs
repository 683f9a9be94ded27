/*
 * Runs bounce, return and Oblivion card texts through a small game scene and checks the zones,
 * counters, log lines and events they leave. Each case builds its own Scene, places units by
 * player and slot, then calls Run with the acting player, the source's slot, the text and, where
 * it matters, the trigger and the picks. Player 0 appears as P1 in the log and player 1 as P2.
 * Leaving the picks out lets the scene answer prompts itself, while Picks() answers with an empty
 * choice, and several cases depend on that difference.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class BounceEffectTests
{
    /// <summary>
    /// Combined with a slot number to pick a unit on the other side: 1 | Enemy selects P2's slot 1.
    /// The "up to" prompt, which lists enemies only, takes bare slots instead.
    /// </summary>
    private const int Enemy = 0x10000;

    /// <summary>
    /// Keyed by the name shown in the test run. The theory passes only the name, so a case can be
    /// added here without touching anything else.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["targeted return skips face-down units"] = () =>
        {
            var s = new Scene();
            // The face-down unit sits in the first slot, so an effect that took the first enemy
            // without checking would return it instead of "b".
            s.Put(1, 0, "fd").IsFaceDown = true;
            s.Put(1, 1, "b").PowerTokens = 2;
            var ev = s.Run(0, -1, "Return an enemy to its owner's hand.", TriggerType.Instant);
            Assert.Null(s.At(1, 1));
            Assert.Equal(new[] { "b" }, s.Names(s.P(1).Hand));
            Assert.Equal(new[] { "  P2 \"b\" returns to hand (bounced — no DEATH)" }, s.NewLog);
            // Returning to hand must not count as dying, or death effects would fire.
            Assert.DoesNotContain(ev, x => x.Kind == EngineEventKind.UnitDestroyed);
        },
        ["all cards on the field return, the source too, X counts both sides"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "fd").IsFaceDown = true;
            s.Put(1, 2, "c");
            // Unlike a targeted return, this sweep takes face-down units too. The source leaves
            // with the rest, so the counter step finds no ally to act on.
            s.Run(0, 1, "ENTER: Send all cards on the field to the hand. Put that many power counters on each ally.");
            Assert.Equal(new[] { "fd", "c" }, s.Names(s.P(1).Hand));
            Assert.Equal(new[] { "src" }, s.Names(s.P(0).Hand));
            Assert.All(s.P(0).Field, f => Assert.Null(f));
            Assert.Contains("  P1 \"src\" returns to hand (bounced)", s.NewLog);
        },
        ["a borrowed unit goes back to its owner's hand, deck or Oblivion"] = () =>
        {
            foreach ((string text, Func<PlayerState, List<Card>> zone) in new (string, Func<PlayerState, List<Card>>)[]
                     {
                         ("Return a unit to its owners hand.", ps => ps.Hand),
                         ("Send target unit to bottom of the deck.", ps => ps.Deck),
                         ("Send a unit to the oblivion.", ps => ps.Oblivion),
                     })
            {
                var s = new Scene();
                s.Put(1, 0, "b", 3);
                // The borrowed unit lands in P1's slot 0, which is why Picks(0) below finds it
                // there. Its owner is still P2, so it must reach P2's zone and leave P1's empty.
                s.Run(0, -1, "Gain control of an enemy until end of turn.", TriggerType.Instant);
                Assert.Equal("b", s.At(0, 0)!.CardId);
                s.Run(0, -1, text, TriggerType.Instant, Picks(0));
                Assert.Null(s.At(0, 0));
                Assert.Equal(new[] { "b" }, s.Names(zone(s.P(1))));
                Assert.Empty(zone(s.P(0)));
                Assert.StartsWith("  P2 \"b\"", s.NewLog[0]);
            }
        },
        ["bottom of deck and Oblivion moves"] = () =>
        {
            var s = new Scene();
            s.DeckTop(1, C("top"));
            s.Put(1, 0, "a");
            s.Put(1, 1, "b");
            // The pick chooses "b" over "a", which leaves "a" as the only enemy for the second
            // run.
            s.Run(0, -1, "Send an enemy to the bottom of its owner's deck.", TriggerType.Instant, Picks(1 | Enemy));
            s.Run(0, -1, "Send an enemy to Oblivion.", TriggerType.Instant);
            // The bottom of the deck is index 0 and the top is the end of the list, so "b" comes
            // before "top".
            Assert.Equal(new[] { "b", "top" }, s.Names(s.P(1).Deck));
            Assert.Equal(new[] { "a" }, s.Names(s.P(1).Oblivion));
            // NewLog covers only the latest Run, so the line for the move to the deck is absent.
            Assert.Equal(new[] { "  P2 \"a\" sent to Oblivion (no DEATH)" }, s.NewLog);
        },
        ["bounce up to 1 with picks 2, 0"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            s.Put(1, 2, "c", 2);
            // Two picks are given for a limit of one, and only the first counts: slot 2 is
            // returned, slot 0 stays, and "that many" gives 1 counter.
            s.Run(0, 1, "ENTER: Send up to 1 enemies to hand. Put that many power counters on this unit.", TriggerType.Enter, Picks(2, 0));
            ChoicePrompt prompt = s.Prompts[0];
            Assert.Equal((ChoicePromptKind.TargetMultipleEnemies, "BOUNCE UP TO 1", "2/2"), (prompt.Kind, prompt.Title, prompt.Items[0].Subtitle));
            Assert.Null(s.At(1, 2));
            Assert.NotNull(s.At(1, 0));
            Assert.Equal(1, s.At(0, 1)!.PowerTokens);
        },
        ["bounce up to N with no picks leaves X"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            // Choosing nothing is a valid answer to "up to", and the following step then places 0
            // counters.
            s.Run(0, 1, "ENTER: Send up to 2 enemies to hand. Put that many power counters on this unit.", TriggerType.Enter, Picks());
            Assert.NotNull(s.At(1, 0));
            Assert.Equal(0, s.At(0, 1)!.PowerTokens);
        },
        ["return another ally to draw"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a");
            s.DeckTop(0, C("d"));
            s.Run(0, 0, "ENTER: You may return an ally to your hand in order to draw 1 card.");
            // The hand order shows that the ally is returned before the card is drawn.
            Assert.Equal(new[] { "a", "d" }, s.Names(s.P(0).Hand));
            Assert.Contains("  P1 returns \"a\" to hand", s.NewLog);
        },
        ["return another ally for life: the chosen one"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "weak", 1);
            s.Put(0, 2, "big", 5);
            s.Run(0, 0, "ENTER: Return another ally to your hand in order to gain 3 life.", TriggerType.Enter, Picks(2));
            Assert.Null(s.At(0, 2));
            // 13 is the scene's starting 10 life plus 3.
            Assert.Equal(13, s.P(0).Lp);
            Assert.Equal(new[] { "  P1 returns \"big\" to hand → +3 life (now 13)" }, s.NewLog);
        },
        ["return self for crystals"] = () =>
        {
            var s = new Scene();
            var ev = s.Run(0, 2, "ENTER: You may return this unit to your hand in order to gain 2 crystals.");
            Assert.Null(s.At(0, 2));
            Assert.Equal(new[] { "src" }, s.Names(s.P(0).Hand));
            Assert.Equal(2, s.P(0).Crystals);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.CrystalGained, Amount: 2 });
        },
        ["return self off the field does nothing"] = () =>
        {
            var s = new Scene();
            // With slot -1 there is no source on the field to return, so the cost can't be paid,
            // no crystals are gained and nothing is logged.
            s.Run(0, -1, "You may return this unit to your hand in order to gain 2 crystals.", TriggerType.Instant);
            Assert.Equal(0, s.P(0).Crystals);
            Assert.Empty(s.NewLog);
        },
        ["return any number of allies for crystals"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a");
            s.Put(0, 2, "b");
            s.Run(0, 0, "ENTER: Return any number of allies from the field to your hand, then gain that many crystals.");
            Assert.Equal("RETURN ANY NUMBER FOR CRYSTALS", s.Prompts[0].Title);
            // Two allies give 2 crystals; the source doesn't count itself, and it stays on the
            // field.
            Assert.Equal(2, s.P(0).Crystals);
            Assert.Contains("  P1 gains 2 crystal(s)", s.NewLog);
            Assert.NotNull(s.At(0, 0));
        },
        ["bounce an ally for counters on self and a draw"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a");
            s.DeckTop(0, C("d"));
            // A single returned ally pays for both the counters and the draw.
            s.Run(0, 0, "ENTER: You may return another ally to your hand in order to put 2 power counters on this unit and draw 1 card.");
            Assert.Equal(2, s.At(0, 0)!.PowerTokens);
            Assert.Equal(new[] { "a", "d" }, s.Names(s.P(0).Hand));
            Assert.Contains("  → draw 1 (bounce paid)", s.NewLog);
        },
        ["bounce an ally for counters declined"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a");
            // For this prompt an empty answer means no, so the ally stays and no counter is
            // placed.
            s.Run(0, 0, "ENTER: You may return another ally to your hand in order to put 1 power counter on this unit.", TriggerType.Enter, Picks());
            Assert.Contains("  Tide Sprite: bounce declined (no counter, no draw)", s.NewLog);
            Assert.NotNull(s.At(0, 1));
        },
        ["return the dying ally to hand"] = () =>
        {
            var s = new Scene();
            Card dying = C("dying");
            s.P(0).Graveyard.Add(dying);
            // Nothing dies in this scene, so the card and its owner are set by hand; they are what
            // "it" in the text refers to. The card must also be in the graveyard to be returned.
            s.E.LastDyingAllyCard = dying;
            s.E.LastDyingAllyOwner = 0;
            s.Run(0, 0, "ENTER: You may return it to your hand.");
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal(("RETURN \"dying\" TO HAND?", 0), (prompt.Title, prompt.DeciderPlayerIdx));
            Assert.Equal(new[] { "dying" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "  Returned \"dying\" to P1's hand" }, s.NewLog);
        },
        ["the dying ally prompt answered without picks returns it"] = () =>
        {
            var s = new Scene();
            Card dying = C("dying");
            s.P(0).Graveyard.Add(dying);
            s.E.LastDyingAllyCard = dying;
            s.E.LastDyingAllyOwner = 0;
            // An empty answer counts as yes here, the opposite of the ally bounce above; declining
            // takes an explicit pick, as the next case shows.
            s.Run(0, 0, "ENTER: You may return it to your hand.", TriggerType.Enter, Picks());
            Assert.Equal(new[] { "dying" }, s.Names(s.P(0).Hand));
            Assert.Empty(s.P(0).Graveyard);
        },
        ["dying ally declined or gone"] = () =>
        {
            var s = new Scene();
            Card dying = C("dying");
            s.E.LastDyingAllyCard = dying;
            s.E.LastDyingAllyOwner = 0;
            // The card is not in the graveyard yet, so even an answer that would accept returns
            // nothing and logs nothing.
            s.Run(0, 0, "ENTER: You may return it to your hand.", TriggerType.Enter, Picks());
            Assert.Empty(s.P(0).Hand);
            Assert.Empty(s.NewLog);
            s.P(0).Graveyard.Add(dying);
            // The dying ally set before the first run is still remembered, so once the card is in
            // the graveyard the prompt can be answered, and Picks(1) declines it.
            s.Run(0, 0, "ENTER: You may return it to your hand.", TriggerType.Enter, Picks(1));
            Assert.Equal(new[] { "  Declined to return the dying ally" }, s.NewLog);
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Bounce_return_Oblivion(string name) => Cases[name]();
}
