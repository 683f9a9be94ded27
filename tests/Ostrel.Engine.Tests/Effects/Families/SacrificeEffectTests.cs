/*
 * Checks card texts that make a player sacrifice units, either as a cost for a reward or because
 * the opponent's card demands it. Most of the checks sit in a dictionary of named cases that a
 * theory runs by key, and a second theory covers paying life to destroy a unit. Each case sets up
 * its own Scene and calls Run, which answers prompts from the given pick lists and then lets the
 * engine choose once they run out. A case without picks therefore tests the automatic choice,
 * while an empty Picks() tests a player who answers with nothing.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class SacrificeEffectTests
{
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["sacrifice to draw with only the source"] = () =>
        {
            var s = new Scene();
            s.DeckTop(0, Many("d", 2));
            // The source in slot 0 does not count as an ally to sacrifice, so the effect fails
            // before any prompt and both deck cards stay undrawn.
            s.Run(0, 0, "ENTER: You may sacrifice an ally to draw 2 cards.");
            Assert.Empty(s.Prompts);
            Assert.Equal(new[] { "  Sacrifice failed — no other allies" }, s.NewLog);
            Assert.Empty(s.P(0).Hand);
        },
        ["sacrifice to draw declined"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a", 2);
            s.DeckTop(0, Many("d", 2));
            // Picks() supplies one answer with no entries, which MinCount 0 allows. Leaving the
            // argument out would have the engine answer instead.
            s.Run(0, 0, "ENTER: You may sacrifice an ally to draw 2 cards.", TriggerType.Enter, Picks());
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal(("SACRIFICE AN ALLY?", 0, "2"), (prompt.Title, prompt.MinCount, prompt.Items[0].Subtitle));
            Assert.Equal(new[] { "  Declined the optional sacrifice" }, s.NewLog);
            Assert.NotNull(s.At(0, 1));
        },
        ["sacrifice to draw and gain life"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a", 2);
            s.DeckTop(0, Many("d", 2));
            // Picks(1) names the ally in slot 1. One of the two deck cards is drawn, and life goes
            // from 10 to 12.
            var ev = s.Run(0, 0, "ENTER: Sacrifice another ally to draw 1 card and gain 2 life.", TriggerType.Enter, Picks(1));
            Assert.Null(s.At(0, 1));
            Assert.Single(s.P(0).Hand);
            Assert.Equal(12, s.P(0).Lp);
            Assert.Contains("  Sacrificing P1 \"a\"", s.NewLog);
            // Amount in this event is the new life total, 12, not the gain of 2.
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.LpChanged, Amount: 12 });
        },
        ["a waiting target naming a face-down ally is accepted"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "up", 2);
            s.Put(0, 2, "fd", 2).IsFaceDown = true;
            // A target queued before Run is used up in place of a prompt. It names the face-down
            // unit in slot 2, which goes even though a face-up ally stands in slot 1.
            s.E.PendingEffectTargetQueue.Add(new SelectedTarget { AllySlot = 2 });
            s.Run(0, 0, "ENTER: Sacrifice an ally to gain 2 crystals.");
            Assert.Empty(s.Prompts);
            Assert.Null(s.At(0, 2));
            Assert.Equal(2, s.P(0).Crystals);
            Assert.Contains("  +2 crystal(s) (P1 total: 2)", s.NewLog);
        },
        ["sacrifice for crystals with an invalid pick goes back to front"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a");
            s.Put(0, 1, "b");
            s.Put(0, 2, "c").IsFaceDown = true;
            // This sacrifice is not optional, so an empty answer does not cancel it. The choice
            // falls to the highest occupied slot, and being face-down does not spare "c" in slot
            // 2.
            s.Run(0, -1, "Sacrifice an ally to gain 2 crystals.", TriggerType.Instant, Picks());
            Assert.Null(s.At(0, 2));
            Assert.NotNull(s.At(0, 1));
        },
        ["sacrifice up to 2 to draw"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a", 3);
            s.Put(0, 1, "b", 3);
            s.Put(0, 2, "c", 3);
            s.DeckTop(0, Many("d", 3));
            // The repeated 1 is dropped and the limit of 2 then cuts off the last pick, so 1, 1,
            // 0, 2 becomes slots 1 and 0. Two cards are drawn and the survivor in slot 2 gets two
            // counters.
            s.Run(0, -1, "Sacrifice up to 2 allies to draw that many cards. Put that many power counters on each ally.", TriggerType.Instant, Picks(1, 1, 0, 2));
            ChoicePrompt prompt = s.Prompts[0];
            Assert.Equal((ChoicePromptKind.TargetMultipleAllies, "SACRIFICE UP TO 2 TO DRAW", 2, 0, "3/3"),
                (prompt.Kind, prompt.Title, prompt.Count, prompt.MinCount, prompt.Items[0].Subtitle));
            Assert.Null(s.At(0, 0));
            Assert.Null(s.At(0, 1));
            Assert.Equal(2, s.At(0, 2)!.PowerTokens);
            Assert.Equal(2, s.P(0).Hand.Count);
            Assert.Contains("  P1 drew 2 card(s)", s.NewLog);
        },
        ["sacrifice up to 2 answered with nothing"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a", 3);
            s.Run(0, -1, "Sacrifice up to 2 allies to draw that many cards.", TriggerType.Instant, Picks());
            Assert.NotNull(s.At(0, 0));
            // The stored selection must be back to null after an empty answer, or it could be
            // taken up by a later effect.
            Assert.Null(s.E.PendingMultiAllyTargets);
        },
        ["sacrifice to buff the others, from the back"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a");
            s.Put(0, 1, "b");
            // With the source in slot 2 and no picks, the automatic choice starts from the back
            // and takes slot 1. The buff skips the source, so "a" is the one unit to gain +1.
            s.Run(0, 2, "ENTER: Sacrifice an ally to make each other ally gain +1 atk.");
            Assert.Null(s.At(0, 1));
            Assert.Equal(1, s.At(0, 0)!.TempPowerBuff);
            Assert.Equal(0, s.At(0, 2)!.TempPowerBuff);
            Assert.Contains("  1 other ally(ies) gain +1 power (EoT)", s.NewLog);
        },
        ["sacrifice another ally to destroy the weakest enemy"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "mine", 1);
            s.Put(1, 0, "e0", 2);
            s.Put(1, 1, "e1", 2);
            // Both enemies have power 2, and the tie goes to the lower slot, so e0 is destroyed
            // and e1 stays.
            s.Run(0, 0, "ENTER: You may sacrifice another ally to destroy an enemy.");
            Assert.Null(s.At(0, 1));
            Assert.Null(s.At(1, 0));
            Assert.NotNull(s.At(1, 1));
            Assert.Contains("  P1 sacrifices \"mine\" to destroy enemy", s.NewLog);
        },
        ["sacrifice for self atk off the field does nothing"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "mine", 1);
            // At slot -1 there is no unit on the field to receive the bonus, so the cost is not
            // taken: the ally survives and nothing is logged.
            s.Run(0, -1, "You may sacrifice another ally to make this unit gain +2 atk until end of turn.", TriggerType.Instant);
            Assert.NotNull(s.At(0, 1));
            Assert.Empty(s.NewLog);
        },
        ["sacrifice for self atk"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "mine", 1);
            var ev = s.Run(0, 0, "ENTER: You may sacrifice another ally to make this unit gain +2 atk until end of turn.");
            Assert.Equal(2, s.At(0, 0)!.TempPowerBuff);
            Assert.Contains("  P1 sacrifices \"mine\" → \"src\" gains +2 atk this turn", s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitBuffed, TargetSlot: 0, Amount: 2 });
        },
        ["sacrifice or lose life, no ally, at 2 LP"] = () =>
        {
            var s = new Scene();
            s.P(0).Lp = 2;
            // Losing 3 from 2 stops at 0 instead of going to -1, while the log still names the
            // full 3. Reaching 0 ends the duel at once with a win for Player 2.
            s.Run(0, 0, "ENTER: Sacrifice another ally or lose 3 life.");
            Assert.Equal(0, s.P(0).Lp);
            Assert.Contains("  No ally to sacrifice → P1 loses 3 LP (now 0)", s.NewLog);
            Assert.Equal(DuelResult.Player2Win, s.E.State.Result);
        },
        ["opponent choice against an empty field discards two"] = () =>
        {
            var s = new Scene();
            s.P(1).Hand.AddRange(Many("h", 3));
            s.Run(0, -1, "Your opponent sacrifices 1 unit, or discards 1 card if they do not control any units.", TriggerType.Instant);
            Assert.Equal(new[] { "h0" }, s.Names(s.P(1).Hand));
        },
        ["opponent choice sacrifices the lowest slot, face-down or not"] = () =>
        {
            var s = new Scene();
            s.Put(1, 1, "fd", 9).IsFaceDown = true;
            s.Put(1, 2, "b", 1);
            // The lowest occupied slot decides, not power: "fd" in slot 1 goes with power 9 while
            // "b" in slot 2 stays with power 1. The log gives the face-down card's name.
            s.Run(0, -1, "Your opponent sacrifices 1 unit, or discards 1 card if they do not control any units.", TriggerType.Instant);
            Assert.Null(s.At(1, 1));
            Assert.Contains("  P2 sacrifices \"fd\"", s.NewLog);
        },
        ["opponent sacrifices the strongest"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 4);
            s.Put(1, 1, "b", 2);
            s.Put(1, 2, "c", 4);
            // "a" and "c" tie at 4, and the lower slot is taken.
            s.Run(0, -1, "Your opponent sacrifices their unit with the highest atk.", TriggerType.Instant);
            Assert.Null(s.At(1, 0));
            Assert.Contains("  P2 sacrifices highest-atk \"a\" (atk 4)", s.NewLog);
        },
        ["opponent sacrifice against the human is deferred"] = () =>
        {
            var s = new Scene(active: 1);
            // With this flag on and the deciding side being the human player, the choice is queued
            // in PendingOpponentChoices instead of being made during resolution. That is why both
            // units are still on the field when Run returns.
            s.E.InteractiveOpponentChoices = true;
            s.E.HumanPlayerIdx = 0;
            s.Put(0, 0, "a", 3);
            s.Put(0, 2, "b", 1);
            s.Run(1, -1, "Your opponent sacrifices a unit.", TriggerType.Instant);
            ChoicePrompt queued = Assert.Single(s.E.PendingOpponentChoices);
            Assert.Equal(("CHOOSE A UNIT TO SACRIFICE", 0, 2), (queued.Title, queued.DeciderPlayerIdx, queued.Items.Count));
            Assert.NotNull(s.At(0, 2));
            Assert.Equal(new[] { "  P1 must choose a unit to sacrifice (deferred to player)" }, s.NewLog);
        },
        ["opponent sacrifice with a single unit is immediate"] = () =>
        {
            var s = new Scene(active: 1);
            // The settings match the deferred case, but one unit leaves nothing to choose, so the
            // sacrifice happens during resolution and no prompt is queued.
            s.E.InteractiveOpponentChoices = true;
            s.E.HumanPlayerIdx = 0;
            s.Put(0, 1, "a", 3);
            s.Run(1, -1, "Your opponent sacrifices a unit.", TriggerType.Instant);
            Assert.Empty(s.E.PendingOpponentChoices);
            Assert.Null(s.At(0, 1));
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Sacrifice_and_opponent_choices(string name) => Cases[name]();

    /// <summary>
    /// The rows bracket the decision. At 10 life a cost of 2 is paid even against power 0; at 9
    /// life the same cost is declined against power 8 and paid against power 9. With life 3 and
    /// cost 3, paying is impossible.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 0, true)]
    [InlineData(9, 2, 8, false)]
    [InlineData(9, 2, 9, true)]
    [InlineData(3, 3, 0, false)]
    public void Opponent_may_pay_life_decided_by_the_engine(int oppLp, int cost, int myPower, bool pays)
    {
        var s = new Scene();
        s.P(1).Lp = oppLp;
        var src = C("src", 0, "ENTER: Your opponent may pay " + cost + " life to destroy this unit.");
        // The card's printed power is 0, and this call overrides it with myPower. Run must get the
        // same card instance, because a different one would make it replace the slot and lose that
        // power.
        s.Put(0, 0, src, myPower);
        s.Run(0, 0, src, TriggerType.Enter);
        Assert.Equal(pays, s.At(0, 0) is null);
        // A cost equal to the opponent's life already counts as unpayable, so this test comes
        // before the pays flag. For the first row the text ends with "now 8", from 10 - 2.
        string expected = cost >= oppLp
            ? $"  P2 cannot pay {cost} life to destroy \"src\""
            : pays ? $"  P2 pays {cost} life to destroy \"src\" (now {oppLp - cost})" : $"  P2 declines to pay {cost} life to destroy \"src\"";
        // Checks the first new line alone, so further lines written by the destruction do not
        // matter.
        Assert.Equal(expected, s.NewLog[0]);
    }
}
