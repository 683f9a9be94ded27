/*
 * Pins attacks, defending, abilities and the deaths that follow from them. Each test sets up a
 * Scenario, calls Attack, Defend, ActivateAbility or DestroyUnit on its engine, and then reads the
 * field, life totals, log and events. Attack takes the attacker's slot in the active player's
 * field and an optional target slot; without a target it hits the opposing player and is refused
 * while that player has a defender. A call that is not allowed returns a result with a reason and
 * leaves the unit ready. Mark ends the setup, so NewLog shows only what came after it.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class CombatTests
{
    /// <summary>
    /// The two units stand in different slots, 0 and 1, so code that mixed up the attacker's slot
    /// and the target's would fail.
    /// </summary>
    private static Scenario Duel(Card attacker, Card defender, Action<FieldSlot>? atk = null, Action<FieldSlot>? def = null) =>
        new Scenario().Unit(0, 0, attacker, atk).Unit(1, 1, defender, def).Mark();

    /// <summary>
    /// Power serves as both ATK and DEF, and a surviving defender loses the attacker's ATK from its
    /// DEF: 2 into 3 leaves 1. In the damage column null means no UnitDamaged event at all, while 0
    /// means an event with amount 0. Indestructibility saves only its own side, and a defender
    /// saved by it logs temp damage without a UnitDamaged event.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool, bool, int?, string> Outcomes => new()
    {
        // atk, def, attacker indestructible, defender indestructible → attacker alive, defender alive, UnitDamaged amount, outcome line
        { 3, 2, false, false, true, false, null, "Combat: P1 \"atk\" (ATK 3) → P2 \"def\" (DEF 2)" },
        { 2, 2, false, false, false, false, null, "  ATK = DEF → both destroyed" },
        { 0, 0, false, false, false, false, null, "  ATK = DEF → both destroyed" },
        { 0, 3, false, false, false, true, 0, "  ATK < DEF → attacker destroyed, defender takes 0 damage (DEF now 3)" },
        { 2, 3, false, false, false, true, 2, "  ATK < DEF → attacker destroyed, defender takes 2 damage (DEF now 1)" },
        { 5, 2, false, true, true, true, null, "  Defender is combat-indestructible — takes 5 temp damage, survives" },
        { 1, 3, true, false, true, true, 1, "  Attacker is combat-indestructible — survives" },
        { 2, 2, true, true, true, true, null, "  Defender is combat-indestructible — survives" },
        { 3, 3, false, false, false, false, null, "  ATK = DEF → both destroyed" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Combat_compares_atk_and_def_once(int atk, int def, bool atkInd, bool defInd, bool attackerLives, bool defenderLives,
        int? damaged, string line)
    {
        var sc = Duel(C.Unit("atk", atk), C.Unit("def", def), s => s.CombatIndestructibleThisTurn = atkInd, s => s.CombatIndestructibleThisTurn = defInd);
        Assert.True(sc.E.Attack(0, 1).Ok);
        Assert.Equal(attackerLives, sc.At(0, 0) is { Alive: true });
        Assert.Equal(defenderLives, sc.At(1, 1) is { Alive: true });
        Assert.Contains(line, sc.NewLog());
        List<EngineEvent> events = sc.Events();
        var hit = events.Where(e => e.Kind == EngineEventKind.UnitDamaged).ToList();
        // With no hit, SingleOrDefault gives a default event of another kind and the result is
        // null. With two hits it throws, so this also checks that damage is reported at most once
        // per combat.
        Assert.Equal(damaged, hit.SingleOrDefault().Kind == EngineEventKind.UnitDamaged ? hit.Single().Amount : null);
        var destroyed = events.Where(e => e.Kind == EngineEventKind.UnitDestroyed).Select(e => e.PlayerIdx).ToList();
        Assert.All(events.Where(e => e.Kind == EngineEventKind.UnitDestroyed), e => Assert.Equal("COMBAT", e.KeywordName));
        // The defender always goes first.
        if (destroyed.Count == 2) Assert.Equal(new[] { 1, 0 }, destroyed);
        // A surviving attacker has used its action whichever side won the comparison.
        if (attackerLives) Assert.True(sc.At(0, 0)!.Activated);
    }

    /// <summary>
    /// An attack for 0 uses up the unit's action and counts in AttacksThisTurn, but changes no life
    /// and so sends no LpChanged event and sets off no BREACH. The card in the deck matters:
    /// without it the hand would stay empty even if BREACH did fire.
    /// </summary>
    [Fact]
    public void Zero_power_direct_attack_still_counts_as_an_attack()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("zero", 0, effect: "BREACH: Draw 1 card.")).Deck(0, C.Unit("d")).Mark();
        Assert.True(sc.E.Attack(0).Ok);
        Assert.Equal(10, sc.P(1).Lp);
        Assert.Empty(sc.P(0).Hand);
        Assert.DoesNotContain(sc.Events(), e => e.Kind == EngineEventKind.LpChanged);
        Assert.Equal((true, 1), (sc.At(0, 0)!.Activated, sc.At(0, 0)!.AttacksThisTurn));
        Assert.Equal("P1 \"zero\" attacks directly for 0 (P2 LP: 10)", sc.NewLog().Single());
    }

    /// <summary>
    /// 2 life minus 5 stops at 0 instead of going to -3. The game ends before BREACH is resolved,
    /// which is why the hand is still empty although the deck has a card to draw.
    /// </summary>
    [Fact]
    public void Lethal_direct_attack_floors_life_and_skips_breach()
    {
        var sc = new Scenario().Lp(1, 2).Unit(0, 0, C.Unit("big", 5, effect: "BREACH: Draw 1 card.")).Deck(0, C.Unit("d"));
        Assert.True(sc.E.Attack(0).Ok);
        Assert.Equal(0, sc.P(1).Lp);
        Assert.Equal((DuelPhase.GameOver, DuelResult.Player1Win), (sc.S.Phase, sc.S.Result));
        Assert.Empty(sc.P(0).Hand);
    }

    /// <summary>
    /// The aura adds 1 only for the length of the attack: 2 + 1 = 3 damage brings 10 life to 7, and
    /// afterwards the unit reads 2 again.
    /// </summary>
    [Fact]
    public void Breach_and_aura_on_a_direct_hit()
    {
        Card aura = C.Unit("aura", 1, effect: "PASSIVE: Other allies gain +1 atk while attacking.");
        var sc = new Scenario().Unit(0, 0, C.Unit("hitter", 2, effect: "BREACH: Draw 1 card.")).Unit(0, 1, aura).Deck(0, C.Unit("d"));
        Assert.True(sc.E.Attack(0).Ok);
        Assert.Equal(7, sc.P(1).Lp);
        Assert.Single(sc.P(0).Hand);
        Assert.Equal(2, sc.E.EffectivePower(sc.At(0, 0)!));
    }

    /// <summary>
    /// The ATTACK text takes the last life from both sides, and the unit has power 0 so the hit
    /// itself decides nothing. Player index 1 is active and therefore loses. The attack still
    /// returns Ok, as it was legal when declared.
    /// </summary>
    [Fact]
    public void Both_players_knocked_out_at_once_the_active_player_loses()
    {
        var sc = new Scenario(active: 1).Lp(0, 1).Lp(1, 1).Unit(1, 0, C.Unit("both", 0, effect: "ATTACK: Each player loses 1 life."));
        Assert.True(sc.E.Attack(0).Ok);
        Assert.Equal((DuelPhase.GameOver, DuelResult.Player1Win), (sc.S.Phase, sc.S.Result));
        Assert.Equal("Both players eliminated simultaneously — active player (P2) loses! P1 wins.", sc.S.Log[^1]);
    }

    /// <summary>
    /// Rows hold a function rather than a Scenario, so each case builds its own engine when it
    /// runs. The table also fixes which reason wins when several apply: a face-down unit and one
    /// outside PLAY are told so even though they have no ABILITY either. Summon sickness stops
    /// attacks and abilities but not defending, and Dash lifts it for both. The first turn forbids
    /// only the attack.
    /// </summary>
    public static TheoryData<string, Func<Scenario>, string, string, string, string?> Checks => new()
    {
        // case, scenario, attack refusal, defend refusal, ability refusal ("" = allowed)
        { "first turn", () => new Scenario(turn: 1).Unit(0, 0, C.Unit("u", effect: "ABILITY: Draw 1 card.")), "Cannot attack on the first turn", "", "", "duel_reason_first_turn" },
        { "summoning sick", () => new Scenario().Unit(0, 0, C.Unit("u", effect: "ABILITY: Draw 1 card."), s => s.EnteredThisTurn = true), "Unit has summon sickness", "", "Unit has summon sickness", "duel_reason_summon_sickness" },
        { "sick with dash", () => new Scenario().Unit(0, 0, C.Unit("u", keywords: Keyword.Dash, effect: "ABILITY: Draw 1 card."), s => s.EnteredThisTurn = true), "", "", "", null },
        { "face down", () => new Scenario().Unit(0, 0, C.Unit("u"), s => s.IsFaceDown = true), "Face-down units cannot attack", "Face-down units cannot defend", "Face-down units cannot use abilities", null },
        { "no ability", () => new Scenario().Unit(0, 0, C.Unit("u")), "", "", "Unit has no ABILITY", null },
        { "barred from defending", () => new Scenario().Unit(0, 0, C.Unit("u"), s => s.StopsDefending = true), "", "This unit cannot defend this turn", "Unit has no ABILITY", null },
        { "acted", () => new Scenario().Unit(0, 0, C.Unit("u", effect: "ABILITY: Draw 1 card."), s => s.Activated = true), "Unit already acted this turn", "Unit already acted this turn", "Unit already acted this turn", "duel_reason_already_acted" },
        { "empty slot", () => new Scenario(), "No alive unit in slot", "No alive unit in slot", "No alive unit in slot", null },
        { "not play", () => new Scenario(phase: DuelPhase.End).Unit(0, 0, C.Unit("u")), "Not in PLAY phase", "Not in PLAY phase", "Not in PLAY phase", "duel_reason_not_play_phase" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Unit_action_checks(string name, Func<Scenario> build, string attack, string defend, string ability, string? attackKey)
    {
        Scenario sc = build();
        ActionResult a = sc.E.CanAttack(0);
        Assert.Equal(attack, a.Ok ? "" : a.Reason);
        // The key is compared for refusals only; in the allowed rows the null is a filler. A
        // refusal may also have a reason and no key, as for face-down units.
        if (!a.Ok) Assert.Equal(attackKey, a.ReasonKey);
        Assert.Equal(defend, sc.E.CanDefend(0) is { Ok: false } d ? d.Reason : "");
        Assert.Equal(ability, sc.E.CanActivateAbility(0) is { Ok: false } b ? b.Reason : "");
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    /// <summary>
    /// A face-down defender cannot be targeted, yet it still blocks direct attacks and forces
    /// attackers to aim at a defender. That leaves no legal attack here, and each refusal has its
    /// own reason: slot 3 is outside the field, while slot 2 exists but is empty.
    /// </summary>
    [Fact]
    public void Face_down_defenders_shut_every_attack_out()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("a", 5))
            .Unit(1, 0, C.Unit("hidden"), s => { s.IsFaceDown = true; s.Defending = true; })
            .Unit(1, 1, C.Unit("open"));
        Assert.Equal("Cannot attack face-down cards directly", sc.E.Attack(0, 0).Reason);
        Assert.Equal("Must target a defending unit", sc.E.Attack(0, 1).Reason);
        Assert.Equal("Opponent has defenders", sc.E.Attack(0).Reason);
        Assert.Equal("Invalid target slot", sc.E.Attack(0, 3).Reason);
        Assert.Equal("No alive unit in target slot", sc.E.Attack(0, 2).Reason);
        // Five refused attacks must not use up the unit's action.
        Assert.False(sc.At(0, 0)!.Activated);
    }

    [Fact]
    public void Defender_declared_in_its_turn_holds_through_the_next()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("wall", 3, effect: "DEFEND: Gain 1 life.")).Unit(1, 0, C.Unit("e", 1)).Unit(1, 1, C.Unit("f", 1)).Deck(1, C.Unit("d")).Mark();
        Assert.True(sc.E.Defend(0).Ok);
        Assert.Equal(11, sc.P(0).Lp);
        Assert.Contains(sc.Events(), e => e is { Kind: EngineEventKind.BecameDefender, SourceSlot: 0, PlayerIdx: 0 });
        Assert.Equal("P1 \"wall\" declares DEFEND", sc.NewLog()[0]);
        // One call carries player 0's Play phase over into player 1's Loot phase, so a second call
        // is needed before player 1 can attack.
        sc.E.EndPhase();
        sc.E.EndPhase(); // Loot → Play for player 1
        Assert.Equal("Opponent has defenders", sc.E.Attack(0).Reason);
        // Slot 0 now means player 1's unit, because the turn has passed. Its power 1 cannot beat
        // 3, so the wall survives and keeps defending after being attacked.
        Assert.True(sc.E.Attack(0, 0).Ok);
        Assert.True(sc.At(0, 0)!.Defending);
    }

    /// <summary>
    /// A is an attack and B an ability, and both draw on one allowance of 1 + extra actions: "ABA"
    /// with one extra stops at the third. Only the last action may fail. When every action was an
    /// ability, the refusal names the ability and not the unit's action.
    /// </summary>
    [Theory]
    [InlineData("AAA", 1, "Unit already acted this turn")]
    [InlineData("BBB", 1, "Ability already used this turn")]
    [InlineData("ABA", 1, "Unit already acted this turn")]
    [InlineData("AAAA", 2, "Unit already acted this turn")]
    [InlineData("AA", 0, "Unit already acted this turn")]
    public void Extra_activations_allow_one_more_action_each(string actions, int extra, string lastRefusal)
    {
        var sc = new Scenario().Deck(0, C.Vanilla("d", 5)).Unit(0, 0, C.Unit("u", 1, effect: "ABILITY: Draw 1 card."), s => s.ExtraActivations = extra);
        for (int i = 0; i < actions.Length; i++)
        {
            ActionResult r = actions[i] == 'A' ? sc.E.Attack(0) : sc.E.ActivateAbility(0);
            if (i < actions.Length - 1) Assert.True(r.Ok, $"action {i}");
            else Assert.Equal(lastRefusal, r.Reason);
        }
    }

    /// <summary>
    /// The grant lets the first attack leave the unit ready and is used up by it, so the second
    /// attack ends its turn. Two hits of 1 bring 10 life to 8.
    /// </summary>
    [Fact]
    public void Granted_double_attack_leaves_the_unit_ready_once()
    {
        var sc = new Scenario().Unit(0, 0, C.Unit("u", 1), s => s.DoubleAttackGranted = true);
        Assert.True(sc.E.Attack(0).Ok);
        Assert.False(sc.At(0, 0)!.Activated);
        Assert.True(sc.E.Attack(0).Ok);
        Assert.True(sc.At(0, 0)!.Activated);
        Assert.Equal(8, sc.P(1).Lp);
        Assert.False(sc.E.CanAttack(0).Ok);
    }

    /// <summary>
    /// A token leaves no card in the graveyard, but its death still counts for both sides: the
    /// ally's reaction gives 1 life and the enemy's gives 1 crystal.
    /// </summary>
    [Fact]
    public void Destroyed_token_vanishes_and_still_fires_reactions()
    {
        Card mourner = C.Unit("m", effect: "WHENEVER_ALLY_DIES: Gain 1 life.");
        Card gloater = C.Unit("g", effect: "WHENEVER_ENEMY_DESTROYED: Gain 1 crystal.");
        var sc = new Scenario().Unit(0, 0, C.Unit("tok"), s => s.IsToken = true).Unit(0, 1, mourner).Unit(1, 0, gloater).Mark();
        sc.E.DestroyUnit(0, 0, "EFFECT");
        Assert.Null(sc.At(0, 0));
        Assert.Empty(sc.P(0).Graveyard);
        Assert.Contains("  (token \"tok\" vanishes)", sc.NewLog());
        Assert.Equal(11, sc.P(0).Lp);
        Assert.Equal(1, sc.P(1).Crystals);
        // Throws away the events of the first death, so the check at the end sees only what the
        // second call does.
        sc.Events();
        // Destroying an already empty slot does nothing: no log line, no event and no second round
        // of reactions.
        sc.E.DestroyUnit(0, 0, "EFFECT");
        Assert.Empty(sc.NewLog());
        Assert.DoesNotContain(sc.Events(), e => e.Kind == EngineEventKind.UnitDestroyed);
    }

    /// <summary>
    /// Finding the same card in a hand or graveyard does not prove that the dying one went there.
    /// In the first row DEATH draws a copy from the deck, so the dying card must still reach the
    /// graveyard. In the fourth a copy already lies in the graveyard while the dying card goes to
    /// the hand, so each zone ends with exactly one.
    /// </summary>
    public static TheoryData<string, bool, bool, string[], string[], bool> DeathCases => new()
    {
        // DEATH text, copy on top of the deck, copy in the graveyard → graveyard ids, hand ids, unit back on the field
        { "DEATH: Draw 1 card.", true, false, new[] { "x" }, new[] { "x" }, false },
        { "DEATH: Draw 1 card.", false, false, new[] { "x" }, new[] { "d" }, false },
        { "DEATH: Add this card to your hand.", false, false, new string[0], new[] { "x" }, false },
        { "DEATH: Add this card to your hand.", false, true, new[] { "x" }, new[] { "x" }, false },
        { "DEATH: Deploy this unit.", false, false, new string[0], new string[0], true },
        { "DEATH: Deploy this unit.", false, true, new[] { "x" }, new string[0], true },
    };

    [Theory]
    [MemberData(nameof(DeathCases))]
    public void A_dying_card_goes_to_the_graveyard_unless_it_was_itself_placed_elsewhere(string text, bool copyOnDeck, bool copyInGy,
        string[] gy, string[] hand, bool onField)
    {
        Card x = C.Unit("x", 2, effect: text);
        var sc = new Scenario().Unit(0, 1, x).Deck(0, copyOnDeck ? x : C.Unit("d"));
        if (copyInGy) sc.Gy(0, x);
        sc.E.DestroyUnit(0, 1, "EFFECT");
        Assert.Equal(gy, sc.P(0).Graveyard.Select(c => c.Id));
        Assert.Equal(hand, sc.P(0).Hand.Select(c => c.Id));
        Assert.Equal(onField, sc.P(0).Field.Any(s => s is { Alive: true, CardId: "x" }));
        // Slot 1 ends empty in the redeploy rows too, so a unit that comes back stands in another
        // slot.
        Assert.Null(sc.At(0, 1));
    }
}
