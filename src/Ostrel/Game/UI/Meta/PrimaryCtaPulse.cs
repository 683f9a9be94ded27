/*
 * Scales the alpha of the Shadow components on its object by a sine that runs on unscaled time.
 * Capture lists those shadows with their alphas, and Update multiplies the stored alphas by the
 * current factor. A Shadow added later is not picked up until Capture runs again.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>The slow breathing glow of the main call to action: its shadow layers' strength swings between 55 % and 135 %.</summary>
public sealed class PrimaryCtaPulse : Component
{
    private readonly List<Shadow> _shadows = new();
    private readonly List<float> _baseAlphas = new();
    private float _phase;

    public float MinScale { get; set; } = 0.55f;

    public float MaxScale { get; set; } = 1.35f;

    public float Hz { get; set; } = 0.45f;

    public int LayerCount => _shadows.Count;

    protected override void Start() => Capture();

    protected override void OnEnable() => Capture();

    private void Capture()
    {
        _shadows.Clear();
        _baseAlphas.Clear();
        foreach (var c in GameObject.Components)
        {
            if (c is not Shadow s) continue;
            _shadows.Add(s);
            // A dead shadow still gets an entry, so that one index means the same layer in both
            // lists.
            _baseAlphas.Add(s.IsAlive ? s.EffectColor.A : 0);
        }
    }

    protected override void Update()
    {
        if (_shadows.Count == 0) return;
        float k;
        if (MotionPrefs.Animations)
        {
            _phase += Time.UnscaledDeltaTime * Hz * 2 * MathF.PI;
            if (_phase > 2 * MathF.PI) _phase -= 2 * MathF.PI;
            // A sine of 0 gives 0.55 + 0.8 × 0.5 = 0.95, the same factor the branch without
            // animations holds.
            k = MinScale + (MaxScale - MinScale) * Math.Clamp((MathF.Sin(_phase) + 1) / 2, 0f, 1f);
        }
        else
        {
            k = (MinScale + MaxScale) / 2;
        }

        for (var i = 0; i < _shadows.Count; i++)
        {
            var s = _shadows[i];
            if (!s.IsAlive) continue;
            var c = s.EffectColor;
            // A stored alpha of 0.8 at the peak gives 0.8 × 1.35 = 1.08, cut to 1.
            s.EffectColor = c with { A = Math.Clamp(k * _baseAlphas[i], 0f, 1f) };
        }
    }
}
