using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel.Prompts;

/// <summary>The menu test bed without its router, reading vibrations back as styles.</summary>
public sealed class PromptTestBed : IDisposable
{
    private readonly SettingsState _settings = new();

    public PromptTestBed()
    {
        Bed = new ShellTestBed(_settings, withRouter: false);
        MotionPrefs.Refresh();
    }

    public void SetAnimations(bool on)
    {
        _settings.animationsEnabled = on;
        MotionPrefs.Refresh();
    }

    public ShellTestBed Bed { get; }

    private int _vibeMark;

    /// <summary>Forgets the sounds and vibrations so far and lets the vibration throttle pass.</summary>
    public void Mark()
    {
        Bed.Seconds(0.1f);
        Bed.MarkAudio();
        _vibeMark = Bed.Vibrator.Calls.Count;
    }

    public List<string> Clips => Bed.Clips;

    public List<HapticsService.Style> Vibes =>
        Bed.Vibrator.Calls.Skip(_vibeMark)
            .Select(c => Enum.GetValues<HapticsService.Style>().First(s => HapticsService.StyleVibe(s) == (c.Ms, c.Amplitude)))
            .ToList();

    public void Step(int frames = 1) => Bed.Step(frames);

    public void Seconds(float s) => Bed.Seconds(s);

    public void Tap(GameObject go) => Bed.Tap(go);

    public void Escape() => Bed.Key(Key.Escape);

    /// <summary>A tap near the top-left of the screen, where the prompts show only their dim.</summary>
    public void TapDimCorner()
    {
        GameInput.InjectTap(new Vector2(20, 940));
        Step(2);
    }

    /// <summary>Drags a sheet's handle strip down by <paramref name="distance"/> screen pixels.</summary>
    public void DragHandleDown(GameObject panel, float distance)
    {
        var handle = panel.Transform.Find("BottomSheetHandle")!.GameObject;
        var from = ShellTestBed.CentreOf(handle);
        Bed.Drag(from, from - new Vector2(0, distance), 12);
    }

    public void Dispose() => Bed.Dispose();
}
