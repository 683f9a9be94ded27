/*
 * Names the two themes by number; Light is 0, so an unset ThemeMode field means Light.
 */
namespace Ostrel.Game.State;

public enum ThemeMode
{
    Light = 0,
    Dark = 1,
}
