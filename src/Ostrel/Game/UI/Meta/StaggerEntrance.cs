/*
 * On enable, hides the children that have a RectTransform and records when each fade starts;
 * Update then raises their alphas on unscaled time until all reach 1. The list is a snapshot, so
 * children added later are not faded. With animations off, Update stays idle.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Fades a container's children in one after another when it is enabled; only their opacity changes.</summary>
public sealed class StaggerEntrance : Component
{
    private readonly List<(CanvasGroup Cg, RectTransform Rt, float Start)> _items = new();
    private float _t0;
    private bool _running;

    public float Duration { get; set; } = 0.22f;

    public float Stagger { get; set; } = 0.06f;

    public float StartDelay { get; set; } = 0.05f;

    public bool IsRunning => _running;

    protected override void OnEnable()
    {
        _items.Clear();
        _running = false;
        var t = Transform;
        if (!MotionPrefs.Animations)
        {
            // Restores full opacity, which an earlier run cut short may have left lower.
            for (var i = 0; i < t.ChildCount; i++)
            {
                var cg = t.GetChild(i).GameObject.GetComponent<CanvasGroup>();
                if (cg is not null) cg.Alpha = 1;
            }

            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            var cg = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            cg.Alpha = 0;
            // The delay follows the child index, so a skipped child still uses up its slot: with
            // the defaults, child 2 starts at 0.05 + 0.06 * 2 = 0.17 seconds.
            _items.Add((cg, rt, StartDelay + Stagger * i));
        }

        _t0 = Time.UnscaledTime;
        _running = _items.Count > 0;
    }

    protected override void Update()
    {
        if (!_running) return;
        var elapsed = Time.UnscaledTime - _t0;
        var done = true;
        for (var i = 0; i < _items.Count; i++)
        {
            var (cg, _, start) = _items[i];
            // A child destroyed during its fade does not hold up the end of the run.
            if (!cg.IsAlive) continue;
            var a = elapsed < start ? 0 : Easing.SmoothStep((elapsed - start) / MathF.Max(Duration, 0.001f));
            cg.Alpha = a;
            if (a < 1) done = false;
        }

        if (done) _running = false;
    }
}
