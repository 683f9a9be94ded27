/*
 * Plays whole duels between two plain decks and compares them through state fingerprints. Since no
 * attacks are made, LP stays at 10 and a duel ends when a player must draw from an empty deck.
 * PlayOut records one fingerprint per call, which lets equal seeds, the two forms of EndPhase and
 * a mid-duel clone be compared step by step, not just at the end.
 */
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class VanillaDuelTests
{
    /// <summary>
    /// Bounds the loops, so a duel that stopped making progress would fail an assertion instead of
    /// hanging the run.
    /// </summary>
    private const int MaxSteps = 1000;

    private static DuelEngine NewDuel(int seed) =>
        new(Vanilla.Deck("a"), Vanilla.Deck("b"), seed, coinFlipFirstPlayer: true);

    /// <summary>Plays to the end with EndPhase (or the yielding form), recording the fingerprint after every call.</summary>
    private static List<long> PlayOut(DuelEngine e, bool yielding)
    {
        var prints = new List<long> { GameStateFingerprint.Compute(e.State) };
        for (int i = 0; i < MaxSteps && e.State.Phase != DuelPhase.GameOver; i++)
        {
            // Assert.Empty also does the work here: enumerating the lazy sequence is what advances
            // the phase.
            if (yielding) Assert.Empty(e.EndPhaseYielding());
            else Assert.True(e.EndPhase().Ok);
            prints.Add(GameStateFingerprint.Compute(e.State));
        }

        return prints;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1)]
    [InlineData(-123456)]
    public void Seeded_duel_ends_by_deck_out_and_replays_identically(int seed)
    {
        var a = NewDuel(seed);
        var b = NewDuel(seed);
        var c = NewDuel(seed);
        a.Start();
        b.Start();
        c.Start();

        List<long> pa = PlayOut(a, yielding: false);
        List<long> pb = PlayOut(b, yielding: false);
        List<long> pc = PlayOut(c, yielding: true);

        Assert.Equal(DuelPhase.GameOver, a.State.Phase);
        // The coin flip decides who starts, so the loser is read from the result. For a P1 win the
        // index is 1, and the log line becomes "P2 decked out! Player 1 wins."
        int loser = a.State.Result == DuelResult.Player1Win ? 1 : 0;
        Assert.Contains(a.State.Result, new[] { DuelResult.Player1Win, DuelResult.Player2Win });
        Assert.Empty(a.State.Players[loser].Deck);
        Assert.Equal($"P{loser + 1} decked out! Player {2 - loser} wins.", a.State.Log[^1]);
        Assert.All(a.State.Players, p => Assert.Equal(10, p.Lp));

        Assert.Equal(pa, pb);
        Assert.Equal(pa, pc);
        Assert.Equal(a.State.Log, b.State.Log);
        Assert.Equal(a.State.Log, c.State.Log);
        Assert.Equal(pa.Count, pa.Distinct().Count()); // every call moved the state
    }

    [Fact]
    public void Different_seeds_shuffle_differently()
    {
        Assert.NotEqual(
            GameStateFingerprint.Compute(NewDuel(7).State),
            GameStateFingerprint.Compute(NewDuel(8).State));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 13)]
    [InlineData(99, 40)]
    public void Clone_made_mid_duel_continues_identically(int seed, int stepsBeforeClone)
    {
        var live = NewDuel(seed);
        live.Start();
        for (int i = 0; i < stepsBeforeClone; i++) live.EndPhase();

        // The clone has its own generator; the vanilla turn flow draws no random numbers.
        DuelEngine clone = live.CloneForSimulation(seed + 1);
        Assert.Equal(GameStateFingerprint.Compute(live.State), GameStateFingerprint.Compute(clone.State));

        int steps = 0;
        // Both engines take the same step before each comparison, so a difference shows up at the
        // call that caused it.
        while (live.State.Phase != DuelPhase.GameOver && steps++ < MaxSteps)
        {
            Assert.True(live.EndPhase().Ok);
            Assert.True(clone.EndPhase().Ok);
            Assert.Equal(GameStateFingerprint.Compute(live.State), GameStateFingerprint.Compute(clone.State));
        }

        Assert.Equal(DuelPhase.GameOver, clone.State.Phase);
        // The clone keeps neither log nor events, although its fingerprints matched throughout.
        Assert.Empty(clone.State.Log);
        Assert.Null(clone.DrainEvents());
    }
}
