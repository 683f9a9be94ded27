namespace Ostrel.Platform.App;

/// <summary>The frame clocks. Written only by <see cref="GameHost"/> once per frame.</summary>
public static class Time
{
    /// <summary>Longest scaled step one frame may take, so a long stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, as of the start of this frame.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real seconds since start, as of the start of this frame.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Seconds on the monotonic clock since the host started, read now (not per frame).</summary>
    public static double RealtimeSinceStartup => GameHost.Current?.Backend.Clock.Seconds ?? 0;

    /// <summary>Monotonic ticks (100 ns units) of the host's clock, read now.</summary>
    public static long Ticks => (long)(RealtimeSinceStartup * TimeSpan.TicksPerSecond);

    /// <summary>Frames started since the host started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Frames per second the window aims for; 0 or less means unlimited.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            GameHost.Current?.Backend.SetTargetFrameRate(value);
        }
    }

    private static int _targetFrameRate = 60;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        _targetFrameRate = 60;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        GameTime += DeltaTime;
    }
}
