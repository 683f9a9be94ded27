using System.Runtime.CompilerServices;

namespace Ostrel.Engine.Util;

/// <summary>
/// Saturating int arithmetic for the duel's amounts (life, crystals, power, counters, damage): card
/// texts are data and may carry any number, so a sum stops at int's ends instead of wrapping round.
/// </summary>
public static class Sat
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Add(int a, int b) => Clamp((long)a + b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Sub(int a, int b) => Clamp((long)a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Mul(int a, int b) => Clamp((long)a * b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
