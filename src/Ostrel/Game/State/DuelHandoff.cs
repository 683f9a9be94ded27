using Ostrel.Engine.AI;

namespace Ostrel.Game.State;

/// <summary>Carries a duel's set-up from the menus into the duel scene and its result back.</summary>
public static class DuelHandoff
{
    public static List<string>? P0DeckIds;
    public static List<string>? P1DeckIds;
    public static DuelAI.Difficulty AiLevel = DuelAI.Difficulty.Medium;
    public static int Seed = 42;
    public static string? LastResult;
    public static bool LastWasPlayerWin;
    public static string? StoryEncounterId;
    public static bool IsTutorial;
    public static int TutorialSectionId = 1;
    public static bool Online;
    public static int LocalPlayerIndex;
    public static string? ReturnToPanel;
    public static string? OpponentName;
    public static string? PlayerDeckId;
    public static bool IsRanked;
    public static bool RankedResultPending;
    public static RankLadder.Result RankedResult;

    /// <summary>A seed every offline duel of this run uses ("--duel-seed"), so a pass driven from outside meets a known deal.</summary>
    public static int? FixedSeed;

    /// <summary>Resets the set-up; keeps the screen to return to and a pending ranked result.</summary>
    public static void Clear()
    {
        P0DeckIds = null;
        P1DeckIds = null;
        AiLevel = DuelAI.Difficulty.Medium;
        Seed = 42;
        LastResult = null;
        LastWasPlayerWin = false;
        StoryEncounterId = null;
        IsTutorial = false;
        TutorialSectionId = 1;
        Online = false;
        LocalPlayerIndex = 0;
        OpponentName = null;
        PlayerDeckId = null;
        IsRanked = false;
    }

    public static string? ConsumeReturnPanel()
    {
        var panel = ReturnToPanel;
        ReturnToPanel = null;
        return panel;
    }

    /// <summary>Back to the values of a new run.</summary>
    internal static void ResetStatics()
    {
        Clear();
        ReturnToPanel = null;
        RankedResultPending = false;
        RankedResult = default;
    }
}
