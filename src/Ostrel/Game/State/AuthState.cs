using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The account slice.</summary>
public sealed class AuthState : ISaveSlice
{
    public int schemaVersion = 1;
    public string playerId = "local-1";
    public string displayName = "Anonymous";
    public string deviceId = string.Empty;
    public bool googleLinked;
    public string googleEmail = string.Empty;

    /// <summary>The six-character code friends type to find this player; derived, not stored.</summary>
    [JsonIgnore]
    public string FriendCode => State.FriendCode.Compute(playerId);

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
