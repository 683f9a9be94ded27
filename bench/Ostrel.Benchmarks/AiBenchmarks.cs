using BenchmarkDotNet.Attributes;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Tools;

namespace Ostrel.Benchmarks;

/// <summary>
/// The AI on a mid-game position of two training-bot decks: search speed, clones, a whole Expert
/// decision, and the main thread's share of an AI step (starting a search, applying its result).
/// </summary>
[MemoryDiagnoser]
public class AiBenchmarks
{
    private const int SimsPerOp = 200;

    private DuelEngine _mid = null!;
    private DuelEngine _live = null!;
    private DuelAI _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mid = MidGame();
        Console.WriteLine($"// mid-game: turn {_mid.State.TurnNumber}, {LegalActions.Enumerate(_mid).Count} legal moves");
        IsMcts probe = new DuelAI(DuelAI.Difficulty.Expert, 9, null).Searcher!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        probe.ChooseAction(_mid);
        Console.WriteLine($"// one Expert decision at the default config: {probe.TotalSimulations} simulations in {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    // Two Medium players bring a seeded duel to turn 7, stopping in the Play phase with moves to choose from.
    private static DuelEngine MidGame()
    {
        for (int seed = 1; ; seed++)
        {
            (string _, List<Card> d0) = AiDecks.SeededDeck(seed * 2 + 1);
            (string _, List<Card> d1) = AiDecks.SeededDeck(seed * 2 + 2);
            var e = new DuelEngine(d0, d1, seed, coinFlipFirstPlayer: true) { TelemetryEnabled = false };
            var ai = new[] { new DuelAI(DuelAI.Difficulty.Medium, 1, null), new DuelAI(DuelAI.Difficulty.Medium, 2, null) };
            for (int i = 0; i < 2000 && e.State.Phase != DuelPhase.GameOver; i++)
            {
                if (e.State.TurnNumber >= 7 && e.State.Phase == DuelPhase.Play && LegalActions.Enumerate(e).Count >= 6) return e;
                ai[e.State.ActivePlayer].TakeAction(e);
            }
        }
    }

    /// <summary>One simulation of the search (reported per simulation).</summary>
    [Benchmark(OperationsPerInvoke = SimsPerOp)]
    public MctsAction SearchSimulation()
    {
        var m = new IsMcts(new MctsConfig { Determinizations = 1, SimsPerDeterminization = SimsPerOp }, 5);
        return m.ChooseAction(_mid);
    }

    /// <summary>One simulation of Hard's search with its rollout leaves (reported per simulation).</summary>
    [Benchmark(OperationsPerInvoke = SimsPerOp)]
    public MctsAction RolloutSearchSimulation()
    {
        var cfg = DuelAI.DefaultConfig(DuelAI.Difficulty.Hard);
        cfg.Determinizations = 1;
        cfg.SimsPerDeterminization = SimsPerOp;
        cfg.DeadlineMs = 0;
        return new DuelAI(DuelAI.Difficulty.Hard, 5, null, cfg).Searcher!.ChooseAction(_mid);
    }

    [Benchmark]
    public DuelEngine Clone() => _mid.CloneForSimulation(11);

    /// <summary>A whole Expert decision as the level makes it: 16 × 100, rollout leaves, 2000 ms deadline.</summary>
    [Benchmark]
    public int ExpertDecision()
    {
        IsMcts m = new DuelAI(DuelAI.Difficulty.Expert, 9, null).Searcher!;
        m.ChooseAction(_mid);
        return m.TotalSimulations;
    }

    /// <summary>A whole Hard decision as the level makes it without a network: 4 × 20, rollout leaves, no deadline.</summary>
    [Benchmark]
    public MctsAction HardDecision()
    {
        MctsConfig cfg = DuelAI.DefaultConfig(DuelAI.Difficulty.Hard);
        cfg.DeadlineMs = 0;
        return new DuelAI(DuelAI.Difficulty.Hard, 9, null, cfg).Searcher!.ChooseAction(_mid);
    }

    [Benchmark]
    public double Evaluation() => OstrelEval.Value(_mid, _mid.State.ActivePlayer);

    /// <summary>The rollout play choice of Hard and Expert's fallback (runs on the task).</summary>
    [Benchmark]
    public int RolloutPlayChoice() => DuelAI.PickBestPlayWithRollouts(_mid, _mid.State.ActivePlayer, new Xorshift(3));

    /// <summary>One Medium heuristic step, including the clone it is taken on.</summary>
    [Benchmark]
    public bool MediumStep() => new DuelAI(DuelAI.Difficulty.Medium, 4, null).TakeAction(_mid.CloneForSimulation(3));

    [IterationSetup(Target = nameof(PollStartsSearch))]
    public void SetupStart()
    {
        _live = _mid.CloneForSimulation(21);
        _driver = new DuelAI(DuelAI.Difficulty.Hard, 7, null, new MctsConfig { Determinizations = 1, SimsPerDeterminization = 1 });
    }

    /// <summary>Main thread: the poll that clones the position and starts the background search.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public DuelAI.PollState PollStartsSearch() => _driver.PollTakeAction(_live);

    [IterationSetup(Target = nameof(PollAppliesResult))]
    public void SetupApply()
    {
        SetupStart();
        _driver.PollTakeAction(_live);
        while (_driver.IsThinking) Thread.Sleep(1);
    }

    /// <summary>Main thread: the poll that takes a finished search's move and applies it.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public DuelAI.PollState PollAppliesResult() => _driver.PollTakeAction(_live);
}
