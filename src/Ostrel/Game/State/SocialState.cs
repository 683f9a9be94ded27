using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The friends slice.</summary>
public sealed class SocialState : ISaveSlice
{
    public int schemaVersion = 1;
    public List<Friend> friends = new();
    public List<ActivityEntry> activityFeed = new();
    public List<string> incomingChallenges = new();

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
