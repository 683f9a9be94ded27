/*
 * Runs the duel scene in online mode against three kinds of connection: a client that never
 * connected, an idle fake link whose toasts and end reason the test sets, and a test server with a
 * bot process as the opponent. The scene learns that it is online through shared state,
 * DuelHandoff and the OnlineLink factory on GameServices.Current, so both must be filled before
 * the bed's Start. After that the tests drive it frame by frame through the bed, going past the
 * coin flip before they check anything about play.
 */
using Ostrel.Game;
using System.Diagnostics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Tests.Net;

namespace Ostrel.Tests.Duel;

public sealed class OnlineDuelSceneTests
{
    [Fact]
    public void While_the_local_socket_is_down_the_local_bank_does_not_run_out()
    {
        // A client that never connected: the link reports the connection impaired.
        using var offline = NakamaClient.CreateUnmanagedNoAuth(new NakamaConfig { host = "::1", port = 1, serverKey = "offline-test-key" });
        // Declared outside the try because the manager is created inside the bed's callback; if
        // the bed fails before that, the finally block finds null and skips the unwiring.
        OnlineDuelManager? mgr = null;
        try
        {
            // The bed starts a new run; the session belongs to it.
            using var bed = new DuelSceneBed(() =>
            {
                mgr = new OnlineDuelManager(offline);
                DuelHandoff.Online = true;
                DuelHandoff.LocalPlayerIndex = 0;
            });
            var c = bed.Start();
            bed.PastCoinFlip();
            Assert.True(c.LocalTimeBankFrozen);
            var timer = c.Timer!;
            // The coin flip may give the first turn to either side, so the timer is told that
            // whoever is active is the local player. The step below is then charged to the local
            // bank.
            timer.LocalPlayerIdx = c.Engine!.State.ActivePlayer;
            // Twice the full bank in one step would empty a running clock and end the duel, so a
            // phase other than GameOver shows that the freeze held.
            timer.Step(timer.BankSeconds * 2);
            Assert.NotEqual(DuelPhase.GameOver, c.Engine.State.Phase);
        }
        finally
        {
            mgr?.Unwire();
        }
    }

    [Fact]
    public void Connection_toasts_reach_the_toast_queue_and_a_lost_match_stays_on_the_board_until_its_toast_was_read()
    {
        var link = new IdleLink();
        using var bed = new DuelSceneBed(() =>
        {
            GameServices.Current.OnlineLink = _ => link;
            _ = new OnlineDuelManager(null);
            DuelHandoff.Online = true;
            DuelHandoff.LocalPlayerIndex = 0;
        });
        var c = bed.Start();
        bed.PastCoinFlip();
        string[] texts = ["Opponent reconnecting…", "Opponent reconnected", "Reconnected"];
        foreach (var text in texts) link.PendingToasts.Enqueue(text);
        // Lists the toast on show first and the waiting ones after it, in queue order; with no
        // queue or no current message the list is empty.
        List<(string Message, ToastQueue.Kind Kind)> Shown() =>
            ToastQueue.Instance is { CurrentMessage: { } now } q ? [(now, q.CurrentKind), .. q.WaitingToasts] : [];
        // The count reaches three only while the first toast is still on show and the other two
        // wait behind it, so this also proves that none replaced another.
        Assert.True(bed.StepUntil(() => Shown().Count == texts.Length, 120), "toasts: " + string.Join(", ", Shown()));
        Assert.Equal(texts.Select(t => (t, ToastQueue.Kind.Info)), Shown());

        // The queue has to run dry first, or the lost-connection toast would wait behind the
        // earlier ones and the timing below would measure them too.
        Assert.True(bed.StepUntil(() => ToastQueue.Instance is { Running: false }, 1200));
        link.EndReason = "connection lost";
        Assert.True(bed.StepUntil(() => ToastQueue.Instance?.CurrentMessage == "CONNECTION LOST", 600));
        var frames = 0;
        // Counts the frames from the toast's appearance to the request to go home. The cap of 1200
        // frames, 20 seconds at 60 a second, ends the loop if the request never comes.
        while (!c.BackToHomeRequested && frames < 1200)
        {
            bed.Step();
            frames++;
        }

        Assert.True(c.BackToHomeRequested);
        // The lower bound is the time the toast needs to fade in and be held, less 0.05 s, which
        // is three frames of tolerance; the upper bound is the controller's own limit on waiting
        // for the end toast.
        Assert.InRange(frames / 60f, ToastQueue.FadeIn + ToastQueue.Hold - 0.05f, DuelController.EndToastWaitLimit);
    }

    [Fact]
    public async Task The_duel_scene_plays_an_online_duel_against_the_bot_process_to_its_end()
    {
        await using var t = await NetTestServer.StartAsync(ownDataFolder: false);
        using var bot = BotProcess.Start(t.Server.Port, "device-scene-bot-0001", 1);
        using var bed = new DuelSceneBed();
        // The bed's services are new: its clients take the loopback server's development key too.
        bed.Game.Services.Platform.DevelopmentBuild = true;
        var mgr = new OnlineDuelManager(await t.SignedInAsync("device-scene-human-0001"))
        {
            AppVersion = Ostrel.Net.OnlineBot.GameVersion,
            RulesHash = OnlineMatchLauncher.ComputeRulesHash(OnlineDuelist.Db),
            ValidateDeck = ids => OnlineMatchLauncher.ValidateDeckIds(ids, OnlineDuelist.Db),
        };
        Assert.True(await mgr.FindMatch(OnlineDuelist.StarterDeck(), 60_000), bot.Output());
        OnlineDuelLink? link = null;
        // The scene calls this factory during Start, and the lambda keeps the link it makes so
        // that the test can watch the same object. Set any later, link would still be null at the
        // check after Start.
        GameServices.Current.OnlineLink = m => link = new OnlineDuelLink(m);
        try
        {
            // Seed, player index and both decks come from the match that was found, so that the
            // scene builds the same duel as the bot.
            DuelHandoff.Online = true;
            DuelHandoff.LocalPlayerIndex = mgr.LocalPlayerIndex;
            DuelHandoff.Seed = mgr.Seed;
            DuelHandoff.P0DeckIds = mgr.P0DeckIds;
            DuelHandoff.P1DeckIds = mgr.P1DeckIds;
            var c = bed.Start();
            Assert.NotNull(link);
            Assert.Equal((0, mgr.OpponentName), (c.LocalIdx, DuelHandoff.OpponentName));
            bed.PastCoinFlip();
            Assert.False(c.LocalTimeBankFrozen);

            // The local player ends every turn from the End Turn control; the bot plays its own.
            var clock = Stopwatch.StartNew();
            // Either a finished duel or a match ended by the link leaves the loop; the phase check
            // after it tells the two apart and fails if the link gave up first.
            while (c.Engine!.State.Phase != DuelPhase.GameOver && !link!.MatchEnded)
            {
                // Limited by real time and not by frames, because the bot runs in its own process
                // at its own speed.
                Assert.True(clock.Elapsed.TotalSeconds < 150, "duel not over: " + bot.Output());
                if (c.HandSelection is { } discard)
                {
                    // Over the hand limit at the end of a turn: discard the first cards.
                    for (var i = 0; i < discard.Prompt.Count; i++) c.ToggleHandPick(discard.Prompt.Items[i].Index);
                    c.ConfirmHandSelection();
                }
                else if (c.IsLocal(c.Engine.State.ActivePlayer))
                {
                    c.OnEndPhaseClicked();
                }

                bed.Step();
                // Gives pending network continuations a chance to run between frames.
                await Task.Yield();
            }

            Assert.Equal(DuelPhase.GameOver, c.Engine.State.Phase);
            Assert.Equal(0, link!.DesyncCount);
            var result = Assert.Single(await bot.ResultsAsync(60_000));
            // The bot reports the duel from its own engine, so an equal result and turn number
            // show that both sides ended in the same state of play.
            Assert.Equal("ok=true result=" + c.Engine.State.Result + " turn=" + c.Engine.State.TurnNumber + " desyncs=0 reason=\"game over\"", result);

            // The bot leaves once its duel is over: the match ends, and the local bank stands still.
            Assert.True(bed.StepUntil(() => link.MatchEnded, 600), "the bot's leave never arrived");
            Assert.Equal("opponent left", link.EndReason);
            Assert.True(c.LocalTimeBankFrozen);
        }
        finally
        {
            mgr.Unwire();
        }
    }
}
