/*
 * Drives the online link with no session behind it, by handing it null, against engines built from
 * one deck and one seed. Receiving tests feed hand-made intents to ApplyRemote and check whether
 * the engine moved and why the link ended. Sending tests commit moves on one engine, read them
 * back from PendingSends and, in one case, replay them on a twin engine. GameStateFingerprint is
 * the yardstick: equal values stand for equal states.
 */
using System.Text.RegularExpressions;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Net;

public sealed class OnlineDuelLinkTests
{
    /// <summary>
    /// In hexadecimal this is 3039, the value the desync test expects after "theirs=".
    /// </summary>
    private const long WrongFp = 12345;

    /// <summary>Two engines of one duel, both at the start of player one's first Play phase.</summary>
    private static (DuelEngine Sender, DuelEngine Receiver) AtOpponentTurn()
    {
        var deck = OnlineDuelist.StarterDeck();
        DuelEngine Make()
        {
            // Same decks, same seed and same calls give two engines in the same state. The first
            // drain reaches the first player's Play phase, EndPhase hands over the turn, and the
            // second drain stops at player one's Play phase.
            var e = new DuelEngine(OnlineDuelist.Cards(deck), OnlineDuelist.Cards(deck), 4242) { AutoAdvanceFromLoot = true };
            OnlineDuelLink.DrainNonPlay(e);
            e.EndPhase();
            OnlineDuelLink.DrainNonPlay(e);
            return e;
        }

        var pair = (Make(), Make());
        Assert.Equal((1, DuelPhase.Play), (pair.Item2.State.ActivePlayer, pair.Item2.State.Phase));
        return pair;
    }

    /// <summary>
    /// Several passes in a row share one fingerprint taken beforehand, so the tests rely on a pass
    /// leaving the fingerprint unchanged.
    /// </summary>
    private static OnlineIntent Pass(int seq, long fp) => new() { Kind = (int)MctsActionType.Pass, Seq = seq, Fp = fp, Turn = 2 };

    private static List<string> Capture(Action body)
    {
        var lines = new List<string>();
        // The log event is static, so messages from tests running in parallel can arrive here too,
        // on other threads; hence the lock and the prefix filter.
        LogHandler hook = (m, _, _) => { lock (lines) lines.Add(m); };
        Log.MessageLogged += hook;
        try { body(); }
        finally { Log.MessageLogged -= hook; }
        lock (lines) return [.. lines.Where(l => l.StartsWith("[OnlineLink] ", StringComparison.Ordinal))];
    }

    /// <summary>
    /// The first number seen sets the start: after 5 and 6 the link expects 7, so 5 is a repeat and
    /// 8 a gap. A move numbered -1 stays outside the sequence, yet its fingerprint is still
    /// compared. A null reason means the match goes on.
    /// </summary>
    public static TheoryData<(int Seq, bool BadFp)[], string?, string?> Orders => new()
    {
        // A repeat is ignored even when its fingerprint would not match; a jump past the next number is a gap.
        { [(0, false), (1, false), (2, false), (1, true), (4, false)], "desync", "[OnlineLink] FATAL: intent gap: expected #3, got #4 — ending match." },
        { [(5, false), (6, false), (5, true), (8, false)], "desync", "[OnlineLink] FATAL: intent gap: expected #7, got #8 — ending match." },
        { [(-1, false), (0, false), (-1, false), (1, false)], null, null },
        { [(3, false), (-1, true)], "desync", "[OnlineLink] FATAL: state desync — ending match." },
        { [(0, true), (1, false)], "desync", "[OnlineLink] FATAL: state desync — ending match." },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Remote_moves_are_applied_in_sequence_order((int Seq, bool BadFp)[] moves, string? reason, string? fatal)
    {
        var (_, e) = AtOpponentTurn();
        var link = new OnlineDuelLink(null);
        var fp = GameStateFingerprint.Compute(e.State);
        var logs = Capture(() =>
        {
            // The loop runs on after the link has ended, so the last row also shows that a later
            // good move leaves the outcome alone.
            foreach (var (seq, bad) in moves) link.ApplyRemote(e, Pass(seq, bad ? WrongFp : fp));
        });
        Assert.Equal(reason, link.EndReason);
        Assert.Equal(reason is not null, link.MatchEnded);
        if (fatal is not null) Assert.Contains(fatal, logs);
        var desyncLines = logs.Where(l => l.StartsWith("[OnlineLink] DESYNC", StringComparison.Ordinal)).ToList();
        Assert.Equal(link.DesyncCount, desyncLines.Count);
        if (fatal?.Contains("state desync", StringComparison.Ordinal) == true)
        {
            Assert.Equal(1, link.DesyncCount);
            Assert.Matches(new Regex("^\\[OnlineLink\\] DESYNC turn 2 action Pass — mine=" + fp.ToString("X16", null) + " theirs=0000000000003039$"), desyncLines[0]);
        }
    }

    [Fact]
    public void A_move_out_of_turn_out_of_bounds_or_after_the_end_is_never_applied()
    {
        var (_, e) = AtOpponentTurn();
        var before = GameStateFingerprint.Compute(e.State);
        var link = new OnlineDuelLink(null);
        // The index lies far past the hand. The unchanged fingerprint below shows that the move
        // was refused before it ran, not noticed afterwards.
        link.ApplyRemote(e, new OnlineIntent { Kind = (int)MctsActionType.Play, HandIdx = 100_000, Seq = 0 });
        Assert.Equal("desync", link.EndReason);
        link.ApplyRemote(e, new OnlineIntent { Kind = (int)MctsActionType.EndPhase, Seq = 1 });
        Assert.Equal(before, GameStateFingerprint.Compute(e.State));

        // On the local player's own turn even a well-formed move of the opponent is refused.
        e.EndPhase();
        OnlineDuelLink.DrainNonPlay(e);
        // A new link is needed, because the first has ended and would refuse the move for that
        // reason alone.
        var mine = new OnlineDuelLink(null);
        var atLocal = GameStateFingerprint.Compute(e.State);
        mine.ApplyRemote(e, new OnlineIntent { Kind = (int)MctsActionType.EndPhase, Seq = 0 });
        Assert.Equal(("desync", atLocal), (mine.EndReason, GameStateFingerprint.Compute(e.State)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void An_end_of_turn_at_seven_cards_answers_the_hand_limit_discard_with_its_first_group(int discard)
    {
        var (sender, receiver) = AtOpponentTurn();
        foreach (var e in new[] { sender, receiver })
        {
            var p = e.State.Players[1];
            while (p.Hand.Count < 7)
            {
                // Both engines take the same cards from the deck's end in the same order, so their
                // states stay equal.
                p.Hand.Add(p.Deck[^1]);
                p.Deck.RemoveAt(p.Deck.Count - 1);
            }
        }

        var doomed = receiver.State.Players[1].Hand[discard].Id;
        // Recording starts before the discard is chosen, so that choice comes first in the
        // recorded picks.
        sender.PickRecorder = [];
        sender.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.DiscardToHandLimit }, [discard]);
        foreach (var prompt in sender.EndPhaseYielding()) sender.AutoApplyChoicePicks(prompt);
        var recorded = sender.PickRecorder;
        sender.PickRecorder = null;
        var out_ = new OnlineDuelLink(null);
        out_.CommitInteractiveCompleted(sender, MctsAction.EndPhaseMove, recorded);
        var intent = Assert.Single(out_.PendingSends());
        Assert.Equal((0, (int)MctsActionType.EndPhase), (intent.Seq, intent.Kind));
        // The value is 1 for both discard indexes, so it is not the index itself; it agrees with
        // the single card discarded.
        Assert.Equal(1, intent.Picks![0]);

        var link = new OnlineDuelLink(null);
        link.ApplyRemote(receiver, intent);
        Assert.False(link.MatchEnded, link.EndReason);
        Assert.Equal(GameStateFingerprint.Compute(sender.State), GameStateFingerprint.Compute(receiver.State));
        Assert.Equal(doomed, receiver.State.Players[1].Graveyard[^1].Id);
        Assert.Equal((0, DuelPhase.Play), (receiver.State.ActivePlayer, receiver.State.Phase));
    }

    [Fact]
    public void A_committed_move_carries_the_state_after_the_non_play_phases_and_numbers_follow_on()
    {
        var (sender, _) = AtOpponentTurn();
        var link = new OnlineDuelLink(null);
        // Without an engine nothing is committed and no number is used up: the next two moves
        // still get 0 and 1.
        Assert.False(link.CommitLocal(null, MctsAction.EndPhaseMove));
        Assert.True(link.CommitLocal(sender, MctsAction.PassMove));
        Assert.True(link.CommitLocal(sender, MctsAction.EndPhaseMove));
        var sent = link.PendingSends();
        Assert.Equal([0, 1], sent.Select(i => i.Seq));
        // The end of turn lands in the next player's Play phase before the stamp is taken.
        Assert.Equal((DuelPhase.Play, 0), (sender.State.Phase, sender.State.ActivePlayer));
        Assert.Equal((sender.State.TurnNumber, GameStateFingerprint.Compute(sender.State)), (sent[1].Turn, sent[1].Fp));
        Assert.Null(sent[1].Picks);
    }
}
