/*
 * Holds four whole-number insets that stay editable after construction; both totals are summed on
 * each read, so they follow later changes.
 */
namespace Ostrel.Platform.UI;

/// <summary>Insets: left, right, top, bottom.</summary>
public sealed class RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
{
    public int Left { get; set; } = left;

    public int Right { get; set; } = right;

    public int Top { get; set; } = top;

    public int Bottom { get; set; } = bottom;

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
