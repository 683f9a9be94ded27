namespace Ostrel.Platform.App;

/// <summary>
/// What the engine reaches for outside the app: the machine's identifier, the system's link
/// handler and the build's development flag. The app installs its set at start; each test bed
/// installs a fresh one, so no stand-in outlives the test that made it.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The services in use; a fresh default set until the app or a test bed installs one.</summary>
    public static PlatformServices Current { get; private set; } = new();

    public static void Use(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Current = services;
    }

    /// <summary>Replaces the machine's identifier (tests, two installs on one machine); null reads the machine's.</summary>
    public Func<string>? UniqueIdentifier { get; set; }

    /// <summary>Replaces the system's link handler (headless runs and tests); returns whether it opened.</summary>
    public Func<string, bool>? LinkHandler { get; set; }

    /// <summary>True in a development build; tests and local tools that talk to a server on this machine turn it on.</summary>
    public bool DevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif
}
