namespace Ostrel.Platform.Text;

/// <summary>The base direction of a paragraph for the bidirectional algorithm.</summary>
public enum BidiDirection
{
    LeftToRight,
    RightToLeft,

    /// <summary>From the first strong letter of each paragraph; left to right when it has none.</summary>
    FirstStrong,
}
