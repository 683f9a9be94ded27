namespace Ostrel.Game.State;

/// <summary>
/// Where the services read the settings slice from: the state hub sets <see cref="Source"/>
/// when it exists. Without it there are no settings and every reader uses its defaults.
/// </summary>
public static class SettingsAccess
{
    public static Func<SettingsState?>? Source { get; set; }

    public static SettingsState? Current => Source?.Invoke();
}
