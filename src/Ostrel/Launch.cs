using Ostrel.Game;
using Ostrel.Platform.App;

namespace Ostrel;

/// <summary>How a run starts: the flags the game answers, and the hooks the developer screens start it with.</summary>
public sealed class Launch
{
    public bool TraceInput { get; set; }

    public (int Width, int Height)? Window { get; set; }

    /// <summary>The scene loaded first; the boot splash shows only over the title screen.</summary>
    public string FirstScene { get; set; } = GameScenes.Meta;

    /// <summary>Called when the window cannot open, with the reason.</summary>
    public Action<string>? WindowFailed { get; set; }

    /// <summary>Called once the game's scenes are registered, before the first one loads.</summary>
    public Action? BeforeFirstScene { get; set; }

    /// <summary>The exit code once the host stops, given it and when the first frame was drawn (seconds after process start).</summary>
    public Func<GameHost, double, int>? Finished { get; set; }
}
