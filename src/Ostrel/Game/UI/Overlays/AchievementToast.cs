/*
 * Queues achievement messages and plays them one at a time on a single banner. Show can be called
 * from static code: it finds or creates the shared instance, adds the message and starts RunQueue
 * if none is running. RunQueue takes messages in order and hands each to PlayOne, which fills in
 * the labels and uses Slide to move the banner in and out. The instance and its canvas are marked
 * to survive scene loads.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>The banner that slides in from the top when an achievement unlocks (sort order 9000), one after another.</summary>
public sealed class AchievementToast : Component
{
    public float SlideDuration = 0.3f;
    public float HoldDuration = 2.2f;
    public Color AccentColor;
    public Color BgColor = new(0.039f, 0.039f, 0.031f, 0.95f);
    public const float BannerWidth = 820, BannerHeight = 140;

    private readonly Queue<(string Title, string Desc)> _queue = new();
    private bool _running;
    private RectTransform? _bannerRT;
    private TextLabel? _titleTxt, _descTxt;
    private static readonly SingleInstance<AchievementToast> Slot = new();

    /// <summary>
    /// Reading this creates the object when no live one exists; use Existing to look without
    /// creating.
    /// </summary>
    public static AchievementToast Instance
    {
        get
        {
            if (Slot.Live is { } live) return live;
            var go = new GameObject("AchievementToast");
            GameObject.DontDestroyOnLoad(go);
            var made = go.AddComponent<AchievementToast>();
            Slot.Set(made);
            return made;
        }
    }

    public static AchievementToast? Existing => Slot.Live;

    public RectTransform? Banner => _bannerRT;

    public TextLabel? TitleText => _titleTxt;

    public TextLabel? DescText => _descTxt;

    public int Waiting => _queue.Count;

    public bool Running => _running;

    /// <summary>
    /// Null texts become empty. The haptic and the sound fire at the call, not when the banner
    /// appears, so three quick unlocks are felt and heard at once but seen in turn.
    /// </summary>
    public static void Show(string? title, string? desc)
    {
        var t = Instance;
        t._queue.Enqueue((title ?? string.Empty, desc ?? string.Empty));
        HapticsService.Fire(HapticsService.Style.Heavy);
        AudioManager.Instance?.PlayAchievementUnlock();
        // The message must be queued first, since RunQueue ends as soon as it finds the queue
        // empty. A runner already at work picks the new message up in its loop.
        if (!t._running) t.StartSequence(t.RunQueue());
    }

    /// <summary>Shows a banner for every achievement the state layer unlocks; calling it again adds no second banner.</summary>
    public static void ListenForUnlocks()
    {
        // Removing a handler that isn't attached does nothing, so the first call simply
        // subscribes.
        AchievementService.Unlocked -= ShowUnlock;
        AchievementService.Unlocked += ShowUnlock;
    }

    private static void ShowUnlock(AchievementDef a) => Show(a.LocalizedTitle, a.LocalizedDesc);

    protected override void Awake()
    {
        // Overwrites any value given in the field's initialiser. The accent is used only while the
        // banner is built here, so changing the field later does not recolour it.
        AccentColor = ThemeTokens.ToxicGreenBright;
        OverlayCanvas.Create(GameObject, 9000, 0f, receivesPointer: false);
        var root = OverlayCanvas.Stretched(Transform, "SafeRoot");
        root.GameObject.AddComponent<SafeArea>();
        var top = new Vector2(0.5f, 1);
        // Anchor and pivot are both the top centre, so y is the distance of the banner's top edge
        // from the top of the safe area; -24 puts it 24 below.
        _bannerRT = OverlayCanvas.Place(OverlayCanvas.Node(root.Transform, "Banner"), top, top, top, new Vector2(0, -24), new Vector2(BannerWidth, BannerHeight));
        var bg = OverlayCanvas.Image(_bannerRT, BgColor, raycast: false);
        Chrome.Apply(bg, 24, ThemeTokens.E3, AccentColor);
        var tag = OverlayCanvas.Inset(OverlayCanvas.Node(_bannerRT.Transform, "Tag"), new Vector2(0, 1), Vector2.One, new Vector2(16, -38), new Vector2(-16, -10));
        // The invariant culture keeps casing the same on all devices; under a Turkish culture, "i"
        // would become a dotted capital.
        OverlayCanvas.Text(tag, Localization.T("achievement_tag", "ACHIEVEMENT").ToUpper(CultureInfo.InvariantCulture), 18, AccentColor, TextAlignment.MiddleLeft, FontStyles.Bold, 6);
        var title = OverlayCanvas.Inset(OverlayCanvas.Node(_bannerRT.Transform, "Title"), Vector2.Zero, Vector2.One, new Vector2(16, 36), new Vector2(-16, -38));
        _titleTxt = OverlayCanvas.Text(title, string.Empty, 36, new Color(0.918f, 0.902f, 0.867f, 1), TextAlignment.Middle, FontStyles.Bold);
        var desc = OverlayCanvas.Inset(OverlayCanvas.Node(_bannerRT.Transform, "Desc"), Vector2.Zero, new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 40));
        _descTxt = OverlayCanvas.Text(desc, string.Empty, 18, new Color(0.65f, 0.65f, 0.72f, 1), TextAlignment.Middle, FontStyles.Italic);
        _bannerRT.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    /// <summary>
    /// With animations on, a message takes about 0.3 + 2.2 + 0.3 + 0.08 = 2.88 s, so a third one
    /// waits nearly 6 s.
    /// </summary>
    private IEnumerator RunQueue()
    {
        _running = true;
        try
        {
            while (_queue.Count > 0)
            {
                var (title, desc) = _queue.Dequeue();
                yield return PlayOne(title, desc);
                yield return new WaitForSeconds(0.08f);
            }
        }
        finally
        {
            // In a finally block so that an exception in this iterator or its disposal also clears
            // the flag; left true, it would make Show queue messages without starting a runner.
            _running = false;
        }
    }

    private IEnumerator PlayOne(string title, string desc)
    {
        if (_bannerRT is null) yield break;
        _titleTxt!.Text = title;
        _descTxt!.Text = desc;
        // At y = 164 the top-pivoted banner, 140 high, has its lower edge 24 above the safe area's
        // top, and the slide covers 188 in all.
        var hidden = new Vector2(0, BannerHeight + 24);
        var shown = new Vector2(0, -24);
        if (MotionPrefs.Animations)
        {
            // Positioned before it is activated, so it doesn't flash at its earlier place.
            _bannerRT.AnchoredPosition = hidden;
            _bannerRT.GameObject.SetActive(true);
            yield return Slide(hidden, shown);
            yield return new WaitForSeconds(HoldDuration);
            yield return Slide(shown, hidden);
        }
        else
        {
            _bannerRT.AnchoredPosition = shown;
            _bannerRT.GameObject.SetActive(true);
            yield return new WaitForSeconds(HoldDuration);
        }

        _bannerRT.GameObject.SetActive(false);
    }

    private IEnumerator Slide(Vector2 from, Vector2 to)
    {
        yield return OverlayCanvas.Over(SlideDuration, p => _bannerRT!.AnchoredPosition = from + (to - from) * OverlayCanvas.Smooth(p));

        // Sets the exact end point, whatever value the last eased step left.
        _bannerRT!.AnchoredPosition = to;
    }
}
