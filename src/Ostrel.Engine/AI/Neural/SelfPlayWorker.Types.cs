using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Neural;

public static partial class SelfPlayWorker
{
    /// <summary>Chooses the next action of the side to move.</summary>
    public delegate PolicyDecision Policy(DuelEngine engine);

    /// <summary>
    /// An action id and whether the policy already performed it (<see cref="Self"/>, the id is only
    /// the label recorded) or asks the worker to (<see cref="Pick"/>).
    /// </summary>
    public readonly record struct PolicyDecision(int ActionId, bool Applied)
    {
        public static PolicyDecision Pick(int id) => new(id, false);

        public static PolicyDecision Self(int id) => new(id, true);
    }

    /// <summary>How one game ended, and its replay when it was recorded.</summary>
    public sealed class GameResult
    {
        public Replay? Replay { get; init; }

        /// <summary>0 or 1, or -1 when nobody won.</summary>
        public int Winner { get; init; }

        public int FinalTurn { get; init; }

        public int TotalSteps { get; init; }

        /// <summary>The step limit ended the game before a result: not a draw.</summary>
        public bool HitStepLimit { get; init; }

        public int Seed { get; init; }

        /// <summary>Wall time of the game (for finding slow duels; results never depend on it).</summary>
        public TimeSpan Elapsed { get; init; }
    }

    /// <summary>Settings of a search-driven game that records visit targets.</summary>
    public sealed class AzParams
    {
        /// <summary>Search moves at the start of a game played by sampling the visits instead of the best move.</summary>
        public int TemperatureMoves { get; set; } = 12;

        public int MaxActionsPerTurn { get; set; } = 40;

        /// <summary>Visits are raised to 1/this before normalising into the target; 0 or less means 1.</summary>
        public double RecordTemperature { get; set; } = 1.0;
    }
}
