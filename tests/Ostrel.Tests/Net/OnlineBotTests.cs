/*
 * Drives OnlineBot inside the test process, against a real NetTestServer and with an OnlineDuelist
 * as the human side. Both sides have to be in the queue at once, so the bot's ConnectAndQueue is
 * started, the human's FindMatch is awaited, and the bot's task is awaited after that. From then
 * on the bot advances when the test calls Pump, so waits for a bot outcome pump it inside their
 * condition. Log lines collected from the bot serve as evidence of what it saw.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class OnlineBotTests
{
    /// <summary>
    /// The second row covers escaping: a quote becomes \" and a backslash becomes \\, so the quoted
    /// reason can still be told apart from its closing quote.
    /// </summary>
    [Theory]
    [InlineData(true, DuelResult.Player2Win, 14, 0, "game over", "RESULT duel=3 ok=true result=Player2Win turn=14 desyncs=0 reason=\"game over\"")]
    [InlineData(false, DuelResult.None, 0, 1, "a \"quoted\" \\ reason", "RESULT duel=3 ok=false result=None turn=0 desyncs=1 reason=\"a \\\"quoted\\\" \\\\ reason\"")]
    public void The_result_line_has_fixed_fields_and_a_quoted_reason_last(bool ok, DuelResult result, int turn, int desyncs, string reason, string line)
    {
        Assert.Equal(line, OnlineBot.ResultLine(3, ok, result, turn, desyncs, reason));
    }

    [Theory]
    [InlineData(true, "deck build failed")]
    [InlineData(false, "opponent left")]
    public async Task The_bot_waits_for_its_match_then_ends_on_a_failed_deck_or_on_the_opponent_leaving(bool emptyDecks, string reason)
    {
        await using var t = await NetTestServer.StartAsync();
        var deck = OnlineDuelist.StarterDeck();
        var lines = new List<string>();
        // The card lookup decides the case: an empty list makes the bot's engine build fail, while
        // the real lookup lets the duel start.
        var bot = new OnlineBot(t.NewClient(), "device-inproc-bot-" + (emptyDecks ? "e" : "f") + "001", "Bot", deck,
            ids => emptyDecks ? new List<Card>() : OnlineDuelist.Cards(ids), 0, 10, 1)
        {
            RulesHash = OnlineMatchLauncher.ComputeRulesHash(OnlineDuelist.Db),
            Log = l => { lock (lines) lines.Add(l); },
        };
        // Pumping before there is a match must be harmless: the bot is neither done nor given a
        // seat, which -1 stands for.
        for (var i = 0; i < 5; i++) bot.Pump();
        Assert.False(bot.Done);
        Assert.Equal(-1, bot.LocalPlayerIndex);

        var human = new OnlineDuelist(await t.SignedInAsync("device-inproc-human-0001"), 3);
        // Not awaited here: the bot's match needs the human, who joins the queue on the next line.
        var queued = bot.ConnectAndQueue(10_000);
        var found = await human.Manager.FindMatch(deck, 10_000);
        Assert.True(found && await queued);
        await Wait.Until(() => bot.LocalPlayerIndex == 1);
        Assert.Equal(0, human.Manager.LocalPlayerIndex);
        human.Begin();
        // One pump is enough to build the engine or to fail on the empty deck. The empty case goes
        // straight from here to the Done check.
        bot.Pump();

        if (!emptyDecks)
        {
            // Both sides start from one state; then the human leaves before the duel is decided.
            var start = "bot: engine built, start fp=" + GameStateFingerprint.Compute(human.Engine!.State).ToString("X16", null);
            // The bot logs its own start fingerprint as 16 hex digits, so finding the human's
            // value in that line proves that both engines began in the same state.
            lock (lines) Assert.Contains(start, lines);
            Assert.False(bot.Done);
            await human.Manager.LeaveMatch();
            // The leave reaches the bot over the network, so it is pumped until it has acted on
            // it.
            await Wait.Until(() =>
            {
                bot.Pump();
                return bot.Done;
            });
        }

        Assert.True(bot.Done);
        Assert.Equal(reason, bot.EndReason);
        Assert.Equal(emptyDecks, bot.Engine is null);
        lock (lines) Assert.Contains(emptyDecks ? "bot: deck build failed" : "bot: match ready — local=P1, seed=" + human.Manager.Seed + ", opp=" + bot.OpponentName, lines);
    }

    [Fact]
    public async Task A_bot_whose_duel_ended_while_the_opponent_was_away_waits_for_it_and_sends_its_moves_again_before_leaving()
    {
        await using var t = await NetTestServer.StartAsync();
        var deck = OnlineDuelist.StarterDeck();
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var bot = new OnlineBot(t.NewClient(), "device-settle-bot-0001", "Bot", deck, OnlineDuelist.Cards, 0, 10, 1)
        {
            RulesHash = OnlineMatchLauncher.ComputeRulesHash(OnlineDuelist.Db),
            Log = lines.Enqueue,
        };
        var human = new OnlineDuelist(await t.SignedInAsync("device-settle-human-0001"), 5);
        var queued = bot.ConnectAndQueue(10_000);
        Assert.True(await human.Manager.FindMatch(deck, 10_000) && await queued);
        human.Begin();
        // The two sides are stepped in one loop because each needs the other's moves to get on.
        await Wait.Until(() =>
        {
            bot.Pump();
            human.Step();
            return bot.Done && human.Over;
        }, 120_000);
        Assert.Equal(DuelPhase.GameOver, human.Engine!.State.Phase);

        var open = new TaskCompletionSource();
        // Holds back the human's rejoin until the source is set, whatever pause was asked for. It
        // has to be in place before the sockets are dropped.
        human.Manager.Delay = (_, ct) => open.Task.WaitAsync(ct);
        var copies = 0;
        // Attached after the duel is over, so it counts what arrives from now on and not the moves
        // of normal play.
        human.Manager.OnOpponentIntent += _ => Interlocked.Increment(ref copies);
        t.Server.DropSockets(human.Client.Session!.UserId);
        // Settling must begin with the bot aware of the loss; started earlier, it might still take
        // the opponent for present.
        await Wait.Until(() => lines.Any(l => l.StartsWith("bot/mgr: Opponent disconnected", StringComparison.Ordinal)));

        var settle = bot.SettleBeforeLeaving(60_000);
        await Task.Delay(200);
        Assert.False(settle.IsCompleted);
        open.SetResult();
        await settle.WaitAsync(TimeSpan.FromSeconds(30));
        // The moves the human had already taken must come in again. More copies than that are
        // allowed.
        await Wait.Until(() => Volatile.Read(ref copies) >= human.RemoteMoves);
        // Without this, a duel with no bot moves would pass the wait above as 0 >= 0.
        Assert.True(human.RemoteMoves > 0);
    }
}
