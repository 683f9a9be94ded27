/*
 * Pins down the list of moves the search may choose from and what happens when such a move is
 * performed. Tests build a position with Scenario, read its moves through LegalActions.Enumerate
 * and compare their text keys with expected ones. Others hand a move to LegalActions.Apply and
 * then look at the engine's life totals, field or fingerprint. Keys such as atk:0:2 name slots and
 * hand positions, so the slot numbers and hand order given to a Scenario decide the expected text.
 */
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;

namespace Ostrel.Engine.Tests.AI;

public sealed class LegalActionsTests
{
    /// <summary>
    /// Keeps the enumeration order, so comparing this list pins the order of the moves as well as
    /// their presence.
    /// </summary>
    private static List<string> Keys(DuelEngine e) => LegalActions.Enumerate(e).Select(m => m.Key()).ToList();

    /// <summary>
    /// The board offers a hand card, a unit and an enemy to attack, so a list without them shows
    /// that the phase alone closes those moves.
    /// </summary>
    [Theory]
    [InlineData(DuelPhase.Loot, "ep")]
    [InlineData(DuelPhase.End, "ep")]
    [InlineData(DuelPhase.NotStarted, "ep")]
    [InlineData(DuelPhase.GameOver, "")]
    public void Outside_play_the_moves_are_fixed(DuelPhase phase, string expected)
    {
        var sc = new Scenario(phase: phase)
            .Hand(0, C.Unit("h"))
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(1, 0, C.Unit("b", 2));
        // A list holding one blank key would not equal an empty enumeration, so zero-length text
        // is turned into an empty list.
        Assert.Equal(expected.Length == 0 ? new List<string>() : new List<string> { expected }, Keys(sc.E));
    }

    [Fact]
    public void Without_defenders_every_ready_attacker_hits_face_and_every_living_face_up_unit()
    {
        // The extra pieces each rule something out: the card costing 9 blue gives no play:1, the
        // unit that entered this turn may defend (def:2) but not attack, and the face-down enemy
        // in slot 1 is no target. A play with no slot chosen ends in -1.
        var sc = new Scenario()
            .Hand(0, C.Unit("h"), C.Unit("blocked", blue: 9))
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(0, 2, C.Unit("fresh", 2), s => s.EnteredThisTurn = true)
            .Unit(1, 0, C.Unit("b", 2))
            .Unit(1, 1, C.Unit("down", 2), s => s.IsFaceDown = true)
            .Unit(1, 2, C.Unit("c", 1));
        Assert.Equal(
            new[] { "datk:0", "atk:0:0", "atk:0:2", "def:0", "def:2", "ep", "play:0:-1" },
            Keys(sc.E));
    }

    [Fact]
    public void With_a_defender_only_defending_face_up_units_are_targets_and_no_direct_attack()
    {
        // The guard in slot 1 is the one target left: slot 0 is not defending, and slot 2 defends
        // but lies face down. No datk:1 appears although the attacker in slot 1 is ready.
        var sc = new Scenario()
            .Unit(0, 1, C.Unit("a", 3))
            .Unit(1, 0, C.Unit("b", 2))
            .Unit(1, 1, C.Unit("guard", 2), s => s.Defending = true)
            .Unit(1, 2, C.Unit("hidden", 2), s => { s.Defending = true; s.IsFaceDown = true; });
        Assert.Equal(new[] { "atk:1:1", "def:1", "ep" }, Keys(sc.E));
    }

    [Fact]
    public void Enumerated_moves_leave_unused_fields_at_minus_one_and_keys_are_distinct()
    {
        var sc = new Scenario()
            .Hand(0, C.Unit("h1"), C.Unit("h2"))
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(1, 0, C.Unit("b", 2));
        List<MctsAction> moves = LegalActions.Enumerate(sc.E);
        Assert.Equal(moves.Count, moves.Select(m => m.Key()).Distinct().Count());
        Assert.Single(moves, m => m.Type == MctsActionType.EndPhase);
        // Contains compares all six values, so a stray 0 in place of a -1 fails here even where
        // the key would read the same.
        Assert.Contains(new MctsAction(MctsActionType.Play, 1, -1, -1, -1, -1), moves);
        Assert.Contains(new MctsAction(MctsActionType.Attack, -1, 0, 0, -1, -1), moves);
    }

    /// <summary>
    /// A play prints its first and fourth numbers, an attack its second and third, and pob its last
    /// and fourth. Trade, Recall and an undefined enum value come out as pass, even with their
    /// numbers filled in.
    /// </summary>
    [Theory]
    [InlineData(MctsActionType.Play, 2, -1, -1, 1, -1, "play:2:1")]
    [InlineData(MctsActionType.Attack, -1, 0, 2, -1, -1, "atk:0:2")]
    [InlineData(MctsActionType.Attack, -1, 1, -1, -1, -1, "atk:1:-1")]
    [InlineData(MctsActionType.DirectAttack, -1, 2, -1, -1, -1, "datk:2")]
    [InlineData(MctsActionType.Defend, -1, 1, -1, -1, -1, "def:1")]
    [InlineData(MctsActionType.Ability, -1, 0, -1, -1, -1, "abil:0")]
    [InlineData(MctsActionType.PlayFromOblivion, -1, -1, -1, -1, 3, "pob:3:-1")]
    [InlineData(MctsActionType.EndPhase, -1, -1, -1, -1, -1, "ep")]
    [InlineData(MctsActionType.Trade, 1, 1, 1, 1, 1, "pass")]
    [InlineData(MctsActionType.Recall, -1, 0, -1, -1, -1, "pass")]
    [InlineData((MctsActionType)42, -1, -1, -1, -1, -1, "pass")]
    public void Keys_follow_the_move_text_format(MctsActionType t, int h, int f, int tg, int ps, int o, string key)
    {
        var m = new MctsAction(t, h, f, tg, ps, o);
        Assert.Equal(key, m.Key());
        Assert.True(m.SameKey(m with { }));
    }

    [Fact]
    public void An_attack_at_slot_minus_one_goes_to_the_engine_as_a_target_not_as_a_direct_attack()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("a", 3));
        LegalActions.Apply(sc.E, MctsAction.AttackMove(0, -1));
        Assert.False(sc.E.LastAttackResult.Ok);
        Assert.Equal(DuelConstants.StartingLp, sc.P(1).Lp);

        // The refused attack has not used up the unit, so it can still strike on the same engine,
        // and its 3 comes off the opponent's Lp.
        LegalActions.Apply(sc.E, MctsAction.DirectAttackMove(0));
        Assert.Equal(DuelConstants.StartingLp - 3, sc.P(1).Lp);
    }

    [Fact]
    public void A_played_targeted_card_names_a_unit_its_step_acts_on()
    {
        // The first enemy is too strong for the destroy, so the search's default answer must skip it.
        var sc = new Scenario()
            .Hand(0, C.Unit("hunter", 3, effect: "ENTER: Destroy an enemy with def 2 or less."))
            .Unit(1, 0, C.Unit("big", 5))
            .Unit(1, 1, C.Unit("small", 2));
        // The recorder must be in place before the card is played, or the picks made while its
        // effect resolves would not end up in it.
        sc.E.PickRecorder = new List<List<int>>();
        Assert.Contains("play:0:-1", Keys(sc.E));
        LegalActions.Apply(sc.E, MctsAction.PlayMove(0));
        Assert.Equal(new[] { 1 + 0x10000 }, Assert.Single(sc.E.PickRecorder));
        Assert.Equal("big", sc.At(1, 0)!.CardId);
        Assert.Null(sc.At(1, 1));
    }

    [Fact]
    public void A_support_with_nothing_its_step_can_act_on_is_no_move()
    {
        var sc = new Scenario().Hand(0, C.Support("cull", "Destroy an enemy with def 2 or less.")).Unit(1, 0, C.Unit("big", 5));
        Assert.DoesNotContain("play:0:-1", Keys(sc.E));
        // Adding a unit with def 2 to the same scenario makes the play appear, which proves that
        // the missing target, not cost or phase, kept it off the list.
        sc.Unit(1, 1, C.Unit("small", 2));
        Assert.Contains("play:0:-1", Keys(sc.E));
    }

    [Theory]
    [InlineData(MctsActionType.Trade)]
    [InlineData(MctsActionType.Recall)]
    [InlineData(MctsActionType.Pass)]
    [InlineData(MctsActionType.Play)]
    [InlineData(MctsActionType.Defend)]
    public void Moves_that_do_nothing_or_are_refused_leave_the_state_unchanged(MctsActionType t)
    {
        // Negative indices are never performed; the hand card is too expensive anyway.
        var sc = new Scenario().Hand(0, C.Unit("dear", blue: 9)).Unit(0, 0, C.Unit("a", 3));
        // One fingerprint taken before both calls and one after them cover the move under test and
        // the unaffordable play together.
        long before = GameStateFingerprint.Compute(sc.S);
        LegalActions.Apply(sc.E, new MctsAction(t, -1, -1, -1, -1, -1));
        LegalActions.Apply(sc.E, MctsAction.PlayMove(0));
        Assert.Equal(before, GameStateFingerprint.Compute(sc.S));
    }
}
