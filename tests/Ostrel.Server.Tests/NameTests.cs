/*
 * Checks which user and display names the server accepts, and that new user names may not differ
 * from a taken one by case alone. The first test sends each name through account update and
 * sign-up and looks for the stored account to be unchanged after a refusal. The second also stops
 * the server, edits its SQLite file to hold two names that clash, and starts it again on that
 * file.
 */
using Microsoft.Data.Sqlite;
using Nakama;

namespace Ostrel.Server.Tests;

public sealed class NameTests
{
    /// <summary>
    /// Pairs a name with whether it is kept. The crown is a surrogate pair in UTF-16, so a check
    /// made on single chars must still let it through; the refused rows hold control characters,
    /// invisible format characters or a line separator.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Alice", true },
        { "Zoë Ōkami", true },
        { "名前", true },
        { "card👑king", true },
        { "nul\0name", false },
        { "bell\u0007", false },
        { "two\r\nlines", false },
        { "tab\there", false },
        { "evil\u202Eedoc", false },
        { "zero\u200Bwidth", false },
        { "joiner\u200Dhidden", false },
        { "bom\uFEFF", false },
        { "line\u2028sep", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_and_user_names_with_controls_or_format_characters_are_refused_with_a_clear_message(string name, bool kept)
    {
        await using var host = await ServerHost.StartAsync();
        var (c, s) = await host.SignInAsync("device-name-01");
        // Kept to show at the end that the refused updates changed neither name.
        var before = await c.GetAccountAsync(s);
        if (kept)
        {
            await c.UpdateAccountAsync(s, name, name);
            var account = await c.GetAccountAsync(s);
            Assert.Equal((name, name), (account.User.Username, account.User.DisplayName));
            return;
        }

        // The user name is null here and the display name is left out in the next call, so each
        // refusal can only come from the one field its message names.
        var display = await Assert.ThrowsAsync<ApiResponseException>(() => c.UpdateAccountAsync(s, null, name));
        Assert.Equal((400, "Display name must not contain control, format or line-break characters."), (display.StatusCode, display.Message));
        var user = await Assert.ThrowsAsync<ApiResponseException>(() => c.UpdateAccountAsync(s, name));
        Assert.Equal((400, "Username must not contain control, format or line-break characters."), (user.StatusCode, user.Message));
        // Signing up is another way to set a name, so a second device tries it with the same text.
        var signIn = await Assert.ThrowsAsync<ApiResponseException>(() => host.NewClient().AuthenticateDeviceAsync("device-name-02", name));
        Assert.Equal(400, signIn.StatusCode);
        var after = await c.GetAccountAsync(s);
        Assert.Equal((before.User.Username, before.User.DisplayName), (after.User.Username, after.User.DisplayName));
    }

    [Fact]
    public async Task New_user_names_are_unique_without_regard_to_case_while_stored_look_alikes_keep_working()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, alice) = await host.SignInAsync("device-alice-1", "alice");
        // The last spelling uses full-width letters, which equal "alice" only after compatibility
        // normalisation as well as case folding. One device id serves all three, as a refused
        // sign-up leaves no account to sign in to.
        foreach (var taken in new[] { "ALICE", "Alice", "ａｌｉｃｅ" })
        {
            Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => host.NewClient().AuthenticateDeviceAsync("device-other-1", taken))).StatusCode);
        }

        var (_, bob) = await host.SignInAsync("device-bob-01", "bob");
        // The session decides whose account is changed, not the client, so c can act for bob here.
        Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => c.UpdateAccountAsync(bob, "ALICE"))).StatusCode);
        // A name does not clash with its own holder, so changing only its case is allowed.
        await c.UpdateAccountAsync(alice, "Alice");
        Assert.Equal("Alice", (await c.GetAccountAsync(alice)).User.Username);

        // A file from before the rule holds "carol" and "CAROL": both sign in and rename themselves freely.
        await host.Server.DisposeAsync();
        using (var db = new SqliteConnection("Data Source=" + host.DatabasePath))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Clearing username_fold on all rows, those of alice and bob included, puts the file
            // in the state the server must cope with at its next start.
            cmd.CommandText = """
                INSERT INTO users (id, username, display_name, create_time, update_time) VALUES ('u-carol-1', 'carol', '', 't', 't'), ('u-carol-2', 'CAROL', '', 't', 't');
                INSERT INTO devices (id, user_id) VALUES ('device-carol-1', 'u-carol-1'), ('device-carol-2', 'u-carol-2');
                UPDATE users SET username_fold = NULL;
                """;
            cmd.ExecuteNonQuery();
        }

        // Pooled connections keep the file open after they are disposed, so they are dropped
        // before the server opens it again.
        SqliteConnection.ClearAllPools();
        await host.StartAgainAsync();
        var (c1, carol1) = await host.SignInAsync("device-carol-1");
        var (_, carol2) = await host.SignInAsync("device-carol-2");
        Assert.Equal(("carol", "CAROL"), (carol1.Username, carol2.Username));
        await c1.UpdateAccountAsync(carol2, "CAROL", "Carol two");
        await c1.UpdateAccountAsync(carol1, null, "Carol one");
        // The two carols keep their names, yet the folded name stays taken for others. The next
        // line shows that bob's is guarded again too, although it was cleared in the file.
        Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => c1.UpdateAccountAsync(bob, "Carol"))).StatusCode);
        Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => c1.UpdateAccountAsync(alice, "BOB"))).StatusCode);
    }
}
