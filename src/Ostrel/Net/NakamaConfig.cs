using System.Globalization;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// Where the game server is and how to reach it; shipped as the resource "NakamaConfig". The
/// defaults are development settings: the server key and the host names below come from the
/// environment when set, so no deployment key needs to live in the build.
/// </summary>
public sealed class NakamaConfig
{
    /// <summary>The development server key; a release build refuses to run with it.</summary>
    public const string DefaultServerKey = "bravelotus";

    /// <summary>The key a record gets when its settings name none: OSTREL_SERVER_KEY, else the development key.</summary>
    public static readonly string ConfiguredServerKey = Setting("OSTREL_SERVER_KEY", DefaultServerKey);

    /// <summary>The host name that means "this machine".</summary>
    public static readonly string LoopbackHostName = Setting("OSTREL_LOOPBACK_HOST", "localhost");

    public const string LoopbackIPv4 = "127.0.0.1";

    public const string LoopbackIPv6 = "::1";

    /// <summary>
    /// The address under which a phone emulator reaches the development machine. On the desktop
    /// the game runs on that machine itself, so it is the loopback address.
    /// </summary>
    public static readonly string EmulatorHostAlias = Setting("OSTREL_EMULATOR_HOST", LoopbackIPv4);

    public string scheme = "http";
    public string host = LoopbackHostName;
    public int port = 7350;
    public string serverKey = ConfiguredServerKey;
    public bool useSsl;
    public int timeoutMs = 7500;
    public List<string> fallbackHosts = [EmulatorHostAlias, LoopbackIPv4];
    public string googleClientId = string.Empty;

    /// <summary>Where Google sign-in sends the browser and exchanges the code; settings so a stand-in can take their place.</summary>
    public string googleAuthEndpoint = GoogleOAuth.AuthEndpoint;
    public string googleTokenEndpoint = GoogleOAuth.TokenEndpoint;

    /// <summary>The host the client really connects to: the loopback names map to the emulator's alias.</summary>
    public string ResolvedHost =>
        string.Equals(host, LoopbackHostName, StringComparison.Ordinal) || string.Equals(host, LoopbackIPv4, StringComparison.Ordinal)
            ? EmulatorHostAlias
            : host;

    /// <summary>The request time-out in whole seconds, at least one.</summary>
    public int TimeoutSeconds => Math.Max(1, timeoutMs / 1000);

    /// <summary>Throws when a release build would ship with the development key or talk in the clear to a remote host.</summary>
    public void AssertReleaseSafe()
    {
        // A development build passes without testing anything.
        if (PlatformServices.Current.DevelopmentBuild) return;
        if (string.Equals(serverKey, DefaultServerKey, StringComparison.Ordinal))
        {
            throw new InvalidOperationException(
                "FATAL: Refusing to run release build with serverKey=\"" + DefaultServerKey + "\". Edit the NakamaConfig server settings before shipping.");
        }

        var h = ResolvedHost ?? string.Empty;
        var local = string.Equals(h, LoopbackIPv6, StringComparison.Ordinal);
        if (!local && !useSsl)
        {
            throw new InvalidOperationException(
                "Refusing to run release build with useSsl=false against '" + h + "'. Set useSsl=true (and ensure your reverse proxy serves TLS) before shipping.");
        }

        var secure = string.Equals(scheme, "https", StringComparison.Ordinal) || string.Equals(scheme, "wss", StringComparison.Ordinal);
        if (!local && secure != useSsl)
        {
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "FATAL: NakamaConfig useSsl={0} but scheme='{1}' — the client ", useSsl ? "True" : "False", scheme)
                + "connects with `scheme`, so these must agree (useSsl=true ⇒ scheme=https). Fix the NakamaConfig server settings before shipping.");
        }
    }

    private static string Setting(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
