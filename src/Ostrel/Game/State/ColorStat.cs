namespace Ostrel.Game.State;

public sealed class ColorStat
{
    public string color = "gray";
    public int wins;
    public int losses;
}
