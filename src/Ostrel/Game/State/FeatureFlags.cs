/*
 * Holds a compile-time switch; changing it needs dependent assemblies rebuilt.
 */
namespace Ostrel.Game.State;

public static class FeatureFlags
{
    public const bool OnlineDuels = true;
}
