using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The first menu screens in the window: title, home, training bots, ranked and lobby reached with
/// the pointer, each shot in dark and light (home also in Japanese and Hebrew), each fresh open
/// and its frame rate logged; a training-bot duel and a ranked duel against the AI to their first
/// turn and back; and, against the loopback server and the headless bot, a ranked online match.
/// </summary>
public sealed partial class SmokeRun
{
    private static readonly string[] MenuScreens = ["TitlePanel", "HomePanel", "TrainingBotsPanel", "RankedPanel", "LobbyPanel"];

    private static GameObject? FindNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>().Find(r => r.GameObject.Name == name)?.GameObject;

    /// <summary>Taps a button of the top screen by object name; false when the screen has none.</summary>
    private bool TapOnTop(string name)
    {
        var top = Router?.Top;
        var go = top is null ? null : FindNamed(top.GameObject, name);
        if (go is null) return false;
        TapObject(go);
        return true;
    }

    /// <summary>The theme as a player's settings change sets it: stored, applied, the menus rebuilt.</summary>
    private static void SetMenuTheme(bool dark)
    {
        var mode = dark ? ThemeMode.Dark : ThemeMode.Light;
        if (GameStateHub.Instance is { } hub)
        {
            hub.Settings.themeMode = mode;
            hub.SaveNow("SettingsState");
        }

        ThemeTokens.SetMode(mode);
        Router?.RebuildForTheme();
    }

    /// <summary>
    /// From the home screen: VS BOT, then the first bot box, into its duel. With
    /// <paramref name="shellBoard"/> the duel is then set back to the seed-42 board of random decks
    /// that the shell and end-of-duel steps were written against; the bot's own hand-off is the
    /// menus step's to check.
    /// </summary>
    private IEnumerator HomeToBotDuel(string tag, bool shellBoard = true)
    {
        // A home screen just built after a duel lets its tiles in one after another first; a question
        // the last duel left open (the notifications one after a first win) is answered "not now".
        yield return Wait(0.6f);
        if (ConfirmDialog.Instance is { IsOpen: true, CancelButton: { } notNow })
        {
            TapObject(notNow.GameObject);
            yield return Wait(0.4f);
        }

        var tapped = TapOnTop("Tile_VS BOT");
        yield return Wait(0.5f);
        var bots = Router?.Top as TrainingBotsPanel;
        Report(tag + "_bots_open", tapped && bots is not null, "VS BOT did not open the training screen (top " + Router?.Active + ")");
        var box = bots is null ? null : bots.GameObject.GetComponentsInChildren<Button>().Find(b => b.Name.StartsWith("Bot_", StringComparison.Ordinal));
        if (box is not null) TapObject(box.GameObject);
        yield return Frames(1);
        if (shellBoard)
        {
            DuelHandoff.Clear();
            DuelHandoff.Seed = 42;
        }

        yield return Frames(3);
    }

    /// <summary>Waits for a duel's controller to reach the local player's turn with nothing moving.</summary>
    private static IEnumerator UntilLocalTurn(Action<DuelController?> found, int maxFrames = 3600)
    {
        DuelController? c = null;
        for (var i = 0; i < maxFrames; i++)
        {
            c ??= GameObject.FindObjectOfType<DuelController>();
            if (c?.Engine is { } e && !c.CoinFlipInFlight && e.State.Phase == DuelPhase.Play && e.State.ActivePlayer == c.LocalIdx && !c.BoardBusy) break;
            yield return null;
        }

        found(c);
    }

    /// <summary>Leaves a duel with the back key and waits for the menus.</summary>
    private IEnumerator LeaveDuel()
    {
        // Escape in an unfinished duel asks to forfeit first; the smoke answers FORFEIT as a player leaving would.
        GameInput.InjectKey(Key.Escape);
        for (var i = 0; i < 120 && SceneManager.ActiveSceneName != GameScenes.Meta && ConfirmDialog.Instance is not { IsOpen: true }; i++) yield return null;
        if (ConfirmDialog.Instance is { IsOpen: true, ConfirmButton: { } forfeit })
        {
            yield return Wait(0.3f);
            TapObject(forfeit.GameObject);
        }

        for (var i = 0; i < 240 && SceneManager.ActiveSceneName != GameScenes.Meta; i++) yield return null;
        yield return Wait(0.9f);
    }

    private IEnumerator Menus()
    {
        if (Router is null)
        {
            Report("menus_router", false, "no router in the menu scene");
            yield break;
        }

        // Title → home by the button, then each screen with the pointer, in the dark theme.
        Router.Reset("TitlePanel");
        yield return Wait(0.9f);
        yield return Shot("menus_01_title_dark.png");
        Report("menus_title_no_arrow_no_bar", Router.Top is TitlePanel t && FindNamed(t.GameObject, "Btn_BackArrow") is null && Router.BottomNav is not { GameObject.ActiveInHierarchy: true },
            "the title has a back arrow or the bar");
        Report("menus_title_continue", TapOnTop("Btn_TAP TO CONTINUE"), "no TAP TO CONTINUE button");
        yield return Wait(0.8f);
        var home = Router.Top as HomePanel;
        Report("menus_home_after_title", home is not null && Router.BottomNav?.ActiveTab?.Id == "Home" && FindNamed(home.GameObject, "Btn_BackArrow") is null, "active " + Router.Active);
        yield return Shot("menus_02_home_dark.png");
        CheckHomePixels("dark");
        Report("menus_home_greeting", home?.GreetingText?.Text.StartsWith("WELCOME", StringComparison.Ordinal) == true && home.GreetingText.Text.Contains("  ·  TIER ", StringComparison.Ordinal),
            "greeting " + home?.GreetingText?.Text);

        yield return HomeToBotsAndBack("dark");
        yield return HomeToRankedAndBack("dark");
        yield return LobbyAndLeave("dark");

        // Light: every cached screen is dropped by the switch, so each push below is a first build.
        SetMenuTheme(false);
        yield return Wait(0.5f);
        yield return TimeOpens();
        Router.Reset("TitlePanel");
        yield return Wait(0.9f);
        yield return Shot("menus_06_title_light.png");
        TapOnTop("Btn_TAP TO CONTINUE");
        yield return Wait(0.8f);
        yield return Shot("menus_07_home_light.png");
        CheckHomePixels("light");
        yield return HomeToBotsAndBack("light");
        yield return HomeToRankedAndBack("light");
        yield return LobbyAndLeave("light");
        SetMenuTheme(true);
        yield return Wait(0.4f);

        // The home screen in Japanese and in Hebrew (right to left), then English again.
        foreach (var (lang, file) in new[] { ("ja", "menus_11_home_japanese.png"), ("he", "menus_12_home_hebrew.png") })
        {
            Localization.SetLanguage(lang);
            yield return Wait(0.6f);
            yield return Shot(file);
            var h = Router.Top as HomePanel;
            var tab = Router.BottomNav?.Tabs[0].LabelTmp;
            Report("menus_home_" + lang, h is { Built: true } && h.GreetingText is { Text.Length: > 0 } && tab is not null && tab.IsRightToLeft == (lang == "he"),
                "home not rebuilt in " + lang);
        }

        Localization.SetLanguage("en");
        yield return Wait(0.4f);

        yield return BotDuelFirstTurn();
        yield return RankedAiDuel();
        yield return MenusOnline();
    }

    private void CheckHomePixels(string theme)
    {
        var home = Router?.Top as HomePanel;
        var tile = home is null ? null : FindNamed(home.GameObject, "Tile_VS BOT");
        if (tile is null)
        {
            Report("menus_home_tile_" + theme, false, "no VS BOT tile");
            return;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(tile).GetWorldCorners(c);
        // The play glyph is drawn in the accent: some pixel of its row has the accent's colour.
        var (ar, ag, ab, _) = ThemeTokens.ToxicGreen.ToBytes();
        var y = c[0].Y + (c[2].Y - c[0].Y) * 0.69f;
        var found = false;
        for (var x = c[0].X; x < c[2].X && !found; x += 2)
        {
            CheckProbe(new Vector2(x, y), (r, g, b) => Math.Abs(r - ar) + Math.Abs(g - ag) + Math.Abs(b - ab) < 60, ref found);
        }

        Report("menus_home_tile_" + theme, found, "no accent pixel in the VS BOT tile's glyph row");
    }

    private void CheckProbe(Vector2 screen, Func<int, int, int, bool> ok, ref bool found)
    {
        if (_capture is null) return;
        var x = (int)screen.X;
        var y = _capture.Height - 1 - (int)screen.Y;
        if (x < 0 || y < 0 || x >= _capture.Width || y >= _capture.Height) return;
        var (r, g, b, _) = _capture.Pixel(x, y);
        if (ok(r, g, b)) found = true;
    }

    /// <summary>Reports whether a screen-space point shows the given colour (within a few steps).</summary>
    private void CheckFill(string name, GameObject go, float fx, float fy, Ostrel.Platform.Render.Color expected)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        var p = new Vector3(c[0].X + (c[2].X - c[0].X) * fx, c[0].Y + (c[2].Y - c[0].Y) * fy, 0);
        CheckScreen(name, p, expected);
    }

    private IEnumerator HomeToBotsAndBack(string theme)
    {
        var n = theme == "dark" ? "03" : "08";
        TapOnTop("Tile_VS BOT");
        yield return Wait(0.8f);
        var bots = Router!.Top as TrainingBotsPanel;
        Report("menus_bots_open_" + theme, bots is not null && Router.BottomNav?.ActiveTab?.Id == "Home", "active " + Router.Active);
        yield return Shot("menus_" + n + "_bots_" + theme + ".png");
        if (bots is not null)
        {
            var ribbon = bots.DeckRibbonLabel?.Text ?? string.Empty;
            Report("menus_bots_ribbon_" + theme, ribbon.StartsWith("YOUR DECK · ", StringComparison.Ordinal) && ribbon.Length > 12, "ribbon " + ribbon);
            var pill = FindNamed(bots.GameObject, "DiffPill");
            if (pill is not null) CheckFill("menus_bots_pill_" + theme, pill, 0.06f, 0.5f, ThemeTokens.ToxicGreen);
            var dots = FindNamed(bots.GameObject, "ColorDots");
            Report("menus_bots_dots_" + theme, dots is not null && dots.Transform.ChildCount >= 1, "no colour dots on the first bot");
            yield return ScrollFps("bots grid " + theme, FindNamed(bots.GameObject, "Viewport"));
        }

        // Back by the key the router handles (this screen shows the bar, not an arrow).
        GameInput.InjectKey(Key.Escape);
        yield return Wait(0.6f);
        Report("menus_bots_back_" + theme, Router.Top is HomePanel, "active " + Router.Active);
    }

    private IEnumerator HomeToRankedAndBack(string theme)
    {
        var n = theme == "dark" ? "04" : "09";
        TapOnTop("Tile_RANKED");
        yield return Wait(0.8f);
        var ranked = Router!.Top as RankedPanel;
        Report("menus_ranked_open_" + theme, ranked is not null && ranked.RankText?.Text.Length > 0, "active " + Router.Active);
        yield return Shot("menus_" + n + "_ranked_" + theme + ".png");
        if (ranked is not null)
        {
            var banner = FindNamed(ranked.GameObject, "RankBanner");
            if (banner is not null) CheckFill("menus_ranked_banner_" + theme, banner, 0.03f, 0.5f, Game.UI.Meta.UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Warning, 0.1f));
            var p = GameStateHub.Instance?.Progression;
            Report("menus_ranked_texts_" + theme, p is not null && ranked.RankText?.Text == Localization.TierName(p.rankTier) + " " + p.rankTier
                && ranked.ProgressCaption?.Text == RankedPanel.ProgressCaptionFor(p.rankTier, p.totalWins, p.rankPoints), "rank " + ranked.RankText?.Text + " / " + ranked.ProgressCaption?.Text);
        }

        Report("menus_ranked_back_arrow_" + theme, TapOnTop("Btn_BackArrow"), "no back arrow");
        yield return Wait(0.6f);
        Report("menus_ranked_back_" + theme, Router.Top is HomePanel, "active " + Router.Active);
    }

    private IEnumerator LobbyAndLeave(string theme)
    {
        var n = theme == "dark" ? "05" : "10";
        // No screen leads to the lobby; the router opens it by name.
        Router!.Push("LobbyPanel");
        yield return Wait(0.8f);
        var lobby = Router.Top as LobbyPanel;
        var p = GameStateHub.Instance?.Progression;
        var score = p is null ? string.Empty : LobbyPanel.FormatScore(p.totalWins + p.totalLosses + 1, p.totalWins, p.totalLosses);
        Report("menus_lobby_open_" + theme, lobby is not null && lobby.ScoreText?.Text == score && lobby.EventText?.Text == "Quickdraw Showdown", "score " + lobby?.ScoreText?.Text);
        yield return Shot("menus_" + n + "_lobby_" + theme + ".png");
        if (lobby is not null)
        {
            var banner = FindNamed(lobby.GameObject, "Banner");
            if (banner is not null) CheckFill("menus_lobby_banner_" + theme, banner, 0.03f, 0.5f, Game.UI.Meta.UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f));
        }

        Report("menus_lobby_leave_" + theme, TapOnTop("Btn_LEAVE EVENT"), "no LEAVE EVENT button");
        yield return Wait(0.6f);
        Report("menus_lobby_left_" + theme, Router.Top is HomePanel, "active " + Router.Active);
    }

    /// <summary>Each screen built fresh: build, layout and first draw of the frame that pushes it, then its frame rate.</summary>
    private IEnumerator TimeOpens()
    {
        var worst = 0.0;
        foreach (var name in MenuScreens)
        {
            // Under another screen, so the rebuild drops the one to time and it is built afresh.
            Router!.Reset(name == "HomePanel" ? "TitlePanel" : "HomePanel");
            Router.RebuildForTheme();
            yield return Wait(0.3f);
            var sw = Stopwatch.StartNew();
            if (name != "HomePanel") Router.Push(name);
            else Router.Reset(name);
            yield return new WaitForEndOfFrame();
            var ms = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            var frames = new List<double>();
            var last = Time.RealtimeSinceStartup;
            for (var i = 0; i < 30; i++)
            {
                yield return null;
                var now = Time.RealtimeSinceStartup;
                frames.Add(now - last);
                last = now;
            }

            var fps = frames.Count / frames.Sum();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] open {0}: {1:0.0} ms (build, layout, first draw); then {2:0} fps", name, ms, fps));
            Figure("menus_open_" + name + "_ms", ms, "ms", "100 ms or less");
            ReportFrameRate("menus_open_" + name, "menus_open_" + name + "_fps", fps, Router.Active == name, "active " + Router.Active);
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] slowest menu screen open {0:0.0} ms", worst));
        Router!.Reset("HomePanel");
        yield return Wait(0.4f);
    }

    /// <summary>Drags a scroll view up and down with the pointer and logs the frame rate while it moves.</summary>
    private IEnumerator ScrollFps(string what, GameObject? viewport)
    {
        if (viewport is null)
        {
            Report("menus_scroll_" + what.Replace(' ', '_'), false, "no scroll view");
            yield break;
        }

        // Past the entry motion and the art uploads of a screen just opened.
        yield return Wait(0.5f);
        var from = CentreOf(viewport);
        GameInput.InjectPointerMove(from);
        yield return null;
        GameInput.InjectPointerDown(from);
        yield return null;
        var start = Time.RealtimeSinceStartup;
        var last = start;
        var slowest = 0.0;
        const int steps = 90;
        for (var i = 1; i <= steps; i++)
        {
            var k = i <= steps / 2 ? i : steps - i;
            GameInput.InjectPointerMove(from + new Vector2(0, k * 6));
            yield return null;
            var now = Time.RealtimeSinceStartup;
            slowest = Math.Max(slowest, now - last);
            last = now;
        }

        var fps = steps / Math.Max(1e-6, Time.RealtimeSinceStartup - start);
        GameInput.InjectPointerUp(from);
        yield return Wait(0.4f);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] scroll {0}: {1:0} fps over {2} frames, slowest frame {3:0.0} ms", what, fps, steps, slowest * 1000));
        ReportFrameRate("menus_scroll_" + what.Replace(' ', '_'), "menus_scroll_fps_" + what.Replace(' ', '_'), fps, true, string.Format(CultureInfo.InvariantCulture, "{0:0} fps", fps));
    }

    /// <summary>A training-bot duel from the home screen: its hand-off, its first local turn ended with END TURN, and back home.</summary>
    private IEnumerator BotDuelFirstTurn()
    {
        Router!.Reset("HomePanel");
        yield return Wait(0.6f);
        yield return HomeToBotDuel("menus_bot_duel", shellBoard: false);
        var first = Game.Data.TrainingBotCatalog.Featured()[0];
        Report("menus_bot_duel_handoff", DuelHandoff.OpponentName == first.Name && DuelHandoff.AiLevel == first.Difficulty && DuelHandoff.P1DeckIds?.Count == first.DeckIds.Count
            && DuelHandoff.P0DeckIds is { Count: > 0 } && !DuelHandoff.IsRanked && !DuelHandoff.Online, "hand-off " + DuelHandoff.OpponentName + " " + DuelHandoff.AiLevel);
        for (var i = 0; i < 240 && SceneManager.ActiveSceneName != GameScenes.Duel; i++) yield return null;
        DuelController? c = null;
        yield return UntilLocalTurn(x => c = x);
        Report("menus_bot_duel_first_turn", c?.Engine is not null && c.Engine.State.ActivePlayer == c.LocalIdx && c.Engine.State.Phase == DuelPhase.Play, "no local turn");
        yield return Wait(0.6f);
        yield return Shot("menus_13_bot_duel_first_turn.png");
        if (c?.Hud?.EndPhaseButton is { } end && c.Engine is { } engine)
        {
            // END TURN takes presses once YOUR TURN has been announced.
            for (var i = 0; i < 300 && !c.EndTurnArmed; i++) yield return null;
            var turn = engine.State.TurnNumber;
            TapObject(end.GameObject);
            for (var i = 0; i < 600 && engine.State.TurnNumber == turn; i++) yield return null;
            Report("menus_bot_duel_end_turn", engine.State.TurnNumber > turn, "END TURN did not pass the turn");
        }

        yield return LeaveDuel();
        Report("menus_bot_duel_back_home", SceneManager.ActiveSceneName == GameScenes.Meta && SceneRouter.Current?.Active == "HomePanel", "active " + SceneRouter.Current?.Active);
    }

    /// <summary>Ranked without a server: PLAY starts the AI duel at once with the ladder's level; the duel returns to the ranked screen.</summary>
    private IEnumerator RankedAiDuel()
    {
        TapOnTop("Tile_RANKED");
        yield return Wait(0.8f);
        var p = GameStateHub.Instance?.Progression;
        var expected = RankedPanel.AiLevelFor(p?.rankTier ?? 1, p?.rankPoints ?? 0);
        Report("menus_ranked_offline_play", TapOnTop("Tile_PLAY"), "no PLAY tile on " + SceneRouter.Current?.Active);
        yield return Frames(3);
        Report("menus_ranked_offline_handoff", DuelHandoff.IsRanked && !DuelHandoff.Online && DuelHandoff.AiLevel == expected && DuelHandoff.OpponentName is { Length: > 0 },
            "hand-off ranked=" + DuelHandoff.IsRanked + " level=" + DuelHandoff.AiLevel);
        for (var i = 0; i < 240 && SceneManager.ActiveSceneName != GameScenes.Duel; i++) yield return null;
        DuelController? c = null;
        yield return UntilLocalTurn(x => c = x);
        Report("menus_ranked_offline_duel", c?.Engine is not null && !c.IsOnline, "no ranked duel against the AI");
        yield return LeaveDuel();
        Report("menus_ranked_returns_to_ranked", SceneRouter.Current?.Active == "RankedPanel" && SceneRouter.Current.Stack.Count == 2, "active " + SceneRouter.Current?.Active);
        yield return Shot("menus_14_ranked_after_duel.png");
        SceneRouter.Current?.Reset("HomePanel");
        yield return Wait(0.4f);
    }

    private static Process? StartDotnet(string dll, IEnumerable<string> args, Action<string> onLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is null) return null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) onLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) onLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        p.Dispose();
    }

    /// <summary>
    /// Ranked online: the loopback server and the headless bot as child processes, the game signed in
    /// to it, PLAY through the ranked screen, the match found, the first local turn ended with END
    /// TURN, the bot's reply applied in lockstep; then both processes are stopped.
    /// </summary>
    private IEnumerator MenusOnline()
    {
        var serverDll = Environment.GetEnvironmentVariable("OSTREL_SMOKE_SERVER_DLL");
        var botDll = Environment.GetEnvironmentVariable("OSTREL_SMOKE_BOT_DLL");
        var hub = GameStateHub.Instance;
        if (string.IsNullOrEmpty(serverDll) || !File.Exists(serverDll) || string.IsNullOrEmpty(botDll) || !File.Exists(botDll) || hub is null)
        {
            Report("menus_online_setup", false, "server or bot not built (scripts/smoke.sh builds them and names them in OSTREL_SMOKE_SERVER_DLL / OSTREL_SMOKE_BOT_DLL)");
            yield break;
        }

        var dir = Directory.CreateTempSubdirectory("ostrel-smoke-server-").FullName;
        var port = 0;
        var botLines = new List<string>();
        var server = StartDotnet(serverDll, ["--port", "0", "--address", "127.0.0.1", "--db", Path.Combine(dir, "server.db")], line =>
        {
            var at = line.IndexOf("listening on http://127.0.0.1:", StringComparison.Ordinal);
            if (at < 0) return;
            var rest = line[(at + "listening on http://127.0.0.1:".Length)..];
            var digits = new string(rest.TakeWhile(char.IsDigit).ToArray());
            if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) Volatile.Write(ref port, p);
        });
        Process? bot = null;
        var platform = PlatformServices.Current;
        var wasDevelopment = platform.DevelopmentBuild;
        try
        {
            for (var i = 0; i < 600 && Volatile.Read(ref port) == 0; i++) yield return null;
            Report("menus_online_server_up", port > 0, "the loopback server did not report its port");
            if (port == 0) yield break;
            Console.WriteLine("[smoke] loopback server on 127.0.0.1:" + port);
            // The window leaves the duel itself once checked, which ends the bot; the bot's own limit only stops
            // one left behind, so it must outlast a loaded machine playing the window's turn.
            bot = StartDotnet(botDll, ["--port", port.ToString(CultureInfo.InvariantCulture), "--device", "ostrel-smoke-bot-0001", "--name", "Smoke Bot", "--duels", "1", "--delay", "0", "--deadline", "15",
                "--queue-timeout", "90000", "--max-seconds", "1200"], line => { lock (botLines) botLines.Add(line); });

            // The window signs in to this machine's server only; its settings are the development ones.
            platform.DevelopmentBuild = true;
            hub.BootOnline(new NakamaConfig { host = "127.0.0.1", port = port, timeoutMs = 5000 });
            for (var i = 0; i < 900 && hub.Net is not { IsAuthenticated: true, IsConnected: true }; i++) yield return null;
            Report("menus_online_signed_in", hub.Net is { IsAuthenticated: true }, "the game did not sign in to the loopback server");
            if (hub.Net is not { IsAuthenticated: true }) yield break;

            Router!.Reset("HomePanel");
            yield return Wait(0.5f);
            TapOnTop("Tile_RANKED");
            yield return Wait(0.8f);
            var ranked = Router.Top as RankedPanel;
            Report("menus_online_play", ranked is not null && TapOnTop("Tile_PLAY"), "no PLAY on the ranked screen");
            yield return Frames(2);
            Report("menus_online_searching", ranked?.SearchView is not null || SceneManager.ActiveSceneName == GameScenes.Duel, "no search view");
            yield return Shot("menus_15_ranked_searching.png");
            for (var i = 0; i < 2400 && SceneManager.ActiveSceneName != GameScenes.Duel && ranked?.ErrorState is null; i++) yield return null;
            Report("menus_online_matched", DuelHandoff.Online && DuelHandoff.IsRanked && SceneManager.ActiveSceneName == GameScenes.Duel,
                "no match (error state " + (ranked?.ErrorState is not null) + "); bot: " + string.Join(" | ", botLines.TakeLast(3)));
            if (SceneManager.ActiveSceneName != GameScenes.Duel) yield break;

            DuelController? c = null;
            yield return UntilLocalTurn(x => c = x, 2400);
            var engine = c?.Engine;
            Report("menus_online_duel", c is { IsOnline: true } && engine is not null && c.LocalIdx == 0, "not an online duel with the human as P1");
            yield return Wait(0.6f);
            yield return Shot("menus_16_online_first_turn.png");
            if (c?.Hud?.EndPhaseButton is { } end && engine is not null)
            {
                for (var i = 0; i < 300 && !c.EndTurnArmed; i++) yield return null;
                var turn = engine.State.TurnNumber;
                TapObject(end.GameObject);
                // The bot plays its turn over the relay and hands it back.
                for (var i = 0; i < 3600 && !(engine.State.TurnNumber >= turn + 2 && engine.State.ActivePlayer == c.LocalIdx) && engine.State.Phase != DuelPhase.GameOver; i++) yield return null;
                Report("menus_online_turn_round_trip", engine.State.TurnNumber >= turn + 2 && engine.State.ActivePlayer == c.LocalIdx && OnlineDuelManager.Instance?.State == OnlineDuelManager.MatchState.InGame,
                    "turn " + engine.State.TurnNumber + " active P" + (engine.State.ActivePlayer + 1) + " session " + OnlineDuelManager.Instance?.State);
                yield return Shot("menus_17_online_after_bot_turn.png");
            }

            yield return LeaveDuel();
            Report("menus_online_back_to_ranked", SceneRouter.Current?.Active == "RankedPanel", "active " + SceneRouter.Current?.Active);
        }
        finally
        {
            hub.GoOffline();
            OnlineDuelManager.Instance?.Unwire();
            platform.DevelopmentBuild = wasDevelopment;
            Stop(bot);
            Stop(server);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            lock (botLines) Console.WriteLine("[smoke] bot said: " + string.Join(" | ", botLines.TakeLast(4)));
        }

        SceneRouter.Current?.Reset("HomePanel");
        yield return Wait(0.4f);
    }
}
