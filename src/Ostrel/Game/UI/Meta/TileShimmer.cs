/*
 * Awake builds a tilted band as a child of the tile, and Update switches between waiting until
 * IntervalSec is reached and moving the band across over TravelSec. _idleT and _travelT count
 * unscaled seconds in those two states, and _traveling picks which one advances. Battery saver
 * hides the band and drops a sweep in progress, while turning animations off only stops the
 * updates.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>A faint tilted band of light that sweeps across a hero tile every few seconds.</summary>
public sealed class TileShimmer : Component
{
    private static readonly Random Rng = new();
    private RectTransform? _bandRt;
    private CanvasGroup? _bandCg;
    private float _idleT, _travelT;
    private bool _traveling;
    private float _hostWidth;

    public float IntervalSec { get; set; } = 6;

    public float TravelSec { get; set; } = 0.95f;

    public float BandWidth { get; set; } = 90;

    public float TiltDeg { get; set; } = 18;

    public float MaxAlpha { get; set; } = 0.22f;

    public bool Traveling => _traveling;

    public float IdleTime => _idleT;

    public RectTransform? Band => _bandRt;

    public CanvasGroup? BandGroup => _bandCg;

    protected override void Awake()
    {
        // The band starts and ends outside the tile, so the tile must clip it.
        if (GameObject.GetComponent<RectMask2D>() is null) GameObject.AddComponent<RectMask2D>();
        var go = UiBuilder.MakeRect(Transform, "Shimmer", Vector2.Zero, new Vector2(0, 1), new Vector2(-BandWidth, 0), new Vector2(BandWidth, 0));
        _bandRt = go.GetComponent<RectTransform>();
        _bandRt!.LocalRotationZ = TiltDeg;
        var img = go.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 1);
        img.RaycastTarget = false;
        RoundedRect.Apply(img, BandWidth * 0.5f);
        _bandCg = go.AddComponent<CanvasGroup>();
        _bandCg.Alpha = 0;
        _bandCg.BlocksRaycasts = false;
        // Starts part-way through the wait, so tiles made together do not sweep in step. With the
        // default of 6 the count begins between 0.5 and 6, and the first sweep comes within 5.5
        // seconds.
        _idleT = 0.5f + (MathF.Max(IntervalSec, 0.5f) - 0.5f) * Rng.NextSingle();
    }

    protected override void Update()
    {
        if (!MotionPrefs.Animations || _bandRt is null || !_bandRt.IsAlive || _bandCg is null) return;
        if (MotionPrefs.BatterySaver)
        {
            _traveling = false;
            _bandCg.Alpha = 0;
            return;
        }

        _hostWidth = RectTransform.Of(GameObject).Size.X;
        var dt = Time.UnscaledDeltaTime;
        if (_traveling)
        {
            _travelT += dt;
            var a = Math.Clamp(_travelT / MathF.Max(TravelSec, 0.0001f), 0f, 1f);
            // On a 420-wide tile with a 90-wide band, x runs from -90 to 510.
            _bandRt.AnchoredPosition = new Vector2(Easing.InOutCubic(a) * (_hostWidth + 2 * BandWidth) - BandWidth, 0);
            // Fades in over the first fifth and out over the last: at a = 0.1 the default alpha is
            // 0.11.
            _bandCg.Alpha = MaxAlpha * (a < 0.2f ? a / 0.2f : a > 0.8f ? (1 - a) / 0.2f : 1);
            if (a >= 1)
            {
                _traveling = false;
                _bandCg.Alpha = 0;
                _idleT = 0;
            }

            return;
        }

        _idleT += dt;
        if (_idleT >= IntervalSec)
        {
            _idleT = 0;
            _travelT = 0;
            _traveling = true;
        }
    }
}
