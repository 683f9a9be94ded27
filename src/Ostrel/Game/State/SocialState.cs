namespace Ostrel.Game.State;

/// <summary>The friends slice.</summary>
public sealed class SocialState : ISaveSlice
{
    public int schemaVersion = 1;
    public List<Friend> friends = new();
    public List<ActivityEntry> activityFeed = new();
    public List<string> incomingChallenges = new();

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
