namespace Ostrel.Engine.AI.Neural;

/// <summary>The recorded samples of one self-play game and how it ended.</summary>
public sealed class Replay
{
    public List<ReplaySample>? Samples { get; set; } = [];

    /// <summary>0 or 1, or -1 when nobody won.</summary>
    public sbyte WinnerPlayer { get; set; }

    public int GameSeed { get; set; }

    public ushort FinalTurn { get; set; }
}
