/*
 * Rewrites only the alpha of the Image on its object each frame, and holds it at 1 while
 * animations are off.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Breathes the loading bar's opacity between 0.4 and 1 once a second, on game time.</summary>
public sealed class LoadingPulse : Component
{
    private Image? _img;

    protected override void Awake() => _img = GameObject.GetComponent<Image>();

    /// <summary>
    /// The sine is mapped from -1..1 to 0..1 and then to 0.4..1: t = 0 gives 0.7, 0.25 gives 1 and
    /// 0.75 gives 0.4.
    /// </summary>
    internal static float AlphaAt(float t) => 0.4f + 0.6f * Math.Clamp((MathF.Sin(2 * MathF.PI * t) + 1) / 2, 0f, 1f);

    protected override void Update()
    {
        if (_img is null || !_img.IsAlive) return;
        var a = MotionPrefs.Animations ? AlphaAt(Time.GameTime) : 1f;
        _img.Color = _img.Color with { A = a };
    }
}
