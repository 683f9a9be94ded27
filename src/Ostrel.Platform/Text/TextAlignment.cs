/*
 * Numbers each position as ten times a vertical band plus a horizontal place: 22 is band 2
 * (bottom), place 2 (right), and 13 is middle, justified.
 */
namespace Ostrel.Platform.Text;

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    TopJustified = 3,
    TopFlush = 4,
    MiddleLeft = 10,
    Middle = 11,
    MiddleRight = 12,
    MiddleJustified = 13,
    MiddleFlush = 14,
    BottomLeft = 20,
    Bottom = 21,
    BottomRight = 22,
    BottomJustified = 23,
    BottomFlush = 24,
    BaselineLeft = 30,
    Baseline = 31,
    BaselineRight = 32,
    BaselineJustified = 33,
    BaselineFlush = 34,
}
