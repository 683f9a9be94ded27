/*
 * Works out the folder for saved data and creates it when Path is read. A path given to Override
 * wins; otherwise Compute derives one from the environment and the operating system, afresh on
 * each read, so a changed variable takes effect at once.
 */
using Ostrel.Platform.App;

namespace Ostrel.Platform.Storage;

/// <summary>
/// The per-user data folder: OSTREL_DATA_DIR when set, else $XDG_DATA_HOME/Ostrel, else
/// ~/.local/share/Ostrel (the usual per-user folder on other systems).
/// </summary>
public static class DataFolder
{
    private static string? _override;

    public static string Path
    {
        get
        {
            var p = _override ?? Compute();
            // A folder that cannot be created is logged and its path still returned, so the caller
            // meets the failure at its own file access.
            try { Directory.CreateDirectory(p); }
            catch (Exception ex) { Log.Warning("[DataFolder] cannot create " + p + ": " + ex.Message); }
            return p;
        }
    }

    /// <summary>Points the folder somewhere else for this process (tests); null restores the default.</summary>
    public static void Override(string? path) => _override = path;

    internal static string Compute()
    {
        var env = Environment.GetEnvironmentVariable("OSTREL_DATA_DIR");
        // A relative value is resolved against the current directory.
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME such as "data" is ignored and the home folder used instead.
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Ostrel");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "Ostrel");
        }

        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, "Library", "Application Support", "Ostrel");
        }

        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ostrel");
    }
}
