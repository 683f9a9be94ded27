using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using static Ostrel.Tests.Social.SocialTestBed;

namespace Ostrel.Tests.Social;

public sealed class ProfilePanelTests : IDisposable
{
    private readonly SocialTestBed _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Reads the slice from disk rather than from the hub, so a name held only in memory fails the
    /// test; it throws if nothing has been saved yet.
    /// </summary>
    private string SavedAuth() => File.ReadAllText(Path.Combine(_s.DataDir, "ostrel", "AuthState.json"));

    private InputField NameField(ProfilePanel p) => Child(p.GameObject, "Name").GetComponent<InputField>()!;

    /// <summary>
    /// Plays a whole edit as a player would. The field needs a frame after activation before it
    /// gets input, SelectAll makes the typed text replace the old name instead of joining it, and
    /// deactivating ends the edit, which is when the panel judges the name.
    /// </summary>
    private void Edit(InputField field, string text)
    {
        field.ActivateInputField();
        _s.Frames(1);
        field.SelectAll();
        _s.Type(text);
        field.DeactivateInputField();
        _s.Frames(2);
    }

    [Theory]
    [InlineData(" Ann_1 ", "Ann_1")]
    [InlineData("abc", "abc")]
    [InlineData("A234567890123456", "A234567890123456")]
    public void A_valid_name_is_trimmed_saved_at_once_and_confirmed(string typed, string saved)
    {
        // Differs from each typed name, so the first edit is a real change.
        _s.Hub.Auth.displayName = "Old";
        var field = NameField(_s.Show<ProfilePanel>());
        Edit(field, typed);
        Assert.Equal(saved, _s.Hub.Auth.displayName);
        Assert.Contains("\"" + saved + "\"", SavedAuth());
        Assert.Equal([("Name updated", ToastQueue.Kind.Success)], _s.Toasts());
        // The same name again is no change: no second toast.
        Edit(field, saved);
        Assert.Single(_s.Toasts());
    }

    /// <summary>
    /// Each case breaks one part of the rule: "Al" has two characters where three are needed, and
    /// the others hold a space, a hyphen or a letter outside ASCII. The space in "Ann 1" is inside
    /// the name, so trimming does not remove it.
    /// </summary>
    [Theory]
    [InlineData("Al")]
    [InlineData("Ann 1")]
    [InlineData("Ann-1")]
    [InlineData("Anné")]
    public void A_refused_name_puts_the_stored_one_back_with_the_rule(string typed)
    {
        _s.Hub.Auth.displayName = "Old";
        var field = NameField(_s.Show<ProfilePanel>());
        Edit(field, typed);
        Assert.Equal(("Old", "Old"), (_s.Hub.Auth.displayName, field.Text));
        Assert.Equal([("Name must be 3-16 letters, digits, or underscore", ToastQueue.Kind.Warning)], _s.Toasts());
    }

    [Fact]
    public void The_name_field_takes_no_seventeenth_character()
    {
        var field = NameField(_s.Show<ProfilePanel>());
        Edit(field, new string('a', 17));
        // Sixteen characters are stored, so the field dropped the last one while typing; had all
        // seventeen reached the name check, the name would have been refused and the old one kept.
        Assert.Equal(new string('a', 16), _s.Hub.Auth.displayName);
    }

    /// <summary>
    /// Goes through the cell's own object first, because the cells each have a label named "Value".
    /// </summary>
    private static string Stat(ProfilePanel p, string label) => Label(Child(p.GameObject, "Stat_" + label), "Value").Text;

    /// <summary>
    /// Two wins in three matches are 66.67 percent, shown as 66.7; with no matches the share is 0.0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "66.7%")]
    [InlineData(0, 0, "0.0%")]
    [InlineData(3, 1, "75.0%")]
    public void The_stats_grid_shows_the_win_share_with_one_decimal(int wins, int losses, string pct)
    {
        _s.Hub.Progression.totalWins = wins;
        _s.Hub.Progression.totalLosses = losses;
        var p = _s.Show<ProfilePanel>();
        Assert.Equal((wins.ToString(), losses.ToString(), pct), (Stat(p, "WINS"), Stat(p, "LOSSES"), Stat(p, "WIN %")));
        // The expected count comes from the catalog and the same hub, so it follows the
        // achievements' own rules; only the total of 20 is fixed here.
        Assert.Equal(AchievementCatalog.All.Count(a => a.Progress(_s.Hub) >= 1) + "/20", Stat(p, "ACHIEVEMENTS"));
    }

    [Fact]
    public void Share_waits_for_the_servers_code_then_copies_the_invitation()
    {
        // Left open, this task keeps the friend-code call pending for as long as the test wants.
        // It is registered before the panel is shown, so a call made while the panel opens already
        // finds it.
        var reply = new TaskCompletionSource<string?>();
        _s.Replies["friend_code_get"] = _ => reply.Task;
        var p = _s.Show<ProfilePanel>();
        var share = Child(Child(p.GameObject, "FriendCodeRow"), "Btn_SHARE");
        // A known text, so the assertion below can tell that the early tap copied nothing.
        Clipboard.Text = "before";
        _s.Bed.Tap(share);
        Assert.Equal([("ONLINE CODE NOT READY", ToastQueue.Kind.Warning)], _s.Toasts());
        Assert.Equal("before", Clipboard.Text);

        reply.SetResult("""{"ok":true,"code":"K7PQ2M"}""");
        // The answer arrives through a continuation that may take several frames, so the test
        // waits for the dashes of the placeholder to go instead of counting frames.
        _s.FramesUntil(() => Label(Child(p.GameObject, "FriendCodeRow"), "Value").Text != "------");
        Assert.Equal("K7PQ2M", Label(Child(p.GameObject, "FriendCodeRow"), "Value").Text);
        _s.Bed.Tap(share);
        Assert.Equal("Add me on OSTREL! My friend code is K7PQ2M", Clipboard.Text);
        // The last entry is checked because the earlier warning may still be showing ahead of it.
        Assert.Equal(("Copied to clipboard", ToastQueue.Kind.Success), _s.Toasts()[^1]);
        Assert.Contains(_s.Bed.T.Logged, l => l.Message == "[SHARE] Add me on OSTREL! My friend code is K7PQ2M");
    }

    [Fact]
    public void Recent_matches_list_the_newest_ten_with_forfeits_marked_and_names_as_written()
    {
        var h = _s.Hub.Progression.matchHistory;
        // Entries are added oldest first. Wins fall on multiples of three, so Opp12 is a win and
        // Opp4 a loss; Opp11 has a mode containing "forfeit", which replaces its result. A
        // timestamp 120 seconds back reads as "2m ago".
        for (var i = 1; i <= 12; i++) h.Add(new MatchHistoryEntry { opponentName = "Opp" + i, won = i % 3 == 0, mode = i == 11 ? "ranked forfeit" : "TRAINING", timestamp = _s.NowUnix - 120 });
        // The thirteenth and newest entry has neither mode nor time, so its second line stays
        // empty, and the tags in its name must appear as plain characters rather than make it
        // bold.
        h.Add(new MatchHistoryEntry { opponentName = "<b>Eve</b>", won = false, mode = "", timestamp = 0 });
        var p = _s.Show<ProfilePanel>();
        var rows = Children(p.GameObject, "Match").Select(r => Label(r, "Text")).ToList();
        Assert.Equal(10, rows.Count);
        Assert.Equal("vs <b>Eve</b>  ·  LOSS\n", rows[0].RenderedText);
        Assert.Equal("vs Opp12  ·  WIN\nTRAINING  ·  2m ago", rows[1].RenderedText);
        Assert.Equal("vs Opp11  ·  FORFEIT\nranked forfeit  ·  2m ago", rows[2].RenderedText);
        // Row 0 is Eve and row 1 is Opp12, so the tenth row is Opp4; Opp1 to Opp3 are left out.
        Assert.Equal("vs Opp4  ·  LOSS\nTRAINING  ·  2m ago", rows[9].RenderedText);
    }

    [Fact]
    public void A_later_visit_rebuilds_from_the_save()
    {
        var p = _s.Show<ProfilePanel>();
        Assert.Equal("0", Stat(p, "WINS"));
        _s.Router.Push("ManageAccountPanel");
        _s.Frames();
        _s.Hub.Progression.totalWins = 5;
        _s.Router.Pop();
        _s.Frames();
        Assert.Equal("5", Stat(p, "WINS"));
        // A rebuild has to replace the old cards; a second header card would mean the new content
        // was stacked on the old.
        Assert.Single(Children(p.GameObject, "HeaderCard"));
    }

    /// <summary>
    /// 140 points are cut to 100 in both the bar and the label, while 40 of 100 fill 0.4 of it.
    /// </summary>
    [Theory]
    [InlineData(140, 1f, "100 / 100 RP")]
    [InlineData(40, 0.4f, "40 / 100 RP")]
    public void Ranked_points_fill_the_bar_up_to_a_full_tier(int points, float fill, string label)
    {
        _s.Hub.Progression.rankPoints = points;
        var card = Child(_s.Show<ProfilePanel>().GameObject, "HeaderCard");
        Assert.Equal(fill, card.GetComponentInChildren<ProgressBar>()!.Value, 3);
        Assert.Equal(label, Label(card, "XpLabel").Text);
    }

    /// <summary>
    /// Without a client id there is no link button. The last case has both flags set and shows that
    /// a mismatch goes before a linked account.
    /// </summary>
    [Theory]
    [InlineData("", false, false, "Guest — progress lives on this device only.", null)]
    [InlineData("client-id", false, false, "Guest — progress lives on this device only.", "LINK GOOGLE")]
    [InlineData("client-id", false, true, "✓ Google linked  ·  ann@example.com", null)]
    [InlineData("client-id", true, true, "Session expired — sign back in to load your progress.", "SIGN BACK IN")]
    public void The_account_card_tells_guest_linked_and_mismatch_apart(string clientId, bool mismatch, bool linked, string status, string? button)
    {
        Ostrel.Game.GameServices.Current.Platform.DevelopmentBuild = true;
        var client = Ostrel.Net.NakamaClient.Create(new Ostrel.Net.NakamaConfig { googleClientId = clientId });
        try
        {
            client.IdentityMismatch = mismatch;
            _s.Hub.Auth.googleLinked = linked;
            _s.Hub.Auth.googleEmail = "ann@example.com";
            var card = Child(_s.Show<ProfilePanel>().GameObject, "AccountCard");
            Assert.Equal(status, Label(card, "Status").Text);
            // SingleOrDefault gives null when the card has no button, which matches the null in
            // the data, and throws if there is more than one.
            Assert.Equal(button, card.GetComponentsInChildren<Button>().Select(b => b.Name["Btn_".Length..]).SingleOrDefault());
            // The status text takes the full width when it stands alone and ends at 55 percent
            // when a button needs the room beside it.
            Assert.Equal(button is null ? 1f : 0.55f, Label(card, "Status").RectTransform.AnchorMax.X);
        }
        finally
        {
            // Runs even when an assertion fails, so the client does not outlive its case.
            client.Dispose();
        }
    }
}
