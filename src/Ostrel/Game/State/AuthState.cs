using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The account slice.</summary>
public sealed class AuthState : ISaveSlice
{
    /// <summary>The stored name until the player chooses one.</summary>
    public const string DefaultName = "Anonymous";

    public int schemaVersion = 1;
    public string playerId = "local-1";
    public string displayName = DefaultName;
    public string deviceId = string.Empty;
    public bool googleLinked;
    public string googleEmail = string.Empty;

    /// <summary>The six-character code friends type to find this player; derived, not stored.</summary>
    [JsonIgnore]
    public string FriendCode => State.FriendCode.Compute(playerId);

    /// <summary>The name screens show: the localised word for anonymous until the player chooses a name, then the name as typed.</summary>
    [JsonIgnore]
    public string ShownName => displayName == DefaultName ? Ostrel.Game.Settings.Localization.T("profile_anonymous", DefaultName) : displayName;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
