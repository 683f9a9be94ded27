using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Tests.Net;

namespace Ostrel.Tests.Duel;

/// <summary>
/// The real duel scene on one side of an online duel and a scripted peer on the other, both through the
/// client library and the loopback server: what one side does with its prompts, the other replays.
/// </summary>
public sealed class OnlineLockstepSceneTests : IAsyncDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-cancel-").FullName;
    private NetTestServer _t = null!;
    private DuelSceneBed _bed = null!;
    private OnlineDuelManager _mgr = null!;
    private OnlineDuelist _peer = null!;
    private OnlineDuelLink? _link;

    public async ValueTask DisposeAsync()
    {
        _mgr?.Unwire();
        _peer?.Manager.Unwire();
        _bed?.Dispose();
        if (_t is not null) await _t.DisposeAsync();
        DataFolder.Override(null);
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>Both sides play the starter deck; the scene's side ranked, with 50 rank points before.</summary>
    private async Task<DuelController> StartAsync(string tag)
    {
        _t = await NetTestServer.StartAsync(ownDataFolder: false);
        _bed = new DuelSceneBed();
        _bed.Game.Services.Platform.DevelopmentBuild = true;
        DataFolder.Override(_data);
        var hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        hub.Progression.rankPoints = 50;
        _peer = new OnlineDuelist(await _t.SignedInAsync("device-" + tag + "-peer-0001"), 3);
        _peer.Manager.ValidateDeck = null;
        _mgr = new OnlineDuelManager(await _t.SignedInAsync("device-" + tag + "-scene-0001"))
        {
            AppVersion = _peer.Manager.AppVersion,
            RulesHash = _peer.Manager.RulesHash,
        };
        var found = await Task.WhenAll(_mgr.FindMatch(OnlineDuelist.StarterDeck(), 15_000), _peer.Manager.FindMatch(OnlineDuelist.StarterDeck(), 15_000));
        Assert.Equal([true, true], found);
        _peer.Begin();
        GameServices.Current.OnlineLink = m => _link = new OnlineDuelLink(m);
        OnlineMatchLauncher.StageHandoff(_mgr, null);
        DuelHandoff.IsRanked = true;
        var c = _bed.Start();
        Assert.NotNull(_link);
        _bed.PastCoinFlip();
        return c;
    }

    /// <summary>Frames of the scene and of the peer (which only ends its turns) until the condition holds.</summary>
    private async Task RunUntil(DuelController c, Func<bool> condition, string what, bool sceneEndsTurns = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, what + " never came; peer ended: " + _peer.Link!.EndReason + ", scene ended: " + _link!.EndReason);
            var pe = _peer.Engine!;
            if (!_peer.Link!.MatchEnded && pe.State.Phase == DuelPhase.Play && pe.State.ActivePlayer == _peer.Link.LocalIndex)
            {
                if (!_peer.Link.ConnectionImpaired) _peer.Link.CommitLocal(pe, MctsAction.EndPhaseMove);
            }
            else if (_peer.Link.TryDequeue(out var intent))
            {
                _peer.Link.ApplyRemote(pe, intent);
            }

            if (sceneEndsTurns && LocalPlayPhase(c)) c.OnEndPhaseClicked();
            _bed.Step();
            await Task.Delay(1);
        }
    }

    private bool LocalPlayPhase(DuelController c) =>
        c.Engine!.State.Phase == DuelPhase.Play && c.IsLocal(c.Engine.State.ActivePlayer) && !c.PromptInFlight && !_link!.HasPending;

    [Fact]
    public async Task A_prompt_cancelled_mid_play_goes_out_with_its_default_answer_and_both_sides_stay_in_lockstep()
    {
        var c = await StartAsync("cancel");
        await RunUntil(c, () => LocalPlayPhase(c), "the scene's turn");
        // The same edit on both engines keeps them in lockstep: a diver first in hand, and two different cards
        // on top of the deck, so that the order the cancel leaves shows in the fingerprint.
        foreach (var e in new[] { c.Engine!, _peer.Engine! })
        {
            var me = e.State.Players[c.LocalIdx];
            me.Hand[0] = OnlineDuelist.Db.GetCard("blu_003")!;
            if (me.Deck[^1].Id == me.Deck[^2].Id) me.Deck[^2] = OnlineDuelist.Db.GetCard(me.Deck[^1].Id == "blu_001" ? "blu_002" : "blu_001")!;
        }

        Assert.Equal(GameStateFingerprint.Compute(_peer.Engine!.State), GameStateFingerprint.Compute(c.Engine!.State));
        var handBefore = c.Engine.State.Players[c.LocalIdx].Hand.Count;
        c.TryPlayWithCostPrompts(0, c.FirstEmptySlot(), Vector3.Zero);
        await RunUntil(c, () => PilePickStrip.InstanceOrNull is { IsOpen: true }, "the Predict pick strip");
        PilePickStrip.InstanceOrNull!.Cancel();

        // The diver entered and its draw happened: the play went through, with the cancelled order.
        await RunUntil(c, () => !c.PromptInFlight && (_peer.Link!.MatchEnded || _peer.Engine!.State.Players[c.LocalIdx].Field.Any(u => u is not null)), "the play at the peer");
        Assert.Contains(_bed.Game.Logged, l => l.Message.Contains("Cancel mid-play", StringComparison.Ordinal));
        Assert.Equal(handBefore, c.Engine.State.Players[c.LocalIdx].Hand.Count);
        Assert.Equal((0, 0), (_link!.DesyncCount, _peer.Link!.DesyncCount));
        Assert.False(_link.MatchEnded || _peer.Link.MatchEnded, _link.EndReason + " / " + _peer.Link.EndReason);
        Assert.Equal(GameStateFingerprint.Compute(_peer.Engine!.State), GameStateFingerprint.Compute(c.Engine.State));

        // The duel goes on in lockstep: the turn ends and comes back.
        c.OnEndPhaseClicked();
        await RunUntil(c, () => c.Engine.State.TurnNumber >= 3 && LocalPlayPhase(c), "the scene's next turn");
        Assert.Equal(GameStateFingerprint.Compute(_peer.Engine.State), GameStateFingerprint.Compute(c.Engine.State));
        Assert.False(_link.MatchEnded || _peer.Link.MatchEnded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_desync_voids_the_duel_on_both_sides_and_moves_no_rank_points(bool sceneDetects)
    {
        var c = await StartAsync(sceneDetects ? "void-scene" : "void-peer");
        if (sceneDetects)
        {
            // The peer's move claims a state the scene does not reach.
            await RunUntil(c, () => !c.IsLocal(c.Engine!.State.ActivePlayer) && !_peer.Link!.ConnectionImpaired, "the peer's turn", sceneEndsTurns: true);
            var lying = new OnlineIntent { Kind = (int)MctsActionType.EndPhase, Seq = -1, Turn = c.Engine!.State.TurnNumber, Fp = 0x1234 };
            Assert.True(await _peer.Manager.SendIntent(lying));
        }
        else
        {
            await RunUntil(c, () => LocalPlayPhase(c), "the scene's turn");
            // The peer's state drifts before the scene's move reaches it.
            _peer.Engine!.State.Players[0].Lp -= 1;
            c.OnEndPhaseClicked();
        }

        var p = GameStateHub.Instance!.Progression;
        await RunUntil(c, () => _link!.MatchEnded && _peer.Link!.MatchEnded && c.BackToHomeRequested, "the void end on both sides");
        Assert.Equal(("desync", "desync"), (_link!.EndReason, _peer.Link!.EndReason));
        Assert.Equal((1, 0), sceneDetects ? (_link.DesyncCount, _peer.Link.DesyncCount) : (_peer.Link.DesyncCount, _link.DesyncCount));
        Assert.Equal((50, 0, 0), (p.rankPoints, p.totalWins, p.totalLosses));
        Assert.False(DuelHandoff.RankedResultPending);
        Assert.Contains(_bed.Game.Logged, l => l.Message.Contains("[OnlineLink] DESYNC", StringComparison.Ordinal) || l.Message.Contains("Opponent's replay disagreed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task While_the_socket_is_down_the_board_says_reconnecting_and_after_the_rejoin_both_clocks_are_told_again()
    {
        var c = await StartAsync("clock");
        await RunUntil(c, () => LocalPlayPhase(c), "the scene's turn");
        // The rejoin waits until the frozen clock was looked at, however fast or slow the machine runs.
        var away = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _mgr.Delay = async (ms, ct) =>
        {
            await away.Task.WaitAsync(ct);
            await Task.Delay(ms / 20, ct);
        };
        var timer = c.Timer!;
        var banner = c.Reconnecting!;
        Assert.False(banner.Showing);
        _ = _peer.Link!.TakeClockAnnounceDue();

        _t.Server.DropSockets(_mgr.Client!.Session!.UserId);
        await RunUntil(c, () => banner.Showing, "the reconnecting banner");
        Assert.Equal("Reconnecting…", banner.Label!.Text);
        var frozen = timer.Bank(c.LocalIdx);
        _bed.Step(1f, 3);
        Assert.Equal(frozen, timer.Bank(c.LocalIdx));
        away.SetResult();

        // Back: the scene tells its own bank, and takes the peer's as the peer tells it.
        await RunUntil(c, () => !banner.Showing && !_link!.ConnectionImpaired, "the rejoin");
        int turn = 0;
        float told = 0;
        await RunUntil(c, () => _peer.Link.TryTakeOpponentClock(out turn, out told), "the scene's clock at the peer");
        Assert.Equal(c.Engine!.State.TurnNumber, turn);
        Assert.InRange(told, frozen - 0.5f, frozen + 0.001f);
        Assert.True(_peer.Link.TakeClockAnnounceDue(), "the peer was not asked to tell its clock when the scene came back");
        _peer.Link.AnnounceClock(_peer.Engine!.State.TurnNumber, 321.5f);
        await RunUntil(c, () => MathF.Abs(timer.Bank(c.OppIdx) - 321.5f) < 0.001f, "the peer's clock on the scene");
        Assert.False(_link!.MatchEnded || _peer.Link.MatchEnded);
    }
}
