/*
 * Formats a failed duel's seed, step and turn into the message, independent of culture, and keeps
 * them as properties so a handler need not parse the text.
 */
using System.Globalization;

namespace Ostrel.Engine.Game;

/// <summary>A headless duel that went wrong: which game, at which step, and what broke.</summary>
public sealed class DuelFaultException : Exception
{
    public DuelFaultException(int gameSeed, int step, int turn, string what, Exception? inner)
        : base(string.Create(CultureInfo.InvariantCulture, $"game seed {gameSeed}, step {step}, turn {turn}: {what}"), inner)
    {
        GameSeed = gameSeed;
        Step = step;
        Turn = turn;
    }

    /// <summary>
    /// The constructors without a seed leave GameSeed, Step and Turn at 0, indistinguishable from
    /// real zeros.
    /// </summary>
    public DuelFaultException()
    {
    }

    public DuelFaultException(string message)
        : base(message)
    {
    }

    public DuelFaultException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public int GameSeed { get; }

    public int Step { get; }

    public int Turn { get; }
}
