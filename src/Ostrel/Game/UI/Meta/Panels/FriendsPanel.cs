/*
 * Shows the saved friends and activity lists and keeps the friends list in step with the server.
 * Build paints from the hub's Social data at once, then RefreshFriends asks the server,
 * ApplyFriendsResponse rewrites and saves the list, and the rows are rebuilt from it. Requests go
 * through Call, which turns failures into null, and since the awaits may resume on another thread,
 * their results reach the interface through OnMain. The panel also owns the add-by-code dialog and
 * the loading indicator of a challenge. A challenge must hold the claim in OnlineMatchLauncher
 * from before sending until it fails or the challenger's wait ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// The friends screen: the friend list with requests and who is online, adding by code,
/// accepting, challenging, and the activity feed. Works from the saved list when offline.
/// </summary>
public sealed class FriendsPanel : PanelBase
{
    /// <summary>
    /// Marks an incoming request in the saved list. ApplyFriendsResponse writes it and
    /// BuildFriendRow compares against it to offer ACCEPT instead of CHALLENGE, so both must use
    /// this constant.
    /// </summary>
    public const string PendingStatus = "pending";

    /// <summary>How long a challenge waits for the server's answer.</summary>
    public const int ChallengeTimeoutMs = 10000;

    /// <summary>
    /// The content objects that hold the rows, null until Build has run; the populate methods check
    /// for that and for destroyed objects.
    /// </summary>
    private GameObject? _friendsList;
    private GameObject? _feedList;
    /// <summary>
    /// May still point at a destroyed dialog, so read it through Modal, which reports a dead one as
    /// null.
    /// </summary>
    private GameObject? _modal;
    private GameObject? _loading;
    /// <summary>
    /// True when Build has already started a refresh; OnShown uses it up to avoid asking the server
    /// twice on opening.
    /// </summary>
    private bool _builtWithRefresh;

    public GameObject? FriendsList => _friendsList;

    public GameObject? FeedList => _feedList;

    public GameObject? Modal => _modal is not null && _modal.IsAlive ? _modal : null;

    public GameObject? LoadingIndicator => _loading is not null && _loading.IsAlive ? _loading : null;

    /// <summary>
    /// The lower-case member names match the JSON as it is: Parse uses the serializer's default
    /// options, which are case-sensitive, so renaming a property would leave it unset without an
    /// error.
    /// </summary>
    private sealed class ListFriendsResp
    {
        public bool ok { get; set; }
        public List<FriendDTO>? friends { get; set; }
        public List<FriendDTO>? incoming { get; set; }
    }

    private sealed class FriendDTO
    {
        public string? id { get; set; }
        public string? name { get; set; }
        public bool online { get; set; }
    }

    private sealed class AddByCodeResp
    {
        public bool ok { get; set; }
        /// <summary>
        /// Compared word for word in SubmitFriendCode to choose the message for a refused code.
        /// </summary>
        public string? reason { get; set; }
        public string? targetUserId { get; set; }
    }

    private sealed class FriendCodeResp
    {
        public bool ok { get; set; }
        public string? code { get; set; }
    }

    private static string T(string key, string fallback) => Localization.T(key, fallback);

    private static string Upper(string key, string fallback) => Localization.T(key, fallback).ToUpperInvariant();

    /// <summary>
    /// A set FriendCall counts as signed in by itself, in line with Call, which prefers it to the
    /// network connection.
    /// </summary>
    internal static bool SignedIn => GameServices.Current.FriendCall is not null || GameStateHub.Instance?.Net is { IsAuthenticated: true };

    /// <summary>A server call whose failure or exception is a missing reply.</summary>
    internal static async Task<string?> Call(string id, string payload)
    {
        try
        {
            // Awaited inside the try, not returned as a task, so that a failure during the call is
            // also caught and becomes null.
            if (GameServices.Current.FriendCall is { } fake) return await fake(id, payload).ConfigureAwait(false);
            var net = GameStateHub.Instance?.Net;
            return net is null ? null : await net.CallRpc(id, payload).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning("[Friends] RPC '" + id + "' threw: " + ex.Message);
            return null;
        }
    }

    /// <summary>Back on the main thread (the hub's queue) after a server call; nothing when the hub is gone.</summary>
    internal static async Task OnMain(Action step)
    {
        // Without a hub the step never runs. A caller that reads a value set in the step needs a
        // starting value that is right in that case, as handedOff in SendClaimedChallenge is.
        var hub = GameStateHub.Instance;
        if (hub is null) return;
        await hub.RunOnMain(() =>
        {
            step();
            return true;
        }).ConfigureAwait(false);
    }

    internal static T? Parse<T>(string? json) where T : class
    {
        // Empty text, malformed JSON and the JSON literal null all come out as null, so callers
        // need only one check.
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The serializer does the quoting and escaping, so a value with quotes or backslashes still
    /// makes valid JSON.
    /// </summary>
    internal static string Payload(string member, string value) => JsonSerializer.Serialize(new Dictionary<string, string> { [member] = value });

    protected override void Build()
    {
        var hub = GameStateHub.Instance;
        if (hub is not null)
        {
            hub.EnsureOnlineSocket();
            hub.DrainPendingOnlineNotifications();
        }

        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Upper("friends_title", "FRIENDS"), RequestBack);
        var body = UiBuilder.MakePanel(Transform, "Body");
        body.GetComponent<RectTransform>()!.OffsetMax = new Vector2(0, -80);
        // The activity list takes the lower 42 percent of the body and the friends list the rest;
        // both calls share the 0.42 boundary.
        _friendsList = MakeSection(body.Transform, 0.42f, 1, Upper("friends_column_friends", "FRIENDS"));
        _feedList = MakeSection(body.Transform, 0, 0.42f, Upper("friends_column_activity", "ACTIVITY"));
        // Painted from saved data first, so the screen has content while the server's answer is
        // under way and when none comes.
        PopulateFriends();
        PopulateFeed();
        foreach (var list in new[] { _friendsList, _feedList })
        {
            // Pulling either list runs the same refresh, which rebuilds both.
            if (list.GetComponentInParent<ScrollRect>() is { } scroll) PullToRefresh.AttachTo(scroll, () => _ = RefreshFriends());
        }

        // Set only when a refresh is really started below. If the panel is built signed out, the
        // flag stays false and the first OnShown may refresh once the player is signed in.
        _builtWithRefresh = SignedIn;
        if (SignedIn) _ = RefreshFriends();
    }

    /// <summary>
    /// Returns the scroll content to put rows in, not the section itself. The heading takes the top
    /// 44 and the list starts 52 down, which leaves a gap of 8.
    /// </summary>
    public static GameObject MakeSection(Transform parent, float yMin, float yMax, string heading)
    {
        var sec = UiBuilder.MakePanel(parent, "Sec_" + heading);
        RectTransformExt.SetSizeAndOffset(sec.GetComponent<RectTransform>()!, 0, yMin, 1, yMax, 16, 8, -16, -8);
        var header = UiBuilder.MakeSectionHeader(sec.Transform, heading, ThemeTokens.TextSecondary);
        var hrt = RectTransform.Of(header);
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        hrt.AnchoredPosition = Vector2.Zero;
        hrt.SizeDelta = new Vector2(-16, 44);
        var host = UiBuilder.MakePanel(sec.Transform, "ListHost");
        host.GetComponent<RectTransform>()!.OffsetMax = new Vector2(0, -52);
        return UiBuilder.MakeScrollList(host.Transform, null, 16);
    }

    private static void Clear(GameObject list)
    {
        // Runs backwards because each child is gone at once, which would shift the indexes of
        // those after it. Immediate removal also keeps old rows from sharing the list with the new
        // ones.
        for (var i = list.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(list.Transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// Rebuilds the whole list from saved data and asks the server nothing. The add-by-code card
    /// goes in first, so it stays at the top even when there are no friends.
    /// </summary>
    public void PopulateFriends()
    {
        if (_friendsList is null || !_friendsList.IsAlive) return;
        Clear(_friendsList);
        BuildAddByCodeCta(_friendsList.Transform);
        // A missing hub, missing Social data and an empty list all lead to the same empty message.
        var friends = GameStateHub.Instance?.Social?.friends;
        if (friends is { Count: > 0 })
        {
            foreach (var f in friends)
            {
                if (f is not null) BuildFriendRow(_friendsList.Transform, f);
            }
        }
        else
        {
            MakeInlineEmpty(_friendsList.Transform, "△", T("friends_empty_headline", "NO FRIENDS YET"), T("friends_empty_sub", "Add friends from a finished match's profile or via friend code."));
        }
    }

    /// <summary>
    /// Reads the saved activity feed. ApplyFriendsResponse changes only the friends, so a refresh
    /// repaints this list without bringing in new entries from that reply.
    /// </summary>
    public void PopulateFeed()
    {
        if (_feedList is null || !_feedList.IsAlive) return;
        Clear(_feedList);
        var feed = GameStateHub.Instance?.Social?.activityFeed;
        if (feed is { Count: > 0 })
        {
            foreach (var e in feed)
            {
                if (e is not null) BuildActivityRow(_feedList.Transform, e);
            }
        }
        else
        {
            MakeInlineEmpty(_feedList.Transform, "◇", T("friends_activity_empty_headline", "NO RECENT ACTIVITY"), T("friends_activity_empty_sub", "Friends' wins, deck builds, and pack openings will appear here."));
        }
    }

    private static GameObject Card(Transform parent, string name, float height, Color fill, float radius) => PanelKit.Card(parent, name, height, fill, radius, ThemeTokens.E1);

    private static TextLabel Text(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style) => PanelKit.Text(parent, name, text, size, colour, align, style);

    private static TextLabel PlainText(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style) => PanelKit.PlainText(parent, name, text, size, colour, align, style);

    public void BuildAddByCodeCta(Transform parent)
    {
        var go = Card(parent, "AddByCode", 88, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Violet, 0.12f), 24);
        go.GetComponent<SoftShadow>()!.SetShadowColor(ThemeTokens.Violet);
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = go.GetComponent<Image>();
        // The button is pressed through the card's image, so the image has to take raycasts.
        btn.TargetGraphic!.RaycastTarget = true;
        btn.Colors = UiBuilder.MultiplierBlock(ThemeTokens.Violet);
        btn.Navigation = false;
        go.AddComponent<ButtonPressFeedback>();
        go.AddComponent<HoverLift>().LiftDistance = 3;
        var glyph = Text(go.Transform, "Glyph", "+", 42, ThemeTokens.Violet, TextAlignment.Middle, FontStyles.Bold);
        // The plus sign has a fixed column from 16 to 80, and the label starts at 80.
        RectTransformExt.SetSizeAndOffset(glyph.RectTransform, 0, 0, 0, 1, 16, 0, 80, 0);
        var label = Text(go.Transform, "Label", Upper("friends_add_by_code", "ADD FRIEND BY CODE"), 28, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        label.CharacterSpacing = 4;
        RectTransformExt.SetSizeAndOffset(label.RectTransform, 0, 0, 1, 1, 80, 0, -16, 0);
        btn.OnClick.AddListener(() =>
        {
            HapticsService.Toggle();
            OpenAddByCodeModal();
        });
    }

    public void BuildFriendRow(Transform parent, Friend f)
    {
        var go = Card(parent, "Friend_" + f.id, 88, ThemeTokens.OffBlack, 24);
        // Falls back to the id, because ApplyFriendsResponse may store a friend whose name is
        // null.
        var name = PlainText(go.Transform, "Name", f.name ?? f.id, 28, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        name.WordWrap = false;
        name.Overflow = TextOverflowMode.Ellipsis;
        RectTransformExt.SetSizeAndOffset(name.RectTransform, 0, 0.5f, 0.6f, 1, 16, 0, 0, 0);
        // Offline wins over any status text. An online friend shows the status if there is one and
        // "online" if it is empty, so an online request reads "pending" while an offline one reads
        // "offline".
        var (statusText, statusColour) = !f.online
            ? (T("friends_offline", "offline"), ThemeTokens.TextDim)
            : string.IsNullOrEmpty(f.status) ? (T("friends_online", "online"), ThemeTokens.ToxicGreen) : (f.status, ThemeTokens.ToxicGreen);
        var status = PlainText(go.Transform, "Status", statusText, 18, statusColour, TextAlignment.MiddleLeft, FontStyles.Normal);
        RectTransformExt.SetSizeAndOffset(status.RectTransform, 0, 0, 0.6f, 0.5f, 16, 0, 0, 0);
        // Only the status decides the button, not whether the friend is online: an offline request
        // can be accepted, and an offline friend can be challenged.
        var pending = f.status == PendingStatus;
        // Copied to a local so that the button keeps the id it was built with, even if the Friend
        // object changes later.
        var id = f.id;
        var shownName = f.name ?? f.id;
        var btn = pending
            ? UiBuilder.MakeButton(go.Transform, Upper("friends_accept", "ACCEPT"), () => _ = AcceptFriend(id), 28)
            : UiBuilder.MakeButton(go.Transform, Upper("friends_challenge", "CHALLENGE"), () => _ = SendChallenge(id, shownName), 28);
        var brt = RectTransform.Of(btn.GameObject);
        // Anchors and pivot sit at the middle of the right edge, so the button keeps its 180 by 56
        // size and its 16 margin at any row width. The name and status stop at 60 percent of the
        // row.
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 0.5f);
        brt.AnchoredPosition = new Vector2(-16, 0);
        brt.SizeDelta = new Vector2(180, 56);
    }

    public static void BuildActivityRow(Transform parent, ActivityEntry e)
    {
        // The timestamp is part of the object name, so two entries by one player at different
        // times can be told apart.
        var go = Card(parent, string.Format(CultureInfo.InvariantCulture, "Act_{0}_{1}", e.playerId, e.timestamp), 56, ThemeTokens.OffBlack, 16);
        // The name and the action sit side by side as two plain labels, so neither can carry tags.
        var line = UiBuilder.MakePanel(go.Transform, "Line");
        RectTransformExt.SetSizeAndOffset(line.GetComponent<RectTransform>()!, 0, 0.5f, 1, 1, 16, 0, -16, 0);
        var h = line.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        // Without forced expansion the name keeps its own width, and the flexible width given to
        // the action hands it what is left, where it is cut with an ellipsis.
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        var name = PlainText(line.Transform, "Name", e.playerName ?? string.Empty, 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        name.WordWrap = false;
        var action = PlainText(line.Transform, "Action", e.action ?? string.Empty, 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Normal);
        action.WordWrap = false;
        action.Overflow = TextOverflowMode.Ellipsis;
        action.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var age = Text(go.Transform, "Age", RelativeTime(e.timestamp), 14, ThemeTokens.TextDim, TextAlignment.MiddleLeft, FontStyles.Italic);
        RectTransformExt.SetSizeAndOffset(age.RectTransform, 0, 0, 1, 0.5f, 16, 0, -16, 0);
        age.AutoSize = true;
        age.AutoSizeMin = 14;
        age.AutoSizeMax = 18;
    }

    public static GameObject MakeInlineEmpty(Transform parent, string glyph, string headline, string sub)
    {
        // The three labels are stacked by hand inside the 200 height: 8 to 88, 92 to 128 and 134
        // to 194. Larger text needs all of these numbers checked.
        var go = UiBuilder.MakeRect(parent, "InlineEmpty", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 200), new Vector2(0.5f, 1));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = 200;
        le.MinHeight = 200;
        Top(Text(go.Transform, "Glyph", glyph, 64, ThemeTokens.Violet, TextAlignment.Middle, FontStyles.Bold), 8, 80, 0);
        Top(Text(go.Transform, "Headline", headline.ToUpperInvariant(), 28, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold), 92, 36, 0);
        Top(Text(go.Transform, "Sub", sub, 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold), 134, 60, 32);
        return go;
    }

    /// <summary>
    /// Pins a label to the top edge of its parent, starting the given distance below it. The width
    /// follows the parent less the last argument, split over both sides: 32 leaves 16 on each.
    /// </summary>
    private static void Top(TextLabel t, float below, float height, float narrower)
    {
        var rt = t.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -below);
        rt.SizeDelta = new Vector2(-narrower, height);
    }

    public static TextLabel MakeEmpty(Transform parent, string msg)
    {
        var t = Text(parent, "Empty", msg, 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Italic);
        t.RectTransform.SizeDelta = new Vector2(0, 80);
        return t;
    }

    /// <summary>
    /// Signed out, this only repaints the saved lists and says so. Signed in, it fetches, applies
    /// and repaints in one step on the main thread, so the rows are built from the list just
    /// stored.
    /// </summary>
    public async Task RefreshFriends()
    {
        var hub = GameStateHub.Instance;
        if (!SignedIn)
        {
            PopulateFriends();
            PopulateFeed();
            ToastQueue.Show(T("friends_refresh_offline", "OFFLINE — SHOWING LOCAL LIST"), ToastQueue.Kind.Warning);
            return;
        }

        var reply = await Call("list_friends", string.Empty).ConfigureAwait(false);
        await OnMain(() =>
        {
            // An empty reply leaves the saved list alone, and the lists are still repainted from
            // it below.
            if (string.IsNullOrEmpty(reply)) ToastQueue.Show(T("friends_refresh_failed", "REFRESH FAILED"), ToastQueue.Kind.Danger);
            else if (hub is not null) ApplyFriendsResponse(hub, reply);
            // Checked after the reply is applied: if the panel was closed meanwhile, the new list
            // is still saved and only the drawing is skipped.
            if (!IsAlive) return;
            PopulateFriends();
            PopulateFeed();
        }).ConfigureAwait(false);
    }

    /// <summary>Shown again (back from another screen): the list is read from the server again, so new friends and requests show.</summary>
    public override void OnShown()
    {
        // The first showing follows the build, which has just asked.
        if (_builtWithRefresh)
        {
            // Used up here, so later showings do refresh.
            _builtWithRefresh = false;
            return;
        }

        if (SignedIn && FriendsList is not null) _ = RefreshFriends();
    }

    /// <summary>
    /// A friend request was made or accepted: an open friends screen shows the server's list again,
    /// and without one the saved list is brought up to date, so a challenge from the new friend is known.
    /// </summary>
    public static void OnFriendsChanged(GameStateHub hub)
    {
        // The panel must be alive and built, since RefreshFriends paints into its lists. It also
        // stores the reply, so only one of the two paths fetches.
        if (GameObject.FindObjectOfType<FriendsPanel>() is { IsAlive: true, FriendsList: not null } open) _ = open.RefreshFriends();
        else _ = FetchFriends(hub);
    }

    /// <summary>Reads the server's friends list into the saved one without a screen; false when there was no answer.</summary>
    public static async Task<bool> FetchFriends(GameStateHub hub)
    {
        if (!SignedIn) return false;
        var reply = await Call("list_friends", string.Empty).ConfigureAwait(false);
        if (string.IsNullOrEmpty(reply)) return false;
        await OnMain(() => ApplyFriendsResponse(hub, reply)).ConfigureAwait(false);
        // True says that a non-empty reply arrived, not that the list changed:
        // ApplyFriendsResponse may still reject what it contains.
        return true;
    }

    /// <summary>Replaces the saved list with the server's: accepted friends first, then requests.</summary>
    public static void ApplyFriendsResponse(GameStateHub hub, string json)
    {
        var resp = Parse<ListFriendsResp>(json);
        // The checks come before the list is cleared, so a malformed or refused reply keeps the
        // old friends. An ok reply with no lists counts as zero friends and does empty it.
        if (resp is null || !resp.ok || hub.Social is not { } social) return;
        social.friends.Clear();
        foreach (var d in resp.friends ?? [])
        {
            // The empty status makes the row show "online" or "offline" and offer CHALLENGE.
            if (d is not null) social.friends.Add(new Friend { id = d.id ?? string.Empty, name = d.name!, online = d.online, status = string.Empty });
        }

        foreach (var d in resp.incoming ?? [])
        {
            // Requests go into the same list as friends and differ only by this status, so code
            // that reads Social.friends must check it before treating an entry as accepted.
            if (d is not null) social.friends.Add(new Friend { id = d.id ?? string.Empty, name = d.name!, online = d.online, status = PendingStatus });
        }

        // Saved once, after both loops, so a half-filled list is not what gets written here.
        hub.SaveNow("SocialState");
    }

    public InputField? ModalInput => Modal?.GetComponentInChildren<InputField>();

    /// <summary>
    /// Builds the dialog over a full-size dimming layer that belongs to this panel. An earlier
    /// dialog is removed first, so at most one is open.
    /// </summary>
    public void OpenAddByCodeModal()
    {
        if (Modal is not null) GameObject.DestroyImmediate(_modal!);
        var overlay = UiBuilder.MakePanel(Transform, "AddByCodeModal");
        _modal = overlay;
        var dim = overlay.AddComponent<Image>();
        dim.Color = ThemeTokens.Scrim;
        var dimBtn = overlay.AddComponent<Button>();
        dimBtn.TargetGraphic = dim;
        // All states have the same white multiplier and no fade, so pressing the dimmed area does
        // not change its colour.
        dimBtn.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1, 0);
        dimBtn.Navigation = false;
        var card = UiBuilder.MakeRect(overlay.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 360));
        var cimg = card.AddComponent<Image>();
        cimg.Color = ThemeTokens.OffBlack;
        RoundedRect.Apply(cimg, 32);
        var cs = card.AddComponent<SoftShadow>();
        cs.CornerRadius = 32;
        cs.SetElevation(ThemeTokens.E5);
        var title = Text(card.Transform, "Title", Upper("friends_add_by_code", "ADD FRIEND BY CODE"), 32, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        title.CharacterSpacing = 4;
        Top(title, 24, 48, 32);
        Top(Text(card.Transform, "Sub", T("friends_add_by_code_sub", "Enter your friend's 6-character code."), 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal), 80, 32, 48);
        var mine = Text(card.Transform, "MyCode", T("friends_your_code", "YOUR CODE:") + "  …", 23, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        mine.CharacterSpacing = 4;
        Top(mine, 116, 30, 48);
        // Not awaited, so the dialog is usable at once. The label keeps its dots if no code
        // arrives.
        _ = FetchOwnCode(mine);

        var input = UiBuilder.MakeInputField(card.Transform, "Input", ThemeTokens.SurfaceDeep, 16, new Vector2(16, 8), 44, ThemeTokens.ToxicGreen, TextAlignment.Middle, "------", FontStyles.Normal, FriendCode.Length);
        var irt = RectTransform.Of(input.GameObject);
        irt.SizeDelta = new Vector2(420, 76);
        input.TextComponent!.CharacterSpacing = 12;
        ((TextLabel)input.Placeholder!).CharacterSpacing = 12;
        // Lets in ASCII letters of either case and digits; FriendCode.Normalize and IsValid decide
        // later what makes a real code.
        input.AcceptsCharacter = c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9');
        input.OnValueChanged.AddListener(text =>
        {
            var normal = FriendCode.Normalize(text);
            // Written back without a notification, so this listener does not call itself, and only
            // when the text differs.
            if (normal != text) input.SetTextWithoutNotify(normal);
        });
        dimBtn.OnClick.AddListener(() =>
        {
            // A tap beside the card closes the dialog only while the field is empty, so a stray
            // tap does not lose a code. CANCEL closes it in either case.
            if (input.IsAlive && input.Text.Length > 0) return;
            CloseModal();
        });

        var cancel = UiBuilder.MakeButton(card.Transform, Upper("menu_cancel", "CANCEL"), CloseModal, 28);
        Corner(cancel, 0, 24);
        var add = UiBuilder.MakeButton(card.Transform, Upper("friends_add_by_code_submit", "ADD FRIEND"), () => SubmitFromModal(input), 28);
        Corner(add, 1, -24);
        input.ActivateInputField();
    }

    /// <summary>
    /// Side 0 is the left corner and 1 the right, so the x offset must be positive for the left and
    /// negative for the right. Two buttons of 280 with margins of 24 leave 32 between them on the
    /// 640 card.
    /// </summary>
    private static void Corner(Button b, float side, float x)
    {
        var rt = RectTransform.Of(b.GameObject);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(side, 0);
        rt.AnchoredPosition = new Vector2(x, 24);
        rt.SizeDelta = new Vector2(280, 56);
    }

    public void CloseModal()
    {
        // Destroy may take effect later, so the field is cleared as well and Modal is null from
        // here on.
        if (Modal is { } m) GameObject.Destroy(m);
        _modal = null;
    }

    /// <summary>The dialog's ADD FRIEND: refuses a malformed code, keeping what was typed.</summary>
    public void SubmitFromModal(InputField input)
    {
        // Normalized again because this public method can be given a field that did not go through
        // the dialog's listener.
        var code = FriendCode.Normalize(input.Text);
        if (!FriendCode.IsValid(code))
        {
            ToastQueue.Show(T("friends_add_by_code_invalid", "CODES ARE 6 LETTERS OR DIGITS, NO O, I, 0 OR 1"), ToastQueue.Kind.Warning);
            return;
        }

        // The code is already in a local, so the dialog can close without waiting for the reply;
        // the outcome is reported by toast.
        _ = SubmitFriendCode(code);
        CloseModal();
    }

    public static async Task FetchOwnCode(TextLabel label)
    {
        if (!SignedIn) return;
        var reply = await Call("friend_code_get", string.Empty).ConfigureAwait(false);
        var code = Parse<FriendCodeResp>(reply)?.code;
        await OnMain(() =>
        {
            // The dialog may have closed while the call ran, so the label is checked on the main
            // thread just before it is written.
            if (!label.IsAlive || string.IsNullOrEmpty(code)) return;
            label.Text = T("friends_your_code", "YOUR CODE:") + "  " + code;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the code as given; checking its form is the caller's task, as SubmitFromModal does.
    /// Success refreshes the list, while a refusal only shows a message.
    /// </summary>
    public async Task SubmitFriendCode(string code)
    {
        if (!SignedIn)
        {
            ToastQueue.Show(T("friends_refresh_offline", "OFFLINE — SHOWING LOCAL LIST"), ToastQueue.Kind.Warning);
            return;
        }

        var reply = await Call("friend_add_by_code", Payload("code", code)).ConfigureAwait(false);
        var resp = Parse<AddByCodeResp>(reply);
        if (resp is { ok: true })
        {
            await OnMain(() => ToastQueue.Show(T("friends_request_sent", "REQUEST SENT — HAVE THEM ADD YOUR CODE TOO"), ToastQueue.Kind.Info)).ConfigureAwait(false);
            await RefreshFriends().ConfigureAwait(false);
            return;
        }

        // The cases are the server's own reason texts and must match exactly. No reply, an
        // unreadable one and any other reason all get the general failure message.
        var message = resp?.reason switch
        {
            "code not found" => T("friends_code_not_found", "CODE NOT FOUND"),
            "cannot add yourself" => T("friends_code_self", "THAT'S YOUR OWN CODE"),
            _ => T("friends_add_failed", "ADD FAILED — TRY AGAIN"),
        };
        await OnMain(() => ToastQueue.Show(message, ToastQueue.Kind.Warning)).ConfigureAwait(false);
    }

    private sealed class OkResp
    {
        public bool ok { get; set; }
    }

    /// <summary>Accepts a request; only a reply that says ok is reported as an added friend.</summary>
    public async Task AcceptFriend(string friendId)
    {
        if (!SignedIn) return;
        var reply = await Call("friend_accept", Payload("targetUserId", friendId)).ConfigureAwait(false);
        // The comparison with true turns a missing reply into false, so silence counts as a
        // failure.
        var ok = Parse<OkResp>(reply)?.ok == true;
        await OnMain(() =>
        {
            if (ok) ToastQueue.Show(T("friends_accepted", "FRIEND ADDED"), ToastQueue.Kind.Info);
            else ToastQueue.Show(T("friends_accept_failed", "ACCEPT FAILED — TRY AGAIN"), ToastQueue.Kind.Danger);
        }).ConfigureAwait(false);
        // Runs after a failure too, so the row shows what the server now holds whatever the reply
        // said.
        await RefreshFriends().ConfigureAwait(false);
    }

    /// <summary>
    /// The checks run from cheapest to most binding: hub, sign-in, deck, then the claim. The claim
    /// comes last so that the earlier returns have nothing to release.
    /// </summary>
    public async Task SendChallenge(string friendId, string? friendName)
    {
        var hub = GameStateHub.Instance;
        if (hub is null) return;
        if (!SignedIn)
        {
            Log.Info("[Friends] CHALLENGE " + friendId + " (" + friendName + ") — offline, online play not yet available.");
            ToastQueue.Show(T("friends_online_soon", "ONLINE PLAY COMING SOON — BATTLE THE AI FOR NOW"), ToastQueue.Kind.Info);
            return;
        }

        if (!OnlineMatchLauncher.LocalHasDeck())
        {
            ToastQueue.Show(T("online_no_deck", "BUILD A DECK FIRST"), ToastQueue.Kind.Warning);
            return;
        }

        // One challenge at a time: a second one would leave the friend who accepts it alone in a match nobody joins.
        var shown = friendName ?? string.Empty;
        if (!OnlineMatchLauncher.TryClaimOutgoing(shown))
        {
            // Names the friend who holds the running challenge, who may not be the one just
            // tapped.
            ToastQueue.Show(string.Format(CultureInfo.InvariantCulture, T("friends_challenge_waiting", "Waiting for {0} to accept…"), RichTextLiteral.Wrap(OnlineMatchLauncher.OutgoingChallengeTo ?? shown)), ToastQueue.Kind.Info);
            return;
        }

        var handedOff = false;
        try
        {
            handedOff = await SendClaimedChallenge(friendId, friendName, shown).ConfigureAwait(false);
        }
        finally
        {
            // Covers failure, timeout and exceptions. After a handoff the claim must stay, because
            // the wait for the friend's answer still needs it.
            if (!handedOff) OnlineMatchLauncher.ReleaseOutgoing();
        }
    }

    /// <summary>Sends the challenge; true when the challenger's wait took it over (and with it the claim).</summary>
    private async Task<bool> SendClaimedChallenge(string friendId, string? friendName, string shown)
    {
        var handedOff = false;
        if (LoadingIndicator is { } old) GameObject.DestroyImmediate(old);
        var loading = UiBuilder.MakeLoading(Transform, Upper("friends_sending_challenge", "SENDING CHALLENGE"));
        // The field lets a later challenge find and remove this indicator, and the local lets this
        // call remove only its own.
        _loading = loading;
        var call = Call("friend_challenge", Payload("targetUserId", friendId));
        var timeout = GameServices.Current.ChallengeDelay(ChallengeTimeoutMs);
        // Whichever finishes first decides. The timeout does not cancel the call, so the server
        // may still act on it, but a reply that comes later is not read.
        var first = await Task.WhenAny(call, timeout).ConfigureAwait(false);
        var timedOut = first != call;
        var reply = timedOut ? null : await call.ConfigureAwait(false);
        var matchId = timedOut || reply is null ? null : OnlineMatchLauncher.ParseChallengeResponse(reply);
        await OnMain(() =>
        {
            if (loading.IsAlive) GameObject.Destroy(loading);
            // Cleared only if the field still holds this call's indicator, so one put up by a
            // newer challenge is not forgotten.
            if (ReferenceEquals(_loading, loading)) _loading = null;
            if (timedOut)
            {
                Log.Warning("[Friends] CHALLENGE RPC timed out for " + friendId + " after 10s.");
                ToastQueue.Show(T("friends_challenge_timeout", "CHALLENGE TIMED OUT"), ToastQueue.Kind.Warning);
                return;
            }

            if (reply is null)
            {
                Log.Warning("[Friends] CHALLENGE RPC failed for " + friendId + ".");
                ToastQueue.Show(T("friends_challenge_failed", "CHALLENGE FAILED"), ToastQueue.Kind.Danger);
                return;
            }

            Log.Info("[Friends] CHALLENGE sent to " + friendName + "; awaiting accept.");
            // A reply alone is not success: without a match id there is nothing to wait for, so
            // this ends like a failure and the claim is released.
            if (string.IsNullOrEmpty(matchId))
            {
                ToastQueue.Show(T("friends_challenge_failed", "CHALLENGE FAILED"), ToastQueue.Kind.Danger);
                return;
            }

            ToastQueue.Show(string.Format(CultureInfo.InvariantCulture, T("friends_challenge_waiting", "Waiting for {0} to accept…"), RichTextLiteral.Wrap(shown)), ToastQueue.Kind.Info);
            // From here the release belongs to ReleaseOutgoingAfter, which is given the
            // challenger's wait. If OnMain never runs this step, the flag stays false and
            // SendChallenge releases the claim itself.
            handedOff = true;
            _ = OnlineMatchLauncher.ReleaseOutgoingAfter(GameServices.Current.BeginChallengerWait(matchId, shown));
        }).ConfigureAwait(false);
        return handedOff;
    }

    public static string RelativeTime(long unix)
    {
        // A zero or negative time counts as not set and reads "just now" instead of an age of many
        // thousand days.
        if (unix <= 0) return T("time_just_now", "just now");
        return Age(WallClock.UnixNow - unix);
    }

    /// <summary>An age in seconds as "{n}s ago" up to "{n}d ago"; shared with the profile's match list.</summary>
    internal static string Age(long seconds)
    {
        // A timestamp ahead of the local clock gives a negative age, which is raised to 0 and
        // reads "0s ago".
        var d = Math.Max(0, seconds);
        // Whole-number division rounds down and each limit belongs to the larger unit: 59 gives
        // "59s ago", 60 gives "1m ago", 3599 gives "59m ago" and 90000 gives "1d ago". Days are
        // the largest unit, so old entries show a growing day count.
        var (key, fallback, n) = d < 60 ? ("time_seconds_ago", "{0}s ago", d)
            : d < 3600 ? ("time_minutes_ago", "{0}m ago", d / 60)
            : d < 86400 ? ("time_hours_ago", "{0}h ago", d / 3600)
            : ("time_days_ago", "{0}d ago", d / 86400);
        return string.Format(CultureInfo.InvariantCulture, T(key, fallback), n);
    }
}
