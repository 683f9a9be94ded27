/*
 * Plays the duel scene past the coin flip in two set-ups, online from seat one and against the AI,
 * and reads the clock, the HUD and the hand panel off the controller. Each test builds its own bed
 * and disposes it when it ends.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.State;
using Ostrel.Net;

namespace Ostrel.Tests.Duel;

/// <summary>The hand and HUD in the real duel scene, against the AI and online from seat one.</summary>
public sealed class DuelHudSceneTests
{
    [Fact]
    public void In_an_online_duel_both_clocks_run_and_the_game_over_pill_words_the_local_seats_result()
    {
        using var bed = DuelSceneBed.OnlineFromSeatOne();
        var c = bed.Start();
        bed.PastCoinFlip();
        Assert.True(c.Timer!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, c.Timer.LocalPlayerIdx);
        Assert.True(c.Hud!.Online);
        bed.Engine.State.ActivePlayer = 0;
        bed.Step();
        Assert.StartsWith("OPPONENT THINKING ", c.Hud.AiThinkingLabel!.Text, StringComparison.Ordinal);
        // The local player sits in seat one, so an empty time bank yields Player1Win, the win of
        // seat zero, and the pill has to word that as DEFEAT.
        c.OnLocalTimeBankEmpty();
        bed.Step();
        Assert.Equal(DuelResult.Player1Win, bed.Engine.State.Result);
        Assert.Equal("GAME OVER — DEFEAT", c.Hud.PhaseLabel!.Text);
    }

    [Fact]
    public void Against_the_ai_the_clock_stays_off_and_the_hand_panel_fans_the_local_hand()
    {
        using var bed = new DuelSceneBed();
        var c = bed.Start();
        bed.PastCoinFlip();
        Assert.False(c.Timer!.GameObject.ActiveInHierarchy);
        Assert.StartsWith("AI THINKING · MEDIUM", HudOverlay.ThinkingBase(c.Opponent, false), StringComparison.Ordinal);
        Assert.Equal(bed.Engine.State.Players[0].Hand.Count, c.HandUI!.ActiveViews.Count);
        Assert.Same(c.LpPulse, c.Hud!.LpPulse);
    }
}
