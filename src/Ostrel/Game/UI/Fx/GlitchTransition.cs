using System.Collections;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Fx;

/// <summary>
/// Covers the way back to the menus (sort order 11000): red, green and blue bands ramp up, the
/// scene loads at the peak and the bands ramp down; with reduced motion a plain green veil.
/// </summary>
public sealed class GlitchTransition : OverlaySingleton<GlitchTransition>
{
    private Canvas? _canvas;
    private Image? _r, _g, _b;
    private bool _running;

    public bool Running => _running;

    public Image? R => _r;

    public Image? G => _g;

    public Image? B => _b;

    protected override void Build()
    {
        _canvas = OverlayCanvas.CreateConstant(GameObject, 11000);
        _r = MakeBand("R", new Color(1, 0, 0, 0), 0);
        _g = MakeBand("G", new Color(0, 1, 0.05f, 0), 0);
        _b = MakeBand("B", new Color(0.5f, 0, 1, 0), 0);
    }

    private Image MakeBand(string name, Color colour, float xOffset)
    {
        var img = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, name), colour, raycast: false);
        SetBand(img, 0, xOffset);
        return img;
    }

    private static void SetBand(Image? image, float alpha, float offset)
    {
        if (image is null) return;
        image.Color = image.Color with { A = alpha };
        var rt = image.RectTransform;
        rt.OffsetMin = rt.OffsetMin with { X = offset };
        rt.OffsetMax = rt.OffsetMax with { X = offset };
    }

    public void Apply(float alpha)
    {
        var fx = Math.Clamp(MotionPrefs.FxIntensity, 0f, 2f);
        var j = 12 * fx * MathF.Sin(47 * Time.GameTime);
        SetBand(_r, 0.7f * fx * alpha, j);
        SetBand(_g, 0.5f * fx * alpha, 0);
        SetBand(_b, 0.7f * fx * alpha, -j);
    }

    /// <summary>Starts the transition; false while one is already running.</summary>
    public bool TransitionTo(string sceneName, float duration)
    {
        if (_running) return false;
        // Something hid the persistent overlay: it is ours to show again, or the way out is lost.
        if (IsAlive && !GameObject.ActiveSelf) GameObject.SetActive(true);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Log.Warning("[GlitchTransition] cannot run on an inactive object; '" + sceneName + "' is not loaded");
            return false;
        }

        _running = true;
        StartSequence(ClearsRunning(MotionPrefs.Animations ? Co(sceneName, duration) : CoReduced(sceneName)));
        return true;
    }

    // A run stopped half way (its object deactivated) must not refuse every later transition.
    private IEnumerator ClearsRunning(IEnumerator body)
    {
        try
        {
            yield return body;
        }
        finally
        {
            _running = false;
        }
    }

    private static bool Load(string sceneName)
    {
        try
        {
            if (SceneManager.LoadScene(sceneName)) return true;
            Log.Error("[GlitchTransition] LoadScene('" + sceneName + "') failed: no scene of that name");
        }
        catch (Exception ex)
        {
            Log.Error("[GlitchTransition] LoadScene('" + sceneName + "') failed: " + ex.Message);
        }

        return false;
    }

    /// <summary>Waits for the load at the end of this frame, then frees what nothing uses any more.</summary>
    private static IEnumerator AfterLoad()
    {
        yield return null;
        Resources.UnloadUnusedAssets();
    }

    private IEnumerator Co(string sceneName, float total)
    {
        _running = true;
        HapticsService.Fire(HapticsService.Style.Selection);
        var rampIn = 0.35f * total;
        var rampOut = 0.65f * total;
        var deadline = 2.5f * total + 0.5f;
        var clock = 0f;
        // A frame that jumps past the deadline (the app was paused) still loads the scene.
        while (clock < rampIn && clock <= deadline)
        {
            Apply(Math.Clamp(clock / MathF.Max(rampIn, 1e-4f), 0f, 1f));
            yield return null;
            clock += Time.UnscaledDeltaTime;
        }

        if (!Load(sceneName))
        {
            Apply(0);
            _running = false;
            yield break;
        }

        yield return AfterLoad();
        clock = 0f;
        while (clock < rampOut && clock <= deadline)
        {
            Apply(1 - Math.Clamp(clock / MathF.Max(rampOut, 1e-4f), 0f, 1f));
            yield return null;
            clock += Time.UnscaledDeltaTime;
        }

        Apply(0);
        _running = false;
    }

    private IEnumerator CoReduced(string sceneName)
    {
        _running = true;
        SetBand(_r, 0, 0);
        SetBand(_g, 0.35f, 0);
        SetBand(_b, 0, 0);
        yield return null;
        Load(sceneName);
        yield return AfterLoad();
        yield return null;
        Apply(0);
        _running = false;
    }

    internal Canvas? Canvas => _canvas;
}
