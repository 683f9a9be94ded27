namespace Ostrel.Game.State;

/// <summary>The wall clock the save logic reads (daily login, review prompt, analytics times); tests pin it.</summary>
public static class WallClock
{
    private static Func<DateTime>? _override;

    public static DateTime UtcNow => _override?.Invoke() ?? DateTime.UtcNow;

    public static long UnixNow => new DateTimeOffset(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>The local time that matches <see cref="UtcNow"/>.</summary>
    public static DateTime LocalNow => _override is null ? DateTime.Now : DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime();

    internal static void Pin(Func<DateTime>? utcNow) => _override = utcNow;
}
