/*
 * Pins how effect text is resolved once a trigger or ability fires: sections, conditions, mode
 * choices, targets, and the value X passed between steps. Most tests go through WithAbility, which
 * puts the text on a unit in slot 1, and then activate that slot and read life, hands, board and
 * log. Others call EffectResolver or NotifyDiscard directly. State such as CurrentResolverX
 * belongs to one resolution, so several tests set it beforehand and expect it back afterwards,
 * even when the run is cut short.
 */
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class ResolverTests
{
    /// <summary>
    /// The extra set-up runs after the source unit is in slot 1, so it should use the other slots.
    /// Mark comes last, which keeps the set-up out of the log and events the tests read.
    /// </summary>
    private static Scenario WithAbility(string text, Action<Scenario>? setUp = null)
    {
        var sc = new Scenario().Deck(0, C.Vanilla("d", 4)).Deck(1, C.Vanilla("o", 4)).Unit(0, 1, C.Unit("src", 1, effect: text));
        setUp?.Invoke(sc);
        return sc.Mark();
    }

    [Fact]
    public void Two_sections_of_one_trigger_both_run_with_one_event_each()
    {
        var sc = WithAbility("ABILITY: Gain 1 life. ABILITY: Gain 2 life.");
        Assert.True(sc.E.ActivateAbility(1).Ok);
        Assert.Equal(13, sc.P(0).Lp);
        Assert.Equal(2, sc.Events().Count(e => e is { Kind: EngineEventKind.EffectActivated, KeywordName: "ABILITY", SourceSlot: 1 }));
    }

    [Fact]
    public void Unmet_condition_skips_with_its_line()
    {
        // The hand is empty, so the condition fails, but it guards only its own step: the 2 life
        // are skipped and the 1 life after it still counts, giving 11.
        var sc = WithAbility("ABILITY: If you have 3 or more cards in hand, gain 2 life. Gain 1 life.");
        sc.E.ActivateAbility(1);
        Assert.Equal(11, sc.P(0).Lp);
        Assert.Contains("  [condition IfHandGe unmet — skip]", sc.NewLog());
    }

    /// <summary>
    /// Picks are option indexes. In { 2, 2, 0 } the crystal is gained once, the repeat is dropped
    /// and the draw follows. In { 5, 1 } the 5 matches none of the three options and is ignored,
    /// leaving 2 life. An empty pick does nothing, and the ability still succeeds.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 0 }, 10 + 0, 1, 1)]
    [InlineData(new[] { 5, 1 }, 12, 0, 0)]
    [InlineData(new int[0], 10, 0, 0)]
    public void Mode_picks_run_in_order_without_repeats(int[] picks, int lp, int crystals, int drawn)
    {
        var sc = WithAbility("ABILITY: Choose 2 options: Draw 1 card; Gain 2 life; Gain 1 crystal.");
        foreach (ChoicePrompt p in sc.E.ActivateAbilityYielding(1))
        {
            Assert.Equal(("CHOOSE 2 OPTIONS", 3, "OPTION 3"), (p.Title, p.Items.Count, p.Items[2].Subtitle));
            sc.E.ApplyChoicePicks(p, picks.ToList());
        }

        Assert.Equal((lp, crystals, drawn), (sc.P(0).Lp, sc.P(0).Crystals, sc.P(0).Hand.Count));
        Assert.Null(sc.E.PendingModeChoices);
        Assert.True(sc.E.LastAbilityResult.Ok);
    }

    [Fact]
    public void Abandoned_resolution_restores_the_context()
    {
        var sc = WithAbility("ABILITY: Choose 1 option: Draw 1 card; Gain 2 life.");
        // These values stand for an outer resolution that is already under way when the ability
        // starts.
        sc.E.CurrentResolverX = 7;
        var touched = C.Unit("t");
        sc.E.LastTouchedCard = touched;
        sc.E.LastDugCards.Add(touched);
        // Stopping after the first prompt and leaving the using block disposes the iterator
        // midway. The nested run begins with a clean context, and disposal alone must bring the
        // outer values back.
        using (IEnumerator<ChoicePrompt> run = sc.E.ActivateAbilityYielding(1).GetEnumerator())
        {
            Assert.True(run.MoveNext());
            Assert.Equal(0, sc.E.CurrentResolverX);
            Assert.Empty(sc.E.LastDugCards);
        }

        Assert.Equal(7, sc.E.CurrentResolverX);
        Assert.Same(touched, sc.E.LastTouchedCard);
        Assert.Same(touched, sc.E.LastDugCards.Single());
    }

    [Fact]
    public void Duel_ending_mid_section_stops_the_rest()
    {
        var sc = WithAbility("ABILITY: Your opponent loses 3 life. Gain 5 life.", s => s.Lp(1, 2));
        sc.E.CurrentResolverX = 4;
        sc.E.ActivateAbility(1);
        // The loss of 3 from 2 life stops at 0 and ends the duel, so the 5 life that follow are
        // never gained and player 0 stays at 10.
        Assert.Equal((DuelPhase.GameOver, 0, 10), (sc.S.Phase, sc.P(1).Lp, sc.P(0).Lp));
        Assert.Contains("  P2 loses 3 life (now 0)", sc.NewLog());
        Assert.Equal(4, sc.E.CurrentResolverX);
    }

    [Fact]
    public void Family_step_writes_the_unhandled_line_and_the_section_goes_on()
    {
        var sc = WithAbility("ABILITY: Deal 2 damage to an enemy. Draw 1 card. Play a support from your graveyard by paying its cost.",
            s => s.Unit(1, 0, C.Unit("e")));
        sc.E.ActivateAbility(1);
        List<string> log = sc.NewLog();
        // The damage family fills the seam; a type without any step still writes the line.
        Assert.Contains("  Deal 2 to P2 \"e\" (effective DEF now 0)", log);
        Assert.Contains("  [unhandled action: GySupportToHand] (card: src)", log);
        // The one card in hand comes from the draw between the damage and the unhandled step.
        Assert.Single(sc.P(0).Hand);
    }

    [Fact]
    public void Targeting_step_asks_from_the_resolving_players_side_and_consumes_the_queue()
    {
        var sc = WithAbility("ABILITY: Deal 2 damage to an enemy.", s => s.Unit(1, 2, C.Unit("e")));
        // First takes the opening prompt and then drops the run, so no damage is dealt here.
        ChoicePrompt p = sc.E.ActivateAbilityYielding(1).First();
        Assert.Equal((ChoicePromptKind.TargetEnemyUnit, "src"), (p.Kind, p.SourceCardId));
        // The pick is applied to a fresh engine to look at the queue alone: the prompt's item
        // leads to enemy slot 2, and the second read gives null because the first one used the
        // target up.
        var queued = new Scenario();
        queued.E.ApplyChoicePicks(p, new List<int> { p.Items[0].Index });
        Assert.Equal(2, queued.E.ConsumeNextTarget()!.EnemySlot);
        Assert.Null(queued.E.ConsumeNextTarget());
    }

    /// <summary>
    /// Columns are the text, an optional set-up, a reader and the value it must return. Tuples let
    /// one row check several places: (1, 0, 1) shows that "each other ally" leaves out the source
    /// in slot 1.
    /// </summary>
    public static TheoryData<string, Action<Scenario>?, Func<Scenario, object>, object> DispatchSteps => new()
    {
        { "ABILITY: Each player draws 1 card.", null, s => (s.P(0).Hand.Count, s.P(1).Hand.Count), (1, 1) },
        { "ABILITY: Gain 2 crystals.", null, s => s.P(0).Crystals, 2 },
        { "ABILITY: This unit becomes a defender.", null, s => s.At(0, 1)!.Defending, true },
        { "ABILITY: It may attack again immediately after this combat.", null, s => s.At(0, 1)!.DoubleAttackGranted, true },
        { "ABILITY: Activate each other ally an additional time this turn.", s => s.Unit(0, 0, C.Unit("a")).Unit(0, 2, C.Unit("b")),
            s => (s.At(0, 0)!.ExtraActivations, s.At(0, 1)!.ExtraActivations, s.At(0, 2)!.ExtraActivations), (1, 0, 1) },
        { "ABILITY: Draw cards until you have 5 cards in hand.", s => s.Hand(0, C.Vanilla("h", 3)), s => s.P(0).Hand.Count, 5 },
        { "ABILITY: Gain 1 crystal and 2 life.", null, s => (s.P(0).Crystals, s.P(0).Lp), (1, 12) },
        { "ABILITY: This unit cannot be destroyed by combat this turn.", null, s => s.At(0, 1)!.CombatIndestructibleThisTurn, true },
    };

    [Theory]
    [MemberData(nameof(DispatchSteps))]
    public void Dispatch_performs_its_own_steps(string text, Action<Scenario>? setUp, Func<Scenario, object> read, object expected)
    {
        var sc = WithAbility(text, setUp);
        Assert.True(sc.E.ActivateAbility(1).Ok);
        Assert.Equal(expected, read(sc));
        // A type without a step logs an "unhandled" line, so its absence confirms that the text
        // reached a real step.
        Assert.DoesNotContain(sc.NewLog(), l => l.Contains("unhandled", StringComparison.Ordinal));
    }

    [Fact]
    public void Draw_until_stops_at_an_empty_deck()
    {
        // The deck is empty and the hand holds 4 of the 5 cards wanted. The draw must give up
        // without looping on, and the duel stays in the play phase.
        var sc = new Scenario().Hand(0, C.Vanilla("h", 4)).Unit(0, 0, C.Unit("src", effect: "ABILITY: Draw cards until you have 5 cards in hand."));
        sc.E.ActivateAbility(0);
        Assert.Equal((4, DuelPhase.Play), (sc.P(0).Hand.Count, sc.S.Phase));
    }

    [Fact]
    public void Pickers_fall_back_when_the_chosen_unit_is_gone()
    {
        var sc = new Scenario().Unit(1, 0, C.Unit("e0")).Unit(0, 1, C.Unit("a1")).Unit(0, 2, C.Unit("a2"));
        // Enemy slot 2 is empty, so the pick falls back to the unit in slot 0.
        Assert.Equal(0, EffectResolver.ResolveEnemySlot(sc.E, 1, new SelectedTarget { EnemySlot = 2 }, false, false)!.idx);
        Assert.Equal(2, EffectResolver.ResolveAllySlot(sc.E, 0, null, 1, false)!.idx);
        var noEnemies = new Scenario().Unit(0, 0, C.Unit("mine"));
        // A choice that named an enemy does not fall back to the player's own unit. With no choice
        // at all, as below, the enemy is preferred over the two allies.
        Assert.Null(EffectResolver.ResolveAnyUnit(noEnemies.E, 0, new SelectedTarget { EnemySlot = 0 }, false));
        Assert.Equal((1, 0), (EffectResolver.ResolveAnyUnit(sc.E, 0, null, false)!.player, EffectResolver.ResolveAnyUnit(sc.E, 0, null, false)!.idx));
    }
    [Fact]
    public void Discard_section_starts_with_x_at_the_number_discarded()
    {
        var sc = new Scenario().Hand(1, C.Vanilla("o", 4))
            .Unit(0, 1, C.Unit("src", effect: "Whenever you discard 1 or more cards, your opponent sends that many cards from their hand to the bottom of their deck."))
            .Mark();
        sc.E.CurrentResolverX = 9;
        // X starts at the 2 passed here, so two of the opponent's four cards go to the deck. The 9
        // set before must be back afterwards.
        sc.E.NotifyDiscard(0, 2);
        Assert.Equal(new[] { "o2", "o3" }, sc.P(1).Deck.Select(c => c.Id));
        Assert.Equal(2, sc.P(1).Hand.Count);
        Assert.Equal(9, sc.E.CurrentResolverX);
    }

    [Fact]
    public void Enemies_destroyed_by_power_set_x_for_the_next_step()
    {
        var sc = WithAbility("ABILITY: Destroy each enemy with def 2 or less. Your opponent sends that many cards from their hand to the bottom of their deck.",
            s => s.Hand(1, C.Vanilla("h", 3))
                .Unit(1, 0, C.Unit("hidden", 1), u => u.IsFaceDown = true).Unit(1, 1, C.Unit("small", 2)).Unit(1, 2, C.Unit("big", 3)));
        sc.E.ActivateAbility(1);
        // The face-down unit survives despite its def of 1, and big is over the limit with 3. Only
        // small is destroyed, so X is 1 and the opponent's hand drops from 3 to 2.
        Assert.Equal(("hidden", (string?)null, "big"), (sc.At(1, 0)?.CardId, sc.At(1, 1)?.CardId, sc.At(1, 2)?.CardId));
        Assert.Equal(2, sc.P(1).Hand.Count);
        List<string> log = sc.NewLog();
        Assert.Contains("  Destroyed 1 enemy(ies) with def ≤ 2", log);
        Assert.Contains("  P2 sent 1 hand card(s) → bottom of deck", log);
    }
}
