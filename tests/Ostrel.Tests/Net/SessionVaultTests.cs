/*
 * Exercises SessionVault against real files in a temporary folder: saving, loading, clearing, and
 * refusing damaged data. The constructor points the static DataFolder at that folder and collects
 * log messages, and Dispose undoes both before deleting it. Most tests save a session, alter the
 * vault or key file directly, then load again. The log is checked too, because a missing session
 * must stay silent while a failed decryption leaves a message.
 */
using CsCheck;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.Net;

public sealed class SessionVaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-vault-").FullName;
    private readonly List<string> _log = [];
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added to the static
    /// event.
    /// </summary>
    private readonly LogHandler _hook;

    public SessionVaultTests()
    {
        DataFolder.Override(_dir);
        Log.EchoToConsole = false;
        // The lock keeps the list intact if messages arrive from several threads.
        _hook = (m, _, _) => { lock (_log) _log.Add(m); };
        Log.MessageLogged += _hook;
    }

    public void Dispose()
    {
        Log.MessageLogged -= _hook;
        DataFolder.Override(null);
        Directory.Delete(_dir, true);
    }

    private string Blob => Path.Combine(_dir, "session.vault");

    private string Key => Path.Combine(_dir, "session.vault.k");

    /// <summary>
    /// Gathers the result and the three out values into one tuple, so a test can compare a whole
    /// load at once.
    /// </summary>
    private static (bool Ok, string? Auth, string? Refresh, string? User) Load()
    {
        var ok = SessionVault.TryLoad(out var a, out var r, out var u);
        return (ok, a, r, u);
    }

    [Fact]
    public void A_saved_session_reads_back_with_missing_values_as_null_refresh_and_empty_user()
    {
        // Loading before the first save gives false, and the empty log at the end shows that this
        // is not reported as a failure.
        Assert.False(Load().Ok);
        SessionVault.Save("auth.token", null, null);
        Assert.Equal((true, "auth.token", null, ""), Load());
        SessionVault.Save("a2", "r2", "u2");
        Assert.Equal((true, "a2", "r2", "u2"), Load());
        Assert.Empty(_log);
    }

    [Fact]
    public void Two_saves_of_one_session_differ_and_both_decrypt_and_tokens_never_appear_in_the_files()
    {
        SessionVault.Save("secret-auth", "secret-refresh", "u1");
        var first = File.ReadAllBytes(Blob);
        Assert.Equal((true, "secret-auth", "secret-refresh", "u1"), Load());
        SessionVault.Save("secret-auth", "secret-refresh", "u1");
        var second = File.ReadAllBytes(Blob);
        // Equal input must still give different bytes, so each save has to bring in something
        // fresh.
        Assert.NotEqual(first, second);
        Assert.Equal((true, "secret-auth", "secret-refresh", "u1"), Load());
        // Both tokens start with "secret", so one search covers the two.
        Assert.DoesNotContain("secret", System.Text.Encoding.UTF8.GetString(second), StringComparison.Ordinal);
        Assert.Equal(32, File.ReadAllBytes(Key).Length);
        // Unix file modes are not supported on Windows; elsewhere both files must be open to their
        // owner only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Blob));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Key));
        }
    }

    /// <summary>
    /// Up to 16 bytes the file is too short to try and counts as no session, silently. From 17 on
    /// decryption is attempted, fails and is logged once.
    /// </summary>
    [Theory]
    [InlineData(16, false)]
    [InlineData(17, true)]
    [InlineData(40, true)]
    public void A_short_or_foreign_vault_reads_as_none_and_only_a_decryptable_length_is_logged(int length, bool logged)
    {
        SessionVault.Save("a", "r", "u");
        File.WriteAllBytes(Blob, new byte[length]);
        Assert.Equal((false, null, null, null), Load());
        Assert.Equal(logged, _log.Any(l => l.StartsWith("[SessionVault] Load failed: ", StringComparison.Ordinal)));
        Assert.Equal(logged ? 1 : 0, _log.Count);
    }

    [Fact]
    public void A_flipped_bit_is_refused()
    {
        SessionVault.Save("a", "r", "u");
        var bytes = File.ReadAllBytes(Blob);
        // One changed bit in the last byte has to fail the load rather than yield altered tokens.
        bytes[^1] ^= 1;
        File.WriteAllBytes(Blob, bytes);
        Assert.False(Load().Ok);
        Assert.Single(_log, l => l.StartsWith("[SessionVault] Load failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_key_fails_the_load_and_the_next_save_writes_a_whole_key()
    {
        SessionVault.Save("a", "r", "u");
        // A key of 31 bytes is not usable. Save must replace it with a fresh 32-byte key instead
        // of failing or reusing it.
        File.WriteAllBytes(Key, File.ReadAllBytes(Key)[..31]);
        Assert.False(Load().Ok);
        Assert.Single(_log, l => l.StartsWith("[SessionVault] Load failed: ", StringComparison.Ordinal));
        SessionVault.Save("a3", "r3", "u3");
        Assert.Equal(32, File.ReadAllBytes(Key).Length);
        Assert.Equal((true, "a3", "r3", "u3"), Load());
    }

    [Fact]
    public void Clear_keeps_the_key_for_the_next_save_and_an_empty_auth_token_is_no_session()
    {
        SessionVault.Save("a", "r", "u");
        var key = File.ReadAllBytes(Key);
        SessionVault.Clear();
        Assert.False(File.Exists(Blob));
        Assert.False(Load().Ok);
        // Clearing twice must not throw, as the vault file is already gone.
        SessionVault.Clear();
        SessionVault.Save("", "r", "u");
        Assert.Equal(key, File.ReadAllBytes(Key));
        Assert.False(Load().Ok);
        Assert.Empty(_log);
    }

    [Fact]
    public void Random_and_mutated_vault_files_never_throw_and_never_read_as_a_session()
    {
        SessionVault.Save("a", "r", "u");
        var good = File.ReadAllBytes(Blob);
        Gen.Select(Gen.Byte.Array[0, 120], Gen.Int[0, 200], Gen.Bool).Sample((noise, at, mutate) =>
        {
            var bytes = mutate && noise.Length > 0 ? (byte[])good.Clone() : noise;
            // Or-ing with 1 makes the mask non-zero, so the chosen byte really changes; the clone
            // keeps the good copy intact for later rounds. Empty noise has no first byte to use
            // and is written as an empty file.
            if (mutate && noise.Length > 0) bytes[at % bytes.Length] ^= (byte)(noise[0] | 1);
            File.WriteAllBytes(Blob, bytes);
            Assert.False(SessionVault.TryLoad(out var a, out _, out _));
            Assert.Null(a);
        }, iter: 300);
    }
}
