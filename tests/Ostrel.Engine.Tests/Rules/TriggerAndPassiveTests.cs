/*
 * Checks triggers and continuous passives on small rigged fields, reading the outcome from events,
 * log lines, life and effective power. Most cases set up a Scenario, clear what the set-up logged
 * and emitted with Mark, then call the engine and read the state. A test that writes life or card
 * text straight into the state calls RecheckInjured afterwards, which brings the injured state and
 * the passive bonuses up to date; Scenario's Unit already ends with that call.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class TriggerAndPassiveTests
{
    [Fact]
    public void Injured_switches_on_below_six_once_and_off_silently()
    {
        Card hurt = C.Unit("hurt", 1, effect: "INJURED: This unit gains +2 atk.");
        // Both slots hold one card object, so being face down or injured must be kept on the slot.
        // Life 6 is just above the limit, so placing them switches nothing on.
        var sc = new Scenario().Lp(0, 6).Unit(0, 0, hurt).Unit(0, 1, hurt, s => s.IsFaceDown = true).Mark();
        sc.P(0).Lp = 5;
        sc.E.RecheckInjured(0);
        Assert.Equal(2, sc.Events().Count(e => e is { Kind: EngineEventKind.KeywordTriggered, KeywordName: "INJURED" }));
        Assert.Equal(3, sc.E.EffectivePower(sc.At(0, 0)!));
        Assert.True(sc.At(0, 1)!.InjuredActive);
        Assert.Equal(0, sc.At(0, 1)!.InjuredPowerBuff); // face down: on, but grants nothing
        sc.E.RecheckInjured(0);
        Assert.Empty(sc.Events());
        sc.P(0).Lp = 6;
        sc.E.RecheckInjured(0);
        Assert.Empty(sc.Events());
        Assert.Equal(1, sc.E.EffectivePower(sc.At(0, 0)!));
    }

    /// <summary>
    /// The life rows mark the limit: 5 grants +2, 6 does not. Three cards in hand give 1 + 3 = 4.
    /// The DASH row shows that a keyword grant leaves power alone, and in the last row only slot 1
    /// defends, so slot 2 stays at 1.
    /// </summary>
    public static TheoryData<string, int, int, int[]> Passives => new()
    {
        // source text in slot 0 (others vanilla power 1 in slots 1 and 2 unless noted), LP, hand size → powers of slots 0..2
        { "PASSIVE: Other allies gain +1 atk.", 10, 0, new[] { 1, 2, 2 } },
        { "PASSIVE: If you have 5 or less life, this unit gains +2 atk.", 5, 0, new[] { 3, 1, 1 } },
        { "PASSIVE: If you have 5 or less life, this unit gains +2 atk.", 6, 0, new[] { 1, 1, 1 } },
        { "PASSIVE: This unit gains +1 atk for each card in your hand.", 10, 3, new[] { 4, 1, 1 } },
        { "PASSIVE: Allies gain DASH.", 10, 0, new[] { 1, 1, 1 } },
        { "PASSIVE: Other defending allies gain +1 atk.", 10, 0, new[] { 1, 2, 1 } },
    };

    [Theory]
    [MemberData(nameof(Passives))]
    public void Continuous_passives_rebuild_from_the_field(string text, int lp, int hand, int[] powers)
    {
        // Life and hand come first and the source last, so the recheck that ends its Unit call
        // sees the neighbours, the defending one included.
        var sc = new Scenario().Lp(0, lp).Hand(0, C.Vanilla("h", hand))
            .Unit(0, 1, C.Unit("b"), s => s.Defending = true).Unit(0, 2, C.Unit("c")).Unit(0, 0, C.Unit("src", 1, effect: text));
        Assert.Equal(powers, sc.P(0).Field.Select(s => sc.E.EffectivePower(s!)));
    }

    [Fact]
    public void Passives_follow_a_card_given_a_new_text()
    {
        // What the rules read of a text is kept on the card; a card given another text is read again.
        Card src = C.Unit("src", 1, effect: "PASSIVE: Other allies gain +1 atk.");
        var sc = new Scenario().Unit(0, 1, C.Unit("b")).Unit(0, 0, src);
        Assert.Equal(2, sc.E.EffectivePower(sc.At(0, 1)!));

        // The slot holds this same object, so the recheck finds the new text: 1 + 2 = 3, where
        // adding it to the old grant would give 4.
        src.Effect = "PASSIVE: Other allies gain +2 atk.";
        sc.E.RecheckInjured(0);
        Assert.Equal(3, sc.E.EffectivePower(sc.At(0, 1)!));

        src.Effect = "";
        sc.E.RecheckInjured(0);
        Assert.Equal(1, sc.E.EffectivePower(sc.At(0, 1)!));
    }

    [Fact]
    public void Only_the_lose_x_clause_scales_power_by_life()
    {
        // A stat grant that counts something must not also subtract the owner's life total.
        Card counting = C.Unit("count", 1, effect: "PASSIVE: This unit gains +1 atk for each card in your hand.");
        Card scaled = C.Unit("scaled", 12, effect: "PASSIVE: This unit loses X/X, where X is your Life total.");
        // The hand is h0, h1, counting, scaled. Playing index 2 moves scaled down to index 2, so
        // the same index plays it next. Two cards stay in hand, giving 1 + 2 = 3 for the first;
        // the second has 12 - 10 life = 2.
        var sc = new Scenario().Hand(0, C.Vanilla("h", 2)).Hand(0, counting, scaled);
        Assert.True(sc.E.PlayCard(2, 0).Ok);
        Assert.True(sc.E.PlayCard(2, 1).Ok);
        Assert.False(sc.At(0, 0)!.HasPassiveLpScale);
        Assert.True(sc.At(0, 1)!.HasPassiveLpScale);
        sc.E.RecheckInjured(0);
        Assert.Equal(3, sc.E.EffectivePower(sc.At(0, 0)!));
        Assert.Equal(2, sc.E.EffectivePower(sc.At(0, 1)!));
    }

    [Fact]
    public void Scrap_events_at_discard_sections_at_the_drain_rider_only_when_printed()
    {
        Card printed = C.Unit("printed", effect: "SCRAP: Gain 1 crystal.", keywords: Keyword.Scrap);
        Card headed = C.Unit("headed", effect: "SCRAP: Gain 1 crystal.");
        // Yellow 2 makes y's payment discard the two other cards, so both SCRAP texts run for a
        // crystal each. Only the one with the Scrap keyword also brings the rider's counter, so s0
        // ends with 1 and not 2.
        var sc = new Scenario().Hand(0, C.Unit("y", yellow: 2), printed, headed)
            .Unit(0, 0, C.Unit("s0", 3)).Unit(0, 1, C.Unit("s1", 3)).Unit(0, 2, C.Unit("s2", 1)).Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok is false); // full field: refused, nothing paid
        sc.S.Players[0].Field[2] = null;
        sc.Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        List<EngineEvent> events = sc.Events();
        Assert.Equal(2, events.Count(e => e is { Kind: EngineEventKind.KeywordTriggered, KeywordName: "SCRAP" }));
        Assert.Equal(2, sc.P(0).Crystals);
        Assert.Equal((1, 0), (sc.At(0, 0)!.PowerTokens, sc.At(0, 1)!.PowerTokens));
        Assert.Single(sc.NewLog(), l => l == "  SCRAP rider: +1 power counter on \"s0\" (now 1)");
    }

    [Fact]
    public void Drain_works_on_a_copy_of_the_queue()
    {
        Card late = C.Unit("late", effect: "SCRAP: Gain 1 crystal.");
        // The choice makes the drain stop at a prompt, which lets the test add to the queue
        // halfway through.
        Card first = C.Unit("first", effect: "SCRAP: Choose 1 option: Gain 1 crystal; Gain 1 life.");
        var sc = new Scenario();
        sc.E.PendingScrapTriggers.Add((0, first));
        using IEnumerator<ChoicePrompt> drain = sc.E.DrainPendingScrapTriggersYielding().GetEnumerator();
        Assert.True(drain.MoveNext());
        sc.E.PendingScrapTriggers.Add((0, late));
        sc.E.AutoApplyChoicePicks(drain.Current);
        // The drain ends without reaching late: the one crystal is from first's default pick.
        // Walking the live list would have thrown or run late too.
        Assert.False(drain.MoveNext());
        Assert.Equal(1, sc.P(0).Crystals);
        Assert.Single(sc.E.PendingScrapTriggers);
    }

    [Fact]
    public void Harvest_fires_at_turn_start_and_rot_when_erased()
    {
        Card farmer = C.Unit("farmer", effect: "HARVEST: Gain 1 life.");
        Card rotter = C.Unit("rotter", effect: "ROT: Gain 2 life.");
        var sc = new Scenario(phase: DuelPhase.End).Unit(1, 0, farmer).Deck(1, C.Unit("d")).Mark();
        sc.E.EndPhase();
        Assert.Equal(11, sc.P(1).Lp);
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.KeywordTriggered, KeywordName: "HARVEST", PlayerIdx: 1 });

        // The green cost erases a card from the graveyard, and rotter is the only one there: 10 +
        // 2 = 12.
        var rot = new Scenario().Hand(0, C.Unit("g", green: 1)).Gy(0, rotter).Mark();
        Assert.True(rot.E.PlayCard(0, -1).Ok);
        Assert.Equal(12, rot.P(0).Lp);
        Assert.Contains("  ROT triggers from \"rotter\"", rot.NewLog());
    }

    [Fact]
    public void Discard_and_draw_notices_with_zero_run_nothing()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("l", effect: "WHENEVER_DISCARD: Gain 1 crystal. WHENEVER_DRAW: Gain 1 life.")).Mark();
        sc.E.NotifyDiscard(0, 0);
        sc.E.NotifyDrew(0, 0);
        Assert.Empty(sc.Events());
        // Two cards in one notice fire the trigger once, for 1 crystal and not 2, and the count is
        // back at 0 afterwards.
        sc.E.NotifyDiscard(0, 2);
        Assert.Equal(1, sc.P(0).Crystals);
        Assert.Equal(0, sc.E.LastDiscardCount);
    }

    [Fact]
    public void Effective_keywords_come_from_every_source()
    {
        var slot = new FieldSlot { PassiveKeywordFlags = Keyword.Fly };
        var e = new Scenario().E;
        Assert.True(e.HasEffectiveKeyword(slot, Keyword.Fly));
        Assert.False(e.HasEffectiveKeyword(slot, Keyword.Dash));
        slot.TempDash = true;
        Assert.True(e.HasEffectiveKeyword(slot, Keyword.Dash));
        // None has no bits, so a plain mask comparison would match any slot; the answer has to be
        // false.
        Assert.False(e.HasEffectiveKeyword(slot, Keyword.None));
        Assert.False(e.HasEffectiveKeyword(null, Keyword.Dash));
    }
}
