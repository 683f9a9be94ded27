/*
 * Tests how match reports turn into stored result rows. Duel puts two signed-in players into one
 * match, Report calls the "record_match" RPC for one of them, and Rows reads the stored rows from
 * the server as short strings to compare. The tests vary who reports, in what order, and who
 * leaves or drops in between. The last one starts the server on a database file with older tables
 * and checks that its contents survive and still count.
 */
using System.Text.Json;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

/// <summary>What "record_match" keeps: offline duels as told, online matches only as the server can vouch for.</summary>
public sealed class ResultTests
{
    /// <summary>
    /// Client and session are enough to report, so a player who reconnects can be rebuilt from them
    /// with a new socket.
    /// </summary>
    private sealed record Player(Client Client, ISession Session, ISocket Socket);

    private static async Task<Player> SignIn(ServerHost host, string device)
    {
        var (c, s) = await host.SignInAsync(device);
        return new Player(c, s, await host.ConnectAsync(c, s));
    }

    /// <summary>Two players in one running match.</summary>
    private static async Task<(Player A, Player B, string MatchId)> Duel(ServerHost host)
    {
        var a = await SignIn(host, "device-ann-1");
        var b = await SignIn(host, "device-bob-1");
        // The maker and the first to join are the match's two players; anyone who joins after them
        // is not counted as one.
        var match = await a.Socket.CreateMatchAsync();
        await b.Socket.JoinMatchAsync(match.Id);
        return (a, b, match.Id);
    }

    /// <summary>
    /// Builds the payload by hand and returns the reply's ok and status. Only "win" sets won to
    /// true; a draw, a loss and a desync all send false. A report turned down with ok false comes
    /// back as a normal reply, while a malformed one makes the RPC throw. The outcome and id are
    /// inserted unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static async Task<(bool Ok, string Status)> Report(Player p, string matchId, string outcome, bool ranked = true)
    {
        var payload = "{\"mode\":\"online\",\"won\":" + (outcome == "win" ? "true" : "false") + ",\"turns\":7,\"matchId\":\"" + matchId
            + "\",\"ranked\":" + (ranked ? "true" : "false") + ",\"outcome\":\"" + outcome + "\"}";
        var reply = JsonDocument.Parse((await p.Client.RpcAsync(p.Session, "record_match", payload)).Payload).RootElement;
        return (reply.GetProperty("ok").GetBoolean(), reply.GetProperty("status").GetString()!);
    }

    /// <summary>A user's result rows as "won/outcome/source" with the mode, for comparing at a glance.</summary>
    private static string Rows(ServerHost host, Player p) =>
        string.Join(" ", host.Server.MatchResults(p.Session.UserId).Select(r => (r.Won ? "1" : "0") + "/" + r.Outcome + "/" + r.Source + "/" + r.Mode));

    /// <summary>
    /// The last two arguments are the rows expected for each player, read as
    /// won/outcome/source/mode. Matching claims (win with loss, or draw with draw) are stored as
    /// agreed; claims that conflict give both players a disputed row with won 0, and a desync from
    /// either side gives both a desync row.
    /// </summary>
    [Theory]
    [InlineData("win", "loss", "1/win/agreed/online", "0/loss/agreed/online")]
    [InlineData("loss", "win", "0/loss/agreed/online", "1/win/agreed/online")]
    [InlineData("draw", "draw", "0/draw/agreed/online", "0/draw/agreed/online")]
    [InlineData("win", "win", "0/disputed/disputed/online", "0/disputed/disputed/online")]
    [InlineData("loss", "loss", "0/disputed/disputed/online", "0/disputed/disputed/online")]
    [InlineData("win", "draw", "0/disputed/disputed/online", "0/disputed/disputed/online")]
    [InlineData("win", "desync", "0/desync/disputed/online", "0/desync/disputed/online")]
    [InlineData("desync", "win", "0/desync/disputed/online", "0/desync/disputed/online")]
    public async Task Both_reports_decide_an_online_match_only_when_they_agree(string first, string second, string rowsA, string rowsB)
    {
        await using var host = await ServerHost.StartAsync();
        var (a, b, id) = await Duel(host);
        var (okA, statusA) = await Report(a, id, first);
        Assert.True(okA);
        // One side's word alone decides nothing, unless it says the duel broke.
        Assert.Equal(first == "desync" ? "no_result" : "pending", statusA);
        // A pending report stores nothing, so the string is empty. A desync is settled at once:
        // the first player already has its final row before the second reports.
        Assert.Equal(first == "desync" ? rowsA : string.Empty, Rows(host, a));
        // The status is not compared because it depends on the case; only acceptance is checked.
        // After a desync the second report is accepted too but leaves the rows as they were.
        var (okB, _) = await Report(b, id, second);
        Assert.True(okB);
        Assert.Equal((rowsA, rowsB), (Rows(host, a), Rows(host, b)));
    }

    [Fact]
    public async Task A_second_report_or_one_from_a_later_joiner_or_outsider_changes_nothing()
    {
        await using var host = await ServerHost.StartAsync();
        var (a, b, id) = await Duel(host);
        // A third user who learnt the id and joined after the two players is no player of it.
        var outsider = await SignIn(host, "device-eve-1");
        await outsider.Socket.JoinMatchAsync(id);
        Assert.Equal((false, "not a player of that match"), await Report(outsider, id, "win"));
        // An id that belongs to no match gets the same answer as a match the user is no player of.
        Assert.Equal((false, "not a player of that match"), await Report(outsider, Guid.NewGuid() + ".", "win"));
        Assert.Equal((true, "pending"), await Report(a, id, "loss"));
        // The first report stands: a said "loss" and cannot turn it into a win, neither now nor
        // once the match is decided, as the same refusal to b shows.
        Assert.Equal((false, "already reported"), await Report(a, id, "win"));
        Assert.Equal((true, "recorded"), await Report(b, id, "win"));
        Assert.Equal((false, "already reported"), await Report(b, id, "loss"));
        Assert.Equal(("0/loss/agreed/online", "1/win/agreed/online", string.Empty), (Rows(host, a), Rows(host, b), Rows(host, outsider)));
    }

    [Fact]
    public async Task A_player_who_leaves_a_running_match_before_reporting_gives_the_stayer_the_win()
    {
        await using var host = await ServerHost.StartAsync();
        var (a, b, id) = await Duel(host);
        // With b gone and silent, a's report no longer has to wait for a second one: it is
        // recorded at once and writes rows for both, with "left" as the source.
        await b.Socket.LeaveMatchAsync(id);
        Assert.Equal((true, "recorded"), await Report(a, id, "win"));
        Assert.Equal(("1/win/left/online", "0/loss/left/online"), (Rows(host, a), Rows(host, b)));
        // A late report from the leaver is accepted, but the answer says the match is decided and
        // the stored loss stays.
        Assert.Equal((true, "decided"), await Report(b, id, "win"));
        Assert.Equal("0/loss/left/online", Rows(host, b));

        // A stayer who reported first wins once the other leaves without a word.
        var match = await a.Socket.CreateMatchAsync();
        await b.Socket.JoinMatchAsync(match.Id);
        Assert.Equal((true, "pending"), await Report(a, match.Id, "win"));
        await b.Socket.LeaveMatchAsync(match.Id);
        // Here the leave settles the match, not a report, so there is no reply to check and the
        // rows are polled. Rows are joined with spaces and contain none themselves, so two parts
        // mean two rows.
        await Wait.Until(() => Rows(host, a).Split(' ').Length == 2);
        Assert.Equal("1/win/left/online 1/win/left/online", Rows(host, a));

        // The one who reported and then left keeps no claim over the stayer: the two reports disagree.
        var third = await a.Socket.CreateMatchAsync();
        await b.Socket.JoinMatchAsync(third.Id);
        Assert.Equal((true, "pending"), await Report(b, third.Id, "win"));
        await b.Socket.LeaveMatchAsync(third.Id);
        // Leaving after a report does not count as leaving in silence, so a gets no win by
        // default: two claims to have won cancel out.
        Assert.Equal((true, "no_result"), await Report(a, third.Id, "win"));
    }

    [Fact]
    public async Task A_dropped_socket_counts_as_leaving_only_after_the_grace_and_a_rejoin_within_it_keeps_the_match_open()
    {
        await using var host = await ServerHost.StartAsync(o => o.AbandonGrace = TimeSpan.FromMilliseconds(300));
        var (a, b, id) = await Duel(host);
        host.Server.DropSockets(b.Session.UserId);
        // The server must have noticed the drop first; only then does the pending answer below
        // show that a dropped player still has the grace period.
        await Wait.Until(() => host.Server.ConnectionCount == 1);
        Assert.Equal((true, "pending"), await Report(a, id, "win"));
        // Nobody acts from here on: the end of the 300 ms grace turns the pending report into a
        // win for the one who stayed.
        await Wait.Until(() => Rows(host, a).Length > 0);
        Assert.Equal(("1/win/left/online", "0/loss/left/online"), (Rows(host, a), Rows(host, b)));

        // A second server with a grace of an hour, so that it cannot run out during the test and
        // the rejoin falls within it.
        await using var longGrace = await ServerHost.StartAsync(o => o.AbandonGrace = TimeSpan.FromHours(1));
        var (c, d, match) = await Duel(longGrace);
        longGrace.Server.DropSockets(d.Session.UserId);
        await Wait.Until(() => longGrace.Server.ConnectionCount == 1);
        Assert.Equal((true, "pending"), await Report(c, match, "win"));
        // Same client and session, new socket. Joining by id again gives d its place back, so its
        // report completes the match as agreed and not as left.
        var back = await longGrace.ConnectAsync(d.Client, d.Session);
        await back.JoinMatchAsync(match);
        Assert.Equal((true, "recorded"), await Report(new Player(d.Client, d.Session, back), match, "loss"));
        Assert.Equal(("1/win/agreed/online", "0/loss/agreed/online"), (Rows(longGrace, c), Rows(longGrace, d)));
    }

    [Fact]
    public async Task Offline_results_are_kept_as_told_and_labelled_by_mode_old_clients_included()
    {
        await using var host = await ServerHost.StartAsync();
        var a = await SignIn(host, "device-ann-1");
        // No outcome is sent in these two, so the server derives it from won: true is stored as
        // win, false as loss. The source is "client", as there is no second side to confirm it.
        await a.Client.RpcAsync(a.Session, "record_match", "{\"won\":true,\"turns\":5,\"mode\":\"vs_ai\"}");
        await a.Client.RpcAsync(a.Session, "record_match", "{\"mode\":\"story\",\"won\":false,\"turns\":9}");
        Assert.Equal("1/win/client/vs_ai 0/loss/client/story", Rows(host, a));
        // An online result without a match id, a mode that is not accepted, and an outcome that is
        // not accepted. Each must fail with 400 and, as the check after the loop shows, store
        // nothing.
        foreach (var bad in new[] { "{\"mode\":\"online\",\"won\":true,\"turns\":3}", "{\"mode\":\"ranked\",\"won\":true}", "{\"mode\":\"online\",\"matchId\":\"x.\",\"outcome\":\"victory\"}" })
        {
            Assert.Equal(400, (await Assert.ThrowsAsync<ApiResponseException>(() => a.Client.RpcAsync(a.Session, "record_match", bad))).StatusCode);
        }

        Assert.Equal("1/win/client/vs_ai 0/loss/client/story", Rows(host, a));
    }

    [Fact]
    public async Task A_file_from_an_older_server_gains_the_new_columns_keeps_its_rows_and_takes_the_step_again_harmlessly()
    {
        // The callback fills the database file before the server opens it, so the server finds
        // these tables in place at its first start.
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.MaxStoredBytesPerUser = 200;
            using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + o.DatabasePath);
            db.Open();
            using var cmd = db.CreateCommand();
            // These tables lack username_fold and the outcome and source columns. The stored save
            // is 8 + 150 + 2 = 160 bytes long, which leaves 40 of the 200 allowed per user.
            cmd.CommandText = """
                CREATE TABLE users (id TEXT PRIMARY KEY, username TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL DEFAULT '',
                    google_id TEXT UNIQUE, create_time TEXT NOT NULL, update_time TEXT NOT NULL);
                CREATE TABLE match_results (seq INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                    won INTEGER NOT NULL, turns INTEGER NOT NULL, mode TEXT NOT NULL, create_time TEXT NOT NULL);
                CREATE TABLE devices (id TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE);
                INSERT INTO users (id, username, create_time, update_time) VALUES ('u-old-1', 'Oldtimer', 't', 't');
                INSERT INTO devices (id, user_id) VALUES ('device-old-0001', 'u-old-1');
                INSERT INTO match_results (user_id, won, turns, mode, create_time) VALUES ('u-old-1', 1, 12, 'vs_ai', 't');
                CREATE TABLE storage (
                    user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE, collection TEXT NOT NULL, key TEXT NOT NULL,
                    value TEXT NOT NULL, version TEXT NOT NULL, read INTEGER NOT NULL, write INTEGER NOT NULL,
                    create_time TEXT NOT NULL, update_time TEXT NOT NULL, PRIMARY KEY (user_id, collection, key));
                INSERT INTO storage VALUES ('u-old-1', 'ostrel_save', 'bundle_v1', '{"pad":"' || printf('%.150c', 'x') || '"}', 'v', 1, 1, 't', 't');
                """;
            cmd.ExecuteNonQuery();
            // Releases the pooled handle on the file before the server opens it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        });
        var old = await SignIn(host, "device-old-0001");
        Assert.Equal("Oldtimer", old.Session.Username);
        // The old row has no outcome to show, hence the two slashes in a row, and its source reads
        // "client".
        Assert.Equal("1//client/vs_ai", Rows(host, old));
        await old.Client.RpcAsync(old.Session, "record_match", "{\"won\":false,\"turns\":3,\"mode\":\"vs_ai\"}");
        // The second start meets a file that already has the new columns; both the old row and the
        // new one must come through it.
        await host.RestartAsync();
        Assert.Equal("1//client/vs_ai 0/loss/client/vs_ai", Rows(host, old));
        // The old name was stored without its folded form, yet a new user who differs from it only
        // by case is refused.
        Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => host.NewClient().AuthenticateDeviceAsync("device-new-0001", "OLDTIMER"))).StatusCode);
        // The old file's stored bytes count towards the user's share.
        var obj = new WriteStorageObject { Collection = "analytics", Key = "b1", Value = "{\"pad\":\"" + new string('y', 60) + "\"}", PermissionRead = 1, PermissionWrite = 1 };
        // The new value is 8 + 60 + 2 = 70 bytes, which fits into 200 by itself. It is refused
        // only because the 160 bytes from the old file are counted, making 230.
        Assert.Contains("Storage full", (await Assert.ThrowsAsync<ApiResponseException>(() => host.NewClient().WriteStorageObjectsAsync(old.Session, [obj]))).Message, StringComparison.Ordinal);
    }
}
