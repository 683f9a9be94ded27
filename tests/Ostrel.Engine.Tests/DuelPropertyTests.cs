/*
 * Plays random duels with plain decks and checks after each step that the rules of the state still
 * hold. A generated Scenario sets up the engine, tries one mulligan per player, starts the duel
 * and then ends phases in varied ways until someone runs out of cards. Each step is also made on a
 * clone taken just before it, and both must reach the same fingerprint.
 */
using CsCheck;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class DuelPropertyTests
{
    private sealed record Setup(int Seed, int Deck1, int Deck2, int? Hand, int? Lp, int? OppLp, bool CoinFlip, bool AutoAdvance);

    private sealed record Scenario(Setup Setup, int[] Mulligan0, int[] Mulligan1, int[] Steps);

    /// <summary>
    /// A null hand size or life total leaves the choice to the engine, and a hand of -1 covers a
    /// negative request.
    /// </summary>
    private static readonly Gen<Setup> GenSetup = Gen.Select(
        Gen.Int,
        Gen.Int[20, 40],
        Gen.Int[20, 40],
        Gen.Int[-1, 8].Nullable(),
        Gen.Int[1, 20].Nullable(),
        Gen.Int[1, 20].Nullable(),
        Gen.Bool,
        Gen.Bool,
        (seed, d1, d2, hand, lp, opp, coin, auto) => new Setup(seed, d1, d2, hand, lp, opp, coin, auto));

    /// <summary>
    /// Mulligan picks may be negative, repeated or beyond the hand. Each step number encodes both
    /// the way to end the phase and the discard picks, as Step decodes it.
    /// </summary>
    private static readonly Gen<Scenario> GenScenario = Gen.Select(
        GenSetup,
        Gen.Int[-1, 8].Array[0, 4],
        Gen.Int[-1, 8].Array[0, 4],
        Gen.Int[0, 1023].Array[0, 120],
        (s, m0, m1, steps) => new Scenario(s, m0, m1, steps));

    [Fact]
    public void Random_turn_sequences_keep_the_duel_invariants()
    {
        GenScenario.Sample(Run, iter: 300);
    }

    private static void Run(Scenario sc)
    {
        Setup st = sc.Setup;
        var decks = new[] { Vanilla.Deck("a", st.Deck1), Vanilla.Deck("b", st.Deck2) };
        var e = new DuelEngine(decks[0], decks[1], st.Seed, st.Lp, st.OppLp, st.Hand, st.CoinFlip)
        {
            AutoAdvanceFromLoot = st.AutoAdvance,
        };
        // Steps only end phases and nobody attacks, so life points must keep these starting values
        // to the end.
        int[] lps = { e.State.Players[0].Lp, e.State.Players[1].Lp };

        foreach ((int p, int[] picks) in new[] { (0, sc.Mulligan0), (1, sc.Mulligan1) })
        {
            int handBefore = e.State.Players[p].Hand.Count;
            long before = GameStateFingerprint.Compute(e.State);
            bool ok = e.Mulligan(p, picks);
            Assert.Equal(handBefore, e.State.Players[p].Hand.Count);
            if (!ok) Assert.Equal(before, GameStateFingerprint.Compute(e.State));
            CheckInvariants(e, decks, lps);
        }

        e.Start();
        CheckInvariants(e, decks, lps);

        foreach (int v in sc.Steps) Step(e, v, decks, lps);
        // The remaining phases are ended plainly. The cap of 2000 makes a duel that never finishes
        // fail the next assertion instead of hanging.
        for (int i = 0; i < 2000 && e.State.Phase != DuelPhase.GameOver; i++) Step(e, 0, decks, lps);

        Assert.Equal(DuelPhase.GameOver, e.State.Phase);
        // With life points constant, the duel can end only by decking out, so the loser's deck
        // must be empty. Player1Win means index 1 lost.
        int loser = e.State.Result == DuelResult.Player1Win ? 1 : 0;
        Assert.Empty(e.State.Players[loser].Deck);
    }

    private static void Step(DuelEngine e, int v, List<Card>[] decks, int[] lps)
    {
        // Read before the step, because ending a phase can change both the phase and the active
        // player.
        bool fromPlay = e.State.Phase == DuelPhase.Play;
        int active = e.State.ActivePlayer;
        long before = GameStateFingerprint.Compute(e.State);
        bool wasOver = e.State.Phase == DuelPhase.GameOver;
        DuelEngine twin = e.CloneForSimulation(v);
        // A clone starts without pending answers; hand it the ones the live engine still holds
        // (picks given in Loot wait for the next End phase).
        twin.AutoAdvanceFromLoot = e.AutoAdvanceFromLoot;
        twin.PendingHandLimitDiscards = e.PendingHandLimitDiscards?.ToList();

        switch (v % 4)
        {
            case 2:
                // The empty loop drives the phase to its end and leaves the prompts unanswered.
                foreach (ChoicePrompt _ in e.EndPhaseYielding()) { }
                foreach (ChoicePrompt _ in twin.EndPhaseYielding()) { }
                break;
            // With v = 39, 39 / 4 % 10 - 1 gives 8 and 39 / 40 % 10 - 1 gives -1, so picks run
            // from -1 to 8 and may repeat.
            case 3:
                // Arbitrary picks, in or out of the hand; the hand limit must cope with any.
                e.PendingHandLimitDiscards = [v / 4 % 10 - 1, v / 40 % 10 - 1];
                twin.PendingHandLimitDiscards = [.. e.PendingHandLimitDiscards];
                Assert.True(e.EndPhase().Ok);
                Assert.True(twin.EndPhase().Ok);
                break;
            default:
                Assert.True(e.EndPhase().Ok);
                Assert.True(twin.EndPhase().Ok);
                break;
        }

        Assert.Equal(GameStateFingerprint.Compute(e.State), GameStateFingerprint.Compute(twin.State));
        // Ending a phase after the duel is over still reports Ok but must change nothing.
        if (wasOver) Assert.Equal(before, GameStateFingerprint.Compute(e.State));
        if (fromPlay && e.State.Phase != DuelPhase.GameOver)
        {
            Assert.InRange(e.State.Players[active].Hand.Count, 0, DuelConstants.HandLimit);
            Assert.Null(e.PendingHandLimitDiscards);
        }

        CheckInvariants(e, decks, lps);
    }

    private static void CheckInvariants(DuelEngine e, List<Card>[] decks, int[] lps)
    {
        GameState s = e.State;
        for (int p = 0; p < 2; p++)
        {
            PlayerState ps = s.Players[p];
            var now = ps.Deck.Concat(ps.Hand).Concat(ps.Graveyard).Concat(ps.Oblivion)
                .Concat(ps.Field.Where(f => f is not null).Select(f => f!.Card!));
            // The very same card objects, each exactly once.
            Assert.Equal(decks[p].Select(RefId).Order(), now.Select(RefId).Order());
            Assert.Equal(lps[p], ps.Lp);
            // The ceiling rises by one every second turn: 1 on turns 1 and 2, 2 on turns 3 and 4.
            Assert.InRange(ps.Crystals, 0, (s.TurnNumber + 1) / 2);
        }

        bool over = s.Phase == DuelPhase.GameOver;
        Assert.Equal(over, s.Result != DuelResult.None);
        if (over) Assert.Contains(s.Result, new[] { DuelResult.Player1Win, DuelResult.Player2Win });
        Assert.InRange(s.ActivePlayer, 0, 1);
    }

    /// <summary>
    /// Identity hash, untouched by any override on Card, so two cards with equal contents still
    /// count as different objects.
    /// </summary>
    private static int RefId(Card c) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c);
}
