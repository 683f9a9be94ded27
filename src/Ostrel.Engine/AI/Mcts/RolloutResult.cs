namespace Ostrel.Engine.AI.Mcts;

/// <param name="Value">Value in 0 to 1 for the side asked about.</param>
/// <param name="Terminal">Whether the duel is decided.</param>
/// <param name="Turns">The turn number of the position.</param>
public readonly record struct RolloutResult(double Value, bool Terminal, int Turns);
