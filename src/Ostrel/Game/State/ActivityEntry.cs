namespace Ostrel.Game.State;

public sealed class ActivityEntry
{
    public string playerId = string.Empty;
    public string playerName = string.Empty;
    public string action = string.Empty;
    public long timestamp;
}
