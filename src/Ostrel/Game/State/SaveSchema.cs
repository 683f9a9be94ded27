/*
 * Holds two version numbers for the save schema, both 1.
 */
namespace Ostrel.Game.State;

public static class SaveSchema
{
    public const int CurrentVersion = 1;
    public const int LegacyVersion = 1;
}
