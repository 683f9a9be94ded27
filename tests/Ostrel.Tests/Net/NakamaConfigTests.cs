/*
 * Pins down what NakamaConfig gives without any settings, how it resolves a host and a time-out,
 * and when its release check throws. AssertReleaseSafe gives different answers for development and
 * release builds, and that flag lives on the process-wide PlatformServices.Current. The tests that
 * call it therefore set the flag first, and Dispose puts the earlier value back so that later
 * tests do not inherit it.
 */
using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Net;

public sealed class NakamaConfigTests : IDisposable
{
    private readonly PlatformServices _platform = PlatformServices.Current;
    /// <summary>
    /// Read while the instance is built. xUnit makes a new instance for each test case, so this
    /// holds the flag as it was before the test body changed it.
    /// </summary>
    private readonly bool _wasDevelopment = PlatformServices.Current.DevelopmentBuild;

    public void Dispose() => _platform.DevelopmentBuild = _wasDevelopment;

    [Fact]
    public void Defaults_point_at_the_loopback_server_and_pass_in_a_development_build()
    {
        _platform.DevelopmentBuild = true;
        var c = new NakamaConfig();
        c.AssertReleaseSafe();
        Assert.Equal(("http", "127.0.0.1", 7350, 7), (c.scheme, c.ResolvedHost, c.port, c.TimeoutSeconds));
        Assert.Equal(new[] { "127.0.0.1", "127.0.0.1" }, c.fallbackHosts);
        Assert.Equal("bravelotus", c.serverKey);
        Assert.Empty(c.googleClientId);
    }

    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("LocalHost", "LocalHost")]
    [InlineData("::1", "::1")]
    [InlineData("play.example.org", "play.example.org")]
    public void Only_the_exact_loopback_names_map_to_the_emulator_alias(string host, string resolved) =>
        Assert.Equal(resolved, new NakamaConfig { host = host }.ResolvedHost);

    /// <summary>
    /// Milliseconds are cut, not rounded: 1999 gives 1. Zero and negative values are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(7500, 7)]
    [InlineData(1999, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void The_time_out_is_whole_seconds_and_at_least_one(int ms, int seconds) =>
        Assert.Equal(seconds, new NakamaConfig { timeoutMs = ms }.TimeoutSeconds);

    [Theory]
    [InlineData("bravelotus", "play.example.org", true, "https", "FATAL: Refusing to run release build with serverKey=\"bravelotus\"")]
    [InlineData("real", "localhost", false, "http", "Refusing to run release build with useSsl=false against '127.0.0.1'. Set useSsl=true")]
    [InlineData("real", "LOCALHOST", false, "http", "Refusing to run release build with useSsl=false against 'LOCALHOST'.")]
    [InlineData("real", "play.example.org", true, "http", "FATAL: NakamaConfig useSsl=True but scheme='http' — the client connects with `scheme`, so these must agree (useSsl=true ⇒ scheme=https).")]
    [InlineData("real", "play.example.org", false, "https", "Refusing to run release build with useSsl=false against 'play.example.org'.")]
    [InlineData("real", "::1", false, "http", null)]
    [InlineData("real", "::1", true, "http", null)]
    [InlineData("real", "play.example.org", true, "wss", null)]
    [InlineData("real", "play.example.org", true, "https", null)]
    public void A_release_build_checks_key_then_tls_then_scheme(string key, string host, bool ssl, string scheme, string? messageStart)
    {
        _platform.DevelopmentBuild = false;
        var c = new NakamaConfig { serverKey = key, host = host, useSsl = ssl, scheme = scheme };
        // A null start means the check must return normally; an exception here fails the row.
        if (messageStart is null)
        {
            c.AssertReleaseSafe();
            return;
        }

        var ex = Assert.Throws<InvalidOperationException>(c.AssertReleaseSafe);
        Assert.StartsWith(messageStart, ex.Message, StringComparison.Ordinal);
    }
}
