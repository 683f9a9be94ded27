/*
 * Builds the player's profile screen from the current GameStateHub and handles the actions on it.
 * Build stacks the sections in one scroll list and passes them the same hub; a null hub or missing
 * save data gives default values. Name edits go through CommitDisplayName, and Google linking
 * through OnAccountCta and, on a conflict, SwitchAfterConflict. The friend code arrives after the
 * build: FetchProfileFriendCode fills the label and the FriendCodeHolder that the share button
 * reads. Results of awaited calls return to the UI through FriendsPanel.OnMain and check IsAlive,
 * since the screen may have gone meanwhile.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// The player's profile: avatar, editable name, tier, account status, the friend code to share,
/// a stats grid and the last ten matches. Rebuilt from the save on every visit after the first.
/// </summary>
public sealed class ProfilePanel : PanelBase
{
    private bool _shownOnce;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    /// <summary>
    /// A mutable box shared by the share button and the fetch. The button's callback reads the code
    /// at the moment of the tap, so it sees a code that arrived after the row was built.
    /// </summary>
    public sealed class FriendCodeHolder
    {
        /// <summary>
        /// The row shows this text until a fetched code replaces it, and keeps it when the fetch
        /// gives up or returns no code.
        /// </summary>
        public string code = "------";
    }

    public sealed class FriendCodeResp
    {
        public bool ok { get; set; }
        public string? code { get; set; }
    }

    /// <summary>How long the friend-code fetch waits for sign-in, and how often it looks.</summary>
    public const int CodeWaitMs = 8000, CodeLookMs = 250;

    /// <summary>The running friend-code fetch of the last build, for tests.</summary>
    internal Task? CodeFetch { get; private set; }

    /// <summary>
    /// The holder of the latest build. Each Build creates a new row and a new holder, so a
    /// reference kept from before a rebuild no longer belongs to the visible row.
    /// </summary>
    public FriendCodeHolder? Holder { get; private set; }

    private static string T(string key, string fallback) => Localization.T(key, fallback);

    /// <summary>
    /// Upper-cases by the invariant rules, so the result does not depend on the device's culture:
    /// "i" becomes "I" even where Turkish rules would give a dotted capital.
    /// </summary>
    private static string Upper(string key, string fallback) => Localization.T(key, fallback).ToUpperInvariant();

    protected override void Build()
    {
        var hub = GameStateHub.Instance;
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Upper("profile_title", "PROFILE"), RequestBack);
        // The component sits on the panel's own object, not in the content built below, so the
        // check keeps a repeated Build from adding a second one.
        if (GameObject.GetComponent<KeyboardAvoider>() is null) GameObject.AddComponent<KeyboardAvoider>();
        var body = UiBuilder.MakePanel(Transform, "Body");
        // Insets the scroll area by 16 at the sides, by 80 at the top for the header, and by the
        // bottom bar's reserved height so the last rows are not hidden behind it.
        RectTransformExt.SetSizeAndOffset(body.GetComponent<RectTransform>()!, 0, 0, 1, 1, 16, BottomNavBar.TotalReservedHeight, -16, -80);
        var list = UiBuilder.MakeScrollList(body.Transform, null, 16).Transform;
        BuildHeaderCard(list, hub);
        BuildAccountCard(list, hub);
        BuildPerfilNav(list);
        // The fetch is started but not awaited. Build goes on and the row appears at once with its
        // placeholder, while the task fills in the code later.
        CodeFetch = BuildFriendCodeRow(list, out var holder);
        Holder = holder;
        BuildStatGrid(list, hub);
        BuildMatchHistory(list, hub);
    }

    public override void OnShown()
    {
        // The first showing keeps what Build has just made and only sets the flag. Later showings
        // rebuild, so changes made elsewhere, such as a newly picked avatar, become visible.
        if (!_shownOnce)
        {
            _shownOnce = true;
            return;
        }

        RebuildInPlace();
    }

    public void RebuildNow() => RebuildInPlace();

    private static GameObject Card(Transform parent, string name, float height, Color fill, float radius, ThemeTokens.Elevation elevation) => PanelKit.Card(parent, name, height, fill, radius, elevation);

    private static TextLabel Text(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style) => PanelKit.Text(parent, name, text, size, colour, align, style);

    /// <summary>
    /// Uses one point for both anchors and the pivot, so the position is the distance from that
    /// point of the parent to the same point of the element, and the size is absolute. With anchor
    /// (0, 1) and position (16, -8), the top-left corner lies 16 right of and 8 below the parent's
    /// top-left corner.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    public void BuildHeaderCard(Transform parent, GameStateHub? hub)
    {
        var card = Card(parent, "HeaderCard", 240, ThemeTokens.OffBlack, 32, ThemeTokens.E3);
        var auth = hub?.Auth;
        // The avatar's letter is the first character of the shown name, or "?" when there is no
        // hub, no auth state or an empty name. The length pattern has to match first, because
        // slicing an empty string would throw.
        var initial = auth is { ShownName.Length: > 0 } ? auth.ShownName[..1].ToUpperInvariant() : "?";
        var button = UiBuilder.MakeRect(card.Transform, "AvatarButton", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(160, 160), new Vector2(0, 0.5f));
        var hit = button.AddComponent<Image>();
        // Fully transparent: this image is there to receive the touches for the whole 160 by 160
        // button, while the avatar and the badge are drawn as its children.
        hit.Color = new Color(0, 0, 0, 0);
        var btn = button.AddComponent<Button>();
        btn.TargetGraphic = hit;
        btn.Navigation = false;
        btn.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1, 0);
        button.AddComponent<ButtonPressFeedback>();
        var avatar = AvatarView.Build(button.Transform, CosmeticShop.EquippedAvatar, 160, initial, -1);
        var ash = avatar.AddComponent<SoftShadow>();
        ash.CornerRadius = 999;
        ash.SetElevation(ThemeTokens.E2);
        var badge = UiBuilder.MakeRect(button.Transform, "EditBadge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(48, 48), new Vector2(1, 0));
        var bimg = badge.AddComponent<Image>();
        bimg.Color = ThemeTokens.ToxicGreen;
        bimg.RaycastTarget = false;
        RoundedRect.Apply(bimg, 999);
        Text(badge.Transform, "Glyph", "✎", 28, ThemeTokens.OffBlack, TextAlignment.Middle, FontStyles.Bold).RectTransform.Stretch();
        btn.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.Toggle();
            Goto("AvatarPickerPanel");
        });

        BuildDisplayNameInput(card.Transform, hub, auth is not null ? auth.ShownName : T("profile_anonymous", AuthState.DefaultName));

        var progression = hub?.Progression;
        var tier = progression?.rankTier ?? 1;
        // Capped at 100 so that neither the bar nor its label runs past the end: 250 points give a
        // bar value of 1.0 and the text "100 / 100 RP". The stats grid further down shows the same
        // points without the cap.
        var points = Math.Min(progression?.rankPoints ?? 0, 100);
        var pill = UiBuilder.MakeRect(card.Transform, "TierPill", Vector2.Zero, Vector2.Zero, new Vector2(200, 60), new Vector2(180, 44), Vector2.Zero);
        var pimg = pill.AddComponent<Image>();
        pimg.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.18f);
        pimg.RaycastTarget = false;
        RoundedRect.Apply(pimg, 999);
        var psh = pill.AddComponent<SoftShadow>();
        psh.CornerRadius = 999;
        psh.SetElevation(ThemeTokens.E1);
        var lbl = Text(pill.Transform, "Lbl", string.Format(CultureInfo.InvariantCulture, "{0} {1}", Upper("profile_tier", "TIER"), tier), 18, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        lbl.CharacterSpacing = 6;
        lbl.RectTransform.Stretch();

        var bar = ProgressBar.Create(card.Transform, 480, 18);
        Place(RectTransform.Of(bar.GameObject), Vector2.Zero, new Vector2(200, 24), new Vector2(480, 18));
        bar.SetValueImmediate(points / 100f);
        var xp = Text(card.Transform, "XpLabel", string.Format(CultureInfo.InvariantCulture, T("profile_xp_progress_format", "{0} / 100 RP"), points), 18, ThemeTokens.TextDim, TextAlignment.TopRight, FontStyles.Bold);
        xp.CharacterSpacing = 4;
        xp.WordWrap = false;
        // Its top-right corner 2 below the bar's bottom-right corner (bar at x 200..680, y 24..42).
        Place(xp.RectTransform, Vector2.Zero, new Vector2(680 - 160, 22 - 18), new Vector2(160, 18));
    }

    /// <summary>
    /// Builds the editable name in the upper half of the card, to the right of the avatar. The hub
    /// given here is captured by the end-of-edit listener, which passes the typed text to
    /// CommitDisplayName.
    /// </summary>
    public static InputField BuildDisplayNameInput(Transform parent, GameStateHub? hub, string? initial)
    {
        var rest = ThemeTokens.WithAlpha(ThemeTokens.TextPrimary, 0.02f);
        var field = UiBuilder.MakeInputField(parent, "Name", rest, 0, new Vector2(0, 4), 44, ThemeTokens.TextPrimary, TextAlignment.BottomLeft, T("profile_name_placeholder", "Tap to set name"), FontStyles.Italic, 16);
        RectTransformExt.SetSizeAndOffset(RectTransform.Of(field.GameObject), 0, 0.5f, 1, 1, 200, 0, -24, -16);
        field.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1, 0);
        // Filled without notification, so that showing the current name does not count as a change
        // made by the player.
        field.SetTextWithoutNotify(initial ?? string.Empty);
        var focus = field.GameObject.AddComponent<FocusFill>();
        focus.Field = field;
        focus.Rest = rest;
        focus.Focused = ThemeTokens.WithAlpha(ThemeTokens.ToxicGreenBright, 0.08f);
        field.OnEndEdit.AddListener(value => CommitDisplayName(field, hub, value));
        return field;
    }

    /// <summary>Takes the edited name: trimmed, checked, saved at once and sent to the server.</summary>
    public static void CommitDisplayName(InputField field, GameStateHub? hub, string? value)
    {
        var auth = hub?.Auth;
        if (hub is null || auth is null) return;
        var candidate = (value ?? string.Empty).Trim();
        // Ending the edit without a change does nothing. The field was filled with ShownName, so
        // comparing with that as well as with displayName keeps the shown text from being saved as
        // if the player had typed it.
        if (candidate == auth.displayName || candidate == auth.ShownName) return;
        if (!IsValidDisplayName(candidate))
        {
            // A rejected entry is replaced by the current name, so the field does not go on
            // showing something that was never saved. The field may already be gone when its edit
            // ends, hence the check; the toast appears either way.
            if (field.IsAlive) field.SetTextWithoutNotify(auth.ShownName);
            ToastQueue.Show(T("profile_name_invalid", "Name must be 3-16 letters, digits, or underscore"), ToastQueue.Kind.Warning);
            return;
        }

        auth.displayName = candidate;
        // The new name is set first, then saved and flushed, and the server is told last. The
        // local change therefore stands whatever becomes of the server call.
        hub.SaveNow("AuthState");
        hub.FlushSave();
        ToastQueue.Show(T("profile_name_saved", "Name updated"), ToastQueue.Kind.Success);
        // Trimming can make the saved name differ from the typed one: " Ana_1 " is stored as
        // "Ana_1", and the field is brought into line here.
        if (field.IsAlive && field.Text != candidate) field.SetTextWithoutNotify(candidate);
        // Sent only while signed in, and not awaited, so the success toast above speaks for the
        // local save and not for the server's answer.
        if (hub.Net is { IsAuthenticated: true } net) _ = net.UpdateDisplayName(candidate);
    }

    /// <summary>
    /// Accepts 3 to 16 characters from A-Z, a-z, 0-9 and underscore, with no accented letters or
    /// spaces. "Ab_9" passes, "ab" is too short, and "abé" fails on its last letter. Null and empty
    /// give false. The invalid-name toast states the same limits, so change both together.
    /// </summary>
    public static bool IsValidDisplayName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length is < 3 or > 16) return false;
        foreach (var c in s)
        {
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        }

        return true;
    }

    /// <summary>The name field's fill while it is being edited, with a tick on focus.</summary>
    private sealed class FocusFill : Component
    {
        public InputField? Field;
        public Color Rest, Focused;
        private bool _was;

        protected override void Update()
        {
            // Field is assigned only after the component has been added, and the input can be
            // destroyed before this component stops, so both cases are passed over.
            if (Field is null || !Field.IsAlive) return;
            var now = Field.IsFocused;
            // Works only on a change of focus. The fill is then written once per change and the
            // haptic tick comes once per focus, not on each frame. Since _was starts false, an
            // unfocused field is left as it was built.
            if (now == _was) return;
            _was = now;
            if (Field.GameObject.GetComponent<Image>() is { } img) img.Color = now ? Focused : Rest;
            if (now) HapticsService.Toggle();
        }
    }

    /// <summary>
    /// Shows one of three states, checked in this order: an identity mismatch, a linked Google
    /// account, or a guest. The state sets the text, its colour and the button caption, and an
    /// empty caption means no button.
    /// </summary>
    public void BuildAccountCard(Transform parent, GameStateHub? hub)
    {
        var client = NakamaClient.Instance;
        // False without a client, without a configuration or with an empty client id. The card
        // then still shows the status but offers no Google button.
        var googleAvailable = client?.Config is { googleClientId.Length: > 0 };
        var mismatch = client is { IdentityMismatch: true };
        // A mismatch overrides the link flag in the save: a save marked as linked still shows the
        // expired-session text and the button to sign back in.
        var linked = !mismatch && hub?.Auth is { googleLinked: true };
        var email = hub?.Auth?.googleEmail ?? string.Empty;
        var card = Card(parent, "AccountCard", 132, UiBuilder.Lerp(ThemeTokens.OffBlack, mismatch ? ThemeTokens.Warning : ThemeTokens.Info, mismatch ? 0.14f : 0.08f), 24, ThemeTokens.E1);
        var label = Text(card.Transform, "Label", Upper("account_card_label", "ACCOUNT"), 18, ThemeTokens.TextSecondary, TextAlignment.TopLeft, FontStyles.Bold);
        label.CharacterSpacing = 6;
        Place(label.RectTransform, new Vector2(0, 1), new Vector2(16, -8), new Vector2(400, 28));
        string status, cta;
        Color colour;
        if (mismatch)
        {
            (status, colour, cta) = (T("account_status_mismatch", "Session expired — sign back in to load your progress."), ThemeTokens.TextPrimary, T("account_signin_google", "SIGN BACK IN"));
        }
        else if (linked)
        {
            status = T("account_status_linked", "✓ Google linked");
            // The address is wrapped as a literal because this label reads rich-text tags, and
            // characters in the address must not be taken for markup.
            if (email.Length > 0) status += "  ·  " + RichTextLiteral.Wrap(email);
            (colour, cta) = (ThemeTokens.ToxicGreen, string.Empty);
        }
        else
        {
            (status, colour, cta) = (T("account_status_guest", "Guest — progress lives on this device only."), ThemeTokens.TextPrimary, T("account_link_google", "LINK GOOGLE"));
        }

        var showButton = googleAvailable && cta.Length > 0;
        var text = Text(card.Transform, "Status", status, 23, colour, TextAlignment.BottomLeft, FontStyles.Normal);
        text.WordWrap = true;
        // With a button, the text is held to the left 55 percent of the card so the two do not
        // collide; without one it may use the full width.
        RectTransformExt.SetSizeAndOffset(text.RectTransform, 0, 0, showButton ? 0.55f : 1, 1, 16, 8, -8, -36);
        if (!showButton) return;
        // The callback keeps the mismatch value from this build, and that value decides which flow
        // a tap starts. The card has to be rebuilt after the account state changes, or the button
        // would go on starting the old flow.
        var b = UiBuilder.MakeButton(card.Transform, cta.ToUpperInvariant(), () => _ = OnAccountCta(mismatch), 28);
        Place(RectTransform.Of(b.GameObject), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(300, 56));
    }

    /// <summary>
    /// Runs the sign-in flow behind the account button: signing in and switching after a mismatch,
    /// linking otherwise. A tap during another account operation is ignored.
    /// </summary>
    public async Task OnAccountCta(bool mismatch)
    {
        if (AccountService.Busy) return;
        ToastQueue.Show(T("account_opening_browser", "Opening Google sign-in…"), ToastQueue.Kind.Info);
        var r = mismatch ? await AccountService.SignInAndSwitchAsync() : await AccountService.LinkGoogleAsync();
        // The code after the await may be on another thread, so the toasts, the dialog and the
        // rebuild are handed to the main thread.
        await FriendsPanel.OnMain(() =>
        {
            if (!IsAlive) return;
            switch (r.Outcome)
            {
                case AccountService.Outcome.Ok:
                    ToastQueue.Show(T("account_linked_toast", "Account linked — progress is safe."), ToastQueue.Kind.Info);
                    // Rebuilds so that the account card is drawn again from the new link state and
                    // its button no longer offers the finished step.
                    RebuildNow();
                    break;
                case AccountService.Outcome.Conflict:
                    // The leading space belongs to the inserted part, because {0} follows the word
                    // "account" directly in the message. Without an address the sentence closes up
                    // and reads "That Google account already has…".
                    var mail = string.IsNullOrEmpty(r.Email) ? string.Empty : " (" + r.Email + ")";
                    ConfirmDialog.Ask(
                        T("account_conflict_title", "ACCOUNT ALREADY EXISTS"),
                        string.Format(CultureInfo.InvariantCulture, T("account_conflict_body", "That Google account{0} already has OSTREL progress.\n\nSwitch to it? Its cloud save will load on this device. Progress made as a guest here stays local and unlinked."), RichTextLiteral.Wrap(mail)),
                        () => _ = SwitchAfterConflict(r),
                        T("account_switch_confirm", "SWITCH"),
                        Upper("menu_cancel", "Cancel"),
                        destructive: true);
                    break;
                default:
                    ToastQueue.Show(r.Message ?? T("account_failed_toast", "Sign-in failed."), ToastQueue.Kind.Info);
                    break;
            }
        });
    }

    /// <summary>
    /// Finishes a conflict once the player agrees to switch, using the token and address carried in
    /// the conflict result.
    /// </summary>
    private async Task SwitchAfterConflict(AccountService.Result r)
    {
        var s = await AccountService.SwitchAsync(r.PendingIdToken ?? string.Empty, r.Email);
        await FriendsPanel.OnMain(() =>
        {
            if (!IsAlive) return;
            ToastQueue.Show(s.Outcome == AccountService.Outcome.Ok ? T("account_switched_toast", "Switched — loading that account's progress.") : s.Message ?? T("account_failed_toast", "Sign-in failed."), ToastQueue.Kind.Info);
            // Rebuilds after a failure as well as a success, so the page shows whatever state the
            // attempt left behind.
            RebuildNow();
        });
    }

    /// <summary>
    /// Places two navigation tiles side by side at equal width. The row is 140 high with 8 of
    /// padding above and below, which leaves 124 for the tiles.
    /// </summary>
    public void BuildPerfilNav(Transform parent)
    {
        var nav = UiBuilder.MakeRect(parent, "PerfilNav", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 140), new Vector2(0.5f, 1));
        var le = nav.AddComponent<LayoutElement>();
        le.PreferredHeight = 140;
        le.MinHeight = 140;
        var h = nav.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.Padding = new RectOffset(0, 0, 8, 8);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        UiBuilder.MakeTile(nav.Transform, Upper("profile_friends", "FRIENDS"), T("profile_friends_subtitle", "challenge · view profiles"), () => Goto("FriendsPanel"), ThemeTokens.Cyan);
        UiBuilder.MakeTile(nav.Transform, Upper("profile_manage_account", "MANAGE ACCOUNT"), T("profile_manage_account_subtitle", "winrate · stats"), () => Goto("ManageAccountPanel"), ThemeTokens.ToxicGreen);
    }

    /// <summary>The friend-code row; returns the fetch that fills it.</summary>
    public static Task BuildFriendCodeRow(Transform parent, out FriendCodeHolder holder)
    {
        var row = Card(parent, "FriendCodeRow", 96, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Violet, 0.1f), 24, ThemeTokens.E1);
        // A local is needed beside the out parameter, because C# does not let a lambda capture an
        // out parameter and the share callback has to hold this object.
        var h = new FriendCodeHolder();
        holder = h;
        var label = Text(row.Transform, "Label", Upper("profile_friend_code_label", "FRIEND CODE"), 18, ThemeTokens.TextSecondary, TextAlignment.TopLeft, FontStyles.Bold);
        label.CharacterSpacing = 6;
        Place(label.RectTransform, new Vector2(0, 1), new Vector2(16, -8), new Vector2(400, 28));
        var value = Text(row.Transform, "Value", h.code, 44, ThemeTokens.ToxicGreen, TextAlignment.BottomLeft, FontStyles.Bold);
        value.CharacterSpacing = 12;
        value.WordWrap = false;
        RectTransformExt.SetSizeAndOffset(value.RectTransform, 0, 0, 0.6f, 1, 16, 8, 0, -32);
        var b = UiBuilder.MakeButton(row.Transform, Upper("profile_share_friend_code", "SHARE"), () => OnShareFriendCode(h.code), 28);
        Place(RectTransform.Of(b.GameObject), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(180, 56));
        return FetchProfileFriendCode(value, h);
    }

    /// <summary>
    /// Waits for sign-in, asks the server for the code and fills the holder and the label. It
    /// returns quietly, leaving the placeholder, when there is no hub, when sign-in does not come
    /// in time or when the reply has no code.
    /// </summary>
    public static async Task FetchProfileFriendCode(TextLabel label, FriendCodeHolder holder)
    {
        if (GameStateHub.Instance is null) return;
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (!FriendsPanel.SignedIn)
        {
            // Looks every 250 ms and gives up once more than 8000 ms have passed, which is about
            // 32 looks. The time is checked before each delay, so the wait can run over the limit
            // by roughly one delay. A player already signed in skips the loop.
            if (started.ElapsedMilliseconds > CodeWaitMs) return;
            // From here on the method may run off the main thread, so the label must not be
            // touched before the OnMain call at the end.
            await GameServices.Current.FriendCodeDelay(CodeLookMs).ConfigureAwait(false);
        }

        var reply = await FriendsPanel.Call("friend_code_get", string.Empty).ConfigureAwait(false);
        var code = FriendsPanel.Parse<FriendCodeResp>(reply)?.code;
        if (string.IsNullOrEmpty(code)) return;
        await FriendsPanel.OnMain(() =>
        {
            // The holder is set even if the label has been destroyed; only the visible text
            // depends on a living label.
            holder.code = code;
            if (label.IsAlive) label.Text = code;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Copies a ready-made invitation text to the clipboard. A code that FriendCode.IsValid rejects
    /// leads to a warning, and the clipboard keeps its content.
    /// </summary>
    public static void OnShareFriendCode(string code)
    {
        if (!FriendCode.IsValid(code))
        {
            ToastQueue.Show(T("profile_friend_code_not_ready", "ONLINE CODE NOT READY"), ToastQueue.Kind.Warning);
            return;
        }

        var text = string.Format(CultureInfo.InvariantCulture, T("share_friend_code_text", "Add me on OSTREL! My friend code is {0}"), code);
        Log.Info("[SHARE] " + text);
        Clipboard.Text = text;
        ToastQueue.Show(T("profile_friend_code_copied", "Copied to clipboard"), ToastQueue.Kind.Success);
    }

    /// <summary>"{0:0.0}%" of wins over finished games, 0.0% with none.</summary>
    public static string WinPercent(int wins, int losses)
    {
        var games = wins + losses;
        // The cast comes before the division, as whole-number division would turn 3 wins in 4
        // games into 0. With it, 3 wins and 1 loss give 0.75 and so 75.0%. The test for zero games
        // avoids a division by zero.
        var pct = games <= 0 ? 0f : (float)wins / games * 100f;
        // Formats with the game's culture, so the decimal separator follows the chosen language,
        // unlike the plain counts, which use the invariant culture.
        return string.Format(Localization.Culture, "{0:0.0}%", pct);
    }

    public void BuildStatGrid(Transform parent, GameStateHub? hub)
    {
        UiBuilder.MakeSectionHeader(parent, Upper("profile_stats_heading", "STATS"), ThemeTokens.TextSecondary);
        var p = hub?.Progression;
        int wins = p?.totalWins ?? 0, losses = p?.totalLosses ?? 0, streak = p?.loginStreak ?? 0, rp = p?.rankPoints ?? 0;
        var total = AchievementsPanel.TotalCount;
        // With no achievements defined the card shows "0" and not "0/0". Otherwise a value such as
        // "3/20" is marked as left-to-right, so that a right-to-left language does not swap its
        // two numbers.
        var ach = total <= 0 ? "0" : Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", AchievementsPanel.CountUnlocked(hub), total));
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        BuildStatRow(parent, (Upper("profile_stat_wins", "WINS"), N(wins), ThemeTokens.ToxicGreen, null), (Upper("profile_stat_losses", "LOSSES"), N(losses), ThemeTokens.Danger, null));
        BuildStatRow(parent, (Upper("profile_stat_win_pct", "WIN %"), WinPercent(wins, losses), ThemeTokens.Cyan, null), (Upper("profile_stat_streak", "STREAK"), N(streak), ThemeTokens.Warning, null));
        // The achievements card is the one in the grid given an action, which makes it a button;
        // the others pass null and stay plain.
        BuildStatRow(parent, (Upper("profile_stat_rank_points", "RANK POINTS"), N(rp), ThemeTokens.Violet, null), (Upper("profile_stat_achievements", "ACHIEVEMENTS"), ach, ThemeTokens.ToxicGreen, () => Goto("AchievementsPanel")));
    }

    /// <summary>
    /// Puts two cards side by side in a row of fixed height. Both ask for the same flexible width,
    /// so they share the space left after the gap of 16.
    /// </summary>
    public static void BuildStatRow(Transform parent, (string Label, string Value, Color Accent, Action? OnClick) left, (string Label, string Value, Color Accent, Action? OnClick) right)
    {
        var row = UiBuilder.MakeRect(parent, "StatRow", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 120), new Vector2(0.5f, 1));
        var le = row.AddComponent<LayoutElement>();
        le.PreferredHeight = le.MinHeight = 120;
        le.FlexibleHeight = 0;
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = false;
        BuildStatCard(row.Transform, left.Label, left.Value, left.Accent, false, left.OnClick);
        BuildStatCard(row.Transform, right.Label, right.Value, right.Accent, false, right.OnClick);
        // Right to left, the first of the pair sits at the right.
        row.AddComponent<RtlRowOrder>();
    }

    public static GameObject BuildStatCard(Transform parent, string label, string value, Color accent, bool fullWidth, Action? onClick)
    {
        var height = fullWidth ? 96 : 120;
        var go = Card(parent, "Stat_" + label, height, UiBuilder.Lerp(ThemeTokens.OffBlack, accent, 0.08f), 24, ThemeTokens.E2);
        // Card has already added the layout element and the image, so they are fetched and
        // adjusted here; adding them again would put duplicates on the object.
        var le = go.GetComponent<LayoutElement>()!;
        le.FlexibleWidth = 1;
        le.MinWidth = 120;
        if (onClick is not null)
        {
            var img = go.GetComponent<Image>()!;
            // Card switches touches off for its image. They have to be switched on again, or the
            // button would not receive taps.
            img.RaycastTarget = true;
            var btn = go.AddComponent<Button>();
            btn.TargetGraphic = img;
            btn.Navigation = false;
            btn.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1, 0);
            go.AddComponent<ButtonPressFeedback>();
            btn.OnClick.AddListener(() =>
            {
                HapticsService.Toggle();
                onClick();
            });
        }

        var v = Text(go.Transform, "Value", value, 64, accent, TextAlignment.Middle, FontStyles.Bold);
        // A long value shrinks from 64 down to 36 to stay on its single line, since wrapping is
        // off.
        v.AutoSize = true;
        v.AutoSizeMin = 36;
        v.AutoSizeMax = 64;
        v.WordWrap = false;
        RectTransformExt.SetSizeAndOffset(v.RectTransform, 0, 0, 1, 1, 8, 4, -8, -28);
        var l = Text(go.Transform, "Label", label, 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        l.CharacterSpacing = 6;
        l.WordWrap = false;
        var lrt = l.RectTransform;
        lrt.AnchorMin = new Vector2(0, 1);
        lrt.AnchorMax = new Vector2(1, 1);
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.AnchoredPosition = new Vector2(0, -10);
        // The anchors stretch across the card, so the width here is relative: the card's width
        // less 16, or 8 at each side. The height of 24 is absolute, because both anchors share the
        // top edge.
        lrt.SizeDelta = new Vector2(-16, 24);
        return go;
    }

    public static void BuildMatchHistory(Transform parent, GameStateHub? hub)
    {
        UiBuilder.MakeSectionHeader(parent, Upper("profile_recent_matches", "RECENT MATCHES"), ThemeTokens.TextSecondary);
        var history = hub?.Progression?.matchHistory;
        if (history is { Count: > 0 })
        {
            var shown = Math.Min(10, history.Count);
            // Walks back from the end of the list, so the entry added last comes first. With 12
            // entries, i runs from 11 down to 2; with 3, from 2 down to 0.
            for (var i = history.Count - 1; i >= history.Count - shown; i--)
            {
                // A null entry is skipped but still uses up one of the ten places, so fewer rows
                // can appear.
                if (history[i] is { } m) BuildMatchRow(parent, m);
            }

            return;
        }

        // Reached when the history is missing or empty; a single card then takes the place of the
        // rows.
        var card = Card(parent, "EmptyMatches", 96, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Violet, 0.06f), 24, ThemeTokens.E1);
        var g = Text(card.Transform, "Glyph", "△", 44, ThemeTokens.Violet, TextAlignment.Middle, FontStyles.Bold);
        RectTransformExt.SetSizeAndOffset(g.RectTransform, 0, 0, 0, 1, 24, 0, 96, 0);
        var t = Text(card.Transform, "Text", "<b>" + Upper("profile_no_matches_headline", "NO MATCHES YET") + "</b>\n<color=" + ThemeTokens.Hex(ThemeTokens.TextDim) + "><size=80%>" + T("profile_no_matches_sub", "Your recent matches will show up here.") + "</size></color>", 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Normal);
        RectTransformExt.SetSizeAndOffset(t.RectTransform, 0, 0, 1, 1, 88, 0, -16, 0);
    }

    public static GameObject BuildMatchRow(Transform parent, MatchHistoryEntry m)
    {
        // The win is tested first, so a match won by the other side's forfeit still reads WIN. For
        // a match not won, a mode containing "FORFEIT" in any letter case, such as "RANKED
        // (FORFEIT)", gives the warning colour, and the rest, a null mode included, count as a
        // loss.
        var (c, word) = m.won ? (ThemeTokens.ToxicGreen, T("match_win", "WIN"))
            : (m.mode ?? string.Empty).Contains("FORFEIT", StringComparison.OrdinalIgnoreCase) ? (ThemeTokens.Warning, T("match_forfeit", "FORFEIT"))
            : (ThemeTokens.Danger, T("match_loss", "LOSS"));
        var row = Card(parent, "Match", 64, UiBuilder.Lerp(ThemeTokens.OffBlack, c, 0.06f), 16, ThemeTokens.E1);
        var stripe = UiBuilder.MakeRect(row.Transform, "Stripe", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(4, 0), new Vector2(0, 0.5f));
        var simg = stripe.AddComponent<Image>();
        simg.Color = c;
        simg.RaycastTarget = false;
        // The stripe marks where the row's text starts: the right edge, right to left.
        RtlMirror.On(RectTransform.Of(stripe));
        // The colour's bytes go into the text as hex digits, so the result word has the same
        // colour as the stripe: 0, 255, 128 becomes 00FF80.
        var (r, g, b, _) = c.ToBytes();
        // Empty when the entry has no timestamp; the dot that would separate the age from the mode
        // is then left out too.
        var age = FormatRelativeTime(m.timestamp);
        // The opponent's name is escaped: it is another player's choice and must not bring tags.
        var text = T("match_vs", "vs") + " <b>" + RichTextLiteral.Wrap(m.opponentName) + "</b>  ·  <color=#" + string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", r, g, b) + ">" + word.ToUpperInvariant() + "</color>"
            + "\n<color=" + ThemeTokens.Hex(ThemeTokens.TextDim) + "><size=80%>" + ModeName(m.mode) + (age.Length > 0 ? "  ·  " + age : string.Empty) + "</size></color>";
        var t = Text(row.Transform, "Text", text, 23, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Normal);
        RectTransformExt.SetSizeAndOffset(t.RectTransform, 0, 0, 1, 1, 20, 0, -16, 0);
        return row;
    }

    /// <summary>The mode a match was played in, in the game's language; the save keeps the English word the duel wrote.</summary>
    public static string ModeName(string? mode) => mode switch
    {
        "VS AI" => T("match_mode_ai", "VS AI"),
        "RANKED" => T("match_mode_ranked", "RANKED"),
        "VS AI (FORFEIT)" => T("match_mode_ai_forfeit", "VS AI (FORFEIT)"),
        "RANKED (FORFEIT)" => T("match_mode_ranked_forfeit", "RANKED (FORFEIT)"),
        "ONLINE" => T("match_mode_online", "ONLINE"),
        "ONLINE (FORFEIT)" => T("match_mode_online_forfeit", "ONLINE (FORFEIT)"),
        _ => RichTextLiteral.Wrap(mode ?? string.Empty),
    };

    /// <summary>
    /// A zero or negative time counts as not recorded and gives an empty string. Otherwise the
    /// seconds passed since then go to FriendsPanel.Age, for example 90 for a match a minute and a
    /// half ago.
    /// </summary>
    public static string FormatRelativeTime(long unix) => unix <= 0 ? string.Empty : FriendsPanel.Age(WallClock.UnixNow - unix);
}
