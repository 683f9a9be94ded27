/*
 * Plays both sides in one process by switching between two install folders on one host, each with
 * its own device id. Player boots the game on an install, waits for sign-in and cloud sync, opens
 * the friends screen and acts through injected taps and text. The test goes Bea, Ann, Bea, Ann:
 * Bea's code is read, Ann sends the request, Bea accepts and challenges, and Ann sees the
 * friendship and the challenge. Server results arrive over time, so each step pumps the game until
 * the expected row, toast or dialog shows.
 */
using Ostrel.Game;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Shell;
using Ostrel.Tests.Net;
using static Ostrel.Tests.Social.SocialTestBed;

namespace Ostrel.Tests.Social;

/// <summary>Two players on the loopback server become friends and one challenges the other, all through the friends screen.</summary>
public sealed class FriendsFlowEndToEndTests
{
    /// <summary>
    /// Writes the sign-in file before the game first boots there. The fixed device id lets a later
    /// visit to the same folder be the same player. Both values are pasted into the JSON unescaped,
    /// so they must not contain quotes or backslashes.
    /// </summary>
    private static string Install(string deviceId, string name)
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-install-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "ostrel"));
        File.WriteAllText(Path.Combine(dir, "ostrel", "AuthState.json"), "{\"schemaVersion\": 1, \"deviceId\": \"" + deviceId + "\", \"displayName\": \"" + name + "\"}");
        return dir;
    }

    private sealed class Player(OnlineHubHost h)
    {
        private GameObject? _canvas;

        public FriendsPanel Panel { get; private set; } = null!;

        /// <summary>Starts the game on this install, signed in, with the friends screen open.</summary>
        public async Task OpenAsync(string install)
        {
            // The canvas of the previous visit goes at once, before the install is switched and a
            // new one is built.
            if (_canvas is not null) GameObject.DestroyImmediate(_canvas);
            h.SwitchInstall(install);
            var hub = h.Boot();
            await h.Pump(() => hub.Net is { IsAuthenticated: true } && CloudSave.SyncCompleted);
            var router = MenuCanvas.Build();
            _canvas = router.GameObject;
            Panel = Assert.IsType<FriendsPanel>(router.Push("FriendsPanel"));
            // Past the screen's slide-in, so taps land where the rows rest.
            h.State.Game.Step(1f / 60f, 40);
        }

        /// <summary>
        /// Goes through the input system at the object's centre rather than calling the button,
        /// then steps two frames so the tap is handled.
        /// </summary>
        public void Tap(GameObject go)
        {
            GameInput.InjectTap(ShellTestBed.CentreOf(go));
            h.State.Game.Step(1f / 60f, 2);
        }

        /// <summary>
        /// Throws unless exactly one such row exists, so wait with HasRow first.
        /// </summary>
        public GameObject Row(string id) => Children(Panel.FriendsList!, "Friend_" + id).Single();

        /// <summary>
        /// Gives false while the row or its button is missing, which makes it fit for polling while
        /// the list is rebuilt.
        /// </summary>
        public bool HasRow(string id, string button) => Children(Panel.FriendsList!, "Friend_" + id).Any(r => Children(r, "Btn_" + button).Any());

        /// <summary>
        /// Looks at the waiting toasts as well as the current one, since an earlier message may
        /// still be on screen.
        /// </summary>
        public Task Toast(string message) => h.Pump(() => ToastQueue.Instance?.CurrentMessage == message || ToastQueue.Instance?.WaitingToasts.Any(t => t.Message == message) == true);
    }

    [Fact]
    public async Task A_code_typed_on_one_install_becomes_a_friendship_and_a_challenge_on_the_other()
    {
        await using var h = await OnlineHubHost.StartAsync();
        // The tag in Bea's name checks that text from another player is not rendered as markup.
        string a = Install("flow-device-ann", "Ann"), b = Install("flow-device-bea", "<i>Bea");
        // The resource root is static, so it is moved only while the fonts load and put back even
        // if loading throws.
        var root = Ostrel.Platform.Assets.Resources.Root;
        Ostrel.Platform.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try { Ostrel.Game.UI.GameFonts.Load(); }
        finally { Ostrel.Platform.Assets.Resources.Root = root; }
        var started = new List<(string MatchId, string Name)>();
        // Records the match instead of starting the real wait.
        GameServices.Current.BeginChallengerWait = (m, n) => { started.Add((m, n)); return Task.CompletedTask; };
        try
        {
            var p = new Player(h);

            // Bea reads her code off the add-by-code dialog.
            await p.OpenAsync(b);
            var beaId = h.Client.Session!.UserId;
            p.Tap(p.Panel.FriendsList!.Transform.GetChild(0).GameObject);
            var mine = Label(p.Panel.Modal!, "MyCode");
            // The label ends with an ellipsis until the code has arrived; after that the code is
            // whatever follows the last space.
            await h.Pump(() => !mine.Text.EndsWith('…'));
            var code = mine.Text[(mine.Text.LastIndexOf(' ') + 1)..];
            Assert.True(FriendCode.IsValid(code), mine.Text);

            // Ann types it, in lower case with a dash, and sends the request.
            await p.OpenAsync(a);
            var annId = h.Client.Session!.UserId;
            p.Tap(p.Panel.FriendsList!.Transform.GetChild(0).GameObject);
            GameInput.InjectText(code[..3].ToLowerInvariant() + "-" + code[3..]);
            h.State.Game.Step(1f / 60f, 2);
            // The field must have dropped the dash and restored the capitals.
            Assert.Equal(code, p.Panel.ModalInput!.Text);
            p.Tap(Child(p.Panel.Modal!, "Btn_ADD FRIEND"));
            await p.Toast("REQUEST SENT — HAVE THEM ADD YOUR CODE TOO");

            // Bea sees the request, accepts it, and challenges Ann.
            await p.OpenAsync(b);
            // Bea gets a deck of twenty ids, the smallest size the launcher's deck check accepts,
            // before she challenges.
            h.Hub.DeckLibrary.decks.Add(new DeckEntry { id = "d1", cardIds = Enumerable.Repeat("c1", 20).ToList() });
            await h.Pump(() => p.HasRow(annId, "ACCEPT"));
            Assert.Equal("Ann", Label(p.Row(annId), "Name").Text);
            p.Tap(Child(p.Row(annId), "Btn_ACCEPT"));
            await p.Toast("FRIEND ADDED");
            await h.Pump(() => p.HasRow(annId, "CHALLENGE"));
            p.Tap(Child(p.Row(annId), "Btn_CHALLENGE"));
            await p.Toast("Waiting for Ann to accept…");
            // Checked right after the toast, so the wait must have been started, once, by the time
            // the message shows.
            var (matchId, name) = Assert.Single(started);
            Assert.Equal("Ann", name);

            // Ann's friends screen lists Bea as a friend and offers her challenge.
            await p.OpenAsync(a);
            await h.Pump(() => p.HasRow(beaId, "CHALLENGE"));
            // Bea's name came from another client: it is shown as written, here and in her challenge.
            h.State.Game.Step(1f / 60f, 2);
            // RenderedText is what ends up on screen; the tag has to survive there as plain
            // characters.
            Assert.Equal("<i>Bea", Label(p.Row(beaId), "Name").RenderedText);
            p.Panel.RebuildInPlace();
            await h.Pump(() => ConfirmDialog.Instance?.IsOpen == true);
            h.State.Game.Step(1f / 60f, 2);
            Assert.Equal("<i>Bea wants to duel you!", ConfirmDialog.Instance!.BodyLabel!.RenderedText);
            Assert.Contains(h.Hub.Social.friends, f => f.id == beaId && f.status.Length == 0);
            Assert.NotEmpty(matchId);
        }
        finally
        {
            // The dialog and the default font are static and would otherwise leak into later
            // tests.
            ConfirmDialog.Instance?.OnCancelClicked();
            Ostrel.Platform.Text.FontLibrary.Default = null;
        }
    }
}
