/*
 * Plays whole random duels and checks properties of the run instead of single rules. Equal seeds
 * must give equal fingerprints and logs, whether the actions run synchronously or yield their
 * prompts, and a cloned engine must go on just like its source. Log fragments then show that the
 * intended steps really ran, since two equal runs could both have skipped them.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

public class RulesDuelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    [InlineData(-99)]
    [InlineData(123456)]
    public void Seeded_duel_of_dispatch_cards_ends_and_replays_identically(int seed)
    {
        DuelEngine a = RulesDuel.NewDuel(seed, RulesDuel.Deck("a"), RulesDuel.Deck("b"));
        DuelEngine b = RulesDuel.NewDuel(seed, RulesDuel.Deck("a"), RulesDuel.Deck("b"));
        DuelEngine y = RulesDuel.NewDuel(seed, RulesDuel.Deck("a"), RulesDuel.Deck("b"));

        List<long> pa = RulesDuel.PlayOut(a, seed, yielding: false);
        List<long> pb = RulesDuel.PlayOut(b, seed, yielding: false);
        List<long> py = RulesDuel.PlayOut(y, seed, yielding: true);

        // Rules out a run that merely stopped at the action cap; two equal unfinished runs would
        // pass the comparisons below.
        Assert.Equal(DuelPhase.GameOver, a.State.Phase);
        Assert.NotEqual(DuelResult.None, a.State.Result);
        // Run a is the reference for both others: b repeats its mode and tests the seed, y tests
        // the yielding path. As the logs must match, the last check needs to read only a's.
        Assert.Equal(pa, pb);
        Assert.Equal(a.State.Log, b.State.Log);
        Assert.Equal(pa, py);
        Assert.Equal(a.State.Log, y.State.Log);
        Assert.DoesNotContain(a.State.Log, l => l.Contains("unhandled", StringComparison.Ordinal));
    }

    // Steps whose default answers the synchronous actions find without building the prompts.
    private static List<Card> AskingDeck(string prefix)
    {
        List<Card> deck = RulesDuel.Deck(prefix);
        (string Id, string Text)[] asking =
        [
            ("seer", "ENTER: Predict 3."),
            ("peek", "ENTER: Look at the top 2 cards of your deck."),
            ("hexer", "ENTER: Put 2 weak counters on an enemy."),
            ("blight", "ENTER: Put 1 weak counter on each enemy."),
            ("rally", "ENTER: Put 1 power counter on each other ally."),
            ("boon", "ENTER: Put 1 power counter on a unit."),
            ("grower", "ENTER: Put 3 power counters on an ally."),
            ("mourner", "DEATH: Predict 2."),
        ];
        // Deck has already prefixed its own cards, so these get the prefix here.
        foreach ((string id, string text) in asking) deck.Add(C.Unit(prefix + "_" + id, 1, text));
        return deck;
    }

    [Fact]
    public void Synchronous_actions_answer_target_predict_look_and_counter_steps_as_their_default_picks()
    {
        var logs = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            DuelEngine sync = RulesDuel.NewDuel(seed, AskingDeck("a"), AskingDeck("b"));
            DuelEngine yielding = RulesDuel.NewDuel(seed, AskingDeck("a"), AskingDeck("b"));

            List<long> ps = RulesDuel.PlayOut(sync, seed, yielding: false);
            List<long> py = RulesDuel.PlayOut(yielding, seed, yielding: true);

            Assert.Equal(py, ps);
            Assert.Equal(yielding.State.Log, sync.State.Log);
            // One log per seed is enough, as the two were just found equal. They are pooled
            // because a single duel need not reach each step looked for below.
            logs.AddRange(sync.State.Log);
        }

        Assert.Contains(logs, l => l.Contains("(top order updated)", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("Look top 2", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("weak counter(s)", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("power counter(s)", StringComparison.Ordinal));
        Assert.DoesNotContain(logs, l => l.Contains("unhandled", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_duels_use_the_dispatch_steps_and_end_by_life_as_well()
    {
        var lines = new HashSet<string>();
        int byLife = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            DuelEngine e = RulesDuel.NewDuel(seed, RulesDuel.Deck("a"), RulesDuel.Deck("b"));
            RulesDuel.PlayOut(e, seed, yielding: false);
            // Counts duels that stop with a player at exactly 0 life. A duel can also end by
            // drawing from an empty deck, so only one of the twenty has to end this way.
            if (e.State.Players[0].Lp == 0 || e.State.Players[1].Lp == 0) byLife++;
            foreach (string l in e.State.Log)
            {
                if (l.Contains("gains a second attack", StringComparison.Ordinal)) lines.Add("double");
                if (l.Contains("becomes a defender", StringComparison.Ordinal)) lines.Add("defender");
                if (l.Contains("extra activation(s) granted", StringComparison.Ordinal)) lines.Add("extra");
                if (l.Contains(" loses ", StringComparison.Ordinal) && l.Contains("life (now", StringComparison.Ordinal)) lines.Add("life loss");
                if (l.Contains("crystal(s) (P", StringComparison.Ordinal)) lines.Add("crystals");
                if (l.Contains("declares DEFEND", StringComparison.Ordinal)) lines.Add("defend");
                if (l.Contains("SCRAP rider", StringComparison.Ordinal)) lines.Add("scrap");
            }
        }

        // A set has no fixed order, so the labels are sorted to match the list. One label missing
        // means that none of the twenty duels wrote such a line.
        Assert.Equal(new[] { "crystals", "defend", "defender", "double", "extra", "life loss", "scrap" }, lines.Order());
        Assert.True(byLife > 0);
    }

    [Fact]
    public void Clone_mid_duel_continues_like_its_source()
    {
        DuelEngine a = RulesDuel.NewDuel(5, RulesDuel.Deck("a"), RulesDuel.Deck("b"));
        var rng = new Util.Xorshift(5);
        var opts = new List<(int, int, int)>();
        for (int i = 0; i < 40 && a.State.Phase != DuelPhase.GameOver; i++) RulesDuel.Step(a, rng, false, opts);
        DuelEngine c = a.CloneForSimulation(3);
        c.AutoAdvanceFromLoot = true;
        // Compared before either engine moves on, so a bad copy fails here and not as a difference
        // in later play.
        Assert.Equal(GameStateFingerprint.Compute(a.State), GameStateFingerprint.Compute(c.State));
        var r1 = new Util.Xorshift(9);
        // Two generators with one seed, not one shared: a shared one would hand its numbers to a
        // and c in turn, and they would choose different actions.
        var r2 = new Util.Xorshift(9);
        for (int i = 0; i < 30 && a.State.Phase != DuelPhase.GameOver; i++)
        {
            RulesDuel.Step(a, r1, false, opts);
            RulesDuel.Step(c, r2, false, opts);
        }

        // Shuffles draw from each engine's own generator; nothing here shuffles, so they agree.
        Assert.Equal(GameStateFingerprint.Compute(a.State), GameStateFingerprint.Compute(c.State));
        // Null, not an empty list: the clone gathered no events through its steps.
        Assert.Null(c.DrainEvents());
    }
}
