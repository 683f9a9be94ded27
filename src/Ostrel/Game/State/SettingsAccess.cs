namespace Ostrel.Game.State;

/// <summary>
/// Where the services read the settings slice from: the state hub's slice while a hub exists.
/// Without a hub, <see cref="GameServices.Settings"/> may supply one (tests of a single service); with neither
/// there are no settings and every reader uses its defaults.
/// </summary>
public static class SettingsAccess
{
    public static SettingsState? Current => GameStateHub.Instance is { } hub ? hub.Settings : GameServices.Current.Settings?.Invoke();
}
