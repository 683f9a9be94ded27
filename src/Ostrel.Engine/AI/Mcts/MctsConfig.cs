namespace Ostrel.Engine.AI.Mcts;

/// <summary>Settings of one tree searcher.</summary>
public sealed class MctsConfig
{
    /// <summary>Sampled copies of the hidden information per decision.</summary>
    public int Determinizations = 4;

    /// <summary>Simulations grown on each copy.</summary>
    public int SimsPerDeterminization = 20;

    /// <summary>Kept for configuration files; the selection formula uses <see cref="PuctC"/>.</summary>
    public double ExplorationC = 1.41;

    /// <summary>Exploration constant of the PUCT selection.</summary>
    public double PuctC = 1.6;

    /// <summary>Step limit of the rollout evaluator, read only when no leaf evaluator is set.</summary>
    public int MaxRolloutDepth = 20;

    /// <summary>Largest number of moves kept at any node.</summary>
    public int MaxBranching = 16;

    public double RootDirichletAlpha = 0.3;

    /// <summary>Weight of the root noise; 0 or less switches it off.</summary>
    public double RootDirichletEpsilon;

    /// <summary>
    /// Whether a search scored by rollouts deals the hidden cards afresh for every simulation instead of
    /// once per copy, growing one tree with all <see cref="Determinizations"/> × <see cref="SimsPerDeterminization"/>
    /// simulations; read only when no leaf evaluator is set.
    /// </summary>
    public bool ResampleEachSimulation;

    /// <summary>Time limit of one decision in milliseconds; 0 or less means none.</summary>
    public int DeadlineMs;
}
