/*
 * Drives the friends screen in a headless game against scripted replies to its server calls, and
 * checks the rows, toasts, outgoing payloads and saved state that result. A test sets its reply
 * before the tap or call that sends the request, steps frames so the answer is taken in, and then
 * reads the screen and the recorded calls. Most tests start through Open, whose first load already
 * counts as one list_friends call. The challenge tests also replace the delay and wait hooks on
 * GameServices.Current, so the test decides when a time-out or a wait ends.
 */
using Ostrel.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;
using static Ostrel.Tests.Social.SocialTestBed;

namespace Ostrel.Tests.Social;

public sealed class FriendsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every InlineData row gets a
    /// fresh bed, with its recorded calls and toasts empty, and Dispose takes it down afterwards.
    /// </summary>
    private readonly SocialTestBed _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Tests index rows by this reply: row 0 is the add-by-code row, row 1 Ann the friend, row 2 Bo
    /// the incoming request.
    /// </summary>
    private const string Friends = """{"ok":true,"friends":[{"id":"u-ann","name":"Ann","online":true}],"incoming":[{"id":"u-bo","name":"Bo","online":false}]}""";

    private FriendsPanel Open(string listReply = """{"ok":true,"friends":[],"incoming":[]}""")
    {
        // The reply has to be in place before the panel is shown, because showing it sends the
        // list request; the frames below let the answer become rows.
        _s.Reply("list_friends", listReply);
        var p = _s.Show<FriendsPanel>();
        _s.Frames();
        return p;
    }

    /// <summary>
    /// Returns a snapshot in child order, so call it again after a reload.
    /// </summary>
    private List<GameObject> Rows(FriendsPanel p) =>
        Enumerable.Range(0, p.FriendsList!.Transform.ChildCount).Select(i => p.FriendsList.Transform.GetChild(i).GameObject).ToList();

    /// <summary>
    /// Single throws unless the row has exactly one button, so reading the label also checks that a
    /// row offers one action only.
    /// </summary>
    private static string ButtonLabel(GameObject row) => row.GetComponentsInChildren<Button>().Single().GameObject.GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public void A_friend_list_reply_shows_the_friend_then_the_request_and_saves_both()
    {
        var p = Open(Friends);

        var rows = Rows(p);
        Assert.Equal(["AddByCode", "Friend_u-ann", "Friend_u-bo"], rows.Select(r => r.Name));
        var (ann, bo) = (rows[1], rows[2]);
        Assert.Equal(("online", ThemeTokens.ToxicGreen, "CHALLENGE"), (Label(ann, "Status").Text, Label(ann, "Status").Color, ButtonLabel(ann)));
        Assert.Equal(("offline", ThemeTokens.TextDim, "ACCEPT"), (Label(bo, "Status").Text, Label(bo, "Status").Color, ButtonLabel(bo)));
        // A saved friend has an empty status and an incoming request the pending one; that status
        // is what tells them apart in the one saved list.
        Assert.Equal([("u-ann", ""), ("u-bo", FriendsPanel.PendingStatus)], _s.Hub.Social.friends.Select(f => (f.id, f.status)));
        _s.Bed.Seconds(1);
        // Reads the file rather than the state in memory, after a second of frames for the save to
        // be written. The literal word pins what is stored on disk, so changing the value of
        // PendingStatus fails here.
        Assert.Contains("\"pending\"", File.ReadAllText(Path.Combine(_s.DataDir, "ostrel", "SocialState.json")));
    }

    [Fact]
    public void Names_from_other_players_are_shown_as_written_in_friend_and_activity_rows()
    {
        // Added before the panel opens so that its feed has an entry to show. 120 seconds back is
        // 120 / 60 = 2 minutes, hence "2m ago" below.
        _s.Hub.Social.activityFeed.Add(new ActivityEntry { playerId = "u-x", playerName = "<color=#FF0000>Rex", action = "won a duel", timestamp = _s.NowUnix - 120 });
        var p = Open("""{"ok":true,"friends":[{"id":"u-eve","name":"<b>Eve</b>","online":true}],"incoming":[]}""");
        _s.Frames();

        // Compares the rendered text, where a tag taken as markup would be missing from the name.
        Assert.Equal("<b>Eve</b>", Label(Rows(p)[1], "Name").RenderedText);
        var act = p.FeedList!.Transform.GetChild(0).GameObject;
        Assert.Equal(("<color=#FF0000>Rex", "won a duel", "2m ago"), (Label(act, "Name").RenderedText, Label(act, "Action").RenderedText, Label(act, "Age").Text));
    }

    [Fact]
    public void Empty_lists_show_the_add_row_and_the_two_empty_states()
    {
        var p = Open();
        Assert.Equal(["AddByCode", "InlineEmpty"], Rows(p).Select(r => r.Name));
        Assert.Equal("NO FRIENDS YET", Label(p.FriendsList!, "Headline").Text);
        Assert.Equal("NO RECENT ACTIVITY", Label(p.FeedList!, "Headline").Text);
    }

    /// <summary>
    /// A null last value means no call may go out. "ab-c d2" loses the dash and the space and
    /// becomes ABCD2, only five characters, so it is refused. ABCDO2 has six but contains a barred
    /// O; the field still shows it, so the alphabet is checked on submit and not while typing. L is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("ab-c d2", "ABCD2", null)]
    [InlineData("abcd23", "ABCD23", "ABCD23")]
    [InlineData("LLLL22", "LLLL22", "LLLL22")]
    [InlineData("ABCDO2", "ABCDO2", null)]
    [InlineData("ABCDI2", "ABCDI2", null)]
    [InlineData("ABCD02", "ABCD02", null)]
    [InlineData("ABCD12", "ABCD12", null)]
    public void The_code_field_normalises_typing_and_sends_only_a_valid_code(string typed, string shown, string? sent)
    {
        // The scripted answer is a success in every case, so a missing call can only come from the
        // panel's own check.
        _s.Reply("friend_add_by_code", """{"ok":true,"reason":"","targetUserId":"u-z"}""");
        var p = Open();
        _s.Bed.Tap(p.FriendsList!.Transform.GetChild(0).GameObject);
        var input = p.ModalInput!;
        // The typing below names no field, so it depends on the dialog having focused its input.
        Assert.True(input.IsFocused);
        _s.Type(typed);
        Assert.Equal(shown, input.Text);

        _s.Bed.Tap(Child(p.Modal!, "Btn_ADD FRIEND"));
        _s.Frames();

        var adds = _s.Calls.Where(c => c.Id == "friend_add_by_code").Select(c => c.Payload).ToList();
        if (sent is null)
        {
            Assert.Empty(adds);
            Assert.NotNull(p.Modal);
            // A refused code stays in the open dialog, where the player can correct it.
            Assert.Equal(shown, p.ModalInput!.Text);
            Assert.Contains(_s.Toasts(), t => t.Kind == ToastQueue.Kind.Warning && t.Message == Localization.T("friends_add_by_code_invalid", "CODES ARE 6 LETTERS OR DIGITS, NO O, I, 0 OR 1"));
        }
        else
        {
            Assert.Equal(["{\"code\":\"" + sent + "\"}"], adds);
            _s.Frames();
            Assert.Null(p.Modal);
        }
    }

    [Fact]
    public void A_tap_outside_closes_the_dialog_only_while_the_field_is_empty()
    {
        var p = Open();
        p.OpenAddByCodeModal();
        _s.Frames();
        _s.Type("ab");
        // The same tap is made twice, so the field's content is the only thing that differs
        // between staying open and closing.
        Ostrel.Platform.Input.GameInput.InjectTap(new System.Numerics.Vector2(20, 20));
        _s.Frames();
        Assert.NotNull(p.Modal);
        p.ModalInput!.Text = string.Empty;
        Ostrel.Platform.Input.GameInput.InjectTap(new System.Numerics.Vector2(20, 20));
        _s.Frames();
        Assert.Null(p.Modal);
    }

    /// <summary>
    /// Reasons are matched with their exact case: "cannot add yourself" has its own toast, while
    /// "Cannot Add Yourself", a missing reason and no reply at all fall through to the general
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("""{"ok":false,"reason":"code not found"}""", "CODE NOT FOUND", ToastQueue.Kind.Warning)]
    [InlineData("""{"ok":false,"reason":"cannot add yourself"}""", "THAT'S YOUR OWN CODE", ToastQueue.Kind.Warning)]
    [InlineData("""{"ok":false,"reason":"Cannot Add Yourself"}""", "ADD FAILED — TRY AGAIN", ToastQueue.Kind.Warning)]
    [InlineData("""{"ok":false}""", "ADD FAILED — TRY AGAIN", ToastQueue.Kind.Warning)]
    [InlineData(null, "ADD FAILED — TRY AGAIN", ToastQueue.Kind.Warning)]
    [InlineData("""{"ok":true,"reason":"","targetUserId":"u-z"}""", "REQUEST SENT — HAVE THEM ADD YOUR CODE TOO", ToastQueue.Kind.Info)]
    public void A_friend_request_reply_is_told_apart_by_its_exact_reason(string? reply, string toast, ToastQueue.Kind kind)
    {
        var p = Open();
        var lists = _s.Calls.Count(c => c.Id == "list_friends");
        _s.Reply("friend_add_by_code", reply);
        _ = p.SubmitFriendCode("ABCD23");
        _s.Frames();
        Assert.Equal([(toast, kind)], _s.Toasts());
        // Only a sent request reloads the list, from 1 call to 2; a failure leaves the count
        // alone.
        Assert.Equal(kind == ToastQueue.Kind.Info ? lists + 1 : lists, _s.Calls.Count(c => c.Id == "list_friends"));
    }

    [Theory]
    [InlineData("""{"ok":true,"reason":""}""", "FRIEND ADDED", ToastQueue.Kind.Info)]
    [InlineData("""{"ok":false,"reason":"no request from that player"}""", "ACCEPT FAILED — TRY AGAIN", ToastQueue.Kind.Danger)]
    [InlineData(null, "ACCEPT FAILED — TRY AGAIN", ToastQueue.Kind.Danger)]
    public void Accepting_reports_success_only_when_the_server_says_ok_and_reloads_either_way(string? reply, string toast, ToastQueue.Kind kind)
    {
        var p = Open(Friends);
        var lists = _s.Calls.Count(c => c.Id == "list_friends");
        _s.Reply("friend_accept", reply);
        _s.Bed.Tap(Child(Rows(p)[2], "Btn_ACCEPT"));
        _s.Frames();
        Assert.Equal("""{"targetUserId":"u-bo"}""", _s.Calls.Single(c => c.Id == "friend_accept").Payload);
        Assert.Equal([(toast, kind)], _s.Toasts());
        // Unlike adding by code, accepting reloads the list after a failure too.
        Assert.Equal(lists + 1, _s.Calls.Count(c => c.Id == "list_friends"));
    }

    /// <summary>
    /// The tests that expect a challenge to go out call this first.
    /// </summary>
    private void GiveDeck() => _s.Hub.DeckLibrary.decks.Add(new DeckEntry { id = "d1", cardIds = Enumerable.Repeat("c1", 20).ToList() });

    [Fact]
    public void A_challenge_answered_after_its_time_out_shows_the_time_out_once_and_drops_the_late_reply()
    {
        GiveDeck();
        var p = Open(Friends);
        // The reply and the time-out are separate tasks completed by hand, which fixes their
        // order: the clock runs out first, the answer comes after.
        var late = new TaskCompletionSource<string?>();
        var clock = new TaskCompletionSource();
        var asked = new List<int>();
        _s.Replies["friend_challenge"] = _ => late.Task;
        GameServices.Current.ChallengeDelay = ms => { asked.Add(ms); return clock.Task; };
        var waits = new List<(string, string)>();
        GameServices.Current.BeginChallengerWait = (m, n) => { waits.Add((m, n)); return Task.CompletedTask; };

        _s.Bed.Tap(Child(Rows(p)[1], "Btn_CHALLENGE"));
        // Stepping frames does not complete the clock task, so the challenge is still loading
        // however much game time passes.
        _s.Bed.Seconds(9.9f);
        Assert.Equal([FriendsPanel.ChallengeTimeoutMs], asked);
        Assert.NotNull(p.LoadingIndicator);
        Assert.Empty(_s.Toasts());

        clock.SetResult();
        _s.FramesUntil(() => p.LoadingIndicator is null);
        Assert.Null(p.LoadingIndicator);
        Assert.Equal([("CHALLENGE TIMED OUT", ToastQueue.Kind.Warning)], _s.Toasts());
        Assert.Contains(_s.Bed.Warnings, w => w == "[Friends] CHALLENGE RPC timed out for u-ann after 10s.");

        // This answer carries a match id and would start a wait if it came in time, so an empty
        // list of waits shows it was dropped.
        late.SetResult("""{"ok":true,"matchId":"m-1","reason":""}""");
        _s.Bed.Seconds(0.6f);
        Assert.Empty(waits);
        Assert.DoesNotContain(_s.Toasts(), t => t.Message.StartsWith("Waiting", StringComparison.Ordinal));
    }

    /// <summary>
    /// An ok reply without a match id counts as a failure. The toast wraps the name in noparse so
    /// its tag is not applied, while the wait gets the name unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{"ok":true,"matchId":"m-7","reason":""}""", "Waiting for <noparse><i>Ann</noparse> to accept…", ToastQueue.Kind.Info, true)]
    [InlineData("""{"ok":true,"reason":""}""", "CHALLENGE FAILED", ToastQueue.Kind.Danger, false)]
    [InlineData(null, "CHALLENGE FAILED", ToastQueue.Kind.Danger, false)]
    public void A_challenge_reply_starts_the_wait_only_with_a_match_id(string? reply, string toast, ToastQueue.Kind kind, bool waits)
    {
        GiveDeck();
        var p = Open("""{"ok":true,"friends":[{"id":"u-ann","name":"<i>Ann","online":true}],"incoming":[]}""");
        // This delay never ends, so the time-out cannot beat the reply.
        GameServices.Current.ChallengeDelay = _ => new TaskCompletionSource().Task;
        _s.Reply("friend_challenge", reply);
        var started = new List<(string, string)>();
        GameServices.Current.BeginChallengerWait = (m, n) => { started.Add((m, n)); return Task.CompletedTask; };
        _s.Bed.Tap(Child(Rows(p)[1], "Btn_CHALLENGE"));
        _s.Frames();
        Assert.Equal([(toast, kind)], _s.Toasts());
        Assert.Equal(waits ? [("m-7", "<i>Ann")] : [], started);
        // The log line is expected for the ok reply without a match id as well, although that case
        // ends in the failure toast.
        Assert.Equal(reply is not null, _s.Bed.T.Logged.Any(l => l.Message == "[Friends] CHALLENGE sent to <i>Ann; awaiting accept."));
        Assert.Null(p.LoadingIndicator);
    }

    [Fact]
    public void A_second_challenge_while_the_first_waits_sends_nothing_and_says_it_waits_until_the_first_is_over()
    {
        GiveDeck();
        var p = Open(Friends);
        GameServices.Current.ChallengeDelay = _ => new TaskCompletionSource().Task;
        _s.Reply("friend_challenge", """{"ok":true,"matchId":"m-1","reason":""}""");
        var waiting = new TaskCompletionSource();
        var waits = new List<string>();
        // The wait stays pending until the test ends it, which keeps the first challenge open.
        GameServices.Current.BeginChallengerWait = (m, _) => { waits.Add(m); return waiting.Task; };
        int Sent() => _s.Calls.Count(c => c.Id == "friend_challenge");

        _s.Bed.Tap(Child(Rows(p)[1], "Btn_CHALLENGE"));
        _s.Frames();
        _ = p.SendChallenge("u-ann", "Ann");
        // Another player is refused as well, and the toast still names Ann, the one being waited
        // for.
        _ = p.SendChallenge("u-cy", "Cy");
        _s.Frames();
        Assert.Equal(1, Sent());
        Assert.Equal(["m-1"], waits);
        // The same toast again (the queue shows a repeated toast once).
        Assert.Equal([("Waiting for Ann to accept…", ToastQueue.Kind.Info)], _s.Toasts().Distinct());

        // The wait over (accepted or expired), a new challenge goes out.
        waiting.SetResult();
        // These frames let the panel see that the wait has ended before the next challenge is
        // tried.
        _s.Frames();
        _ = p.SendChallenge("u-ann", "Ann");
        _s.Frames();
        Assert.Equal(2, Sent());
    }

    [Fact]
    public void Shown_again_the_screen_reads_the_list_once_more_so_a_new_request_shows()
    {
        var p = Open(Friends);
        int Lists() => _s.Calls.Count(c => c.Id == "list_friends");
        Assert.Equal(1, Lists());
        // Bo is missing from this reply and Dee is new, so the rows must be replaced, not added
        // to.
        _s.Reply("list_friends", """{"ok":true,"friends":[{"id":"u-ann","name":"Ann","online":true}],"incoming":[{"id":"u-dee","name":"Dee","online":true}]}""");
        p.OnShown();
        _s.Frames();
        Assert.Equal(2, Lists());
        Assert.Equal(["AddByCode", "Friend_u-ann", "Friend_u-dee"], Rows(p).Select(r => r.Name));
    }

    [Fact]
    public void A_friend_request_told_by_the_server_shows_on_the_open_screen_and_is_saved_without_one()
    {
        var p = Open(Friends);
        int Lists() => _s.Calls.Count(c => c.Id == "list_friends");
        _s.Reply("list_friends", """{"ok":true,"friends":[],"incoming":[{"id":"u-dee","name":"Dee","online":true}]}""");
        FriendsPanel.OnFriendsChanged(GameStateHub.Instance!);
        _s.Frames();
        Assert.Equal(2, Lists());
        Assert.Equal(["AddByCode", "Friend_u-dee"], Rows(p).Select(r => r.Name));

        // With the screen gone the saved list still learns of the new friend, so its challenge is trusted.
        GameObject.DestroyImmediate(p.GameObject);
        _s.Frames();
        _s.Reply("list_friends", """{"ok":true,"friends":[{"id":"u-dee","name":"Dee","online":true}],"incoming":[]}""");
        FriendsPanel.OnFriendsChanged(GameStateHub.Instance!);
        _s.Frames();
        Assert.Equal(3, Lists());
        // Dee was saved as a pending request just before, so she passes this filter only if the
        // reload also changed her status.
        Assert.Equal(["u-dee"], GameStateHub.Instance!.Social.friends.Where(f => f.status != FriendsPanel.PendingStatus).Select(f => f.id));
    }

    [Fact]
    public void Offline_the_screen_keeps_the_saved_list_and_says_so_on_refresh_add_and_challenge()
    {
        // Without a friend call the screen is offline. It is cleared before the panel is shown, as
        // showing would otherwise request the list.
        GameServices.Current.FriendCall = null;
        _s.Hub.Social.friends.Add(new Friend { id = "u-ann", name = "Ann", online = false });
        var p = _s.Show<FriendsPanel>();
        Assert.Equal(["AddByCode", "Friend_u-ann"], Rows(p).Select(r => r.Name));
        Assert.Empty(_s.Toasts());
        _ = p.RefreshFriends();
        _ = p.SubmitFriendCode("ABCD23");
        _ = p.SendChallenge("u-ann", "Ann");
        _s.Frames();
        // Three actions leave two toasts, as the queue shows a repeated message once.
        Assert.Equal([("OFFLINE — SHOWING LOCAL LIST", ToastQueue.Kind.Warning), ("ONLINE PLAY COMING SOON — BATTLE THE AI FOR NOW", ToastQueue.Kind.Info)], _s.Toasts());
        Assert.Equal(["AddByCode", "Friend_u-ann"], Rows(p).Select(r => r.Name));
    }

    /// <summary>
    /// The rows sit on both sides of each step and units round down: 3599 / 60 gives 59m, and 3600
    /// becomes 1h. An age of -5 is a time ahead of the clock and is held at 0s.
    /// </summary>
    [Theory]
    [InlineData(0, "just now")]
    [InlineData(59, "59s ago")]
    [InlineData(60, "1m ago")]
    [InlineData(3599, "59m ago")]
    [InlineData(3600, "1h ago")]
    [InlineData(86400, "1d ago")]
    [InlineData(-5, "0s ago")]
    public void Feed_ages_step_from_seconds_to_days(long age, string text)
    {
        // Age 0 stands for a timestamp of 0, an entry without a time, and not for one made this
        // second; that is the case that reads "just now".
        var unix = age == 0 ? 0 : _s.NowUnix - age;
        Assert.Equal(text, FriendsPanel.RelativeTime(unix));
    }
}
