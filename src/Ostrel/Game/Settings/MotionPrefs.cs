/*
 * Keeps the player's motion, haptics and display settings in static fields. The first read of a
 * property runs Refresh, which copies the settings slice or takes defaults when there is none.
 * Later reads return the cached values, so a changed setting shows only after Refresh runs again.
 */
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Game.Settings;

/// <summary>Accessibility and motion preferences cached from the settings slice.</summary>
public static class MotionPrefs
{
    private static bool _animations = true;
    private static bool _loaded;
    private static float _fxIntensity = 1f;
    private static bool _haptics = true;
    private static ColorBlindMode _colorBlind = ColorBlindMode.None;
    private static bool _batterySaver;
    private static bool _cameraMotion = true;

    public static bool Animations
    {
        get
        {
            EnsureLoaded();
            return _animations;
        }
    }

    public static float FxIntensity
    {
        get
        {
            EnsureLoaded();
            return _fxIntensity;
        }
    }

    public static bool Haptics
    {
        get
        {
            EnsureLoaded();
            return _haptics;
        }
    }

    public static ColorBlindMode ColorBlind
    {
        get
        {
            EnsureLoaded();
            return _colorBlind;
        }
    }

    public static bool BatterySaver
    {
        get
        {
            EnsureLoaded();
            return _batterySaver;
        }
    }

    public static bool CameraMotion
    {
        get
        {
            EnsureLoaded();
            return _cameraMotion;
        }
    }

    /// <summary>
    /// Zero if camera motion is off, and also under reduced motion, because FxIntensity is then
    /// already 0.
    /// </summary>
    public static float CameraFxIntensity => CameraMotion ? FxIntensity : 0f;

    private static void EnsureLoaded()
    {
        if (!_loaded) Refresh();
    }

    /// <summary>Re-reads the settings slice and sets the frame-rate cap (30 with battery saver, else 60).</summary>
    public static void Refresh()
    {
        var s = SettingsAccess.Current;
        if (s is null)
        {
            _animations = true;
            _fxIntensity = 1f;
            _haptics = true;
            _colorBlind = ColorBlindMode.None;
            _batterySaver = false;
            _cameraMotion = true;
        }
        else
        {
            _animations = s.animationsEnabled && !s.reducedMotion;
            // Reduced motion wins over the stored intensity, which is otherwise held to 0 to 2: a
            // stored 3 is read as 2.
            _fxIntensity = s.reducedMotion ? 0f : Math.Clamp(s.fxIntensity, 0f, 2f);
            _haptics = s.hapticsEnabled;
            _colorBlind = s.colorBlind;
            _batterySaver = s.batterySaver;
            _cameraMotion = s.cameraMotionEnabled;
        }

        // Set for the defaults too, so a slice that appears later is picked up only by another
        // Refresh or after ResetStatics.
        _loaded = true;
        // Since the first property read can end up here, merely reading a preference may change
        // the frame-rate cap.
        Time.TargetFrameRate = _batterySaver ? 30 : 60;
    }

    internal static void ResetStatics()
    {
        _animations = true;
        _loaded = false;
        _haptics = true;
        _fxIntensity = 1f;
        _colorBlind = ColorBlindMode.None;
        _batterySaver = false;
        _cameraMotion = true;
    }
}
