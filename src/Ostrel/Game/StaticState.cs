using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Net;

namespace Ostrel.Game;

/// <summary>
/// Every piece of game state that lives for the process (caches, pools, session flags), reset in one
/// call: at engine start, after the host exists, and by each test bed before and after its test.
/// A class that adds static state adds its reset here, so no caller resets a subset it knows of.
/// </summary>
public static class StaticState
{
    // Order matters in one place: the card snapshot cache notes the card language after that resets.
    private static readonly Action[] Resets =
    [
        () => GameServices.Use(new GameServices()),
        ThemeTokens.ResetStatics,
        MotionPrefs.ResetStatics,
        Localization.ResetStatics,
        CardLocalization.ResetStatics,
        HapticsService.ResetStatics,
        StoreSerializer.ResetStatics,
        StorageNotices.ResetStatics,
        CardDatabase.ResetStatics,
        CardArtLoader.ResetStatics,
        TrainingBotCatalog.InvalidateCache,
        OstrelNetLoader.ResetStatics,
        CardSnapshotRenderer.ResetStatics,
        CardFactory.ResetStatics,
        CardViewPool.ResetStatics,
        PileRenderer.ResetStatics,
        HoverFloat.ResetStatics,
        DuelController.ResetStatics,
        UICardView.ResetStatics,
        HudOverlay.ResetStatics,
        LowLPPulse.ResetStatics,
        AttackLine.ResetStatics,
        DamagePopup.ResetStatics,
        SlotImpactFx.RingExpand.ResetStatics,
        KeywordFx.ResetStatics,
        MassAnimations.ResetStatics,
        DuelHandoff.ResetStatics,
        OnlineDuelManager.ResetInstanceForTests,
        OnlineMatchLauncher.ResetStatics,
        AccountService.ResetStatics,
        CloudSave.ResetStatics,
        DecksPanel.ResetStatics,
        TrainingBotsPanel.ResetStatics,
        WordmarkGlitchIntro.ResetStatics,
        BootSplash.ResetStatics,
        LoadingOverlay.ResetStatics,
        AnalyticsService.ResetStatics,
        CrashReporter.ResetStatics,
        DonationLinks.ResetStatics,
        NotificationService.ResetStatics,
        SupportContact.ResetStatics,
        ReviewPrompt.ResetStatics,
    ];

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }

    /// <summary>The methods the list runs, for the check that no reset is left out of it.</summary>
    internal static IEnumerable<System.Reflection.MethodInfo> Registered => Resets.Select(r => r.Method);
}
