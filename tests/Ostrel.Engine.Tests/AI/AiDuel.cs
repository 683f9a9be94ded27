using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.AI;

/// <summary>
/// A headless duel between two AIs driven the way the duel scene drives them: one poll per frame,
/// a short sleep while a search is running.
/// </summary>
internal static class AiDuel
{
    public const int MaxPolls = 20_000;

    public static DuelEngine NewEngine(int seed)
    {
        (string _, List<Card> d0) = AiDecks.SeededDeck(seed * 2 + 1);
        (string _, List<Card> d1) = AiDecks.SeededDeck(seed * 2 + 2);
        return new DuelEngine(d0, d1, seed, coinFlipFirstPlayer: true) { TelemetryEnabled = false };
    }

    public static DuelAI NewAi(DuelAI.Difficulty level, int seed, MctsConfig? config = null) => new(level, seed, null, config);

    /// <summary>Small search budgets for long runs: the same code paths at a fraction of the cost.</summary>
    public static MctsConfig SmallConfig(int dets = 2, int sims = 12) =>
        new() { Determinizations = dets, SimsPerDeterminization = sims, DeadlineMs = 0 };

    /// <summary>
    /// The level's own search at the small budgets: Expert keeps its deeper rollouts and its one tree
    /// dealt afresh for every simulation.
    /// </summary>
    public static MctsConfig SmallConfig(DuelAI.Difficulty level)
    {
        MctsConfig small = SmallConfig();
        MctsConfig c = DuelAI.DefaultConfig(level);
        c.Determinizations = small.Determinizations;
        c.SimsPerDeterminization = small.SimsPerDeterminization;
        c.DeadlineMs = small.DeadlineMs;
        return c;
    }

    /// <summary>Plays to the end (or <see cref="MaxPolls"/> applied steps); <paramref name="afterStep"/> runs after every applied step.</summary>
    public static DuelEngine Play(DuelEngine engine, DuelAI p0, DuelAI p1, Action<DuelEngine>? afterStep = null)
    {
        int applied = 0;
        try
        {
            while (engine.State.Phase != DuelPhase.GameOver && applied < MaxPolls)
            {
                DuelAI ai = engine.State.ActivePlayer == 0 ? p0 : p1;
                switch (ai.PollTakeAction(engine))
                {
                    case DuelAI.PollState.Waiting:
                        Thread.Sleep(1);
                        break;
                    case DuelAI.PollState.Applied:
                        applied++;
                        afterStep?.Invoke(engine);
                        break;
                    default:
                        return engine;
                }
            }
        }
        finally
        {
            p0.CancelPendingThink();
            p1.CancelPendingThink();
        }

        return engine;
    }

    /// <summary>Waits for a running search to finish, polling as a frame loop would.</summary>
    public static void WaitIdle(DuelAI ai)
    {
        for (int i = 0; i < 60_000 && ai.IsThinking; i++) Thread.Sleep(1);
        Assert.False(ai.IsThinking, "the search never finished");
    }
}
