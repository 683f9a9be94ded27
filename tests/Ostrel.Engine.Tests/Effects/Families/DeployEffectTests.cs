/*
 * Checks the ways a card text can put a unit on the field: from the graveyard, Oblivion, the hand,
 * dug cards, a discard or its own death. A case fills the source zone of a fresh Scene, runs one
 * or more texts, then compares the slot, the zone the card left, the log and often the prompts or
 * events. The cases are named delegates in a table, and the single theory runs them by name. The
 * zone checks matter as much as the field checks, because a deployed card must leave exactly one
 * zone.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class DeployEffectTests
{
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["deploy the topmost graveyard unit"] = () =>
        {
            // The end of the list is the top of the graveyard. The support card lies on top but
            // isn't a unit, so the search passes it and takes u1 rather than u0.
            var s = new Scene();
            s.P(0).Graveyard.AddRange(new[] { C("u0"), C("u1"), Support("s") });
            var ev = s.Run(0, -1, "Deploy a unit from your graveyard.", TriggerType.Instant);
            Assert.Equal("u1", s.At(0, 0)!.CardId);
            Assert.Equal(new[] { "u0", "s" }, s.Names(s.P(0).Graveyard));
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDeployed, KeywordName: "GY", TargetSlot: 0 });
        },
        ["deploy from an empty graveyard or onto a full field"] = () =>
        {
            // NewLog covers the latest Run, which is why the second comparison doesn't see the
            // first failure. Three units fill the field, and the card must then stay in the
            // graveyard.
            var s = new Scene();
            s.Run(0, -1, "Deploy a unit from your graveyard.", TriggerType.Instant);
            Assert.Equal(new[] { "  Deploy failed — no unit cards in GY" }, s.NewLog);
            for (int i = 0; i < 3; i++) s.Put(0, i, "m" + i);
            s.P(0).Graveyard.Add(C("u"));
            s.Run(0, -1, "Deploy a unit from your graveyard.", TriggerType.Instant);
            Assert.Equal(new[] { "  Deploy failed — field full" }, s.NewLog);
            Assert.Single(s.P(0).Graveyard);
        },
        ["sacrifice then redeploy the same card fresh"] = () =>
        {
            // The sacrificed ally reaches the graveyard before the deploy half looks there, so it
            // is the card that comes back. Its 3 tokens are gone because it returns as a new field
            // entry, and its ENTER runs: life 10 + 1 = 11.
            var s = new Scene();
            Card ally = C("ally", 2, "ENTER: Gain 1 life.");
            s.Put(0, 1, ally).PowerTokens = 3;
            s.Run(0, 0, "ENTER: Sacrifice an ally to deploy a unit from your graveyard.");
            // Found by card id, so the case doesn't depend on which slot the returning unit takes.
            FieldSlot again = s.P(0).Field.Single(f => f?.CardId == "ally")!;
            Assert.Equal(0, again.PowerTokens);
            Assert.Equal(11, s.P(0).Lp);
            Assert.Empty(s.P(0).Graveyard);
        },
        ["deploy a power-2 unit by printed power"] = () =>
        {
            // Candidates are listed from the top of the graveyard, hence indexes 2 then 0. A pick
            // is a graveyard position and not a place in that list: Picks(0) takes "two", the
            // second item offered.
            var s = new Scene();
            s.P(0).Graveyard.AddRange(new[] { C("two", 2), C("three", 3), C("two-b", 2) });
            s.Run(0, -1, "You may deploy a unit with power 2 from your graveyard.", TriggerType.Instant, Picks(0));
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal("DEPLOY 1 POWER-2 UNIT FROM GRAVEYARD?", prompt.Title);
            Assert.Equal(new[] { 2, 0 }, prompt.Items.Select(i => i.Index));
            Assert.Equal("two", s.At(0, 0)!.CardId);
        },
        ["deploy by power declined, and with a full field"] = () =>
        {
            var s = new Scene();
            s.P(0).Graveyard.Add(C("two", 2));
            s.Run(0, -1, "You may deploy a unit with power 2 from your graveyard.", TriggerType.Instant, Picks());
            Assert.Equal(new[] { "  Declined the optional deploy" }, s.NewLog);
            for (int i = 0; i < 3; i++) s.Put(0, i, "m" + i);
            s.Run(0, -1, "You may deploy a unit with power 2 from your graveyard.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.Equal(new[] { "  Deploy(byPower) failed — field full" }, s.NewLog);
        },
        ["deploy from Oblivion with filters: one passing card needs no prompt"] = () =>
        {
            // The colour filter drops the blue card, and a single remaining candidate is deployed
            // without asking. The event names the source zone as OBLIVION, where a graveyard
            // deploy says GY.
            var s = new Scene();
            s.P(0).Oblivion.AddRange(new[] { C("blue", 1, color: Ostrel.Engine.Cards.CardColor.Blue), C("red", 1, color: Ostrel.Engine.Cards.CardColor.Red) });
            var ev = s.Run(0, -1, "Deploy 1 red unit with cost 3 or less from your oblivion.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.Equal("red", s.At(0, 0)!.CardId);
            Assert.Contains("  Deployed \"red\" from Oblivion → slot 0", s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDeployed, KeywordName: "OBLIVION" });
        },
        ["deploy from Oblivion leaves a graveyard copy alone"] = () =>
        {
            var s = new Scene();
            // One Card object sits in both zones, so removal has to work on the zone being
            // deployed from. Removing it wherever it is found would empty the graveyard as well.
            Card same = C("same");
            s.P(0).Graveyard.Add(same);
            s.P(0).Oblivion.Add(same);
            s.Run(0, -1, "Deploy a unit from your oblivion.", TriggerType.Instant);
            Assert.Equal("same", s.At(0, 0)!.CardId);
            Assert.Single(s.P(0).Graveyard);
            Assert.Empty(s.P(0).Oblivion);
        },
        ["deploy from Oblivion onto a full field tries every card"] = () =>
        {
            // Two cards and one pick give three failure lines, so a full field doesn't stop the
            // step at its first attempt. Neither card leaves Oblivion.
            var s = new Scene();
            for (int i = 0; i < 3; i++) s.Put(0, i, "m" + i);
            s.P(0).Oblivion.AddRange(Many("o", 2));
            s.Run(0, -1, "Deploy a unit from your oblivion.", TriggerType.Instant, Picks(0));
            Assert.Equal(3, s.NewLog.Count(l => l == "  Deploy from Oblivion failed — field full"));
            Assert.Equal(2, s.P(0).Oblivion.Count);
        },
        ["deploy the costliest hand unit for free, without its ENTER"] = () =>
        {
            // The blue cost of 4 makes dear the costliest unit, and the support card isn't
            // eligible. Life staying at 10 shows that the ENTER gain of 5 didn't run.
            var s = new Scene();
            var cheap = C("cheap");
            var dear = C("dear", 2, "ENTER: Gain 5 life.");
            dear.CostBlue = 4;
            s.P(0).Hand.AddRange(new[] { cheap, dear, Support("s") });
            var ev = s.Run(0, -1, "You may deploy a unit from your hand without paying its cost.", TriggerType.Instant);
            Assert.Equal(("dear", true), (s.At(0, 0)!.CardId, s.At(0, 0)!.EnteredThisTurn));
            Assert.Equal(10, s.P(0).Lp);
            Assert.Equal(new[] { "  P1 deploys \"dear\" free → slot 0" }, s.NewLog);
            // This route marks the unit as entered this turn but raises no UnitDeployed event,
            // unlike the graveyard and Oblivion routes.
            Assert.DoesNotContain(ev, x => x.Kind == EngineEventKind.UnitDeployed);
        },
        ["deploy dug units: one free slot, the second goes back on top of the graveyard"] = () =>
        {
            // Slots 0 and 1 are taken, so one deploy fits. The picks are worked through in the
            // order given: 1 places r2 in slot 2, then 0 finds no room and r1 goes to the end of
            // the graveyard list, its top. The card g fails the filter, which leaves two items.
            var s = new Scene();
            s.Put(0, 0, "m0");
            s.Put(0, 1, "m1");
            var r1 = C("r1", 1, color: Ostrel.Engine.Cards.CardColor.Red);
            var r2 = C("r2", 1, color: Ostrel.Engine.Cards.CardColor.Red);
            r1.CostRed = 1;
            r2.CostRed = 1;
            s.DeckTop(0, r1, r2, C("g"));
            s.Run(0, -1, "Dig 3. Deploy up to 2 dug red units with cost 1.", TriggerType.Instant, Picks(1, 0));
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal(("DEPLOY UP TO 2 DUG UNITS", 2), (prompt.Title, prompt.Items.Count));
            Assert.Equal("r2", s.At(0, 2)!.CardId);
            Assert.Equal("r1", s.P(0).Graveyard[^1].Id);
            Assert.Contains("  Deployed dug \"r2\" → slot 2", s.NewLog);
        },
        ["deploy the discarded card itself"] = () =>
        {
            // The card is the whole hand, so it must be the one discarded. Its own text then
            // raises a confirmation for its owner, and the automatic answer accepts, taking it out
            // of the graveyard again.
            var s = new Scene();
            var self = C("self", 2, "When this card is discarded, you may deploy it.");
            s.P(0).Hand.Add(self);
            s.Run(0, -1, "Discard 1 card.", TriggerType.Instant);
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal((ChoicePromptKind.ConfirmDeploySelfFromDiscard, "DEPLOY \"self\"?", 0), (prompt.Kind, prompt.Title, prompt.DeciderPlayerIdx));
            Assert.Equal("self", s.At(0, 0)!.CardId);
            Assert.Empty(s.P(0).Graveyard);
        },
        ["deploy the discarded card with a full field asks nothing"] = () =>
        {
            // Room is checked before the confirmation is raised: with three units present the
            // discard is final and the card stays in the graveyard.
            var s = new Scene();
            for (int i = 0; i < 3; i++) s.Put(0, i, "m" + i);
            s.P(0).Hand.Add(C("self", 2, "When this card is discarded, you may deploy it."));
            s.Run(0, -1, "Discard 1 card.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.Single(s.P(0).Graveyard);
        },
        ["a dying unit without counters comes back with one"] = () =>
        {
            var s = new Scene();
            var phoenix = C("phoenix", 2, "DEATH: If this unit had no power counters on it, deploy it with 0 power counter on it.");
            s.Put(0, 1, phoenix);
            // The same object is also in the hand, so the return must take the graveyard copy and
            // leave the hand alone.
            s.P(0).Hand.Add(phoenix);
            // ToList walks the sequence to its end, so the destruction and the DEATH text have
            // both finished before the asserts. It yields nothing, so the return happens without a
            // question.
            var ev = s.E.DestroyUnitYielding(0, 1, "EFFECT").ToList();
            FieldSlot back = s.P(0).Field.Single(f => f is { Alive: true })!;
            Assert.Equal(("phoenix", 1), (back.CardId, back.PowerTokens));
            Assert.Empty(s.P(0).Graveyard);
            Assert.Single(s.P(0).Hand);
            Assert.Empty(ev);
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// A new entry in the table becomes a test without further wiring, since the names are read
    /// from its keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Deploys(string name) => Cases[name]();
}
