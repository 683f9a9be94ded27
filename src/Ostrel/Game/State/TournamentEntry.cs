namespace Ostrel.Game.State;

public sealed class TournamentEntry
{
    public string id = string.Empty;
    public string name = string.Empty;
    public string state = string.Empty;
    public long startedAt;
    public long endsAt;
    public int wins;
    public int losses;
}
