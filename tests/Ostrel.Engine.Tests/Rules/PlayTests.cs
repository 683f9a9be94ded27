/*
 * Pins how a card gets into play: which guard refuses first, how costs are paid or refunded, which
 * slot a unit takes, and which triggers, events and log lines follow. Tests build a small board
 * with Scenario, where player 0 is the one acting, and run the engine through sc.E. Where the log
 * or events are checked for what the play added, Mark is called after the set-up and before the
 * play. PlayCard runs a play in one call, while PlayCardYielding hands out prompts that must be
 * answered as they come, with the outcome left in LastPlayCardResult.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class PlayTests
{
    private const string DamageEnemy = "Deal 2 damage to an enemy.";
    private const string DestroySmall = "Destroy an enemy with def 2 or less.";

    /// <summary>
    /// Columns are the name, the board builder, the hand index, the reason and its key, which is
    /// null for a bad index. Several rows break two rules at once to pin the order of the guards:
    /// index 5 in the loot phase reports the phase, and a unit costing 2 blue with 0 crystals on a
    /// full field reports the crystals. The target rows show which enemies do not count: face down,
    /// above the def limit (3 against 2), not defending, or with no free slot to take them into.
    /// </summary>
    public static TheoryData<string, Func<Scenario>, int, string, string?> Refusals => new()
    {
        { "loot phase before a bad index", () => new Scenario(phase: DuelPhase.Loot), 5, "Not in PLAY phase", "duel_reason_not_play_phase" },
        { "index -1", () => new Scenario().Hand(0, C.Unit("u")), -1, "Invalid hand index", null },
        { "index past the end", () => new Scenario().Hand(0, C.Unit("u")), 1, "Invalid hand index", null },
        { "cost before a full field", () => Full(new Scenario().Hand(0, C.Unit("u", blue: 2))), 0, "Need 2 crystals, have 0", "duel_reason_need_crystals" },
        {
            "sacrifice short",
            () => new Scenario().Hand(0, C.Unit("u", effect: "As an additional cost to play this card, sacrifice two other allies.")).Unit(0, 0, C.Unit("a")),
            0, "Need 2 other allies to sacrifice", "duel_reason_need_sacrifice"
        },
        {
            "return short",
            () => new Scenario().Hand(0, C.Unit("u", effect: "Return two allies to your hand in order to play this card.")).Unit(0, 0, C.Unit("a")),
            0, "Need 2 other allies to return", "duel_reason_need_return"
        },
        { "unit on a full field", () => Full(new Scenario().Hand(0, C.Unit("u"))), 0, "Field is full", "duel_reason_field_full" },
        { "support without a target", () => new Scenario().Hand(0, C.Support("s", DamageEnemy)), 0, "No valid target", "duel_reason_no_target" },
        {
            "support whose only enemy is face down",
            () => new Scenario().Hand(0, C.Support("s", DamageEnemy)).Unit(1, 0, C.Unit("e"), u => u.IsFaceDown = true),
            0, "No valid target", "duel_reason_no_target"
        },
        {
            "support whose power limit no enemy meets",
            () => new Scenario().Hand(0, C.Support("s", DestroySmall)).Unit(1, 0, C.Unit("e", 3)),
            0, "No valid target", "duel_reason_no_target"
        },
        {
            "support that destroys a defender, with none defending",
            () => new Scenario().Hand(0, C.Support("s", "Destroy a defending enemy.")).Unit(1, 0, C.Unit("e")),
            0, "No valid target", "duel_reason_no_target"
        },
        {
            "support that takes an enemy, with no slot to put it in",
            () => Full(new Scenario().Hand(0, C.Support("s", "Gain control of an enemy."))).Unit(1, 0, C.Unit("e")),
            0, "No valid target", "duel_reason_no_target"
        },
    };

    /// <summary>
    /// Fills the three field slots of player 0. It changes the scenario it is given, so a caller
    /// may ignore the returned value.
    /// </summary>
    private static Scenario Full(Scenario sc) => sc.Unit(0, 0, C.Unit("a")).Unit(0, 1, C.Unit("b")).Unit(0, 2, C.Unit("c"));

    [Theory]
    [MemberData(nameof(Refusals))]
    public void CanPlayCard_refuses_at_the_first_failing_guard(string name, Func<Scenario> build, int handIdx, string reason, string? key)
    {
        // Mark comes after the set-up, so the empty log and event checks below cover only what the
        // refused play would have added.
        Scenario sc = build().Mark();
        ActionResult r = sc.E.CanPlayCard(handIdx);
        Assert.False(r.Ok, name);
        Assert.Equal((reason, key), (r.Reason, r.ReasonKey));
        // The yielding form records the same refusal and hands out nothing, leaving no trace.
        Assert.Empty(sc.E.PlayCardYielding(handIdx, -1));
        Assert.Equal(r, sc.E.LastPlayCardResult);
        Assert.Empty(sc.NewLog());
        Assert.Empty(sc.Events());
    }

    /// <summary>
    /// The full-field row has no enemy on the board, yet the support is playable: its second step,
    /// drawing a card, needs no target, unlike the damage-only support in Refusals. It also shows
    /// that a support does not need a free slot.
    /// </summary>
    [Theory]
    [InlineData("support on a full field", true, DamageEnemy + " Draw 1 card.")]
    [InlineData("damage support with an enemy", false, DamageEnemy)]
    [InlineData("power-limited destroy with a small enemy", false, DestroySmall)]
    public void Playable_cases(string name, bool fullField, string text)
    {
        var sc = new Scenario().Hand(0, C.Support("s", text)).Deck(0, C.Vanilla("d", 2));
        if (fullField) Full(sc);
        else sc.Unit(1, 0, C.Unit("e", 2));
        Assert.True(sc.E.CanPlayCard(0).Ok, name);
        Assert.True(sc.E.PlayCard(0, -1).Ok, name);
        Assert.Equal("s", sc.P(0).Graveyard[^1].Id);
    }

    [Fact]
    public void Alternative_cost_returns_the_two_weakest_and_spends_nothing()
    {
        // The printed cost is 5 blue but the player has 1 crystal, so the play can only succeed
        // through the two returned allies, and that crystal must still be there afterwards.
        Card alt = C.Unit("alt", 4, blue: 5, effect: "Return two allies to your hand in order to deploy this unit from your hand.");
        var sc = new Scenario().Crystals(0, 1).Hand(0, alt).Unit(0, 0, C.Unit("a", 3)).Unit(0, 2, C.Unit("b", 1)).Mark();
        Assert.True(sc.E.CanPlayCard(0).Ok);
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(1, sc.P(0).Crystals);
        // The weaker ally goes back first: b with def 1, then a with def 3. Their return empties
        // slots 0 and 2, and the new unit takes the lowest, slot 0.
        Assert.Equal(new[] { "b", "a" }, sc.P(0).Hand.Select(c => c.Id));
        Assert.Equal("alt", sc.At(0, 0)!.CardId);
        Assert.True(sc.At(0, 0)!.EnteredThisTurn);
        Assert.Contains("P1 plays \"alt\" (4) in slot 0", sc.NewLog());
    }

    /// <summary>
    /// Slot 1 is occupied, so asking for it falls back to slot 0, just as -1 (no preference) does.
    /// Slot 2 is free and is used as asked.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void Unit_goes_to_its_preferred_slot_or_the_lowest_empty_one(int preferred, int expected)
    {
        var sc = new Scenario().Hand(0, C.Unit("u")).Unit(0, 1, C.Unit("a")).Mark();
        Assert.True(sc.E.PlayCard(0, preferred).Ok);
        Assert.Equal("u", sc.At(0, expected)!.CardId);
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.CardPlayed, CardId: "u" } && e.SourceSlot == expected);
    }

    [Fact]
    public void Scrap_deploy_during_payment_avoids_the_reserved_slot()
    {
        Card scrapper = C.Unit("scrapper", effect: "SCRAP: Deploy this unit.");
        Card played = C.Unit("played", yellow: 1);
        // The yellow cost of 1 can only be paid with the scrapper, the one other card in hand. Its
        // SCRAP deploy runs before the played unit lands, and slot 0 is the lowest empty slot, so
        // without the reservation it would take the slot the player asked for.
        var sc = new Scenario().Hand(0, played, scrapper);
        Assert.True(sc.E.PlayCard(0, 0).Ok);
        Assert.Equal("played", sc.At(0, 0)!.CardId);
        Assert.Equal("scrapper", sc.At(0, 1)!.CardId);
    }

    [Fact]
    public void Play_that_loses_its_slot_to_payment_triggers_refunds_the_cost()
    {
        // The field fills while the discard's SCRAP trigger resolves: the play fails, and the
        // discarded card that is still in the graveyard comes back instead of being lost.
        Card scrapper = C.Unit("scrapper", effect: "SCRAP: Deploy this unit.");
        Card filler = C.Unit("filler");
        Card played = C.Unit("played", yellow: 2);
        var sc = new Scenario().Hand(0, played, filler, scrapper).Unit(0, 0, C.Unit("a")).Unit(0, 1, C.Unit("b")).Mark();
        // The check passes because slot 2 is still free at this point; it does not foresee what
        // the payment's triggers will do.
        Assert.True(sc.E.CanPlayCard(0).Ok);
        // With -1 no slot is held back, unlike a play that names one. Paying 2 yellow discards
        // filler and scrapper, and the scrapper deploys itself into slot 2, the last free one.
        ActionResult r = sc.E.PlayCard(0, -1);
        Assert.Equal(ActionResult.Fail("Field is full", "duel_reason_field_full"), r);
        Assert.Equal("scrapper", sc.At(0, 2)!.CardId);
        // The sort puts "played" first whatever its place in the hand, so the test fixes which
        // cards came back but not their order.
        Assert.Equal(new[] { "played", "filler" }, sc.P(0).Hand.Select(c => c.Id).OrderByDescending(id => id == "played"));
        Assert.Empty(sc.P(0).Graveyard);
        List<string> log = sc.NewLog();
        Assert.Contains("  Field full — \"played\" returned to hand", log);
        // Two cards were discarded but only filler is refunded, since the scrapper already sits on
        // the field.
        Assert.Contains("  Cost refunded: 0 crystals, 0 LP, 1 card(s)", log);
    }

    [Fact]
    public void Oblivion_play_needs_the_flag_and_keeps_the_card_otherwise()
    {
        Card card = C.Unit("o");
        var sc = new Scenario().Oblivion(0, card);
        Assert.Equal("Card cannot be played from Oblivion", sc.E.PlayCardFromOblivion(0, -1).Reason);
        // The refusal must leave the very same instance in the zone, which is also why setting the
        // flag on card below affects the next attempt.
        Assert.Same(card, sc.P(0).Oblivion.Single());
        card.PlayableFromOblivion = true;
        sc.Mark();
        Assert.True(sc.E.PlayCardFromOblivion(0, -1).Ok);
        Assert.Contains("P1 casts \"o\" from Oblivion (1) in slot 0", sc.NewLog());
        // A cast from Oblivion has its own log line and must not raise CardPlayed, so code
        // listening for that event does not hear of it.
        Assert.DoesNotContain(sc.Events(), e => e.Kind == EngineEventKind.CardPlayed);
    }

    [Fact]
    public void Deploy_from_graveyard_fires_enter_and_ally_triggers()
    {
        Card deployed = C.Unit("dep", effect: "ENTER: Gain 2 life.");
        Card watcher = C.Unit("watch", effect: "WHENEVER_ALLY_ENTERS: Gain 1 crystal.");
        var sc = new Scenario().Gy(0, deployed).Unit(0, 0, watcher).Mark();
        // The return value is the slot the unit landed in: 1, because the watcher holds slot 0.
        Assert.Equal(1, sc.E.DeployUnitFromEffect(0, deployed, -1));
        Assert.Empty(sc.P(0).Graveyard);
        // Life goes from 10 to 12 through the unit's own ENTER, and the crystal comes from the
        // watcher, so both triggers ran.
        Assert.Equal(12, sc.P(0).Lp);
        Assert.Equal(1, sc.P(0).Crystals);
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.UnitDeployed, KeywordName: "GY", TargetSlot: 1 });
        // On a full field the deploy reports -1 instead of a slot.
        Assert.Equal(-1, Full(new Scenario()).E.DeployUnitFromEffect(0, deployed, -1));
    }

    /// <summary>
    /// The zones are searched in the order graveyard, Oblivion, hand. Each row leaves copies in the
    /// zones searched later, so the reported zone shows which came first.
    /// </summary>
    [Theory]
    [InlineData("GY")]
    [InlineData("OBLIVION")]
    [InlineData("HAND")]
    public void Deploy_takes_one_copy_from_its_zone_and_leaves_the_other_copies(string zone)
    {
        Card copy = C.Unit("copy");
        // The same instance is added more than once, so removing every match would take too many.
        // For "GY" the total must go from 4 to 3, for "OBLIVION" from 3 to 2 and for "HAND" from 2
        // to 1.
        var sc = new Scenario().Hand(0, copy, copy);
        if (zone != "HAND") sc.Oblivion(0, copy);
        if (zone == "GY") sc.Gy(0, copy);
        sc.Mark();
        int before = sc.P(0).Hand.Count + sc.P(0).Graveyard.Count + sc.P(0).Oblivion.Count;
        Assert.Equal(0, sc.E.DeployUnitFromEffect(0, copy, -1));
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.UnitDeployed } && e.KeywordName == zone);
        Assert.Equal(before - 1, sc.P(0).Hand.Count + sc.P(0).Graveyard.Count + sc.P(0).Oblivion.Count);
        Assert.Equal(zone == "HAND" ? 1 : 2, sc.P(0).Hand.Count);
    }

    [Fact]
    public void Enter_then_ally_enter_then_deploy_ally_for_each_other_unit()
    {
        Card a = C.Unit("a", effect: "WHENEVER_ALLY_ENTERS: Gain 1 life. WHENEVER_YOU_DEPLOY_ALLY: Gain 1 crystal.");
        var sc = new Scenario().Hand(0, C.Unit("u")).Unit(0, 0, a).Unit(0, 2, a).Mark();
        Assert.True(sc.E.PlayCard(0, 1).Ok);
        // Both copies of a react to the new unit: 10 + 1 + 1 life and 0 + 1 + 1 crystals.
        Assert.Equal((12, 2), (sc.P(0).Lp, sc.P(0).Crystals));
        var activated = sc.Events().Where(e => e.Kind == EngineEventKind.EffectActivated).Select(e => (e.SourceSlot, e.KeywordName ?? ""));
        // The order goes unit by unit, not trigger by trigger: slot 0 resolves both of its
        // triggers before slot 2 starts. The new unit has no effect text and so adds no event.
        Assert.Equal(new[] { (0, "WHENEVERALLYENTERS"), (0, "WHENEVERYOUDEPLOYALLY"), (2, "WHENEVERALLYENTERS"), (2, "WHENEVERYOUDEPLOYALLY") }, activated);
    }

    [Fact]
    public void Support_resolves_then_goes_to_the_graveyard()
    {
        var sc = new Scenario().Hand(0, C.Support("s", "Draw 2 cards.", blue: 1)).Crystals(0, 1).Deck(0, C.Vanilla("d", 3)).Mark();
        Assert.True(sc.E.PlayCard(0, -1).Ok);
        Assert.Equal(2, sc.P(0).Hand.Count);
        List<string> log = sc.NewLog();
        // The play line is the second one logged and the move to the graveyard the last, so the
        // draws happen before the card reaches the graveyard.
        Assert.Equal("P1 plays support \"s\"", log[1]);
        Assert.Equal("  \"s\" → GY", log[^1]);
    }
    // Picks made in the preview name hand and graveyard positions of that moment; the play takes
    // cards out before the effect reads them (yellow and green payment, the played card itself).
    public static TheoryData<string, Func<Scenario>, int, int[], int[], string, string> PreviewPicks => new()
    {
        {
            "played card leaves from below the pick",
            () => new Scenario().Hand(0, C.Unit("a"), C.Support("s", "Discard 1 card."), C.Unit("b"), C.Unit("c")),
            1, new int[0], new[] { 2 }, "b s", "a c"
        },
        {
            "a yellow discard and the played card both leave from below the pick",
            () => new Scenario().Hand(0, C.Unit("a"), C.Support("s", "Discard 1 card.", yellow: 1), C.Unit("b"), C.Unit("c"), C.Unit("d")),
            1, new[] { 0 }, new[] { 3 }, "a c s", "b d"
        },
        {
            "a green erase leaves from below the graveyard pick",
            () => new Scenario().Hand(0, C.Support("s", "Add 1 card from your graveyard to your hand.", green: 1))
                .Gy(0, C.Unit("g0"), C.Unit("g1"), C.Unit("g2")),
            0, new[] { 0 }, new[] { 1 }, "g2 s", "g1"
        },
    };

    /// <summary>
    /// In the second row the hand is a s b c d, with pick 0 (a) for the cost and pick 3 (c) for the
    /// effect. Once a and s have left, the hand is b c d and c sits at index 1, so a stale index 3
    /// would point past the end. The expected graveyard "a c s" shows that the pick followed the
    /// card.
    /// </summary>
    [Theory]
    [MemberData(nameof(PreviewPicks))]
    public void Preview_picks_still_name_the_chosen_cards_when_the_play_reads_them(
        string name, Func<Scenario> build, int handIdx, int[] costPicks, int[] effectPicks, string graveyard, string hand)
    {
        Scenario sc = build().Mark();
        List<ChoicePrompt> preview = sc.E.PreviewPlayCardChoices(handIdx, false);
        // The rows have at most one cost pick, so this expects one prompt per cost pick and one
        // for the effect.
        Assert.Equal(costPicks.Length + 1, preview.Count);
        foreach (ChoicePrompt p in preview)
        {
            bool cost = p.Kind is ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.EraseFromGraveyardForCost;
            sc.E.ApplyChoicePicks(p, (cost ? costPicks : effectPicks).ToList());
        }

        // Prompts the play still raises are answered automatically. The result is read only after
        // the loop has run the play to its end.
        foreach (ChoicePrompt p in sc.E.PlayCardYielding(handIdx, -1)) sc.E.AutoApplyChoicePicks(p);
        Assert.True(sc.E.LastPlayCardResult.Ok, name);
        Assert.Equal(graveyard, string.Join(' ', sc.P(0).Graveyard.Select(c => c.Id)));
        Assert.Equal(hand, string.Join(' ', sc.P(0).Hand.Select(c => c.Id)));
    }

    [Fact]
    public void Reserved_slot_counts_as_taken_for_the_player_only()
    {
        // The payment's SCRAP trigger asks for a target while the unit's slot is held back.
        Card scrapper = C.Unit("scrapper", effect: "SCRAP: Deal 1 damage to an enemy.");
        Card played = C.Unit("played", yellow: 1);
        // Slot 2 is the only empty one on the player's side, and the play below asks for it.
        var sc = new Scenario().Hand(0, played, scrapper).Unit(0, 0, C.Unit("a")).Unit(0, 1, C.Unit("b"))
            .Unit(1, 0, C.Unit("e", 3)).Mark();
        int prompts = 0;
        foreach (ChoicePrompt p in sc.E.PlayCardYielding(0, 2))
        {
            prompts++;
            Assert.Equal(ChoicePromptKind.TargetEnemyUnit, p.Kind);
            // Slot 2 is still empty while the prompt is open, but it is held for the played unit
            // and counts as taken. The opponent's free slots are unaffected.
            Assert.False(sc.E.HasFreeFieldSlot(0));
            Assert.True(sc.E.HasFreeFieldSlot(1));
            sc.E.AutoApplyChoicePicks(p);
        }

        // Without this count the checks inside the loop could be skipped unnoticed if no prompt
        // came.
        Assert.Equal(1, prompts);
        Assert.True(sc.E.LastPlayCardResult.Ok);
        Assert.True(sc.E.HasFreeFieldSlot(1));
        Assert.False(sc.E.HasFreeFieldSlot(0));
        Assert.Equal("played", sc.At(0, 2)!.CardId);
    }
}
