using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Breathes a skeleton shape's opacity between 0.06 and 0.16 at 0.7 Hz, offset by its seed, on game time.</summary>
public sealed class SkeletonPulse : Component
{
    private Image? _img;

    /// <summary>Phase offset in seconds, so rows breathe one after another.</summary>
    public float Seed { get; set; }

    protected override void Awake() => _img = GameObject.GetComponent<Image>();

    internal static float AlphaAt(float t, float seed) => 0.06f + 0.1f * Math.Clamp((MathF.Sin(1.4f * MathF.PI * (t + seed)) + 1) / 2, 0f, 1f);

    protected override void Update()
    {
        if (_img is null || !_img.IsAlive) return;
        var a = MotionPrefs.Animations ? AlphaAt(Time.GameTime, Seed) : 0.11f;
        _img.Color = _img.Color with { A = a };
    }
}
