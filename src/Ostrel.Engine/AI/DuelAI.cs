using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.AI;

/// <summary>
/// The computer opponent. Easy and Medium play by fixed heuristics; Hard and Expert search a clone
/// of the engine on a thread-pool task and fall back to heuristics when searching fails.
/// It acts only through the synchronous engine operations, so its own prompts take the automatic picks.
/// </summary>
public sealed partial class DuelAI : IDuelOpponent
{
    public enum Difficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
        Expert = 3,
    }

    public enum PollState
    {
        /// <summary>Nothing was done; poll again next frame.</summary>
        Waiting = 0,

        /// <summary>One action or phase step was performed.</summary>
        Applied = 1,

        /// <summary>Nothing to do: the duel is over.</summary>
        NoOp = 2,
    }

    /// <summary>What a background search found; <see cref="None"/> is no action.</summary>
    public readonly record struct MctsActionResult(bool HasAction, MctsAction Action)
    {
        public static MctsActionResult None => default;
    }

    /// <summary>Per-turn action budget: the 31st request of a turn ends the phase instead.</summary>
    public const int MaxActionsPerTurn = 30;

    /// <summary>How Hard and Expert score their search without a network, for the start-up log.</summary>
    public const string SearchWithoutNet = "Hard and Expert search with rollout leaves (Medium play-outs scored by OstrelEval)";

    public const int HardDeadlineMs = 2000;
    public const int ExpertDeadlineMs = 2000;

    public Difficulty Level { get; }

    private readonly Xorshift _rng;
    private readonly IsMcts? _mcts;

    private int _turnActionCount;
    private int _turnActionStamp = -1;

    private Task<MctsActionResult>? _pendingTask;
    private DuelEngine? _pendingEngine;
    private int _pendingTurnStamp;
    private int _pendingActiveStamp;
    private DuelPhase _pendingPhaseStamp;
    private bool _pendingIsFallback;
    private Task? _orphanBarrier;
    private int _consecutiveMctsFailures;

    public DuelAI(Difficulty level, int seed, OstrelNet? net)
        : this(level, seed, net, null)
    {
    }

    /// <summary>
    /// As the three-argument form; <paramref name="searchConfig"/>, when given, replaces the level's
    /// search settings (tooling and tests that need smaller budgets or no deadline).
    /// </summary>
    public DuelAI(Difficulty level, int seed, OstrelNet? net, MctsConfig? searchConfig)
    {
        Level = level;
        _rng = new Xorshift(seed);
        Net = net;
        if (level is Difficulty.Hard or Difficulty.Expert)
        {
            _mcts = new IsMcts(searchConfig ?? DefaultConfig(level), seed);
            // Without a network the static evaluation of a mid-turn position is too shallow to
            // lift the search above its move priors; playing the position on scores it better.
            if (net is null) _mcts.LeafEvaluator = null;
            else NetMcts.Attach(_mcts, net);
        }
    }

    /// <summary>The neural evaluator given at construction, if any.</summary>
    public OstrelNet? Net { get; }

    /// <summary>The searcher of Hard and Expert; none for the heuristic levels.</summary>
    public IsMcts? Searcher => _mcts;

    /// <summary>A background search exists and has not completed.</summary>
    public bool IsThinking => _pendingTask is { IsCompleted: false };

    /// <summary>
    /// The search settings of a level: Hard the defaults, Expert 16 × 100 with deeper rollouts and a
    /// fresh deal of the hidden cards for every simulation.
    /// </summary>
    public static MctsConfig DefaultConfig(Difficulty level) => level switch
    {
        Difficulty.Expert => new MctsConfig
        {
            Determinizations = 16,
            SimsPerDeterminization = 100,
            MaxRolloutDepth = 40,
            ResampleEachSimulation = true,
            DeadlineMs = ExpertDeadlineMs,
        },
        _ => new MctsConfig { DeadlineMs = HardDeadlineMs },
    };

    /// <summary>
    /// One frame's worth of AI: applies a finished search's move, starts a search, or takes one
    /// heuristic or phase step. Called once per frame on the main thread while the AI is to act.
    /// </summary>
    public PollState PollTakeAction(DuelEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameState st = engine.State;

        if (_pendingTask is { } task)
        {
            if (!task.IsCompleted) return PollState.Waiting;
            MctsActionResult result = task.IsCompletedSuccessfully ? task.Result : MctsActionResult.None;
            bool valid = ReferenceEquals(engine, _pendingEngine)
                && st.TurnNumber == _pendingTurnStamp
                && st.ActivePlayer == _pendingActiveStamp
                && st.Phase == _pendingPhaseStamp;
            bool fallback = _pendingIsFallback;
            _pendingTask = null;
            _pendingEngine = null;
            _pendingIsFallback = false;

            if (valid && fallback)
            {
                // The budget was counted when the fallback started.
                ApplyFallbackChoice(engine, result);
                _consecutiveMctsFailures = 0;
                return PollState.Applied;
            }

            if (valid && result.HasAction)
            {
                if (!ActionBudgetForcedEndPhase(engine)) LegalActions.Apply(engine, result.Action);
                _consecutiveMctsFailures = 0;
                return PollState.Applied;
            }

            if (valid) _consecutiveMctsFailures++;
        }

        switch (st.Phase)
        {
            case DuelPhase.NotStarted:
                engine.Start();
                return PollState.Applied;
            case DuelPhase.Play:
            case DuelPhase.Brawl:
                if (_mcts is not null && _consecutiveMctsFailures <= 1)
                {
                    StartSearch(engine);
                    return PollState.Waiting;
                }

                if (ActionBudgetForcedEndPhase(engine)) return PollState.Applied;
                if (st.Phase == DuelPhase.Play && _mcts is not null)
                {
                    // The rollout play choice costs tens of milliseconds: it runs on the task too.
                    StartFallback(engine);
                    return PollState.Waiting;
                }

                if (st.Phase == DuelPhase.Play) TakePlayAction(engine);
                else TakeBrawlAction(engine);
                _consecutiveMctsFailures = 0;
                return PollState.Applied;
            case DuelPhase.GameOver:
                return PollState.NoOp;
            default:
                engine.EndPhase();
                return PollState.Applied;
        }
    }

    /// <summary>Abandons the running search; it finishes on its own clone and the next search waits for it.</summary>
    public void CancelPendingThink()
    {
        // Only a search uses the shared searcher; an abandoned fallback has nothing to wait for.
        if (_pendingTask is { IsCompleted: false } running && !_pendingIsFallback) _orphanBarrier = running;

        _pendingTask = null;
        _pendingEngine = null;
        _pendingIsFallback = false;
        _consecutiveMctsFailures = 0;
    }

    /// <summary>
    /// Makes a heuristic player as a new one with <paramref name="seed"/> would be, so that a search's
    /// rollouts reuse their two players instead of making new ones for every simulation.
    /// </summary>
    internal void ResetForRollout(int seed)
    {
        _rng.Reseed(seed);
        _turnActionCount = 0;
        _turnActionStamp = -1;
    }

    /// <summary>One synchronous step; false only at game over.</summary>
    public bool TakeAction(DuelEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        switch (engine.State.Phase)
        {
            case DuelPhase.NotStarted:
                engine.Start();
                return true;
            case DuelPhase.Play:
            case DuelPhase.Brawl:
                if (ActionBudgetForcedEndPhase(engine)) return true;
                // A failed search falls back to the heuristics, which read the true position.
                if (_mcts is not null && TakeActionViaMcts(engine)) return true;
                if (engine.State.Phase == DuelPhase.Play) return TakePlayAction(engine);
                TakeBrawlAction(engine);
                return true;
            case DuelPhase.GameOver:
                return false;
            default:
                engine.EndPhase();
                return true;
        }
    }

    /// <summary>Repeats <see cref="TakeAction"/> within the active player's current turn, at most <paramref name="maxSteps"/> times.</summary>
    public void TakeTurn(DuelEngine engine, int maxSteps)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int player = engine.State.ActivePlayer;
        int turn = engine.State.TurnNumber;
        for (int steps = 0; steps < maxSteps; steps++)
        {
            GameState st = engine.State;
            if (st.Phase == DuelPhase.GameOver || st.ActivePlayer != player || st.TurnNumber != turn) return;
            if (!TakeAction(engine)) return;
        }
    }

    private bool TakeActionViaMcts(DuelEngine engine)
    {
        try
        {
            MctsAction a = _mcts!.ChooseAction(engine);
            LegalActions.Apply(engine, a);
            return true;
        }
#pragma warning disable CA1031 // a failed search falls back to the heuristics
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }

    // Asked before every action in Play or Brawl; a refused move still counts.
    private bool ActionBudgetForcedEndPhase(DuelEngine engine)
    {
        GameState st = engine.State;
        int stamp = st.ActivePlayer | (st.TurnNumber << 1);
        if (stamp != _turnActionStamp)
        {
            _turnActionCount = 1;
            _turnActionStamp = stamp;
            return false;
        }

        _turnActionCount++;
        if (_turnActionCount >= MaxActionsPerTurn + 1 && st.Phase is DuelPhase.Play or DuelPhase.Brawl)
        {
            engine.EndPhase();
            return true;
        }

        return false;
    }

    private void RecordPending(DuelEngine engine, Task<MctsActionResult> task, bool fallback)
    {
        GameState st = engine.State;
        _pendingTask = task;
        _pendingEngine = engine;
        _pendingTurnStamp = st.TurnNumber;
        _pendingActiveStamp = st.ActivePlayer;
        _pendingPhaseStamp = st.Phase;
        _pendingIsFallback = fallback;
    }

    private void StartSearch(DuelEngine engine)
    {
        DuelEngine snapshot = engine.CloneForSimulation(_rng.NextInt(2147483647));
        IsMcts mcts = _mcts!;
        Task? barrier = _orphanBarrier;
        _orphanBarrier = null;
        Task<MctsActionResult> task = Task.Run(() =>
        {
            try
            {
                if (barrier is not null)
                {
                    try { barrier.Wait(); }
#pragma warning disable CA1031 // an abandoned search's failure is not this search's concern
                    catch (Exception) { }
#pragma warning restore CA1031
                }

                return new MctsActionResult(true, mcts.ChooseAction(snapshot));
            }
#pragma warning disable CA1031 // a failed search is counted by the poller, never thrown into the frame
            catch (Exception)
#pragma warning restore CA1031
            {
                return MctsActionResult.None;
            }
        });
        RecordPending(engine, task, fallback: false);
    }
}
