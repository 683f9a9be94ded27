/*
 * Checks that the effect resolver's step table covers the action types and that its two ways of
 * resolving agree. The table tests read Problems(), which returns one message per bad action type
 * and nothing for a sound table. The resolution theory builds the same scenario twice through
 * Rigged, resolves one copy directly and the other prompt by prompt with default picks, then
 * compares state, log and events.
 */
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;

namespace Ostrel.Engine.Tests.Effects;

public class StepRegistryTests
{
    [Fact]
    public void Every_action_type_is_registered_once_or_listed_as_parse_only() =>
        Assert.Empty(EffectResolver.BuildSteps().Problems());

    [Fact]
    public void The_check_names_a_type_registered_twice_left_out_or_also_parse_only()
    {
        var table = new EffectResolver.StepTable();
        foreach (ActionType t in Enum.GetValues<ActionType>())
        {
            // Marks the other action types as parse-only so they raise no message. The three left
            // out are then set up to show one kind of problem each: DealDamage is never entered,
            // GainLife is registered twice, and LoseLife is in both lists.
            if (t is not (ActionType.DealDamage or ActionType.GainLife or ActionType.LoseLife)) table.ParseOnly(t);
        }

        table.Sync(ActionType.GainLife, static _ => { });
        table.Sync(ActionType.GainLife, static _ => { });
        table.Sync(ActionType.LoseLife, static _ => { });
        table.ParseOnly(ActionType.LoseLife);

        Assert.Equal(
        [
            "DealDamage is neither registered nor listed as parse-only",
            "GainLife is registered 2 times",
            "LoseLife is registered and listed as parse-only",
        ], table.Problems());
    }

    // The synchronous resolution walks the sections itself; it must end where the yielding one,
    // answered by the default picks, ends: same state, same log, same events.
    [Theory]
    [InlineData("ABILITY: Deal 2 damage to target enemy. Gain 1 life.")]
    [InlineData("ABILITY: Choose 1 option: Draw 1 card; Gain 2 life. Gain 1 crystal.")]
    [InlineData("ABILITY: Sacrifice up to 2 allies to draw that many cards. Your opponent loses 1 life.")]
    [InlineData("ABILITY: Look at the top 3 cards of your deck then-add 1 of them to your hand and-discard the others.")]
    [InlineData("ABILITY: Destroy target enemy unit with 3 or less def. ABILITY: Draw 1 card.")]
    public void Resolve_ends_where_the_yielding_resolution_with_default_picks_ends(string text)
    {
        Scenario direct = Rigged(text);
        Scenario stepped = Rigged(text);

        EffectResolver.Resolve(direct.E, 0, 1, TriggerType.Ability, null, null);
        int prompts = 0;
        foreach (ChoicePrompt p in EffectResolver.ResolveYielding(stepped.E, 0, 1, TriggerType.Ability, null, null))
        {
            prompts++;
            stepped.E.AutoApplyChoicePicks(p);
        }

        // Without a prompt the default picks would never be used, and the comparison would prove
        // little.
        Assert.True(prompts > 0, "the case should hand out a prompt");
        Assert.Equal(GameStateFingerprint.Compute(stepped.S), GameStateFingerprint.Compute(direct.S));
        // The fingerprint leaves the log out, so equal states don't imply equal logs.
        Assert.Equal(stepped.NewLog(), direct.NewLog());
        Assert.Equal(stepped.Events(), direct.Events());
    }

    /// <summary>
    /// Puts the tested text on the unit in slot 1, the slot passed to both resolvers. The
    /// neighbours, two foes of 3 def or less, and the decks give the sacrifice, targeting and look
    /// texts something to choose from.
    /// </summary>
    private static Scenario Rigged(string text) => new Scenario()
        .Deck(0, C.Vanilla("d", 5)).Deck(1, C.Vanilla("o", 5)).Hand(0, C.Unit("h1"), C.Unit("h2"))
        .Unit(0, 0, C.Unit("ally0", 2)).Unit(0, 1, C.Unit("src", 1, effect: text)).Unit(0, 2, C.Unit("ally2", 1))
        .Unit(1, 0, C.Unit("foe0", 2)).Unit(1, 2, C.Unit("foe2", 3))
        .Mark();
}
