using System.Text.Json;

namespace Ostrel.Server;

/// <summary>
/// Match results. An offline duel (against the AI, a story encounter) is kept as its player reports
/// it, labelled by its mode. An online match is decided by the server, never by one caller's word:
/// the two players' reports agree (a win and a loss, or two draws), or the server saw one player
/// abandon the running match (left it, or stayed away past the grace after their socket dropped)
/// before reporting anything, so the other's win counts. Anything else is no win for anyone.
/// </summary>
internal sealed class MatchRecorder
{
    private static readonly string[] Outcomes = ["win", "loss", "draw", "desync"];

    private readonly ServerOptions _options;
    private readonly Store _store;
    private readonly Realtime _realtime;
    private readonly object _gate = new();

    public MatchRecorder(ServerOptions options, Store store, Realtime realtime)
    {
        _options = options;
        _store = store;
        _realtime = realtime;
        realtime.Departed += OnDeparted;
    }

    public string Record(Store.User caller, JsonElement args)
    {
        var mode = args.Str("mode");
        var turns = Math.Clamp(args.Int("turns", 0), 0, 100_000);
        switch (mode)
        {
            case "" or "vs_ai" or "story":
                _store.RecordMatch(caller.Id, args.Bool("won"), turns, mode.Length == 0 ? "vs_ai" : mode);
                return Reply(true, "recorded");
            case "online":
                return RecordOnline(caller, args, turns);
            default:
                throw ApiException.BadRequest("Unknown mode: one of vs_ai, story, online.");
        }
    }

    private string RecordOnline(Store.User caller, JsonElement args, int turns)
    {
        var matchId = args.Str("matchId");
        var outcome = args.Str("outcome");
        if (!Outcomes.Contains(outcome)) throw ApiException.BadRequest("Unknown outcome: one of win, loss, draw, desync.");
        if (matchId.Length is 0 or > 128) throw ApiException.BadRequest("An online result names its match.");
        lock (_gate)
        {
            if (!_store.MatchExists(matchId) || !Players(matchId).Contains(caller.Id)) return Reply(false, "not a player of that match");
            if (!_store.AddReport(matchId, new Store.Report(caller.Id, outcome, args.Bool("ranked"), turns))) return Reply(false, "already reported");
            return Reply(true, Decide(matchId));
        }
    }

    /// <summary>
    /// The duel's two players: the first two users who joined its match. Anyone joining after them
    /// (who learnt the id somehow) neither reports nor stands in the way of their result.
    /// </summary>
    private List<string> Players(string matchId) => [.. _store.MatchMembers(matchId).Take(2)];

    private static string Reply(bool ok, string status) => Json.Text(w =>
    {
        w.WriteBoolean("ok", ok);
        w.WriteString("status", status);
    });

    /// <summary>Decides the match when what is known allows; "pending" until then. Caller holds the lock.</summary>
    private string Decide(string matchId)
    {
        if (_store.MatchDecision(matchId) is { Length: > 0 }) return "decided";
        var members = Players(matchId);
        if (members.Count != 2) return "pending";
        var reports = _store.Reports(matchId).Where(r => members.Contains(r.UserId)).ToDictionary(r => r.UserId, StringComparer.Ordinal);
        if (reports.Count == 0) return "pending";
        if (reports.Count == 2)
        {
            var (a, b) = (reports[members[0]], reports[members[1]]);
            var agreed = (a.Outcome, b.Outcome) is ("win", "loss") or ("loss", "win") or ("draw", "draw");
            if (agreed) return Settle(matchId, "agreed", a, b, a.Outcome, b.Outcome);
            return NoWin(matchId, a, b);
        }

        var only = reports.Values.Single();
        var other = members.Single(m => m != only.UserId);
        var otherStandIn = new Store.Report(other, string.Empty, only.Ranked, only.Turns);
        if (only.Outcome == "desync") return NoWin(matchId, only, otherStandIn);
        if (only.Outcome != "win") return "pending";
        if (_realtime.Absence(matchId, other) is not { } away) return "pending";
        if (!away.Own && away.Away < _options.AbandonGrace)
        {
            // The dropped player may still come back; look again once the grace is over.
            _ = RecheckAsync(matchId, _options.AbandonGrace - away.Away);
            return "pending";
        }

        return Settle(matchId, "left", only, otherStandIn, "win", "loss");
    }

    private string Settle(string matchId, string how, Store.Report a, Store.Report b, string outcomeA, string outcomeB)
    {
        _store.DecideMatch(matchId, how,
        [
            new Store.Result(a.UserId, outcomeA == "win", outcomeA, a.Turns, a.Ranked),
            new Store.Result(b.UserId, outcomeB == "win", outcomeB, b.Turns, b.Ranked),
        ]);
        return "recorded";
    }

    /// <summary>Reports that disagree, or a desync: a row for each player saying so, a win for neither.</summary>
    private string NoWin(string matchId, Store.Report a, Store.Report b)
    {
        var outcome = a.Outcome == "desync" || b.Outcome == "desync" ? "desync" : "disputed";
        _store.DecideMatch(matchId, "disputed",
        [
            new Store.Result(a.UserId, false, outcome, a.Turns, a.Ranked),
            new Store.Result(b.UserId, false, outcome, b.Turns, b.Ranked),
        ]);
        return "no_result";
    }

    private void OnDeparted(string matchId, string userId, bool own)
    {
        if (own) Recheck(matchId);
        else if (HasReports(matchId)) _ = RecheckAsync(matchId, _options.AbandonGrace);
    }

    private bool HasReports(string matchId)
    {
        try
        {
            return _store.Reports(matchId).Count > 0;
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    private async Task RecheckAsync(string matchId, TimeSpan after)
    {
        if (after > TimeSpan.Zero) await Task.Delay(after).ConfigureAwait(false);
        Recheck(matchId);
    }

    private void Recheck(string matchId)
    {
        try
        {
            lock (_gate)
            {
                if (_store.MatchExists(matchId) && _store.MatchDecision(matchId).Length == 0 && _store.Reports(matchId).Count > 0) Decide(matchId);
            }
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
        {
            // The server stopped meanwhile.
        }
    }
}
