/*
 * Walks from home to the profile, the friends list with its add-by-code dialog, and the account
 * screen, once in dark and once in light. Social() seeds two friends first, then starts each pass
 * by tapping the Home tab and switching the theme if needed, and ends on the dark home. A lookup
 * that finds nothing is passed on as null: TapAndSettle() then just waits and CheckCardFill()
 * reports a failure, so a lost button shows up in the next check on the screen.
 */
using System.Collections;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The profile, friends and account screens reached with the pointer from the bar's Home tab,
/// in the dark and the light theme: each one shot and checked by its top screen and a card's fill.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>A card's own fill, sampled 40 pixels in from its bottom-right corner.</summary>
    private void CheckCardFill(string name, GameObject? card, Color expected)
    {
        if (card is null)
        {
            Report(name, false, "no card");
            return;
        }

        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        RectTransform.Of(card).GetWorldCorners(c);
        // X comes from corner 2 and y from corner 0, so a card spanning (40, 600) to (1040, 800)
        // is read at (1000, 640). Content laid over that spot would change the result.
        CheckScreen(name, new System.Numerics.Vector3(c[2].X - 40, c[0].Y + 40, 0), expected);
    }

    /// <summary>
    /// Waits the full time even with nothing to tap. The default of 0.7 s leaves room for a push or
    /// pop to finish before the caller reads the top screen.
    /// </summary>
    private IEnumerator TapAndSettle(GameObject? go, float seconds = 0.7f)
    {
        if (go is not null) TapObject(go);
        yield return Wait(seconds);
    }

    /// <summary>The theme as the settings store and apply it: the slice, the palette, every stacked screen.</summary>
    private static void SocialTheme(bool dark)
    {
        var mode = dark ? ThemeMode.Dark : ThemeMode.Light;
        // Without a state hub the theme is still applied below, but nothing is stored.
        if (GameStateHub.Instance?.Settings is { } s)
        {
            s.themeMode = mode;
            GameStateHub.Instance.SaveNow("SettingsState");
        }

        // The mode is set before the rebuild because the rebuilt screens take their colours from
        // ThemeTokens.
        ThemeTokens.SetMode(mode);
        Router?.RebuildForTheme();
    }

    private static void SeedFriends()
    {
        var social = GameStateHub.Instance?.Social;
        // A list that already has friends is left alone, so running this again adds no duplicates.
        if (social is null || social.friends.Count > 0) return;
        social.friends.Add(new Friend { id = "smoke-ann", name = "Ann", online = true });
        // The tags are part of the name on purpose: Social() checks that the row shows them as
        // typed.
        social.friends.Add(new Friend { id = "smoke-eve", name = "<b>Eve</b>", online = false, status = FriendsPanel.PendingStatus });
        var now = WallClock.UnixNow;
        // Ages are taken back from now in seconds: 300 is five minutes and 7200, below, is two
        // hours.
        social.activityFeed.Add(new ActivityEntry { playerId = "smoke-ann", playerName = "Ann", action = "won a ranked duel", timestamp = now - 300 });
        social.activityFeed.Add(new ActivityEntry { playerId = "smoke-eve", playerName = "<i>Eve", action = "built a new deck", timestamp = now - 7200 });
    }

    private IEnumerator Social()
    {
        SeedFriends();
        foreach (var dark in new[] { true, false })
        {
            var theme = dark ? "dark" : "light";
            var router = Router;
            if (router is null)
            {
                Report("social_router", false, "no router");
                yield break;
            }

            var homeTab = router.BottomNav?.Tabs.FirstOrDefault(t => t.Id == "Home")?.Button;
            yield return TapAndSettle(homeTab?.GameObject, 0.5f);
            Report("social_home_by_bar_" + theme, router.Active == "HomePanel", "active " + router.Active);
            // Switched while home is on top, and skipped when the theme already matches.
            if (ThemeTokens.IsDark != dark)
            {
                SocialTheme(dark);
                yield return Wait(0.5f);
            }

            Report("social_theme_" + theme, ThemeTokens.IsDark == dark, "the theme did not switch");

            // The home screen's way to the profile: its greeting, or the profile tile.
            var toProfile = Named(router.Top!.GameObject, "Greeting") ?? FindButton(router.Top!.GameObject, "Tile_PROFILE")?.GameObject;
            yield return TapAndSettle(toProfile);
            Report("social_profile_opened_" + theme, router.Top is ProfilePanel, "active " + router.Active);
            yield return Shot("social_profile_" + theme + ".png");
            CheckCardFill("social_profile_card_" + theme, Named(router.Top!.GameObject, "HeaderCard"), ThemeTokens.OffBlack);

            yield return TapAndSettle(FindButton(router.Top!.GameObject, "Tile_FRIENDS")?.GameObject);
            var friends = router.Top as FriendsPanel;
            Report("social_friends_opened_" + theme, friends is not null, "active " + router.Active);
            // Leaves the whole routine, as the steps below work on this panel's own dialog and
            // field.
            if (friends is null) yield break;
            yield return Shot("social_friends_" + theme + ".png");
            CheckCardFill("social_friends_row_" + theme, Named(friends.GameObject, "Friend_smoke-ann"), ThemeTokens.OffBlack);
            var eve = Named(friends.GameObject, "Friend_smoke-eve");
            // Compares the text as rendered: had the tags been parsed, the label would give Eve
            // without them.
            Report("social_friends_name_as_written_" + theme, eve is not null && Named(eve, "Name")?.GetComponent<TextLabel>()?.RenderedText == "<b>Eve</b>", "the name was read as tags");

            yield return TapAndSettle(Named(friends.GameObject, "AddByCode"), 0.4f);
            GameInput.InjectText("ab-c d2");
            yield return Wait(0.2f);
            // The field has to clean up what is typed: letters become capitals, and the hyphen and
            // space are dropped, so the seven characters of ab-c d2 become ABCD2.
            Report("social_code_field_" + theme, friends.ModalInput?.Text == "ABCD2", "field holds " + friends.ModalInput?.Text);
            yield return Shot("social_friends_add_" + theme + ".png");
            // The button's name is built from the translated label in capitals, so the same
            // translation key has to be used here as in the dialog.
            yield return TapAndSettle(friends.Modal is { } m ? FindButton(m, "Btn_" + Localization.T("menu_cancel", "CANCEL").ToUpperInvariant())?.GameObject : null, 0.3f);
            Report("social_code_dialog_closed_" + theme, friends.Modal is null, "the dialog is still open");

            yield return TapAndSettle(FindButton(friends.GameObject, "Btn_BackArrow")?.GameObject);
            Report("social_friends_back_" + theme, router.Top is ProfilePanel, "active " + router.Active);
            yield return TapAndSettle(FindButton(router.Top!.GameObject, "Tile_MANAGE ACCOUNT")?.GameObject);
            var account = router.Top as ManageAccountPanel;
            // The figure depends on the profile, so just the closing percent sign is checked. A
            // missing panel or label gives null, which the comparison with true turns into a
            // failure.
            Report("social_account_opened_" + theme, account is not null && account.WinRateText?.Text.EndsWith('%') == true, "active " + router.Active);
            yield return Shot("social_account_" + theme + ".png");
            // The banner is the card colour moved 8% towards green: a channel at 20 with a target
            // of 220 is expected at 36.
            if (account is not null) CheckCardFill("social_account_banner_" + theme, Named(account.GameObject, "Banner"), UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f));
            yield return TapAndSettle(account is null ? null : FindButton(account.GameObject, "Btn_BackArrow")?.GameObject, 0.5f);
        }

        // Back to the dark home the later steps expect.
        var r = Router!;
        // The last pass ends in the light theme and away from home, so home is reached first and
        // the theme is put back from there.
        yield return TapAndSettle(r.BottomNav?.Tabs.FirstOrDefault(t => t.Id == "Home")?.Button?.GameObject, 0.5f);
        if (!ThemeTokens.IsDark)
        {
            SocialTheme(true);
            yield return Wait(0.5f);
        }

        Report("social_home_dark_again", ThemeTokens.IsDark && r.Active == "HomePanel", "active " + r.Active);
    }
}
