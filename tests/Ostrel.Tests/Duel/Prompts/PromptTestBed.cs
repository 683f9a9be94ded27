using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel.Prompts;

/// <summary>The menu test bed without its router, reading vibrations back as styles.</summary>
public sealed class PromptTestBed : IDisposable
{
    public PromptTestBed(bool animations = true)
    {
        Bed = new ShellTestBed(new SettingsState { animationsEnabled = animations }, withRouter: false);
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

    /// <summary>Drags a sheet's handle strip down by <paramref name="distance"/> screen pixels.</summary>
    public void DragHandleDown(GameObject panel, float distance)
    {
        var handle = panel.Transform.Find("BottomSheetHandle")!.GameObject;
        var from = ShellTestBed.CentreOf(handle);
        Bed.Drag(from, from - new Vector2(0, distance), 12);
    }

    public void Dispose() => Bed.Dispose();
}
