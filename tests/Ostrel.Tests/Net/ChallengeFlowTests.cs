/*
 * Plays friend challenges between the local hub and a second client on the same test server, from
 * the notification through the dialog to the duel handoff. OnlineWithFriendAsync prepares the
 * signed-in pair; a test then sends a real challenge with ChallengeAsync or seeds a notification
 * to control its sender and payload. The hub's progress is driven with h.Pump until a dialog,
 * match id, scene or toast appears. The dialog, toast queue, scene manager, DuelHandoff and
 * OnlineDuelManager.Instance are process-wide, so the order in which the two sides' sessions are
 * made matters.
 */
using System.Text.Json;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.Scene;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class ChallengeFlowTests
{
    /// <summary>
    /// Repeats one card id. The error text in the theory below gives the allowed size as 20 to 40,
    /// so 20 is the smallest legal deck and 19 is one short.
    /// </summary>
    private static List<string> Deck(int count) => Enumerable.Repeat("c1", count).ToList();

    /// <summary>
    /// Joins the waiting toasts with the one on screen, so a check does not depend on whether a
    /// toast has been shown yet. The current toast comes last, so this is not display order;
    /// without a queue the list is empty.
    /// </summary>
    private static List<(string Message, ToastQueue.Kind Kind)> Toasts() => ToastQueue.Instance is not { } q
        ? []
        : [.. q.WaitingToasts, .. q.CurrentMessage is { } m ? [(m, q.CurrentKind)] : Array.Empty<(string, ToastQueue.Kind)>()];

    private static bool DialogOpen => ConfirmDialog.Instance?.IsOpen == true;

    /// <summary>
    /// The member names become the JSON keys, so renaming one changes the payload the launcher has
    /// to parse.
    /// </summary>
    private static string Payload(string fromId, string fromName, string matchId) =>
        JsonSerializer.Serialize(new { fromId, fromName, matchId });

    /// <summary>The hub online with a deck, and a friend of the local player signed in and connected.</summary>
    private static async Task<(OnlineHubHost H, NakamaClient Friend)> OnlineWithFriendAsync(Func<string, string, bool>? wantIds = null, List<string>? deck = null, bool inSavedList = true)
    {
        var h = await OnlineHubHost.StartAsync();
        var hub = h.Boot();
        hub.DeckLibrary.decks.Add(new DeckEntry { id = "d1", cardIds = deck ?? Deck(20) });
        await h.Pump(() => CloudSave.SyncCompleted && h.Client.IsConnected);
        var me = h.Client.Session!.UserId;
        NakamaClient? friend = null;
        // Fresh devices each try: a server kept across tests answers a known device with the same id.
        for (var i = 0; i < 32 && friend is null; i++)
        {
            var c = await h.Net.SignedInAsync("device-friend-" + Guid.NewGuid().ToString("N")[..12], "Fay");
            // The predicate receives the local id first and the candidate's second. Ids come from
            // the server, so a wanted ordering is found by trying up to 32 accounts; if none fits,
            // friend stays null and the assertion below fails.
            if (wantIds is null || wantIds(me, c.Session!.UserId)) friend = c;
        }

        Assert.NotNull(friend);
        Assert.True(await friend.Connect());
        // Friendship takes both sides: the friend adds the local player by code, then the local
        // player accepts by user id.
        using var code = JsonDocument.Parse((await h.Client.CallRpc("friend_code_get", "{}"))!);
        await friend.CallRpc("friend_add_by_code", JsonSerializer.Serialize(new { code = code.RootElement.GetProperty("code").GetString() }));
        await h.Client.CallRpc("friend_accept", JsonSerializer.Serialize(new { targetUserId = friend.Session!.UserId }));
        // The hub's saved list is separate from the server's. Leaving this entry out gives a
        // friendship the server knows but the hub has not read yet.
        if (inSavedList) hub.Social.friends.Add(new Friend { id = friend.Session.UserId, name = "Fay" });
        // An empty loader lets a launch change the active scene without building a duel.
        SceneManager.Register("Duel", _ => { });
        return (h, friend);
    }

    private static async Task<string> ChallengeAsync(NakamaClient from, string toUserId) =>
        OnlineMatchLauncher.ParseChallengeResponse(await from.CallRpc("friend_challenge", JsonSerializer.Serialize(new { targetUserId = toUserId })))!;

    /// <summary>
    /// Takes the rules hash and deck check from OnlineMatchLauncher, so the friend's side is held
    /// to the launcher's own rules.
    /// </summary>
    private static OnlineDuelManager SessionOf(NakamaClient c) => new(c)
    {
        AppVersion = OnlineBot.GameVersion,
        RulesHash = OnlineMatchLauncher.ComputeRulesHash(),
        ValidateDeck = ids => OnlineMatchLauncher.ValidateDeckIds(ids),
    };

    [Fact]
    public async Task An_accepted_challenge_lands_both_players_in_the_same_online_duel_and_is_gone_from_the_server()
    {
        var (h, friend) = await OnlineWithFriendAsync();
        await using var _ = h;
        var matchId = await ChallengeAsync(friend, h.Client.Session!.UserId);

        await h.Pump(() => DialogOpen);
        Assert.Equal(("DUEL CHALLENGE", "Fay wants to duel you!"), (ConfirmDialog.Instance!.TitleLabel!.Text, ConfirmDialog.Instance.BodyLabel!.Text));
        // The same challenge listed again while it is offered shows no second dialog.
        h.Hub.DrainPendingOnlineNotifications();
        ConfirmDialog.Instance.OnConfirmClicked();
        await h.Pump(() => OnlineDuelManager.Instance?.MatchId == matchId);
        // Kept in a local so that the state check below still reads this session once the friend's
        // has been made.
        var mine = OnlineDuelManager.Instance!;
        // Both sides share this process, so the friend's session is made once ours is current.
        var theirs = SessionOf(friend);
        // Not awaited yet, so that the pump below can advance the local side while the friend
        // joins; both must be present for the duel to start.
        var theirWait = theirs.JoinFriendMatch(matchId, Deck(20), 15_000);
        await h.Pump(() => SceneManager.ActiveSceneName == "Duel", 15_000);

        Assert.True(await Wait.For(theirWait));
        // The match may already have moved on from Ready by the time this is read, so both states
        // count.
        Assert.Contains(mine.State, new[] { OnlineDuelManager.MatchState.Ready, OnlineDuelManager.MatchState.InGame });
        Assert.True(DuelHandoff.Online);
        Assert.False(DuelHandoff.IsRanked);
        // Both sides share the seed but sit on opposite seats: if the friend has index 0, the
        // local player must have 1.
        Assert.Equal((theirs.Seed, 1 - theirs.LocalPlayerIndex), (DuelHandoff.Seed, DuelHandoff.LocalPlayerIndex));
        Assert.Equal(friend.Account!.User.Username, DuelHandoff.OpponentName);
        Assert.Equal("HomePanel", DuelHandoff.ReturnToPanel);
        // Code 100 marks a challenge notification, as in the seeded ones below; accepting must
        // leave none behind.
        Assert.DoesNotContain(await h.Client.ListAllNotifications(100, 2), n => n.Code == 100);
    }

    [Fact]
    public async Task A_challenge_from_a_friend_made_since_the_list_was_read_is_offered_after_asking_the_server()
    {
        var (h, friend) = await OnlineWithFriendAsync(inSavedList: false);
        await using var _ = h;
        Assert.DoesNotContain(h.Hub.Social.friends, f => f.id == friend.Session!.UserId);
        await ChallengeAsync(friend, h.Client.Session!.UserId);

        await h.Pump(() => DialogOpen);
        Assert.Equal("Fay wants to duel you!", ConfirmDialog.Instance!.BodyLabel!.Text);
        // The friend is now in the saved list, which shows that the list was refreshed before the
        // challenge was judged.
        Assert.Contains(h.Hub.Social.friends, f => f.id == friend.Session!.UserId);
        Assert.DoesNotContain("[Challenge] Ignored a challenge that does not come from a friend.", h.State.Warnings);
        ConfirmDialog.Instance.OnCancelClicked();
    }

    [Fact]
    public async Task A_challenge_is_offered_once_and_never_during_a_duel_nor_from_a_stranger_or_a_forged_sender()
    {
        var (h, friend) = await OnlineWithFriendAsync();
        await using var _ = h;
        var me = h.Client.Session!.UserId;
        var friendId = friend.Session!.UserId;
        var stranger = await h.Net.SignedInAsync("device-stranger-01", "Sid");
        h.SeedNotification(me, 100, Payload(stranger.Session!.UserId, "Sid", "m-stranger"), stranger.Session.UserId, DateTime.UtcNow);
        // The payload names the friend but the notification was sent by the stranger, so the
        // sender has to be checked against the payload.
        h.SeedNotification(me, 100, Payload(friendId, "Fay", "m-forged"), stranger.Session.UserId, DateTime.UtcNow);
        SceneManager.Register("Meta", _ => { });
        SceneManager.LoadScene("Duel");
        // This one is genuine but arrives while the Duel scene is active. Its empty name leads to
        // the "A friend" wording checked below.
        h.SeedNotification(me, 100, Payload(friendId, "", "m-1"), friendId, DateTime.UtcNow);
        // Until the drain has listed everything and the main thread has run what it handed over.
        async Task DrainAndSettle()
        {
            h.Hub.DrainPendingOnlineNotifications();
            await h.Pump(() => !h.Hub.DrainingOnlineNotifications);
            await h.Run(h.Hub.RunOnMain(() => true));
        }

        await DrainAndSettle();
        // Meaningful because the drain has settled; checked earlier, a dialog could still have
        // been on its way.
        Assert.False(DialogOpen);

        SceneManager.LoadScene("Meta");
        // Back outside the duel, the same stored notification is offered, so the earlier drain
        // left it in place.
        h.Hub.DrainPendingOnlineNotifications();
        await h.Pump(() => DialogOpen);
        Assert.Equal("A friend wants to duel you!", ConfirmDialog.Instance!.BodyLabel!.Text);
        ConfirmDialog.Instance.OnCancelClicked();
        // Declining has to finish before the next drain, or a busy launcher could be the reason no
        // dialog appears.
        await h.Pump(() => !OnlineMatchLauncher.Busy);

        // The same challenge listed once more (as after a restart that kept it) is not offered again.
        h.SeedNotification(me, 100, Payload(friendId, "Fay", "m-1"), friendId, DateTime.UtcNow);
        await DrainAndSettle();
        Assert.False(DialogOpen);
        Assert.Contains("[Challenge] Ignored a challenge that does not come from a friend.", h.State.Warnings);
        // Match m-1 was seeded twice and is left once, so one copy went away with the refusal. The
        // forged and stranger challenges were ignored but stay on the server.
        var left = (await h.Client.ListAllNotifications(100, 2)).Select(n => OnlineMatchLauncher.ParseChallengePayload(n.Content)!.matchId).Order();
        Assert.Equal(["m-1", "m-forged", "m-stranger"], left);
    }

    [Theory]
    [InlineData("none", "ONLINE UNAVAILABLE", ToastQueue.Kind.Danger)]
    [InlineData("nodeck", "BUILD A DECK FIRST", ToastQueue.Kind.Warning)]
    [InlineData("illegal", "DECK NOT ALLOWED ONLINE: deck size 19 outside [20, 40]", ToastQueue.Kind.Warning)]
    [InlineData("nobody", "CHALLENGE EXPIRED — NO RESPONSE", ToastQueue.Kind.Warning)]
    public async Task Join_and_launch_says_why_it_did_not_start_a_duel(string situation, string toast, ToastQueue.Kind kind)
    {
        await using var h = await OnlineHubHost.StartAsync();
        // Without a boot there is no online client, which is the situation "none" tests.
        if (situation != "none")
        {
            var hub = h.Boot();
            if (situation != "nodeck") hub.DeckLibrary.decks.Add(new DeckEntry { id = "d1", cardIds = Deck(situation == "illegal" ? 19 : 20) });
            await h.Pump(() => CloudSave.SyncCompleted);
        }

        // The short wait of 300 ms lets the "nobody" case expire quickly; the other cases are told
        // apart by their own toasts.
        var run = OnlineMatchLauncher.JoinAndLaunch("no-such-match", "Fay", 300);
        await h.Pump(() => run.IsCompleted);
        Assert.Contains((toast, kind), Toasts());
        Assert.False(DuelHandoff.Online);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Crossing_challenges_are_played_once_the_larger_id_gives_up_its_own(bool localIsLarger)
    {
        // Picks a friend whose id sorts on the wanted side by ordinal comparison: local "b"
        // against friend "a" compares above zero and fits localIsLarger true.
        var (h, friend) = await OnlineWithFriendAsync((me, other) => string.CompareOrdinal(me, other) > 0 == localIsLarger);
        await using var _ = h;
        var me = h.Client.Session!.UserId;
        var mine = await ChallengeAsync(h.Client, friend.Session!.UserId);
        var myWait = OnlineMatchLauncher.BeginChallengerWait(mine, "Fay");
        // The local player must already be waiting in its own match, or the second challenge would
        // not cross the first.
        await h.Pump(() => OnlineDuelManager.Instance?.MatchId == mine);

        var theirs = await ChallengeAsync(friend, me);
        if (localIsLarger)
        {
            // The local session moves to the friend's match without a click on any dialog, since
            // the two players have already challenged each other.
            await h.Pump(() => OnlineDuelManager.Instance?.MatchId == theirs);
            var theirWait = SessionOf(friend).JoinFriendMatch(theirs, Deck(20), 15_000);
            await h.Pump(() => SceneManager.ActiveSceneName == "Duel" && myWait.IsCompleted, 15_000);
            Assert.True(await Wait.For(theirWait));
            Assert.True(DuelHandoff.Online);
            // The wait that was given up ends with the ordinary expiry toast, even though the duel
            // itself has started.
            Assert.Contains(("CHALLENGE EXPIRED — NO RESPONSE", ToastQueue.Kind.Warning), Toasts());
        }
        else
        {
            // With the smaller id the local player keeps its own match; the friend's challenge
            // brings a toast and no dialog.
            await h.Pump(() => Toasts().Contains(("Fay challenged you — finish your own challenge first", ToastQueue.Kind.Info)));
            Assert.False(DialogOpen);
            Assert.Equal(mine, OnlineDuelManager.Instance!.MatchId);
            // Leaving ends the pending challenger wait, so it does not run on past the end of the
            // test.
            await OnlineDuelManager.Instance.LeaveMatch();
            await h.Pump(() => myWait.IsCompleted);
        }
    }
}
