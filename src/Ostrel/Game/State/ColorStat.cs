namespace Ostrel.Game.State;

public sealed class ColorStat
{
    public string color = string.Empty;
    public int wins;
    public int losses;
}
