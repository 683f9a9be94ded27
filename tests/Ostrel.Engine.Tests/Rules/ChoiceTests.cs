/*
 * Pins the prompts the engine builds when a player has to choose, and what it does with the
 * answers. PreviewPlayCardChoices lists the prompts for a hand card before it is played,
 * ApplyChoicePicks turns picked item indexes into pending engine state, and AutoApplyChoicePicks
 * chooses the picks itself. Choices owed by the opponent wait in PendingOpponentChoices until they
 * are applied or forced. An item index can stand for a hand position or a field slot, and in the
 * single-target prompts an enemy slot has 0x10000 added to it.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class ChoiceTests
{
    /// <summary>
    /// The cost prompt appears even though it cannot be met: it asks for 2 cards while a single one
    /// is on offer. The item index is the hand position, so it starts at 1 here because the card
    /// being played sits at 0 and is left out.
    /// </summary>
    [Fact]
    public void Preview_lists_costs_even_when_short()
    {
        var sc = new Scenario().Hand(0, C.Unit("y", yellow: 2), C.Unit("other"));
        ChoicePrompt p = sc.E.PreviewPlayCardChoices(0, false).Single();
        Assert.Equal((ChoicePromptKind.DiscardFromHandForCost, "DISCARD 2 CARDS FROM HAND", 2, 2), (p.Kind, p.Title, p.Count, p.MinCount));
        Assert.Equal(1, p.Items.Single().Index);
        Assert.Equal("GRAY · 1", p.Items[0].Subtitle);
        Assert.Equal("y", p.SourceCardId);
    }

    /// <summary>
    /// An ENTER effect gives a prompt only if includeEnter is set and there is a unit to aim at.
    /// For the discard rows the hand to choose from is "a" and "b", since the played card is not
    /// counted; asking for 3 of those 2 leaves nothing to choose and gives no prompt.
    /// </summary>
    [Theory]
    [InlineData("ENTER: Deal 2 damage to an enemy.", false, true, 0)]
    [InlineData("ENTER: Deal 2 damage to an enemy.", true, false, 0)]
    [InlineData("ENTER: Deal 2 damage to an enemy.", true, true, 1)]
    [InlineData("Draw 1 card. Discard 1 card.", true, true, 0)]
    [InlineData("Discard 3 cards.", true, true, 0)]
    [InlineData("Discard 2 cards. Discard 1 card.", true, true, 1)]
    public void Preview_effect_prompts(string text, bool includeEnter, bool enemyPresent, int expected)
    {
        var sc = new Scenario().Hand(0, C.Unit("u", effect: text), C.Unit("a"), C.Unit("b"));
        if (enemyPresent) sc.Unit(1, 2, C.Unit("e"));
        List<ChoicePrompt> prompts = sc.E.PreviewPlayCardChoices(0, includeEnter);
        Assert.Equal(expected, prompts.Count);
        if (expected == 1 && prompts[0].Kind == ChoicePromptKind.TargetEnemyUnit)
        {
            // Slot 2 on the enemy side becomes 2 + 0x10000 as an index, while the label counts
            // slots from 1 and ends with the unit's power.
            Assert.Equal(2 + 0x10000, prompts[0].Items.Single().Index);
            Assert.Equal("ENEMY · SLOT 3 · 1", prompts[0].Items[0].Subtitle);
        }
    }

    /// <summary>
    /// The enemy field is power 1, power 5 defending, and power 2, in slots 0 to 2. "Def 2 or less"
    /// therefore keeps slots 0 and 2, and "defending" keeps slot 1. The multi-target kind uses bare
    /// slot numbers without the 0x10000, so an index can only be read together with the prompt's
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("Destroy an enemy with def 2 or less.", ChoicePromptKind.TargetEnemyUnit, new[] { 0x10000, 0x10002 })]
    [InlineData("Destroy a defending enemy.", ChoicePromptKind.TargetEnemyUnit, new[] { 0x10001 })]
    [InlineData("Deal 1 damage to a defending enemy.", ChoicePromptKind.TargetEnemyUnit, new[] { 0x10001 })]
    [InlineData("Destroy 2 cards on the field.", ChoicePromptKind.TargetMultipleEnemies, new[] { 0, 1, 2 })]
    public void Preview_offers_only_the_units_the_step_can_act_on(string text, ChoicePromptKind kind, int[] items)
    {
        var sc = new Scenario().Hand(0, C.Support("s", text))
            .Unit(1, 0, C.Unit("a", 1)).Unit(1, 1, C.Unit("b", 5), u => u.Defending = true).Unit(1, 2, C.Unit("c", 2));
        ChoicePrompt p = sc.E.PreviewPlayCardChoices(0, false).Single();
        Assert.Equal(kind, p.Kind);
        Assert.Equal(items, p.Items.Select(i => i.Index));
    }

    /// <summary>
    /// The cost number is left out when it is 0, and a support card shows SUPPORT in place of its
    /// power. The power is printed as it is, including negative values.
    /// </summary>
    [Theory]
    [InlineData(CardColor.Gray, 0, CardType.Unit, 1, "GRAY · 1")]
    [InlineData(CardColor.Blue, 2, CardType.Support, 0, "BLUE 2 · SUPPORT")]
    [InlineData(CardColor.Red, 3, CardType.Unit, 4, "RED 3 · 4")]
    [InlineData(CardColor.Purple, 1, CardType.Unit, 31, "PURPLE 1 · 31")]
    [InlineData(CardColor.Yellow, 40, CardType.Unit, 99, "YELLOW 40 · 99")]
    [InlineData(CardColor.Green, 1, CardType.Unit, -2, "GREEN 1 · -2")]
    public void A_card_subtitle_reads_the_same_however_often_it_is_asked(CardColor colour, int cost, CardType type, int power, string expected)
    {
        var card = new Ostrel.Engine.Cards.Card
        {
            Id = "c", Color = colour, Type = type, Power = power,
            CostBlue = colour == CardColor.Blue ? cost : 0, CostYellow = colour == CardColor.Yellow ? cost : 0,
            CostGreen = colour == CardColor.Green ? cost : 0, CostRed = colour == CardColor.Red ? cost : 0,
            CostPurple = colour == CardColor.Purple ? cost : 0,
        };
        Assert.Equal(expected, DuelEngine.CardListSubtitle(card));
        Assert.Equal(expected, DuelEngine.CardListSubtitle(card));
        // Kept by what it says, not by the card: the same card object with another power reads anew.
        card.Power = 7;
        // Everything after the last space is the power, so "RED 3 · 4" becomes "RED 3 ·" plus "
        // 7". A support card shows no power, so its text must stay the same.
        Assert.Equal(type == CardType.Support ? expected : expected[..expected.LastIndexOf(' ')] + " 7", DuelEngine.CardListSubtitle(card));
    }

    /// <summary>
    /// Two weak tokens bring power 4 down to 2, so unit "a" passes the limit and "b" at 4 does not.
    /// The label must show that same 2, or the player would see a 4 offered under a limit of 2.
    /// </summary>
    [Fact]
    public void A_weakened_unit_is_offered_with_the_power_the_condition_reads()
    {
        var sc = new Scenario().Hand(0, C.Support("s", "Destroy an enemy with def 2 or less."))
            .Unit(1, 0, C.Unit("a", 4), u => u.WeakTokens = 2).Unit(1, 1, C.Unit("b", 4));
        ChoicePrompt p = sc.E.PreviewPlayCardChoices(0, false).Single();
        Assert.Equal(new[] { "ENEMY · SLOT 1 · 2" }, p.Items.Select(i => i.Subtitle));
    }

    /// <summary>
    /// A side has three slots. With one ally, the played unit fills the second and leaves one for
    /// the captured enemy; with two allies, the played unit fills the last, so there is no room and
    /// no prompt.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Preview_of_a_take_control_counts_the_slot_the_unit_itself_fills(int allies, int expected)
    {
        var sc = new Scenario().Hand(0, C.Unit("u", effect: "ENTER: Gain control of an enemy.")).Unit(1, 0, C.Unit("e"));
        for (int i = 0; i < allies; i++) sc.Unit(0, i, C.Unit("m" + i));
        Assert.Equal(expected, sc.E.PreviewPlayCardChoices(0, true).Count);
    }

    /// <summary>
    /// Picks are decoded the same way they were encoded: with 0x10000 the rest is an enemy slot,
    /// without it an ally slot. One of the two fields is set and the other stays null, even for
    /// slot 0.
    /// </summary>
    [Theory]
    [InlineData(ChoicePromptKind.TargetAnyUnit, 2 + 0x10000, 2, null)]
    [InlineData(ChoicePromptKind.TargetAnyUnit, 2, null, 2)]
    [InlineData(ChoicePromptKind.TargetEnemyUnit, 1 + 0x10000, 1, null)]
    [InlineData(ChoicePromptKind.TargetAllyUnit, 0, null, 0)]
    public void Target_picks_queue_a_selected_target(ChoicePromptKind kind, int pick, int? enemy, int? ally)
    {
        var sc = new Scenario();
        sc.E.ApplyChoicePicks(new ChoicePrompt { Kind = kind }, new List<int> { pick });
        SelectedTarget t = sc.E.PendingEffectTargetQueue.Single();
        Assert.Equal((enemy, ally), (t.EnemySlot, t.AllySlot));
    }

    [Fact]
    public void Single_kinds_use_the_first_pick_and_every_answer_is_recorded()
    {
        var sc = new Scenario();
        sc.E.PickRecorder = new List<List<int>>();
        sc.E.PendingDeckSearchIdx = 4;
        sc.E.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.DeckSearch }, new List<int>());
        // An empty answer leaves the earlier value in place instead of resetting it, yet it still
        // adds an empty list to the recorder.
        Assert.Equal(4, sc.E.PendingDeckSearchIdx);
        sc.E.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.ConfirmReturnDyingAlly }, new List<int> { 0 });
        sc.E.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.ConfirmDeploySelfFromDiscard }, new List<int> { 3 });
        // Pick 0 is the yes and sets consent to 1; the other index, 3, is stored as 0.
        Assert.Equal((1, 0), (sc.E.PendingReturnDyingConsent, sc.E.PendingDeployFromDiscardConsent));
        Assert.Equal(3, sc.E.PickRecorder.Count);
        Assert.Empty(sc.E.PickRecorder[0]);
    }

    /// <summary>
    /// Each kind has its own default. Distributed damage puts all 3 points on the first item, a
    /// deck search takes 9, the largest index, and several allies are taken in list order up to
    /// Count. ChooseModes still picks one mode when Count is 0, and the discard cost picks one card
    /// though Count is 2.
    /// </summary>
    [Theory]
    [InlineData(ChoicePromptKind.DistributeDamageAmongEnemies, 3, new[] { 5, 6 }, new[] { 5, 5, 5 })]
    [InlineData(ChoicePromptKind.DeckSearch, 1, new[] { 2, 9, 4 }, new[] { 9 })]
    [InlineData(ChoicePromptKind.TargetMultipleAllies, 2, new[] { 0, 1, 2 }, new[] { 0, 1 })]
    [InlineData(ChoicePromptKind.ChooseModes, 0, new[] { 1, 2 }, new[] { 1 })]
    [InlineData(ChoicePromptKind.DiscardFromHandForCost, 2, new[] { 3, 1 }, new[] { 3 })]
    public void Default_picks_by_kind(ChoicePromptKind kind, int count, int[] items, int[] expected)
    {
        var sc = new Scenario();
        sc.E.PickRecorder = new List<List<int>>();
        var prompt = new ChoicePrompt { Kind = kind, Count = count };
        foreach (int i in items) prompt.Items.Add(new ChoicePrompt.Item { Index = i });
        sc.E.AutoApplyChoicePicks(prompt);
        Assert.Equal(expected, sc.E.PickRecorder.Single());
    }

    /// <summary>
    /// The pick of -1 matches no unit, so the weakest is taken; "a" and "b" tie at 2 and the lower
    /// slot goes. Applying the answer also removes the prompt from the queue.
    /// </summary>
    [Fact]
    public void Queued_opponent_choices_fall_back_to_the_weakest_or_decline()
    {
        var sc = new Scenario().Unit(1, 0, C.Unit("a", 2)).Unit(1, 1, C.Unit("b", 2)).Unit(1, 2, C.Unit("c", 3)).Unit(0, 0, C.Unit("src")).Lp(1, 3);
        var sac = new ChoicePrompt { Kind = ChoicePromptKind.TargetAllyUnit, DeciderPlayerIdx = 1 };
        sc.E.PendingOpponentChoices.Add(sac);
        Assert.True(sc.E.ApplyPendingOpponentSacrifice(sac, -1));
        Assert.Null(sc.At(1, 0));
        Assert.Empty(sc.E.PendingOpponentChoices);

        // Consent is not enough: paying 3 out of 3 life would leave 0, so it counts as a refusal
        // and returns false. With Count lowered to 2 the same prompt succeeds, leaving 3 - 2 = 1
        // life and emptying player 0's slot 0.
        var pay = new ChoicePrompt { Kind = ChoicePromptKind.OpponentPayLifeConsent, DeciderPlayerIdx = 1, Count = 3 };
        pay.Items.Add(new ChoicePrompt.Item { Index = 0 });
        Assert.False(sc.E.ApplyPendingOpponentPayLife(pay, true));
        Assert.Equal("  P2 declines / cannot pay 3 life", sc.S.Log[^1]);
        pay.Count = 2;
        Assert.True(sc.E.ApplyPendingOpponentPayLife(pay, true));
        Assert.Equal(1, sc.P(1).Lp);
        Assert.Null(sc.At(0, 0));
    }

    /// <summary>
    /// With 70 queued prompts, 64 are answered and 6 remain. The cap keeps the loop finite even if
    /// answering a choice were to queue another one.
    /// </summary>
    [Fact]
    public void Forced_answers_stop_after_64()
    {
        var sc = new Scenario();
        for (int i = 0; i < 70; i++) sc.E.PendingOpponentChoices.Add(new ChoicePrompt { Kind = ChoicePromptKind.OpponentPayLifeConsent, DeciderPlayerIdx = 1 });
        sc.E.ForceResolvePendingOpponentChoices();
        Assert.Equal(6, sc.E.PendingOpponentChoices.Count);
    }

    [Fact]
    public void Prompt_of_the_non_active_players_effect_names_that_player_as_decider()
    {
        // Player 1's unit dies during player 0's turn; its DEATH choice is player 1's to make.
        var sc = new Scenario().Unit(1, 0, C.Unit("m", effect: "DEATH: Choose 1 option: Draw 1 card; Gain 2 life.")).Unit(0, 1, C.Unit("x"));
        ChoicePrompt modes = sc.E.DestroyUnitYielding(1, 0, "EFFECT").First();
        Assert.Equal((ChoicePromptKind.ChooseModes, 1), (modes.Kind, modes.DeciderPlayerIdx));

        // The last argument is the acting player, and "enemy" is read from that side. For player 1
        // the target is player 0's unit in slot 1, so the index still carries 0x10000.
        ChoicePrompt? target = sc.E.BuildPromptForActionTarget(C.Action(ActionType.DealDamage, TargetType.TargetEnemy, 1), -1, 1);
        Assert.Equal(1, target!.DeciderPlayerIdx);
        Assert.Equal(0x10000 + 1, target.Items.Single().Index);
        // When the active player decides, the prompt holds -1 rather than that player's number.
        Assert.Equal(-1, sc.E.BuildPromptForActionTarget(C.Action(ActionType.DealDamage, TargetType.TargetEnemy, 1), -1, 0)!.DeciderPlayerIdx);
    }
}
