/*
 * Builds the menu hub and keeps its greeting and entry prompts current. Build lays out the top
 * bar, the greeting pill and the duel tiles, and fills the greeting if the state hub exists.
 * OnShown fills it again and starts ShowEntryModalDeferred, which waits and then picks between the
 * rank-up ceremony and the tour. The handle of that sequence is kept in _entryModalCo: OnShown
 * stops the old one before starting another and OnHidden stops it too, so a check does not outlive
 * its visit. RefreshGreeting depends on the label made in Build and does nothing before that.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// The hub of the menus: wordmark, the greeting pill (avatar, name, tier, points) and the three duel
/// tiles. Each visit refreshes the greeting and, after a short wait, shows a pending rank-up
/// ceremony or, until it was finished once, the coach-mark tour.
/// </summary>
public sealed class HomePanel : PanelBase
{
    /// <summary>
    /// Seconds in real time between showing the panel and the entry check; EntryWaitNoMotion
    /// replaces it when animations are switched off.
    /// </summary>
    public const float EntryWait = 0.42f;
    public const float EntryWaitNoMotion = 0.05f;

    private TextLabel? _greetingText;
    private RectTransform? _greetAvatarHolder;
    /// <summary>
    /// Stays non-null after the sequence has run to its end, which is why EntryCheckRunning asks
    /// the sequence itself instead of testing for null.
    /// </summary>
    private Sequence? _entryModalCo;

    public override Color AccentColor => ThemeTokens.ToxicGreen;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    public TextLabel? GreetingText => _greetingText;

    public RectTransform? GreetAvatarHolder => _greetAvatarHolder;

    /// <summary>True while the deferred entry check waits or runs.</summary>
    public bool EntryCheckRunning => _entryModalCo is { IsRunning: true };

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        var top = new Vector2(0.5f, 1);

        var bar = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "TopBar"), new Vector2(0, 1), Vector2.One, top, Vector2.Zero, new Vector2(0, 110));
        var mark = UiBuilder.MakeText(bar.Transform, "Wordmark", "OSTREL", 64, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        mark.CharacterSpacing = 8;
        mark.WordWrap = false;
        mark.RaycastTarget = false;
        OverlayCanvas.Inset(mark.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0, 12), Vector2.Zero);
        mark.GameObject.AddComponent<WordmarkGlitchIntro>();
        var rule = OverlayCanvas.Image(OverlayCanvas.Place(OverlayCanvas.Node(bar.Transform, "BrandRule"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(128, 4)),
            ThemeTokens.ToxicGreen, raycast: false);
        RoundedRect.Apply(rule, 10);

        BuildGreeting();
        BuildMenu();
        // A rebuild after a theme or language change is not a visit: the greeting is filled here too.
        if (GameStateHub.Instance is { } hub) RefreshGreeting(hub);
    }

    private void BuildGreeting()
    {
        // Starts 4 units under the 110-high top bar and is inset 16 on each side (width -32 around
        // a centred pivot). It ends at 114 + 108 = 222 from the top, and the menu column starts at
        // 236, so a change of height here must be matched in BuildMenu.
        var pill = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Greeting"), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -114), new Vector2(-32, 108));
        MenuDuel.TapCard(pill, ThemeTokens.ToxicGreen with { A = 0.08f }, 999, ThemeTokens.E1, null, () =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardPickup();
            Goto("ProfilePanel");
        });
        TourAnchor.Tag(pill.GameObject, "Home.Greeting");

        _greetingText = UiBuilder.MakeText(pill.Transform, "GreetingText", string.Empty, 23, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        _greetingText.CharacterSpacing = 2;
        _greetingText.RaycastTarget = false;
        // The display name is typed by a player: never read as markup.
        _greetingText.RichText = false;
        // The left inset clears the avatar: that starts at 12 and is 96 wide, so it ends at 108
        // and leaves a gap of 12 before the text.
        OverlayCanvas.Inset(_greetingText.RectTransform, Vector2.Zero, Vector2.One, new Vector2(120, 0), new Vector2(-20, 0));

        var left = new Vector2(0, 0.5f);
        _greetAvatarHolder = OverlayCanvas.Place(OverlayCanvas.Node(pill.Transform, "GreetAvatar"), left, left, left, new Vector2(12, 0), new Vector2(96, 96));
    }

    private void BuildMenu()
    {
        // Stretched over the whole panel, then inset by 182 at the bottom and 236 at the top, the
        // latter to stay below the greeting pill.
        var col = OverlayCanvas.Inset(OverlayCanvas.Node(Transform, "MenuCol"), Vector2.Zero, Vector2.One, new Vector2(16, 182), new Vector2(-16, -236));
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 40;
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.Padding = new RectOffset(0, 0, 16, 0);
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        col.GameObject.AddComponent<StaggerEntrance>();

        var grid = OverlayCanvas.Node(col.Transform, "NavGrid");
        var le = grid.GameObject.AddComponent<LayoutElement>();
        // The grid asks for 460, may be squeezed to 360 on a short screen, and claims no spare
        // height. The column's ChildForceExpandHeight must stay false for that to hold.
        le.PreferredHeight = 460;
        le.MinHeight = 360;
        le.FlexibleHeight = 0;
        var gv = grid.GameObject.AddComponent<VerticalLayoutGroup>();
        gv.Spacing = 16;
        gv.ChildAlignment = TextAnchor.MiddleCenter;
        gv.ChildControlWidth = true;
        gv.ChildControlHeight = true;
        gv.ChildForceExpandWidth = true;
        gv.ChildForceExpandHeight = true;

        var row = MakeNavRow(grid.Transform, "DuelRow", 1.7f);
        var play = Tile(row, "home_vs_bot", "VS BOT", ThemeTokens.ToxicGreen, "▶", "Home.Play", "TrainingBotsPanel");
        OverlayCanvas.Shadow(play.GameObject, ThemeTokens.E4, UiBuilder.SpecOf(UiBuilder.TileSize.Square).Radius, ThemeTokens.ToxicGreenBright);
        play.GameObject.AddComponent<PrimaryCtaPulse>();
        Tile(row, "home_ranked", "RANKED", ThemeTokens.Warning, "⚡", "Home.Ranked", "RankedPanel");
        Tile(row, "home_vs_friend", "VS FRIEND", ThemeTokens.Cyan, "◐", "Home.Friend", "FriendsPanel");
    }

    /// <summary>
    /// Makes one square tile whose tap goes to the named screen. The label is upper-cased with the
    /// invariant culture, so the device's language cannot change the letters (a Turkish "i" would
    /// gain a dot). The button is returned so that the caller can decorate it, as BuildMenu does
    /// for the bot duel.
    /// </summary>
    private Button Tile(Transform row, string key, string fallback, Color accent, string glyph, string anchor, string screen)
    {
        var label = Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);
        var tile = UiBuilder.MakeTile(row, label, string.Empty, () => Goto(screen), accent, UiBuilder.TileSize.Square, glyph);
        TourAnchor.Tag(tile.GameObject, anchor);
        return tile;
    }

    /// <summary>
    /// The flexHeight value is the row's weight when the parent's layout group shares out spare
    /// height between its children.
    /// </summary>
    public static Transform MakeNavRow(Transform parent, string name, float flexHeight)
    {
        var rt = OverlayCanvas.Node(parent, name);
        rt.LocalScale = Vector3.One;
        rt.GameObject.AddComponent<LayoutElement>().FlexibleHeight = flexHeight;
        var h = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        return rt.Transform;
    }

    public override void OnShown()
    {
        var hub = GameStateHub.Instance;
        if (hub is null) return;
        RefreshGreeting(hub);
        // Stopping first matters when the panel is shown twice without being hidden between: two
        // checks would otherwise wait side by side and only the later one could be stopped.
        StopEntryCheck();
        _entryModalCo = StartSequence(ShowEntryModalDeferred(hub));
    }

    public override void OnHidden() => StopEntryCheck();

    private void StopEntryCheck()
    {
        if (_entryModalCo is not null) StopSequence(_entryModalCo);
        _entryModalCo = null;
    }

    /// <summary>The greeting: "WELCOME BACK, NAME  ·  TIER t  ·  p RP  ›" ("WELCOME" on the first launch, no name before one is chosen), without a progression slice no rank.</summary>
    public void RefreshGreeting(GameStateHub hub)
    {
        // A reference can outlive its destroyed object, so both null and IsAlive are tested before
        // the label is touched.
        if (_greetingText is null || !_greetingText.IsAlive) return;
        var display = hub?.Auth?.ShownName;
        var name = !string.IsNullOrEmpty(display) ? display.ToUpperInvariant() : Localization.T("greeting_fallback_name", "PLAYER");
        if (_greetAvatarHolder is not null && _greetAvatarHolder.IsAlive)
        {
            var holder = _greetAvatarHolder.Transform;
            // Counts down because each immediate destroy shortens the child list: with three
            // children it removes 2, 1, 0, while counting up would skip some. The old avatar has
            // to be gone before the new one is built into the same holder.
            for (var i = holder.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(holder.GetChild(i).GameObject);
            var initial = string.IsNullOrEmpty(display) ? "?" : char.ToUpperInvariant(display[0]).ToString();
            AvatarView.Build(holder, CosmeticShop.EquippedAvatar, 96, initial, -1);
        }

        // The boot counts itself before the home shows, so the first launch reads 1: nobody is welcomed "back" yet.
        var welcome = hub?.Settings is { bootCount: <= 1 }
            ? Localization.T("greeting_welcome", "WELCOME")
            : Localization.T("greeting_welcome_back", "WELCOME BACK");
        // Until the player picks a name there is none to greet: the stand-in word for anonymous stays off the greeting.
        var named = hub?.Auth is { } auth && auth.displayName != AuthState.DefaultName;
        var p = hub?.Progression;
        // The null arms must come first, since the discards below also match a missing
        // progression. With rank and name the English text reads "WELCOME BACK, ANA  ·  TIER 3  ·
        // 120 RP  ›". Translations must keep the placeholder numbers, which differ between the two
        // formats: the tier is {2} with a name and {1} without.
        _greetingText.Text = (p, named) switch
        {
            (null, true) => welcome + ", " + name + "  ›",
            (null, false) => welcome + "  ›",
            (_, true) => string.Format(CultureInfo.InvariantCulture, Localization.T("home_greeting_rank", "{0}, {1}  ·  TIER {2}  ·  {3} RP  ›"), welcome, name, p.rankTier, p.rankPoints),
            (_, false) => string.Format(CultureInfo.InvariantCulture, Localization.T("home_greeting_rank_unnamed", "{0}  ·  TIER {1}  ·  {2} RP  ›"), welcome, p.rankTier, p.rankPoints),
        };
    }

    /// <summary>After the wait: a tier gained in the last ranked duel gets its ceremony, else an unfinished tour is offered.</summary>
    public IEnumerator ShowEntryModalDeferred(GameStateHub hub)
    {
        // Real time is used so that a paused or slowed game clock does not hold the check back.
        yield return new WaitForSecondsRealtime(MotionPrefs.Animations ? EntryWait : EntryWaitNoMotion);
        // The panel may have been hidden or destroyed during the wait, and the hub too. Leaving
        // here, before the pending flag is touched, keeps a ranked result for the next visit.
        if (!IsAlive || !GameObject.ActiveInHierarchy || hub is null || !hub.IsAlive) yield break;
        if (DuelHandoff.RankedResultPending)
        {
            // Cleared whether or not the tier rose, so one result is looked at once. Without a
            // tier gain the code falls through to the tour check.
            DuelHandoff.RankedResultPending = false;
            if (DuelHandoff.RankedResult.TierUp)
            {
                RankUpCeremony.Show(DuelHandoff.RankedResult);
                // Ends here so the tour does not open on top of the ceremony; an unfinished tour
                // gets its turn on a later visit.
                yield break;
            }
        }

        // The pattern also fails when there is no progression, so no tour is offered without a
        // place to read its completion from.
        if (hub.Progression is { tourCompleted: false }) OnboardingTour.EnsureInstance().TryShow();
    }
}
