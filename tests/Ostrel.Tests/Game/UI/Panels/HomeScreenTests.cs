/*
 * Covers the home screen from three sides: the greeting text, the delayed entry check that shows a
 * rank-up ceremony or the tour, and the way from the title to each destination. Tests write the
 * hub state first and then show the panel, which builds its texts from it. A ranked result waits
 * in static DuelHandoff fields until the entry check consumes it. The greeting and navigation
 * tests mark the tour as completed to keep it off the screen.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class HomeScreenTests : IDisposable
{
    private readonly MenuBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Boot count 1 selects the plain welcome and higher counts the returning one. Without a
    /// progression the tier and points are left out, and an empty name falls back to PLAYER with a
    /// question mark as its initial. Upper-casing also covers letters outside ASCII, so zoë becomes
    /// ZOË.
    /// </summary>
    [Theory]
    [InlineData("ann", 2, true, 3, 40, "WELCOME BACK, ANN  ·  TIER 3  ·  40 RP  ›", "A")]
    [InlineData("ann", 2, false, 3, 40, "WELCOME BACK, ANN  ›", "A")]
    [InlineData("", 2, true, 1, 0, "WELCOME BACK, PLAYER  ·  TIER 1  ·  0 RP  ›", "?")]
    [InlineData("zoë", 2, true, 7, 130, "WELCOME BACK, ZOË  ·  TIER 7  ·  130 RP  ›", "Z")]
    [InlineData("<color=red>x</color>", 2, true, 2, 5, "WELCOME BACK, <COLOR=RED>X</COLOR>  ·  TIER 2  ·  5 RP  ›", "<")]
    // The first launch welcomes nobody back, and a player without a chosen name is greeted without one.
    [InlineData("ann", 1, true, 1, 0, "WELCOME, ANN  ·  TIER 1  ·  0 RP  ›", "A")]
    [InlineData(AuthState.DefaultName, 1, true, 1, 0, "WELCOME  ·  TIER 1  ·  0 RP  ›", "A")]
    [InlineData(AuthState.DefaultName, 1, false, 1, 0, "WELCOME  ›", "A")]
    [InlineData(AuthState.DefaultName, 5, true, 2, 30, "WELCOME BACK  ·  TIER 2  ·  30 RP  ›", "A")]
    public void The_greeting_reads_the_name_tier_and_points_as_stored_and_the_avatar_takes_the_initial(string name, int boots, bool progression, int tier, int rp, string expected, string initial)
    {
        _b.Hub.Auth.displayName = name;
        _b.Hub.Settings.bootCount = boots;
        _b.Hub.Progression.rankTier = tier;
        _b.Hub.Progression.rankPoints = rp;
        _b.Hub.Progression.tourCompleted = true;
        // Progression is removed only after its fields have been set, since the assignments above
        // would otherwise throw.
        if (!progression) _b.Hub.Progression = null!;
        var home = _b.Show<HomePanel>();
        Assert.Equal(expected, home.GreetingText!.Text);
        // A typed name is never read as markup.
        Assert.False(home.GreetingText.RichText);
        var avatarInitial = MenuBed.Named(home.GreetAvatarHolder!.GameObject, "Initial")!.GetComponent<TextLabel>()!;
        Assert.Equal(initial, avatarInitial.Text);
        // Exactly one child means that filling the holder did not stack a second avatar on the
        // first.
        Assert.Equal(1, home.GreetAvatarHolder.Transform.ChildCount);
    }

    [Theory]
    [InlineData("he", AuthState.DefaultName, 1, "ברוכים הבאים  ·  דרגה 1  ·  0 נק״ד  ›", "א")]
    [InlineData("de", AuthState.DefaultName, 2, "WILLKOMMEN ZURÜCK  ·  RANG 1  ·  0 RP  ›", "A")]
    [InlineData("en", AuthState.DefaultName, 2, "WELCOME BACK  ·  TIER 1  ·  0 RP  ›", "A")]
    [InlineData("ru", AuthState.DefaultName, 1, "ПРИВЕТ  ·  РАНГ 1  ·  0 ОР  ›", "А")]
    [InlineData("he", "Kai", 2, "ברוכים השבים, KAI  ·  דרגה 1  ·  0 נק״ד  ›", "K")]
    public void An_unchosen_name_stays_off_the_greeting_in_every_language_and_a_chosen_one_shows_as_typed(string language, string stored, int boots, string greeting, string initial)
    {
        // The translations come from the Resources folder beside the test assembly, so the root is
        // set before the language is chosen.
        Ostrel.Platform.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Localization.SetLanguage(language);
        _b.Hub.Auth.displayName = stored;
        _b.Hub.Settings.bootCount = boots;
        _b.Hub.Progression.rankTier = 1;
        _b.Hub.Progression.rankPoints = 0;
        _b.Hub.Progression.tourCompleted = true;
        var home = _b.Show<HomePanel>();
        Assert.Equal(greeting, home.GreetingText!.Text);
        Assert.DoesNotContain(Localization.T("profile_anonymous", AuthState.DefaultName).ToUpperInvariant(), home.GreetingText.Text, StringComparison.Ordinal);
        // The avatar still shows the initial of the name the screens show.
        Assert.Equal(initial, MenuBed.Named(home.GreetAvatarHolder!.GameObject, "Initial")!.GetComponent<TextLabel>()!.Text);
        // What is stored and sent to the server stays the default until the player types a name.
        Assert.Equal(stored, _b.Hub.Auth.displayName);
    }

    /// <summary>
    /// Stages a ranked result as a finished duel would leave it. The result and its pending flag
    /// are separate static fields and both must be set; the tests read the flag afterwards to see
    /// whether the entry check consumed the result.
    /// </summary>
    private void PendTierUp(bool tierUp)
    {
        DuelHandoff.RankedResult = new RankLadder.Result(1, tierUp ? 2 : 1, 90, tierUp ? 15 : 80, tierUp ? 25 : -15, tierUp, tierUp, false);
        DuelHandoff.RankedResultPending = true;
    }

    /// <summary>
    /// Each row samples just before and just after the wait. Seconds rounds up to frames of 1/60 s,
    /// so 0.03 s is two frames (0.033 s) and the remaining 0.04 s three more, 0.083 s in all, with
    /// the 0.05 s wait ending in between.
    /// </summary>
    [Theory]
    [InlineData(true, 0.40f, 0.45f)]
    [InlineData(false, 0.03f, 0.07f)]
    public void The_entry_check_waits_0_42_s_or_0_05_s_without_motion_then_shows_only_the_ceremony_and_the_tour_next_visit(bool animations, float before, float after)
    {
        _b.Hub.Settings.animationsEnabled = animations;
        MotionPrefs.Refresh();
        PendTierUp(true);
        // Reset is called directly because Show would step half a second and run past the wait
        // being measured.
        _b.Router.Reset("HomePanel");
        _b.Seconds(before);
        Assert.Null(RankUpCeremony.Active);
        _b.Seconds(after - before);
        Assert.NotNull(RankUpCeremony.Active);
        Assert.False(DuelHandoff.RankedResultPending);
        // The tour is not considered on the ceremony's visit.
        Assert.Null(OnboardingTour.Instance);
        RankUpCeremony.Active!.Dismiss();
        _b.Seconds(0.5f);

        // Going to the lobby and back makes a second visit. The result is consumed by now, so the
        // entry check reaches the tour.
        _b.Router.Push("LobbyPanel");
        _b.Seconds(0.5f);
        _b.Router.Pop();
        _b.Seconds(0.5f);
        Assert.Null(RankUpCeremony.Active);
        Assert.True(OnboardingTour.Instance is { IsShowing: true }, "the tour was not shown on the next visit");
    }

    [Fact]
    public void Leaving_within_the_wait_cancels_both_and_keeps_the_result_pending_and_a_second_show_restarts_the_wait()
    {
        PendTierUp(true);
        var home = _b.Show<HomePanel>();
        // Already consumed by the first visit: a fresh one.
        RankUpCeremony.Active?.Dismiss();
        PendTierUp(true);
        // Calling OnShown on the visible panel starts a new wait. The push comes 0.3 s into it,
        // before the 0.42 s are over, so the check is cancelled with the result untouched.
        home.OnShown();
        _b.Seconds(0.3f);
        _b.Router.Push("LobbyPanel");
        _b.Seconds(0.5f);
        Assert.False(home.EntryCheckRunning);
        Assert.Null(RankUpCeremony.Active);
        Assert.True(DuelHandoff.RankedResultPending);
        Assert.Null(OnboardingTour.Instance);

        _b.Router.Pop();
        _b.Seconds(0.3f);
        // The wait begun by the pop would have ended at 0.42 s. Restarted at 0.3 s, it now ends at
        // 0.72 s, so nothing shows at 0.6 s and the ceremony is up at 0.75 s.
        home.OnShown();
        _b.Seconds(0.3f);
        Assert.Null(RankUpCeremony.Active);
        _b.Seconds(0.15f);
        Assert.NotNull(RankUpCeremony.Active);
    }

    [Fact]
    public void A_result_without_a_tier_change_is_dropped_silently_and_the_tour_is_still_offered_until_completed()
    {
        // With no tier change the flag is still cleared, and the tour may appear on this same
        // visit because no ceremony took its place.
        PendTierUp(false);
        _b.Show<HomePanel>();
        Assert.False(DuelHandoff.RankedResultPending);
        Assert.Null(RankUpCeremony.Active);
        Assert.True(OnboardingTour.Instance is { IsShowing: true }, "the tour was not shown");
        _b.Hub.Progression.tourCompleted = true;
        // The tour is hidden by hand while its instance lives on, so the last assertion can tell
        // whether the new visit shows it again.
        OnboardingTour.Instance!.GameObject.SetActive(false);
        _b.Router.Reset("HomePanel");
        _b.Seconds(0.5f);
        Assert.False(OnboardingTour.Instance.IsShowing);
    }

    [Fact]
    public void The_title_leads_home_and_each_home_control_to_its_screen_with_the_tour_anchors_on_them()
    {
        _b.Hub.Progression.tourCompleted = true;
        var title = _b.Show<TitlePanel>();
        Assert.Null(MenuBed.Named(title.GameObject, "Btn_BackArrow"));
        // The crash log and the settings name the same version as the footer.
        Assert.Equal("v" + DeviceInfo.AppVersion + "  ·  early access", MenuBed.Named(title.GameObject, "Foot")!.GetComponent<TextLabel>()!.Text);
        Assert.False(_b.Router.BottomNav!.GameObject.ActiveSelf);
        _b.TapNamed(title, "Btn_TAP TO CONTINUE");
        _b.Seconds(0.5f);
        var home = Assert.IsType<HomePanel>(_b.Router.Top);
        Assert.Equal("Home", _b.Router.BottomNav.ActiveTab?.Id);
        Assert.Null(MenuBed.Named(home.GameObject, "Btn_BackArrow"));

        // Each row holds a tour anchor, the name of the control and the name of the panel it
        // opens. The anchor must sit on the very object that takes the tap, or the tour would
        // point at something else.
        foreach (var (anchor, control, screen) in new[]
                 {
                     ("Home.Greeting", "Greeting", "Panel_ProfilePanel"), ("Home.Play", "Tile_VS BOT", "Panel_TrainingBotsPanel"),
                     ("Home.Ranked", "Tile_RANKED", "Panel_RankedPanel"), ("Home.Friend", "Tile_VS FRIEND", "Panel_FriendsPanel"),
                 })
        {
            var go = MenuBed.Named(home.GameObject, control)!;
            Assert.Same(go, TourAnchor.Find(anchor)!.GameObject);
            _b.Tap(go);
            Assert.Equal(screen, _b.Router.Top!.GameObject.Name);
            _b.Seconds(0.4f);
            // The loop keeps using the home reference taken above, so it relies on Reset bringing
            // the same panel instance back.
            _b.Router.Reset("HomePanel");
            _b.Seconds(0.4f);
        }
    }
}
