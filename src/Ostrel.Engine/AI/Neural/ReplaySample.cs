namespace Ostrel.Engine.AI.Neural;

/// <summary>One recorded decision of a self-play game, in the encoders' terms.</summary>
public sealed class ReplaySample
{
    /// <summary>State vector (208 floats) for the side to move.</summary>
    public float[]? StateTensor { get; set; }

    /// <summary>Action id 0 to 88 that was played.</summary>
    public int ChosenActionId { get; set; }

    /// <summary>Legal ids as a bit mask: bit (id mod 8) of byte (id div 8), 12 bytes.</summary>
    public byte[]? LegalActionMask { get; set; }

    public ushort TurnNumber { get; set; }

    public sbyte ActivePlayer { get; set; }

    /// <summary>Visit-count distribution over the 89 ids; none outside search-driven games.</summary>
    public float[]? PolicyTarget { get; set; }
}
