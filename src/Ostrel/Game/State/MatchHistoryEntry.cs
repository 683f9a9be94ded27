namespace Ostrel.Game.State;

public sealed class MatchHistoryEntry
{
    public string opponentName = string.Empty;
    public bool won;
    public string mode = string.Empty;
    public long timestamp;
    public string deckId = string.Empty;
}
