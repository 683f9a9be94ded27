/*
 * Runs a table of named cases, each of which builds a fresh Scene, places cards in zones, resolves
 * one card text and checks zones, counters and log lines. The theory receives the dictionary keys
 * and looks the delegate up by name, so a failure is reported under its key. No duel state is
 * shared between cases, so they can run in any order. Scene.Run marks the log before resolving, so
 * NewLog shows what the latest Run wrote. Several cases check that one card instance sits in
 * exactly one place afterwards.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

/// <summary>Cases where the plain rule would copy a card, ignore an answer or let a beaten player go on.</summary>
public class MendedEffectTests
{
    private const string AddSelf = "You may add this card to your hand.";

    /// <summary>
    /// Counts by reference, not by id, over both players' four lists and field slots. A result of 1
    /// means the card moved, 2 or more that it was copied, and 0 that it was lost.
    /// </summary>
    private static int CountEverywhere(Scene s, Card c) =>
        s.E.State.Players.Sum(p => p.Hand.Concat(p.Deck).Concat(p.Graveyard).Concat(p.Oblivion).Count(x => ReferenceEquals(x, c))
            + p.Field.Count(f => f is not null && ReferenceEquals(f.Card, c)));

    /// <summary>
    /// The indexer form of the initializer lets a repeated key silently replace the earlier case,
    /// so a new case needs a name of its own.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["add this card to hand: a unit on the field moves, no copy"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, "ENTER: " + AddSelf);
            s.Run(0, 1, self, TriggerType.Enter);
            Assert.Null(s.At(0, 1));
            Assert.Equal(new[] { "self" }, s.Names(s.P(0).Hand));
            Assert.Equal(1, CountEverywhere(s, self));
            Assert.Equal(new[] { "  P1 returns \"self\" field → hand" }, s.NewLog);
        },
        ["add this card to hand: from Oblivion it moves"] = () =>
        {
            var s = new Scene();
            Card erased = C("erased", 1, AddSelf);
            s.P(0).Oblivion.Add(erased);
            // Slot -1 makes Run hand the card over as the source instead of placing it on the
            // field. The same instance was put in Oblivion first, so there is a zone for it to
            // leave.
            s.Run(0, -1, erased, TriggerType.Instant);
            Assert.Equal(new[] { "erased" }, s.Names(s.P(0).Hand));
            Assert.Equal(1, CountEverywhere(s, erased));
            Assert.Equal(new[] { "  P1 returns \"erased\" Oblivion → hand" }, s.NewLog);
        },
        ["add this card to hand: a support still resolving stays put"] = () =>
        {
            var s = new Scene();
            // The support is passed as the source but added to no list, so there is no zone to
            // take it from, and both the hand and the log stay empty.
            s.Run(0, -1, Support("spell", AddSelf), TriggerType.Instant);
            Assert.Empty(s.P(0).Hand);
            Assert.Empty(s.NewLog);
        },
        ["add this card to hand: a dying unit joins the hand once"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, "DEATH: " + AddSelf);
            s.Put(0, 0, self);
            // The DEATH text is triggered by the engine's own destruction, not by Run. The count
            // of 1 shows the card did not also stay in the graveyard.
            s.E.DestroyUnit(0, 0, "EFFECT");
            Assert.Equal(new[] { "self" }, s.Names(s.P(0).Hand));
            Assert.Equal(1, CountEverywhere(s, self));
        },
        ["add this card to hand: from the graveyard it moves"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, AddSelf);
            s.P(0).Graveyard.Add(self);
            s.Run(0, -1, self, TriggerType.Instant);
            Assert.Equal(new[] { "self" }, s.Names(s.P(0).Hand));
            Assert.Empty(s.P(0).Graveyard);
        },
        ["discard any number for crystals takes exactly the picked cards"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 4));
            // Must be set before Run, whose Mark leaves it alone. The repeated 1 counts once, so
            // h3 and h1 go, h0 and h2 stay, and the gain is 2, not 3.
            s.E.PendingDiscardSelection = new List<int> { 3, 1, 1 };
            s.Run(0, 0, "ENTER: Discard any number of cards to gain that many crystals.");
            Assert.Equal(new[] { "h0", "h2" }, s.Names(s.P(0).Hand));
            Assert.Equal(2, s.P(0).Crystals);
            // The text speaks of crystals alone, but a source on the field also gets one power
            // counter per discarded card.
            Assert.Equal(2, s.At(0, 0)!.PowerTokens);
            Assert.Contains("  Discarded 2 → +2 crystals + 2 power counters on self", s.NewLog);
        },
        ["discard any number for crystals without picks takes the whole hand"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 3));
            s.Run(0, -1, "Discard any number of cards to gain that many crystals.", TriggerType.Instant);
            Assert.Empty(s.P(0).Hand);
            Assert.Equal(3, s.P(0).Crystals);
        },
        ["a borrowed unit sent to the top of a deck goes to its owner's deck"] = () =>
        {
            var s = new Scene(active: 1);
            s.Put(1, 0, "b", 3);
            s.Run(0, -1, "Gain control of an enemy until end of turn.", TriggerType.Instant);
            // The first Run moved "b" to P1's field, so for P2 it is now the enemy to remove. This
            // second Run marks the log again, which keeps the control change out of the exact log
            // check.
            s.Run(1, -1, "Send the attack target to the top of its owner's deck.", TriggerType.Instant);
            Assert.Equal(new[] { "b" }, s.Names(s.P(1).Deck));
            Assert.Empty(s.P(0).Deck);
            Assert.Equal(new[] { "  P2 \"b\" → top of deck" }, s.NewLog);
        },
        ["a borrowed unit bounced with all enemies goes to its owner's hand"] = () =>
        {
            var s = new Scene(active: 1);
            s.Put(1, 0, "b", 3);
            s.Put(0, 2, "mine", 3);
            s.Run(0, -1, "Gain control of an enemy until end of turn.", TriggerType.Instant);
            s.Run(1, -1, "Return all enemies to hand.", TriggerType.Instant);
            Assert.Equal(new[] { "b" }, s.Names(s.P(1).Hand));
            Assert.Equal(new[] { "mine" }, s.Names(s.P(0).Hand));
            Assert.Contains("  P2 \"b\" returns to hand (bounced)", s.NewLog);
        },
        ["deploy this unit takes only the copy in its own zone"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, "SCRAP: If you control no units, deploy this unit.", keywords: Keyword.Scrap);
            // The same instance is listed in hand and in Oblivion. Discarding it fires the SCRAP
            // text while P1 has no units, and the deployment must use up the discarded entry and
            // leave the Oblivion one.
            s.P(0).Hand.Add(self);
            s.P(0).Oblivion.Add(self);
            s.Run(0, -1, "Discard 1 card.", TriggerType.Instant);
            Assert.Equal("self", s.P(0).Field.Single(f => f is not null)!.CardId);
            Assert.Equal(new[] { "self" }, s.Names(s.P(0).Oblivion));
            Assert.Empty(s.P(0).Graveyard);
        },
        ["deploy this unit on the field already does nothing"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, "ENTER: Deploy this unit.");
            s.Run(0, 1, self, TriggerType.Enter);
            Assert.Equal(1, CountEverywhere(s, self));
        },
        ["redeploy with counters of a living unit does not copy it"] = () =>
        {
            var s = new Scene();
            Card self = C("self", 2, "ENTER: deploy it with 1 power counter on it.");
            // Run puts the unit in slot 1 before resolving, so it is alive and in no other zone.
            // Nothing can be redeployed, and the empty log shows that no counter was announced
            // either.
            s.Run(0, 1, self, TriggerType.Enter);
            Assert.Equal(1, CountEverywhere(s, self));
            Assert.Empty(s.NewLog);
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Mended(string name) => Cases[name]();
}
