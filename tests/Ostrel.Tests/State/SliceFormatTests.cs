/*
 * Pins the JSON that a freshly built slice or record produces, with one expected string per type.
 * The theory creates the type, serialises it and compares the whole text, so names, order and
 * default values of the keys are covered by a single comparison. Adding, renaming or moving a
 * field, or changing its default, breaks the row of that type.
 */
using System.Text.Json.Nodes;
using Ostrel.Game.State;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.State;

/// <summary>
/// The file format of a new slice or record: its keys in order and their defaults. The cloud save
/// carries these texts between devices, so a reordered or re-defaulted field is a format change.
/// </summary>
public sealed class SliceFormatTests
{
    /// <summary>
    /// Enums appear as numbers, for example themeMode 1 and colorBlind 0, so renumbering an enum
    /// alters the format as well. These are the defaults of the bare types, before any bootstrap
    /// step fills them, which is why decks, tiers and sleeves are empty. Long rows are joined from
    /// pieces, and each continuation begins with the comma that separates it from the previous key.
    /// </summary>
    public static TheoryData<Type, string> NewValues => new()
    {
        { typeof(AuthState), """{"schemaVersion":1,"playerId":"local-1","displayName":"Anonymous","deviceId":"","googleLinked":false,"googleEmail":""}""" },
        { typeof(EconomyState), """{"schemaVersion":1,"gold":500,"gems":50,"dust":0,"unopenedPacks":0,"welcomePacksGranted":false,"packHistoryCardIds":[]}""" },
        {
            typeof(ProgressionState),
            """{"schemaVersion":1,"rankTier":1,"rankPoints":0,"loginStreak":1,"lastLoginUnix":0,"lastDailyClaim":0,"matchHistory":[]""" +
            ""","totalWins":0,"totalLosses":0,"totalForfeits":0,"colorStats":[],"tutorialSectionsCleared":0,"tutorialCompleted":false""" +
            ""","tourCompleted":false,"storyCleared":[],"storyChaptersRewarded":[],"storyCampaignRewarded":false,"firstLoginUnix":0""" +
            ""","lastReviewPromptUnix":0,"reviewPromptsShown":0,"reviewPromptDoNotAskUntil":0,"packsOpened":0,"unlockedAchievementIds":[]}"""
        },
        { typeof(DeckLibrary), """{"schemaVersion":1,"decks":[],"activeDeckId":""}""" },
        { typeof(Collection), """{"schemaVersion":1,"owned":[],"wishlist":[],"favorites":[]}""" },
        {
            typeof(SettingsState),
            """{"schemaVersion":1,"sfxEnabled":true,"musicEnabled":true,"hapticsEnabled":true,"animationsEnabled":true""" +
            ""","language":"en","reducedMotion":false,"cameraMotionEnabled":true,"musicVolume":0.7,"sfxVolume":0.85,"fxIntensity":1,"batterySaver":false""" +
            ""","colorBlind":0,"themeMode":1,"notificationsEnabled":false,"notificationPermissionAsked":false,"bootCount":0,"cleanShutdown":true}"""
        },
        { typeof(SocialState), """{"schemaVersion":1,"friends":[],"activityFeed":[],"incomingChallenges":[]}""" },
        { typeof(VaultState), """{"schemaVersion":1,"progress":0,"tiers":[]}""" },
        { typeof(TournamentState), """{"schemaVersion":1,"active":[],"history":[]}""" },
        {
            typeof(CosmeticsState),
            """{"schemaVersion":1,"sleeves":[],"avatars":[],"borders":[],"cardBacks":[],"ownedCoinCardIds":[],"ownedSleeveCardIds":[]""" +
            ""","equippedSleeveCardId":"","equippedAvatarCardId":""}"""
        },
        { typeof(DeckEntry), """{"id":"","name":"","cardIds":[],"sideDeckCardIds":[],"colorIdentity":"gray"}""" },
        { typeof(CardCount), """{"cardId":"","count":0,"foilCount":0,"seen":true}""" },
        { typeof(Friend), """{"id":"","name":"","online":false,"status":""}""" },
        { typeof(ActivityEntry), """{"playerId":"","playerName":"","action":"","timestamp":0}""" },
        { typeof(TournamentEntry), """{"id":"","name":"","state":"","startedAt":0,"endsAt":0,"wins":0,"losses":0}""" },
        { typeof(CosmeticItem), """{"id":"","name":"","kind":"","owned":false,"equipped":false}""" },
        { typeof(VaultTier), """{"tier":0,"progress":0,"target":0,"claimed":false}""" },
        { typeof(MatchHistoryEntry), """{"opponentName":"","won":false,"mode":"","timestamp":0,"deckId":""}""" },
        { typeof(ColorStat), """{"color":"","wins":0,"losses":0}""" },
    };

    /// <summary>
    /// Types are built through their parameterless constructor, so a type listed above must keep
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewValues))]
    public void A_new_value_writes_its_keys_in_order_with_their_defaults(Type type, string expected)
    {
        var text = Json.Serialize(Activator.CreateInstance(type));
        // Parsing and writing again strips the indentation but keeps the key order and the text of
        // each number. Whitespace is thus outside this check, while fxIntensity written as 1.0
        // instead of 1 would fail it.
        Assert.Equal(expected, JsonNode.Parse(text)!.ToJsonString());
    }
}
