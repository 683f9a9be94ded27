namespace Ostrel.Platform.Text;

public enum TextOverflowMode
{
    /// <summary>Draws past the rectangle.</summary>
    Overflow = 0,

    /// <summary>Drops what does not fit and ends the last shown line with "…".</summary>
    Ellipsis = 1,

    /// <summary>Drops lines (and, unwrapped, characters) that do not fit.</summary>
    Truncate = 2,
}
