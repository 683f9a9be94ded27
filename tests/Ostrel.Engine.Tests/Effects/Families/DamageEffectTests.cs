/*
 * Checks how parsed card text for damage and destruction changes the board, the log, the prompts
 * and the events. Cases maps a readable name to a delegate; Names feeds those keys to the one
 * theory, which looks the delegate up again and runs it. A case builds its own Scene, sets units,
 * hands or life first, then calls Run with a player index, a source slot, the text, a trigger and
 * optional picks, and asserts last. As the Scene is local to the case, no board state passes from
 * one case to another.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using static Ostrel.Engine.Tests.Effects.Families.Scene;

namespace Ostrel.Engine.Tests.Effects.Families;

public class DamageEffectTests
{
    /// <summary>
    /// Bit that marks a target index as an enemy slot in single-target prompts: slot 1 of the
    /// opponent is 1 | 0x10000 = 0x10001. Prompts that spread damage or pick several enemies use
    /// the bare slot number instead, so check the prompt kind before adding the bit to a pick.
    /// </summary>
    private const int Enemy = 0x10000;

    /// <summary>
    /// Keyed by the name the test runner shows, so a repeated name would overwrite the earlier case
    /// without an error, because the initializer assigns through the indexer.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["damage to the chosen enemy"] = () =>
        {
            // Two enemies make the pick matter: slot 1 is named, so a fallback to the first enemy
            // would put the damage on slot 0 and fail. Power 3 minus 2 gives the logged 1, and
            // player index 1 appears as P2 in the log.
            var s = new Scene();
            s.Put(1, 0, "a", 5);
            s.Put(1, 1, "b", 3);
            var ev = s.Run(0, 0, "ENTER: Deal 2 damage to an enemy.", TriggerType.Enter, Picks(1 | Enemy));
            Assert.Equal(ChoicePromptKind.TargetEnemyUnit, Assert.Single(s.Prompts).Kind);
            Assert.Equal(2, s.At(1, 1)!.TempDamage);
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
            Assert.Contains("  Deal 2 to P2 \"b\" (effective DEF now 1)", s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDamaged, PlayerIdx: 1, TargetSlot: 1, Amount: 2, CardId: "b" });
        },
        ["damage to power 0 destroys"] = () =>
        {
            // 2 - 2 = 0, and a unit at 0 leaves its slot and lands in its owner's graveyard. With
            // no picks passed, the prompt is answered automatically.
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            s.Run(0, -1, "Deal 2 damage to an enemy.", TriggerType.Instant);
            Assert.Null(s.At(1, 0));
            Assert.Equal(new[] { "a" }, s.Names(s.P(1).Graveyard));
        },
        ["X damage with X 0 still logs and reports 0"] = () =>
        {
            // Nothing came before this step for X to count, so X is 0. The hit is still carried
            // out: power stays 2 - 0 = 2, yet the log line and the event both appear.
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            var ev = s.Run(0, -1, "Deal X damage to an enemy.", TriggerType.Instant);
            Assert.Contains("  Deal 0 to P2 \"a\" (effective DEF now 2)", s.NewLog);
            Assert.Contains(ev, x => x is { Kind: EngineEventKind.UnitDamaged, Amount: 0 });
        },
        ["X damage of 0 still destroys a unit already at power 0"] = () =>
        {
            // Destruction depends on the power left after the hit, not on the amount dealt: 0 - 0
            // = 0 is enough to remove the unit.
            var s = new Scene();
            s.Put(1, 0, "a", 0);
            s.Run(0, -1, "Deal X damage to an enemy.", TriggerType.Instant);
            Assert.Contains("  Deal 0 to P2 \"a\" (effective DEF now 0)", s.NewLog);
            Assert.Null(s.At(1, 0));
        },
        ["X damage counts the enemies an earlier step destroyed"] = () =>
        {
            // The first sentence destroys a (1) and b (2) and spares c (9). X is then 2, so c ends
            // at 9 - 2 = 7; the count has to survive from one sentence of the text to the next.
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Put(1, 1, "b", 2);
            s.Put(1, 2, "c", 9);
            s.Run(0, -1, "destroy each enemy with def 2 or less. Deal X damage to an enemy.", TriggerType.Instant);
            Assert.Equal(2, s.At(1, 2)!.TempDamage);
            Assert.Contains("  Deal 2 to P2 \"c\" (effective DEF now 7)", s.NewLog);
        },
        ["damage to the opponent stops at 0 and ends the duel"] = () =>
        {
            // Life is set to 1 so that one point brings it to exactly 0. Reaching 0 has to end the
            // duel inside the same Run, with the win going to the other player.
            var s = new Scene();
            s.P(1).Lp = 1;
            s.Run(0, -1, "Deal 1 damage to the opponent.", TriggerType.Instant);
            Assert.Equal(0, s.P(1).Lp);
            Assert.Contains("  Deal 1 to P2 LP (now 0)", s.NewLog);
            Assert.Equal(DuelPhase.GameOver, s.E.State.Phase);
            Assert.Equal(DuelResult.Player1Win, s.E.State.Result);
        },
        ["defending-only damage without a defender"] = () =>
        {
            // A face-up enemy that isn't defending is no substitute target: the step logs its own
            // line and deals nothing.
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            s.Run(0, -1, "Deal 2 damage to a defending enemy.", TriggerType.Instant);
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
            Assert.Contains("  No defending enemy to damage", s.NewLog);
        },
        ["defending-only damage goes to the first defender"] = () =>
        {
            // The pick names slot 0, which isn't defending, so it can't be honoured and the damage
            // goes to the defender in slot 2.
            var s = new Scene();
            s.Put(1, 0, "a", 4);
            s.Put(1, 2, "b", 4).Defending = true;
            s.Run(0, -1, "Deal 2 damage to a defending enemy.", TriggerType.Instant, Picks(0 | Enemy));
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
            Assert.Equal(2, s.At(1, 2)!.TempDamage);
        },
        ["each enemy from slot 0 up, face-down skipped"] = () =>
        {
            // Both power-1 units die to 2 damage, and the event order 0 then 2 fixes the ascending
            // walk. Slot 1 is face-down and takes nothing. The order matters to whatever reacts to
            // the deaths, and it is the reverse of the one for destroying all enemies.
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Put(1, 1, "b", 5).IsFaceDown = true;
            s.Put(1, 2, "c", 1);
            var ev = s.Run(0, -1, "Deal 2 damage to each enemy.", TriggerType.Instant);
            Assert.Equal(new[] { 0, 2 }, ev.Where(x => x.Kind == EngineEventKind.UnitDestroyed).Select(x => x.SourceSlot));
            Assert.Equal(0, s.At(1, 1)!.TempDamage);
        },
        ["damage to each ally is an unhandled target"] = () =>
        {
            // Comparing the whole log, not searching it, shows that this target yields one
            // diagnostic line and nothing else.
            var s = new Scene();
            s.Put(0, 1, "a", 3);
            s.Run(0, -1, "Deal 1 damage to each ally.", TriggerType.Instant);
            Assert.Equal(new[] { "  [DealDamage: unhandled target EachAlly]" }, s.NewLog);
            Assert.Equal(0, s.At(0, 1)!.TempDamage);
        },
        ["distributed damage: points on a destroyed unit are lost"] = () =>
        {
            // A pick here is one point of damage on a bare slot number, so three picks of slot 1
            // aim 3 points at a unit of power 1. The surplus isn't moved to slot 0, and a single
            // damage event is reported.
            var s = new Scene();
            s.Put(1, 0, "a", 5);
            s.Put(1, 1, "b", 1);
            var ev = s.Run(0, -1, "Deal 3 damage distributed among enemies.", TriggerType.Instant, Picks(1, 1, 1));
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            // Count and MinCount are both 3 because the prompt asks for the full amount to be
            // assigned.
            Assert.Equal((ChoicePromptKind.DistributeDamageAmongEnemies, "DISTRIBUTE 3 DAMAGE", 3, 3), (prompt.Kind, prompt.Title, prompt.Count, prompt.MinCount));
            Assert.Equal(new[] { "DEF 5", "DEF 1" }, prompt.Items.Select(i => i.Subtitle));
            Assert.Null(s.At(1, 1));
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
            Assert.Single(ev, x => x.Kind == EngineEventKind.UnitDamaged);
            // The stored distribution has to be cleared once used, or a later distributed hit
            // could pick up this answer.
            Assert.Null(s.E.PendingDamageDistribution);
        },
        ["distributed damage answered with no picks deals none"] = () =>
        {
            // An explicit empty answer differs from giving no answer: Picks() assigns no points
            // and so deals 0, whereas leaving the picks out starts the automatic choice.
            var s = new Scene();
            s.Put(1, 0, "a", 5);
            s.Run(0, -1, "Deal 3 damage distributed among enemies.", TriggerType.Instant, Picks());
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
        },
        ["distributed damage automatic: all on the first enemy"] = () =>
        {
            // Slot 0 is empty, so the first enemy is the lowest occupied slot, here 1, and it
            // receives 3 points while slot 2 gets 0.
            var s = new Scene();
            s.Put(1, 1, "a", 5);
            s.Put(1, 2, "b", 5);
            s.Run(0, -1, "Deal 3 damage distributed among enemies.", TriggerType.Instant);
            Assert.Equal(3, s.At(1, 1)!.TempDamage);
            Assert.Equal(0, s.At(1, 2)!.TempDamage);
        },
        ["distributed damage with no enemy"] = () =>
        {
            // With no candidate the step stops before it builds a prompt and leaves one log line.
            var s = new Scene();
            s.Run(0, -1, "Deal 3 damage distributed among enemies.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.Equal(new[] { "  [DealDamageDistributed: no enemies on field]" }, s.NewLog);
        },
        ["sacrifice to damage each enemy works without an ally"] = () =>
        {
            // The sacrifice isn't a condition for the damage: its failure is logged and the second
            // half still runs. 3 - 3 = 0 destroys a, while b stays at 4 - 3 = 1.
            var s = new Scene();
            s.Put(1, 0, "a", 3);
            s.Put(1, 1, "b", 4);
            s.Run(0, -1, "Sacrifice an ally to deal 3 damage to each enemy.", TriggerType.Instant);
            Assert.Contains("  Sacrifice failed — no allies", s.NewLog);
            Assert.Contains("  Dealt 3 to each enemy — 1 destroyed", s.NewLog);
            Assert.Null(s.At(1, 0));
            Assert.Equal(3, s.At(1, 1)!.TempDamage);
        },
        ["sacrifice to damage each enemy, then draw per destroyed"] = () =>
        {
            // Pick 2 is the player's own slot, so it carries no enemy bit. Both enemies die, which
            // makes the draw 1 × 2 = 2; four cards in the deck keep the deck size from limiting
            // that result.
            var s = new Scene();
            s.Put(0, 2, "mine", 2);
            s.Put(1, 0, "a", 1);
            s.Put(1, 1, "b", 1);
            s.DeckTop(0, Many("d", 4));
            s.Run(0, -1, "Sacrifice an ally to deal 3 damage to each enemy. Draw 1 card for each enemy destroyed this way.", TriggerType.Instant, Picks(2));
            Assert.Equal("SACRIFICE AN ALLY", Assert.Single(s.Prompts).Title);
            Assert.Null(s.At(0, 2));
            Assert.Equal(2, s.P(0).Hand.Count);
            Assert.Contains("  Drew 2 cards (1 × 2 from prior clause)", s.NewLog);
        },
        ["discard the hand as damage to each enemy"] = () =>
        {
            // Without a selection the whole hand goes, and its size is the damage: 2 cards deal 2,
            // which kills a (2 - 2 = 0) and leaves b at 3 - 2 = 1.
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 2));
            s.Put(1, 0, "a", 2);
            s.Put(1, 1, "b", 3);
            s.Run(0, -1, "Discard any number of cards to deal that much damage to each enemy.", TriggerType.Instant);
            Assert.Empty(s.P(0).Hand);
            Assert.Null(s.At(1, 0));
            Assert.Equal(2, s.At(1, 1)!.TempDamage);
            Assert.Contains("  Discard-damage: 2 to each enemy — 1 destroyed", s.NewLog);
        },
        ["discard-to-damage honours the picked cards"] = () =>
        {
            var s = new Scene();
            s.P(0).Hand.AddRange(Many("h", 3));
            s.Put(1, 0, "a", 2);
            // This selection is placed on the engine before Run, since the step reads it from
            // there and not from a prompt answer. It holds hand positions from 0, so 1 means h1,
            // and one discarded card makes the damage 1.
            s.E.PendingDiscardSelection = new List<int> { 1 };
            s.Run(0, -1, "Discard any number of cards to deal that much damage to each enemy.", TriggerType.Instant);
            Assert.Equal(new[] { "h0", "h2" }, s.Names(s.P(0).Hand));
            Assert.Equal(new[] { "h1" }, s.Names(s.P(0).Graveyard));
            Assert.Equal(1, s.At(1, 0)!.TempDamage);
            Assert.Contains("  Discard-damage: 1 to each enemy — 0 destroyed", s.NewLog);
        },
        ["discard-to-damage with an empty hand does nothing"] = () =>
        {
            // Zero cards would mean zero damage, and here the step leaves no trace at all, unlike
            // the X damage of 0, which still logs a hit.
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            s.Run(0, -1, "Discard any number of cards to deal that much damage to each enemy.", TriggerType.Instant);
            Assert.Empty(s.NewLog);
            Assert.Equal(0, s.At(1, 0)!.TempDamage);
        },
        ["destroy each enemy from slot 2 down"] = () =>
        {
            // Destruction walks the slots downwards, so the events come as 2, 1, 0. A change of
            // direction would alter the order in which deaths are seen.
            var s = new Scene();
            s.Put(1, 0, "a");
            s.Put(1, 1, "b");
            s.Put(1, 2, "c");
            var ev = s.Run(0, -1, "Destroy all enemies.", TriggerType.Instant);
            Assert.Equal(new[] { 2, 1, 0 }, ev.Where(x => x.Kind == EngineEventKind.UnitDestroyed).Select(x => x.SourceSlot));
        },
        ["destroy by power offers only the enemies it can destroy and takes the chosen one"] = () =>
        {
            // The limit includes its own value: powers 2 and 1 are offered, 5 is not. The pick
            // names the second candidate, so taking the first by default would fail.
            var s = new Scene();
            s.Put(1, 0, "a", 2);
            s.Put(1, 1, "big", 5);
            s.Put(1, 2, "c", 1);
            s.Run(0, -1, "Destroy an enemy with def 2 or less.", TriggerType.Instant, Picks(2 | Enemy));
            Assert.Equal(new[] { 0 | Enemy, 2 | Enemy }, Assert.Single(s.Prompts).Items.Select(i => i.Index));
            Assert.NotNull(s.At(1, 0));
            Assert.Null(s.At(1, 2));
        },
        ["destroy by power answered with an enemy it cannot destroy takes the first it can"] = () =>
        {
            // Slot 0 has power 5 and isn't among the candidates, so the pick is dropped and the
            // first valid one, slot 1, is destroyed. A bad answer doesn't cancel the effect.
            var s = new Scene();
            s.Put(1, 0, "a", 5);
            s.Put(1, 1, "b", 2);
            s.Run(0, -1, "Destroy an enemy with def 2 or less.", TriggerType.Instant, Picks(0 | Enemy));
            Assert.NotNull(s.At(1, 0));
            Assert.Null(s.At(1, 1));
        },
        ["destroy by power reads current power"] = () =>
        {
            // The comparison uses power after damage: 3 - 2 = 1 is less than 2, while the
            // undamaged 3 is not. One candidate is still put to the player as a prompt.
            var s = new Scene();
            s.Put(1, 0, "a", 3).TempDamage = 2;
            s.Put(1, 1, "b", 3);
            s.Run(0, -1, "Erase an enemy with def less than 2.", TriggerType.Instant);
            Assert.Equal(new[] { 0 | Enemy }, Assert.Single(s.Prompts).Items.Select(i => i.Index));
            Assert.Null(s.At(1, 0));
        },
        ["destroy by power with nothing small enough asks nothing and does nothing"] = () =>
        {
            // Slot 1 has power 1 but is face-down, so it doesn't qualify, and slot 0 is too
            // strong. The step ends without a prompt or a log line.
            var s = new Scene();
            s.Put(1, 0, "a", 3);
            s.Put(1, 1, "b", 1).IsFaceDown = true;
            s.Run(0, -1, "Destroy an enemy with def 2 or less.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.NotNull(s.At(1, 0));
            Assert.NotNull(s.At(1, 1));
            Assert.Empty(s.NewLog);
        },
        ["destroy a defending enemy offers only defenders"] = () =>
        {
            // All three have power 1, so only the Defending flag separates them. Choosing slot 2
            // proves that the answer is used and not the first defender.
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Put(1, 1, "b", 1).Defending = true;
            s.Put(1, 2, "c", 1).Defending = true;
            s.Run(0, -1, "Destroy a defending enemy.", TriggerType.Instant, Picks(2 | Enemy));
            Assert.Equal(new[] { 1 | Enemy, 2 | Enemy }, Assert.Single(s.Prompts).Items.Select(i => i.Index));
            Assert.NotNull(s.At(1, 1));
            Assert.Null(s.At(1, 2));
        },
        ["destroy a defending enemy without one"] = () =>
        {
            // Unlike destruction by power, this step logs a line when it has no target.
            var s = new Scene();
            s.Put(1, 0, "a", 1);
            s.Run(0, -1, "Destroy a defending enemy.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.NotNull(s.At(1, 0));
            Assert.Contains("  No defending enemy to destroy", s.NewLog);
        },
        ["damage to a defending enemy offers only defenders"] = () =>
        {
            // With two defenders the damage step offers a choice too, and the picked slot 2 takes
            // it instead of the lower slot 1.
            var s = new Scene();
            s.Put(1, 0, "a", 4);
            s.Put(1, 1, "b", 4).Defending = true;
            s.Put(1, 2, "c", 4).Defending = true;
            s.Run(0, -1, "Deal 2 damage to a defending enemy.", TriggerType.Instant, Picks(2 | Enemy));
            Assert.Equal(new[] { 1 | Enemy, 2 | Enemy }, Assert.Single(s.Prompts).Items.Select(i => i.Index));
            Assert.Equal(2, s.At(1, 2)!.TempDamage);
            Assert.Equal(0, s.At(1, 1)!.TempDamage);
        },
        ["destroy 2 of 3 cards on the field: the two picked, face-down too"] = () =>
        {
            // This wording ignores power and face-down state, so all three slots are offered, as
            // bare numbers without the enemy bit.
            var s = new Scene();
            s.Put(1, 0, "a", 9).IsFaceDown = true;
            s.Put(1, 1, "b", 9);
            s.Put(1, 2, "c", 9);
            s.Run(0, -1, "Destroy 2 cards on the field.", TriggerType.Instant, Picks(2, 0));
            ChoicePrompt prompt = Assert.Single(s.Prompts);
            Assert.Equal((ChoicePromptKind.TargetMultipleEnemies, 2, 2), (prompt.Kind, prompt.Count, prompt.MinCount));
            Assert.Equal(new[] { 0, 1, 2 }, prompt.Items.Select(i => i.Index));
            Assert.Null(s.At(1, 2));
            Assert.Null(s.At(1, 0));
            Assert.NotNull(s.At(1, 1));
            // Stored targets must be gone after the step, so that a later effect can't reuse them.
            Assert.Null(s.E.PendingMultiEnemyTargets);
        },
        ["destroy 2 cards on the field with only 2 there asks nothing"] = () =>
        {
            // When the candidates don't outnumber the cards to destroy, there is nothing to
            // choose, so both go without a prompt.
            var s = new Scene();
            s.Put(1, 0, "a", 9);
            s.Put(1, 2, "c", 9);
            s.Run(0, -1, "Destroy 2 cards on the field.", TriggerType.Instant);
            Assert.Empty(s.Prompts);
            Assert.Null(s.At(1, 0));
            Assert.Null(s.At(1, 2));
        },
        ["destroy 2 cards on the field: a short answer is topped up in slot order"] = () =>
        {
            // Of the picks 2, 2 and 7, the repeat and the slot that doesn't exist are dropped,
            // leaving slot 2. The missing target is filled from the lowest slot up, which takes
            // slot 0 and spares slot 1.
            var s = new Scene();
            s.Put(1, 0, "a", 9);
            s.Put(1, 1, "b", 9);
            s.Put(1, 2, "c", 9);
            s.Run(0, -1, "Destroy 2 cards on the field.", TriggerType.Instant, Picks(2, 2, 7));
            Assert.Null(s.At(1, 0));
            Assert.NotNull(s.At(1, 1));
            Assert.Null(s.At(1, 2));
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Passing the key instead of the delegate gives each case its own named result, and the lookup
    /// throws if a name isn't in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Damage_and_destruction(string name) => Cases[name]();
}
