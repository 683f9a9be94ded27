namespace Ostrel.Game.State;

public sealed class CardCount
{
    public string cardId = string.Empty;
    public int count;
    public int foilCount;
    public bool seen = true;
}
