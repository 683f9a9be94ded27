/*
 * Decides whether a ScrollRect leaves, springs back or stops content pulled past its ends.
 */
namespace Ostrel.Platform.UI;

public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}
