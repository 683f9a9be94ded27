using System.Globalization;

namespace Ostrel.Tools;

/// <summary>
/// Totals of a soak run that keep apart what a plain win count hides: duels the step limit cut
/// off (no result, unlike a draw) and the slowest duel, to find where the time goes.
/// </summary>
public sealed class SoakTally
{
    private readonly object _gate = new();

    public int Wins0 { get; private set; }

    public int Wins1 { get; private set; }

    public int Draws { get; private set; }

    public int StepLimitHits { get; private set; }

    public TimeSpan Slowest { get; private set; }

    public string SlowestLabel { get; private set; } = string.Empty;

    /// <param name="winner">0 or 1 for the side that won, -1 for none.</param>
    public void Add(int winner, bool hitStepLimit, TimeSpan elapsed, string label)
    {
        lock (_gate)
        {
            if (hitStepLimit) StepLimitHits++;
            else if (winner == 0) Wins0++;
            else if (winner == 1) Wins1++;
            else Draws++;
            if (elapsed <= Slowest && SlowestLabel.Length > 0) return;
            Slowest = elapsed;
            SlowestLabel = label;
        }
    }

    /// <summary>"draws D, cut off by the step limit L" and the slowest duel.</summary>
    public string Unfinished() => string.Create(CultureInfo.InvariantCulture, $"draws {Draws}, cut off by the step limit {StepLimitHits}");

    public string SlowestLine() => SlowestLabel.Length == 0
        ? "  slowest duel: none played"
        : string.Create(CultureInfo.InvariantCulture, $"  slowest duel: {SlowestLabel}, {Slowest.TotalMilliseconds:F0} ms");
}
