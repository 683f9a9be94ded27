/*
 * Shows a start-up cover that runs by itself and removes itself. AutoSpawn creates the object,
 * Awake builds the canvas, background, title and dots, and Start begins Run, which holds, fades
 * and then destroys the object. Run rewrites the dot label every frame through AnimateDots,
 * DotAlpha and Dots; LoadingOverlay calls Dots too, with its own alpha wave. Current refers to the
 * splash from Awake until OnDestroy.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Fx;

/// <summary>Covers the first 1.1 s of the app: the wordmark and three pulsing dots, held 0.75 s, then faded out over 0.35 s.</summary>
public sealed class BootSplash : Component
{
    public const float HoldSeconds = 0.75f;
    public const float FadeSeconds = 0.35f;
    /// <summary>
    /// Each argument becomes two hex digits of the alpha tag before its dot, so 64 is written as
    /// 40; the last tag returns to full alpha.
    /// </summary>
    public const string DotsFormat = "<alpha=#{0:X2}>●  <alpha=#{1:X2}>●  <alpha=#{2:X2}>●<alpha=#FF>";

    private static bool _spawned;
    private CanvasGroup? _group;
    private TextLabel? _dots;

    public static BootSplash? Current { get; private set; }

    public CanvasGroup? Group => _group;

    /// <summary>Creates the splash once per process, before the first scene loads.</summary>
    public static void AutoSpawn()
    {
        if (_spawned) return;
        _spawned = true;
        var go = new GameObject("BootSplash");
        // The splash must outlive the scene load that follows, or its sequence would be cut short.
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<BootSplash>();
    }

    /// <summary>
    /// Only lets AutoSpawn through again; Current is cleared by OnDestroy.
    /// </summary>
    internal static void ResetStatics() => _spawned = false;

    protected override void Awake()
    {
        Current = this;
        OverlayCanvas.Create(GameObject, 10499);
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 1;
        _group.BlocksRaycasts = true;
        _group.Interactable = false;
        OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "BG"), ThemeTokens.OffBlack, raycast: false);
        var title = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Title"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 200));
        OverlayCanvas.Text(title, "OSTREL", 140, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold, 16).WordWrap = false;
        var dots = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Dots"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(400, 60));
        _dots = OverlayCanvas.Text(dots, "●  ●  ●", 36, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold, 8);
        _dots.WordWrap = false;
    }

    protected override void OnDestroy()
    {
        // The check keeps an older splash, destroyed late, from clearing a newer one.
        if (Current == this) Current = null;
    }

    protected override void Start() => StartSequence(Run());

    /// <summary>The dot alpha byte: 64 to 255, each dot 1 rad ahead of its left neighbour.</summary>
    public static int DotAlpha(float x, int i)
    {
        // The sine is mapped to 0 to 1 and then to 0.25 to 1: for x = 0 and i = 0 that is 0.5,
        // then 0.625, giving the byte 159.
        var a = 0.25 + 0.75 * Math.Clamp((Math.Sin(x + i) + 1) / 2, 0, 1);
        return (int)Math.Round(a * 255, MidpointRounding.ToEven);
    }

    public static string Dots(Func<int, int> alpha) =>
        string.Format(CultureInfo.InvariantCulture, DotsFormat, alpha(0), alpha(1), alpha(2));

    private void AnimateDots()
    {
        // At 4 rad per second one pulse takes about 1.57 s.
        var x = 4 * Time.UnscaledTime;
        if (_dots is not null) _dots.Text = Dots(i => DotAlpha(x, i));
    }

    private IEnumerator Run()
    {
        var t = 0f;
        while (t < HoldSeconds)
        {
            t += Time.UnscaledDeltaTime;
            AnimateDots();
            yield return null;
        }

        var f = 0f;
        while (f < FadeSeconds)
        {
            f += Time.UnscaledDeltaTime;
            // Runs on unscaled time, like the hold: 0.175 s into the fade the alpha is 0.5.
            _group!.Alpha = 1 - Math.Clamp(f / FadeSeconds, 0f, 1f);
            AnimateDots();
            yield return null;
        }

        _group!.Alpha = 0;
        GameObject.Destroy(GameObject);
    }
}
