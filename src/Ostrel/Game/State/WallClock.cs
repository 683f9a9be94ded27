namespace Ostrel.Game.State;

/// <summary>The wall clock the save logic reads (daily login, review prompt, analytics times); tests pin it through <see cref="GameServices.Clock"/>.</summary>
public static class WallClock
{
    public static DateTime UtcNow => GameServices.Current.Clock?.Invoke() ?? DateTime.UtcNow;

    public static long UnixNow => new DateTimeOffset(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>The local time that matches <see cref="UtcNow"/>.</summary>
    public static DateTime LocalNow => GameServices.Current.Clock is null ? DateTime.Now : DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime();
}
