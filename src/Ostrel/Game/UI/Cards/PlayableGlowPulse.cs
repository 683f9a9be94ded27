using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Cards;

/// <summary>
/// Pulses the alpha of one image on the scaled game clock; each instance takes the next phase
/// of a shared counter so that neighbouring cards pulse out of step.
/// </summary>
public sealed class PlayableGlowPulse : Component
{
    private static int _counter;
    private readonly float _phase;

    public PlayableGlowPulse()
    {
        _phase = (_counter % 256) / 256f * 2 * MathF.PI;
        _counter++;
    }

    public Image? Target { get; set; }

    public float MinAlpha { get; set; } = 0.45f;

    public float MaxAlpha { get; set; } = 1f;

    /// <summary>Pulses per second.</summary>
    public float Speed { get; set; } = 0.55f;

    public float Phase => _phase;

    protected override void Update()
    {
        if (Target is null || !Target.IsAlive) return;
        Target.Color = Target.Color with { A = AlphaAt(Time.GameTime) };
    }

    /// <summary>The alpha at game time t (seconds).</summary>
    public float AlphaAt(float t)
    {
        var s = Math.Clamp((MathF.Sin(_phase + t * Speed * 2 * MathF.PI) + 1) / 2, 0f, 1f);
        return MinAlpha + (MaxAlpha - MinAlpha) * s;
    }
}
