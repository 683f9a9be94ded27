using Ostrel.Platform.App;

namespace Ostrel.Platform.Audio;

/// <summary>Global audio state: the device, the global pause and the audio clock.</summary>
public static class AudioSystem
{
    private static bool _paused;

    internal static IAudioDevice Device => GameHost.Current?.Backend.Audio ?? Fallback;

    private static readonly SilentAudioDevice Fallback = new();

    public static bool IsDeviceAvailable => Device.IsAvailable;

    /// <summary>Seconds of audio played: real time that stands still while audio is paused.</summary>
    public static double AudioTime { get; private set; }

    /// <summary>Pauses all output; clearing it resumes every voice rather than restarting it.</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Device.SetPaused(value);
        }
    }

    /// <summary>Raised with true when the output device changed (a headset plugged in, say).</summary>
    public static event Action<bool>? ConfigurationChanged;

    /// <summary>Tells listeners the output configuration changed (raised by a backend that can tell).</summary>
    public static void NotifyConfigurationChanged(bool deviceWasChanged)
    {
        try { ConfigurationChanged?.Invoke(deviceWasChanged); }
        catch (Exception ex) { Log.Exception(ex, "[Audio] configuration-changed listener threw:"); }
    }

    internal static void Reset()
    {
        _paused = false;
        AudioTime = 0;
        ConfigurationChanged = null;
    }

    internal static void Tick(float unscaledDelta)
    {
        if (!_paused) AudioTime += unscaledDelta;
        Device.Update();
    }
}
