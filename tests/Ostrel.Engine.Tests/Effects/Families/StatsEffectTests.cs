/*
 * Checks card texts that change units in place: power and weak counters, temporary and lasting
 * power, keywords, defending, control of a unit, and repeated ENTER effects. Named cases in a
 * dictionary are run by key through a theory, and a separate fact follows a borrowed unit past the
 * end of the turn. Each case prepares slots in a new Scene, calls Run and compares slot fields,
 * events and log lines. State set on the engine before Run, such as a queued target or the last
 * attacking slot, survives into the resolution, whereas prompts, events and the log mark are
 * reset. Life starts at 10 in these scenes.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class StatsEffectTests
{
    /// <summary>
    /// Set in a pick to mean the enemy side, with the slot in the low bits: 2 | Enemy is slot 2 of
    /// the opponent, while a bare 2 is the ally in slot 2. Picks go to the engine unchanged, so
    /// this bit has to agree with the engine's own encoding.
    /// </summary>
    private const int Enemy = 0x10000;

    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["power counters on self"] = () =>
        {
            var s = new Scene();
            var ev = s.Run(0, 1, "ENTER: Put a power counter on this unit.");
            Assert.Equal(1, s.At(0, 1)!.PowerTokens);
            Assert.Equal(new[] { "  +1 power counter(s) on P1 \"src\"" }, s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitBuffed, TargetSlot: 1, Amount: 1 });
        },
        ["counters counted by X replace the written count"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Put(1, 1, "b", 1);
            s.Put(1, 2, "c", 1);
            // The number of enemies returned, 3, becomes the number of counters.
            s.Run(0, 0, "ENTER: Return each enemy to hand. Put that many power counters on this unit.");
            Assert.Equal(3, s.At(0, 0)!.PowerTokens);
        },
        ["counters by X 0 put none and log nothing"] = () =>
        {
            var s = new Scene();
            s.Run(0, 0, "ENTER: Return each enemy to hand. Put that many power counters on this unit.");
            Assert.Equal(0, s.At(0, 0)!.PowerTokens);
            // Looks for the word "counter" instead of an empty log, so a line from the return part
            // of the text would not fail the case.
            Assert.DoesNotContain(s.NewLog, l => l.Contains("counter", StringComparison.Ordinal));
        },
        ["weak counters to power 0 destroy"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            // Two weak counters bring power 2 down to 0, which destroys the unit. The event gives
            // the size of the loss as a positive 2, and the counter line is still logged although
            // the slot ends up empty.
            var ev = s.Run(0, -1, "Put 2 weak counters on an enemy.", TriggerType.Instant);
            Assert.Null(s.At(1, 0));
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDebuffed, Amount: 2 });
            Assert.Contains("  +2 weak counter(s) on P2 \"a\"", s.NewLog);
        },
        ["power counters on each ally reach face-down, on each enemy skip them"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "mine", 1).IsFaceDown = true;
            s.Put(1, 0, "theirs", 1).IsFaceDown = true;
            // The two Runs act on the same field. "Each ally" reaches the face-down unit, which
            // gets 2 counters, but "each enemy" passes over the face-down one, which stays at 0.
            s.Run(0, -1, "Put 2 power counters on each ally.", TriggerType.Instant);
            s.Run(0, -1, "Put 1 weak counter on each enemy.", TriggerType.Instant);
            Assert.Equal(2, s.At(0, 1)!.PowerTokens);
            Assert.Equal(0, s.At(1, 0)!.WeakTokens);
        },
        ["counters on the attacking ally"] = () =>
        {
            var s = new Scene();
            s.Put(0, 2, "att", 2);
            // "It" in the text is resolved through this slot number, so the counter goes to the
            // attacker in slot 2 and not to the source in slot 0.
            s.E.LastAttackingAllySlot = 2;
            s.Run(0, 0, "ENTER: Put 1 power counter on it.");
            Assert.Equal(1, s.At(0, 2)!.PowerTokens);
            Assert.Equal(new[] { "  +1 power counter on \"att\" (now 1)" }, s.NewLog);
        },
        ["buff the entering ally with a keyword"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "new", 2);
            // Tells the effect which ally has just entered. That unit gets both the counter and
            // the keyword, the latter as the temporary TempDash.
            s.E.LastEnteringAllySlot = 1;
            s.Run(0, 0, "ENTER: BUFF_ENTERING_ALLY_COUNTER_KW 1 DASH.");
            Assert.Equal((1, true), (s.At(0, 1)!.PowerTokens, s.At(0, 1)!.TempDash));
            Assert.Equal(new[] { "  +1 power counter and DASH on \"new\"" }, s.NewLog);
        },
        ["double power counters on the ally with the most"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a").PowerTokens = 1;
            s.Put(0, 1, "b").PowerTokens = 3;
            s.Put(0, 2, "c").PowerTokens = 3;
            // The queued target names no slot, so the choice falls back to the ally with the most
            // counters. "b" and "c" tie at 3, the lower slot wins, and 3 becomes 6.
            s.E.PendingEffectTargetQueue.Add(new SelectedTarget());
            s.Run(0, -1, "Double the power counters on an ally.", TriggerType.Instant);
            Assert.Equal(6, s.At(0, 1)!.PowerTokens);
            Assert.Equal(3, s.At(0, 2)!.PowerTokens);
            Assert.Equal(new[] { "  Doubled power counters on \"b\": 3 → 6" }, s.NewLog);
        },
        ["doubling weak counters never destroys"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "a", 2).WeakTokens = 1;
            // Weak counters go from 1 to 2, equal to the unit's power of 2. Placing weak counters
            // to that level destroys a unit, but doubling them leaves it alive.
            s.Run(0, -1, "Double all power counters and time counters on your field.", TriggerType.Instant);
            Assert.Equal(2, s.At(0, 0)!.WeakTokens);
            Assert.True(s.At(0, 0)!.Alive);
            Assert.Equal(new[] { "  Doubled all power/weak counters on P1 field" }, s.NewLog);
        },
        ["move all power counters to the source"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a").PowerTokens = 2;
            s.Put(1, 0, "b").PowerTokens = 1;
            s.At(1, 0)!.IsFaceDown = true;
            // Counters are gathered from both sides, the face-down enemy included: 2 + 1 = 3 on
            // the source and 0 on the givers.
            var ev = s.Run(0, 0, "ENTER: Move all power counters on the field to this unit.");
            Assert.Equal((3, 0, 0), (s.At(0, 0)!.PowerTokens, s.At(0, 1)!.PowerTokens, s.At(1, 0)!.PowerTokens));
            Assert.Equal(new[] { "  P1 \"src\" gains 3 power counter(s) (moved from the field)" }, s.NewLog);
            // A unit that gives counters away is reported as UnitBuffed with a negative amount, so
            // whoever reads these events must expect values below zero.
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitBuffed, PlayerIdx: 1, Amount: -1 });
        },
        ["move counters when only the source has some"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, C("src", 1, "ENTER: Move all power counters on the field to this unit.")).PowerTokens = 2;
            // Passing the card already in slot 0 makes Run keep that slot and its 2 counters. A
            // new card with the same text would replace the slot and wipe them. The source's own
            // counters are not moved, so there is nothing to gather.
            s.Run(0, 0, s.At(0, 0)!.Card!, TriggerType.Enter);
            Assert.Equal(new[] { "  MoveAllCountersToSelf: no power counters on the field" }, s.NewLog);
        },
        ["stats until end of turn add to the temporary buff"] = () =>
        {
            var s = new Scene();
            // Both halves add up to a single power value: +2/+1 gives 3 in the temporary buff,
            // while base power stays at the printed 1.
            var ev = s.Run(0, 0, "ENTER: This unit gains +2/+1 until end of turn.");
            Assert.Equal((3, 1), (s.At(0, 0)!.TempPowerBuff, s.At(0, 0)!.BasePower));
            Assert.Equal(new[] { "  P1 \"src\" gains +3 power (EoT)" }, s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitBuffed, Amount: 3 });
        },
        ["permanent stats raise base power"] = () =>
        {
            var s = new Scene();
            s.Put(0, 1, "a", 1);
            s.Put(0, 2, "b", 1).IsFaceDown = true;
            // Without a time limit the sum of 2 goes into base power, from 1 to 3. "Each ally"
            // takes in the source itself and the face-down unit.
            s.Run(0, 0, "ENTER: Each ally gains +1/+1.");
            Assert.Equal(new[] { 3, 3, 3 }, Enumerable.Range(0, 3).Select(i => s.At(0, i)!.BasePower));
        },
        ["an enemy loses atk: the chosen enemy"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 4);
            s.Put(1, 2, "c", 4);
            // Slot 2 is picked although slot 0, with the same power, comes first. The loss is
            // stored as a negative temporary buff of -2, but the event reports it as a positive 2.
            var ev = s.Run(0, -1, "An enemy loses 2 atk.", TriggerType.Instant, Picks(2 | Enemy));
            Assert.Equal(-2, s.At(1, 2)!.TempPowerBuff);
            Assert.Equal(0, s.At(1, 0)!.TempPowerBuff);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDebuffed, PlayerIdx: 1, TargetSlot: 2, Amount: 2 });
        },
        ["an enemy loses def: automatic choice is the first enemy"] = () =>
        {
            var s = new Scene();
            s.Put(1, 1, "b", 4);
            s.Run(0, -1, "An enemy loses 2 def.", TriggerType.Instant);
            // Losing def lowers the same single power value as losing atk, so 4 - 2 leaves 2.
            Assert.Equal(2, s.E.EffectivePower(s.At(1, 1)!));
        },
        ["defender granted until end of turn stays"] = () =>
        {
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Run(0, -1, "An enemy gains defender.", TriggerType.Instant);
            Assert.True((s.At(1, 0)!.PassiveFlags & Keyword.Defender) != 0);
            // A keyword with a time limit goes into its Temp field and leaves HasOverrun false,
            // whereas the defender granted above sits in PassiveFlags beside the printed keywords.
            s.Run(0, 2, "ENTER: It gains OVERRUN until the end of turn.");
            Assert.True(s.At(0, 2)!.TempOverrun);
            Assert.False(s.At(0, 2)!.HasOverrun);
            Assert.Equal(new[] { "  P1 \"src\" gains OVERRUN (EoT)" }, s.NewLog);
        },
        ["permanent fly sets the flag and the keyword"] = () =>
        {
            var s = new Scene();
            s.Run(0, 0, "ENTER: This unit gains FLY.");
            // A lasting FLY is held in two places, HasFly and the keyword bit, and both must be
            // set together or code reading one would disagree with code reading the other.
            Assert.True(s.At(0, 0)!.HasFly);
            Assert.True((s.At(0, 0)!.PassiveFlags & Keyword.Fly) != 0);
        },
        ["an enemy stops defending"] = () =>
        {
            var s = new Scene();
            s.Put(1, 1, "b").Defending = true;
            var ev = s.Run(0, -1, "An enemy stops defending.", TriggerType.Instant);
            // Clearing Defending is not enough: StopsDefending must be set as well. The event
            // carries amount 0 because no power changes.
            Assert.Equal((false, true), (s.At(1, 1)!.Defending, s.At(1, 1)!.StopsDefending));
            Assert.Equal(new[] { "  P2 \"b\" stops defending" }, s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDebuffed, TargetSlot: 1, Amount: 0 });
        },
        ["all enemies stop defending, face-down too"] = () =>
        {
            var s = new Scene();
            FieldSlot fd = s.Put(1, 0, "a");
            fd.Defending = true;
            fd.IsFaceDown = true;
            // Unlike the weak counters on each enemy, this mass effect does reach face-down units.
            s.Run(0, -1, "Stop all enemies defending.", TriggerType.Instant);
            Assert.True(fd.StopsDefending);
            Assert.Equal(new[] { "  All P2 defenders stop defending" }, s.NewLog);
        },
        ["gain control until end of turn, then it goes back"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, "mine");
            FieldSlot theirs = s.Put(1, 2, "b", 3);
            theirs.Defending = true;
            theirs.PowerTokens = 1;
            s.Run(0, -1, "Gain control of an enemy until end of turn.", TriggerType.Instant);
            // The very same FieldSlot object moves to P1's first free slot, 1, so its counter
            // comes along. OwnerIdx switches to 0 and TempControlOriginalOwner keeps 1, which is
            // what allows the unit to be handed back.
            Assert.Same(theirs, s.At(0, 1));
            Assert.Null(s.At(1, 2));
            Assert.Equal((0, true, false, 1, 1), (theirs.OwnerIdx, theirs.EnteredThisTurn, theirs.Defending, theirs.TempControlOriginalOwner, theirs.PowerTokens));
            Assert.Equal(new[] { "  P1 temp-steals \"b\" → slot 1 (reverts EOT)" }, s.NewLog);
        },
        ["gain control with a full field"] = () =>
        {
            var s = new Scene();
            for (int i = 0; i < 3; i++) s.Put(0, i, "m" + i);
            s.Put(1, 0, "b");
            // P1 has all three slots filled, so there is no room for the unit. The effect stops
            // without a prompt and the enemy stays where it is.
            s.Run(0, -1, "Sacrifice an ally to gain control over an enemy.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.NotNull(s.At(1, 0));
            Assert.Contains("  GainControl: friendly field full — no transfer", s.NewLog);
        },
        ["re-fire the ENTER effect of the chosen ally, never a face-down one"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, C("a", 1, "ENTER: Gain 1 life."));
            s.Put(0, 2, C("c", 1, "ENTER: Gain 2 life."));
            s.Put(0, 1, C("fd", 1, "ENTER: Gain 5 life.")).IsFaceDown = true;
            // The pick is a slot number, not a position in the list: two items are offered, with
            // indexes 0 and 2, and 2 selects "c". The face-down ally in slot 1 is not offered.
            s.Run(0, -1, "Activate the ENTER effect of an ally.", TriggerType.Instant, Picks(2));
            Assert.Equal(new[] { 0, 2 }, s.Prompts[0].Items.Select(i => i.Index));
            Assert.Equal(12, s.P(0).Lp);
            Assert.Equal(new[] { "  Re-activating ENTER on \"c\"", "  P1 gains 2 life (now 12)" }, s.NewLog);
        },
        ["re-fire the ENTER effects of each ally: slot order, source and face-down skipped"] = () =>
        {
            var s = new Scene();
            s.Put(0, 0, C("a", 1, "ENTER: Gain 1 life."));
            s.Put(0, 1, C("fd", 1, "ENTER: Gain 5 life.")).IsFaceDown = true;
            s.Put(0, 2, C("c", 1, "ENTER: Gain 2 life."));
            // Slot 0 fires before slot 2, so life runs 10, 11, 13, and the face-down unit's 5 is
            // not gained.
            s.Run(0, -1, "Activate the ENTER effect of each ally.", TriggerType.Instant);
            Assert.Equal(new[]
            {
                "  Re-activating ENTER on \"a\"", "  P1 gains 1 life (now 11)",
                "  Re-activating ENTER on \"c\"", "  P1 gains 2 life (now 13)",
            }, s.NewLog);
            // Run puts the new card in slot 0, replacing "a". The source does not fire itself
            // again, so "c" alone adds 2, from 13 to 15.
            s.Run(0, 0, C("src", 1, "ENTER: Activate the ENTER effect of each ally."), TriggerType.Enter);
            Assert.Equal(new[] { "  Re-activating ENTER on \"c\"", "  P1 gains 2 life (now 15)" }, s.NewLog);
        },
        ["two units that re-fire each other stop at the depth limit"] = () =>
        {
            var s = new Scene();
            const string text = "ENTER: Gain 1 life. Activate the ENTER effect of an ally.";
            s.Put(0, 0, C("ping", 1, text));
            s.Put(0, 1, C("pong", 1, text));
            // Each ENTER gains 1 life and then fires the other unit's ENTER. From 10, one gain for
            // the source and 16 for the nested ones make 27.
            s.Run(0, 0, s.At(0, 0)!.Card!, TriggerType.Enter);
            // The source's own text plus 16 nested re-fires, then the chain is cut.
            Assert.Equal(10 + 1 + DuelEngineDepth, s.P(0).Lp);
            // The cut must be logged exactly once, and the check after it makes sure both units
            // outlive the broken chain.
            Assert.Single(s.NewLog, l => l.StartsWith("  Re-activation chain too deep", StringComparison.Ordinal));
            Assert.Equal(2, s.E.State.Players[0].Field.Count(f => f is { Alive: true }));
        },
    };

    /// <summary>
    /// Repeats the engine's nesting limit by hand, so it has to change whenever that limit does.
    /// </summary>
    private const int DuelEngineDepth = 16;

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Counters_stats_keywords_control(string name) => Cases[name]();

    /// <summary>
    /// Calls the end-of-turn cleanup directly after the control change. The same FieldSlot object
    /// must be back in P2's slot 0 with OwnerIdx 1, and TempControlOriginalOwner must be -1, the
    /// value for a unit that is not borrowed, so that a later cleanup does not move it again.
    /// </summary>
    [Fact]
    public void Borrowed_unit_reverts_at_end_of_turn()
    {
        var s = new Scene();
        FieldSlot theirs = s.Put(1, 0, "b", 3);
        s.Run(0, -1, "Gain control of an enemy until end of turn.", TriggerType.Instant);
        s.E.EndTurnCleanup();
        Assert.Same(theirs, s.At(1, 0));
        Assert.Equal((1, -1), (theirs.OwnerIdx, theirs.TempControlOriginalOwner));
    }
}
