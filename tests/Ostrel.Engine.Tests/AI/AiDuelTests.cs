/*
 * Plays whole duels through AiDuel and checks their ends, their repeatability and the decks they
 * use. AiDuel.Play alternates two AIs until the duel is over or its step cap is met, so the tests
 * check the phase themselves afterwards. The repeatability tests record a GameStateFingerprint
 * after each step and compare the lists, which makes the first differing step visible. They hold
 * only while every seed is fixed and no search is cut off by the clock.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.AI;

/// <summary>Whole duels between AI levels on the training bots' decks.</summary>
public sealed class AiDuelTests
{
    [Theory]
    [InlineData(DuelAI.Difficulty.Easy, DuelAI.Difficulty.Easy, 1)]
    [InlineData(DuelAI.Difficulty.Medium, DuelAI.Difficulty.Medium, 2)]
    [InlineData(DuelAI.Difficulty.Hard, DuelAI.Difficulty.Hard, 3)]
    [InlineData(DuelAI.Difficulty.Expert, DuelAI.Difficulty.Expert, 4)]
    [InlineData(DuelAI.Difficulty.Easy, DuelAI.Difficulty.Expert, 5)]
    [InlineData(DuelAI.Difficulty.Hard, DuelAI.Difficulty.Medium, 6)]
    [InlineData(DuelAI.Difficulty.Medium, DuelAI.Difficulty.Easy, 7)]
    public void A_duel_at_the_levels_own_settings_runs_to_its_end(DuelAI.Difficulty a, DuelAI.Difficulty b, int seed)
    {
        DuelEngine e = AiDuel.NewEngine(seed);
        AiDuel.Play(e, AiDuel.NewAi(a, seed * 3), AiDuel.NewAi(b, seed * 5));
        // Play also returns without an error on the step cap or a NoOp, so the phase has to be
        // checked here.
        Assert.Equal(DuelPhase.GameOver, e.State.Phase);
        Assert.Contains(e.State.Result, new[] { DuelResult.Player1Win, DuelResult.Player2Win });
    }

    [Fact]
    public void A_seeded_hard_against_expert_duel_without_deadlines_replays_identically()
    {
        List<long> Run()
        {
            var hard = DuelAI.DefaultConfig(DuelAI.Difficulty.Hard);
            var expert = DuelAI.DefaultConfig(DuelAI.Difficulty.Expert);
            // A search stopped by time would do a varying number of simulations, and the two runs
            // could then choose different moves.
            hard.DeadlineMs = 0;
            expert.DeadlineMs = 0;
            var prints = new List<long>();
            DuelEngine e = AiDuel.NewEngine(11);
            AiDuel.Play(e, AiDuel.NewAi(DuelAI.Difficulty.Hard, 21, hard), AiDuel.NewAi(DuelAI.Difficulty.Expert, 22, expert),
                x => prints.Add(GameStateFingerprint.Compute(x.State)));
            Assert.Equal(DuelPhase.GameOver, e.State.Phase);
            return prints;
        }

        List<long> first = Run();
        // Guards against a trivial match: two nearly empty lists would also be equal.
        Assert.True(first.Count > 10);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_player_reset_for_a_rollout_plays_as_a_new_one_with_that_seed_would()
    {
        DuelEngine start = AiDuel.NewEngine(5);
        var setup = new DuelAI(DuelAI.Difficulty.Medium, 3, null);
        while (start.State.TurnNumber < 3 || start.State.Phase != DuelPhase.Play) setup.TakeAction(start);

        List<long> Playout(DuelAI a0, DuelAI a1, int steps = 60)
        {
            // Each playout starts from a new clone with the same seed, so a difference between two
            // lists can come only from the players.
            DuelEngine sim = start.CloneForSimulation(9);
            var prints = new List<long>();
            for (int step = 0; step < steps && sim.State.Phase != DuelPhase.GameOver; step++)
            {
                (sim.State.ActivePlayer == 0 ? a0 : a1).TakeAction(sim);
                prints.Add(GameStateFingerprint.Compute(sim.State));
            }

            return prints;
        }

        // Easy draws on its generator; the used players have also spent the action budget of the start's turn.
        List<long> fresh = Playout(new DuelAI(DuelAI.Difficulty.Easy, 31, null), new DuelAI(DuelAI.Difficulty.Easy, 32, null));
        var used0 = new DuelAI(DuelAI.Difficulty.Easy, 1, null);
        var used1 = new DuelAI(DuelAI.Difficulty.Easy, 2, null);
        // Every one-step playout starts again at the same turn, so the AI to move there receives
        // MaxActionsPerTurn requests for one turn.
        for (int i = 0; i < DuelAI.MaxActionsPerTurn; i++) Playout(used0, used1, steps: 1);
        used0.ResetForRollout(31);
        used1.ResetForRollout(32);
        Assert.Equal(fresh, Playout(used0, used1));
    }

    [Fact]
    public void The_deck_loader_reads_the_shipped_cards_with_one_object_per_id()
    {
        Assert.Equal(50, AiDecks.Cards.Count);
        foreach ((string name, List<Card> deck) in AiDecks.BotDecks)
        {
            Assert.True(Engine.Decks.DeckValidator.Validate(deck).Ok, name);
            // Same compares references: an equal copy of a card would fail.
            foreach (Card c in deck) Assert.Same(AiDecks.Cards[c.Id!], c);
        }
    }
}
