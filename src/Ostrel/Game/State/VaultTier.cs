/*
 * Holds one vault tier's progress, target and claimed flag as plain, unchecked fields.
 */
namespace Ostrel.Game.State;

public sealed class VaultTier
{
    public int tier;
    public int progress;
    public int target;
    public bool claimed;
}
