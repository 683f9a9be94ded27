using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The ladder, login streak, duel history and tutorial slice.</summary>
public sealed class ProgressionState : ISaveSlice
{
    public int schemaVersion = 1;
    public int rankTier = 1;
    public int rankPoints;
    public int loginStreak = 1;
    public long lastLoginUnix;
    public long lastDailyClaim;
    public List<MatchHistoryEntry> matchHistory = new();
    public int totalWins;
    public int totalLosses;
    public int totalForfeits;
    public List<ColorStat> colorStats = new();
    public int tutorialSectionsCleared;
    public bool tutorialCompleted;
    public bool tourCompleted;
    public List<string> storyCleared = new();
    public List<string> storyChaptersRewarded = new();
    public bool storyCampaignRewarded;
    public long firstLoginUnix;
    public long lastReviewPromptUnix;
    public int reviewPromptsShown;
    public long reviewPromptDoNotAskUntil;
    public int packsOpened;
    public List<string> unlockedAchievementIds = new();

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
