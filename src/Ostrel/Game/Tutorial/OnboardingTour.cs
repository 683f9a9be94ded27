/*
 * Walks a new player through the home screen one caption at a time, then hands over to the guided
 * first duel. BuildLayout creates the whole layout once, and TryShow resets the step, waits a
 * frame, places the first caption and fades it in. Each NEXT runs Advance, whose ApplyStep finds
 * the tagged element, lays four scrims and a ring round it and moves the caption; after the last
 * one LaunchFirstDuel takes over, while SKIP fades the tour out. The current step and the two
 * running sequences are kept in fields, and completion is stored in the progression.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Tutorial;

/// <summary>
/// The first-run coach-mark tour of the home screen: seven captions that dim everything but one
/// tagged element, ending in the guided first duel. While its object is active the menus ignore the back key.
/// </summary>
public sealed class OnboardingTour : OverlaySingleton<OnboardingTour>
{
    public const int SortOrder = 9650;
    public const float CaptionHeight = 380;
    public const float CaptionWidth = 860;

    /// <summary>The caption's bottom edge above the screen's when it sits at the bottom.</summary>
    public const float CaptionBottom = 220;
    public const float AnimSeconds = 0.36f;
    public const string FirstDuelTip = "Tap and drag a card to play it.";

    /// <summary>One caption: the anchor id it points at (empty: none), its texts and the room left around the anchor.</summary>
    public readonly record struct Step(string AnchorId, string Heading, string Body, float Padding);

    /// <summary>The captions in the active language.</summary>
    public static Step[] Steps =>
    [
        new(string.Empty, T("tour_welcome_heading", "WELCOME"), T("tour_welcome_body", "Welcome to OSTREL! Let me show you around — it only takes a moment."), 0),
        new("Home.Play", T("tour_vs_bot_heading", "VS BOT"), T("tour_vs_bot_body", "Start here. Duel the AI to learn the ropes and warm up."), 14),
        new("Home.Ranked", T("tour_ranked_heading", "RANKED"), T("tour_ranked_body", "Climb the ranked ladder — Bronze all the way to Master."), 14),
        new("Home.Friend", T("tour_vs_friend_heading", "VS FRIEND"), T("tour_vs_friend_body_online", "Challenge a friend to a duel online."), 14),
        new("Home.Greeting", T("tour_profile_heading", "PROFILE"), T("tour_profile_body", "Your name, tier and RP live up top — tap it any time for your profile."), 10),
        new("BottomNav", T("tour_get_around_heading", "GET AROUND"), T("tour_get_around_body_shop", "Jump between Home, Decks, Shop and Settings from the bar down here."), 18),
        new(string.Empty, T("tour_ready_heading", "READY?"), T("tour_ready_body", "That's the tour! Now let's play your very first duel — I'll guide every move."), 0),
    ];

    private static string T(string key, string english) => Localization.T(key, english);

    private Canvas? _canvas;
    private CanvasGroup? _group;
    private RectTransform? _root;
    private Image? _scrimTop, _scrimBot, _scrimLeft, _scrimRight, _ring;
    private RectTransform? _caption;
    private TextLabel? _heading, _body, _counter, _nextLabel;
    private Button? _next, _skip;
    /// <summary>
    /// The fade with its slide, and the ring's pulse. TryShow, Skip and RestartPulse stop the
    /// running sequence before they start another, so that two do not drive the same values.
    /// </summary>
    private Sequence? _anim, _pulse;
    private int _step;

    public int StepIndex => _step;

    public bool IsShowing => GameObject.ActiveSelf;

    public CanvasGroup? Group => _group;

    public RectTransform? Caption => _caption;

    public TextLabel? Heading => _heading;

    public TextLabel? Body => _body;

    public TextLabel? Counter => _counter;

    public TextLabel? NextLabel => _nextLabel;

    public Button? NextButton => _next;

    public Button? SkipButton => _skip;

    public Image? Ring => _ring;

    public IReadOnlyList<Image?> Scrims => [_scrimTop, _scrimBot, _scrimLeft, _scrimRight];

    protected override void Build() => BuildLayout();

    protected override void OnCreated() => GameObject.SetActive(false);

    private static ProgressionState? Progress => GameStateHub.Instance?.Progression;

    private void BuildLayout()
    {
        _canvas = OverlayCanvas.Create(GameObject, SortOrder, 0.5f, receivesPointer: true);
        _root = RectTransform.Of(GameObject);
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        // The scrims and the ring take no raycasts, so this transparent full-screen image catches
        // the taps that miss the caption and the buttons and keeps them from the menu underneath.
        OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "TapAbsorber"), new Color(0, 0, 0, 0), raycast: true);
        _scrimTop = Scrim("ScrimTop");
        _scrimBot = Scrim("ScrimBot");
        _scrimLeft = Scrim("ScrimLeft");
        _scrimRight = Scrim("ScrimRight");
        var c = new Vector2(0.5f, 0.5f);
        // The size and position are provisional; ApplyStep fits the ring to each anchor.
        _ring = OverlayCanvas.Image(OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Ring"), c, c, c, Vector2.Zero, new Vector2(200, 200)), ThemeTokens.ToxicGreen with { A = 0.18f }, raycast: false);
        // A stroke round the anchor, never a fill: the pulse runs to full green, which would cover the label it points at.
        RoundedRect.ApplyOutline(_ring, 24, TutorialOverlay.RingStroke);

        var bc = new Vector2(0.5f, 0);
        _caption = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Caption"), bc, bc, bc, new Vector2(0, CaptionBottom), new Vector2(CaptionWidth, CaptionHeight));
        var card = OverlayCanvas.Image(_caption, ThemeTokens.OffBlack, raycast: true);
        RoundedRect.Apply(card, 32);
        OverlayCanvas.Shadow(_caption.GameObject, ThemeTokens.E5, 32);

        var tr = Vector2.One;
        _counter = UiBuilder.MakeText(_caption.Transform, "Counter", string.Empty, 18, ThemeTokens.TextDim, TextAlignment.MiddleRight, FontStyles.Bold);
        _counter.CharacterSpacing = 4;
        _counter.RaycastTarget = false;
        OverlayCanvas.Place(_counter.RectTransform, tr, tr, tr, new Vector2(-32, -24), new Vector2(120, 32));

        var tl = new Vector2(0, 1);
        _heading = UiBuilder.MakeText(_caption.Transform, "Heading", "PLAY", 44, ThemeTokens.ToxicGreen, TextAlignment.MiddleLeft, FontStyles.Bold);
        _heading.CharacterSpacing = 6;
        _heading.RaycastTarget = false;
        var hrt = OverlayCanvas.Place(_heading.RectTransform, tl, new Vector2(1, 1), tl, new Vector2(32, -30), new Vector2(-64, 60));
        hrt.SizeDelta = new Vector2(-64, 60);

        _body = UiBuilder.MakeText(_caption.Transform, "Body", string.Empty, 28, ThemeTokens.TextSecondary, TextAlignment.TopLeft, FontStyles.Normal);
        _body.WordWrap = true;
        _body.RaycastTarget = false;
        // The 130 at the bottom clears the buttons when the caption sits at the bottom: they start
        // 32 above its edge and are 76 high, so they end at 108. The 100 at the top clears the
        // heading, which ends at 30 + 60 = 90.
        OverlayCanvas.Inset(_body.RectTransform, Vector2.Zero, Vector2.One, new Vector2(32, 130), new Vector2(-32, -100));

        // NEXT and SKIP hang on the tour, not the caption, which moves round each anchor: a player tapping
        // through finds them at the same place on every step (where they sit when the caption is at the bottom).
        _next = UiBuilder.MakeButton(Transform, Localization.T("tour_next", "NEXT"), Advance, 32, Color.White, ThemeTokens.ToxicGreen);
        RoundedRect.Apply(_next.GameObject.GetComponent<Image>(), 999);
        _nextLabel = _next.GameObject.GetComponentInChildren<TextLabel>();
        // ENTER THE ARENA is the longest label; it keeps clear of the pill's rounded ends.
        if (_nextLabel is not null) OverlayCanvas.Inset(_nextLabel.RectTransform, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-28, 0));
        // The pivot is the button's bottom right corner, so its right edge lies at 430 - 32 = 398
        // from the centre and the button spans 118 to 398.
        OverlayCanvas.Place(RectTransform.Of(_next.GameObject), bc, bc, new Vector2(1, 0), new Vector2(CaptionWidth / 2 - 32, CaptionBottom + 32), new Vector2(280, 76));

        _skip = UiBuilder.MakeButton(Transform, Localization.T("tour_skip", "SKIP TOUR"), Skip, 23, ThemeTokens.TextDim, ThemeTokens.OffBlack);
        _skip.TargetGraphic = null;
        if (_skip.GameObject.GetComponent<Image>() is { } skipImg)
        {
            // Transparent but still hit by raycasts, so SKIP looks like bare text and keeps a
            // full-sized tap area.
            skipImg.Color = new Color(0, 0, 0, 0);
            skipImg.RaycastTarget = true;
        }

        // Pivoted at the bottom left, it spans -410 to -170 from the centre, clear of NEXT.
        OverlayCanvas.Place(RectTransform.Of(_skip.GameObject), bc, bc, Vector2.Zero, new Vector2(20 - CaptionWidth / 2, CaptionBottom + 32), new Vector2(240, 76));
    }

    private Image Scrim(string name)
    {
        var c = new Vector2(0.5f, 0.5f);
        return OverlayCanvas.Image(OverlayCanvas.Place(OverlayCanvas.Node(Transform, name), c, c, c, Vector2.Zero, Vector2.Zero), ThemeTokens.Scrim, raycast: false);
    }

    /// <summary>Shows the tour from its first caption unless it has been completed.</summary>
    public void TryShow()
    {
        // Without a hub or progression the pattern does not match, so the tour is shown.
        if (Progress is { tourCompleted: true }) return;
        _step = 0;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        StopAnim();
        _anim = StartSequence(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        // One frame, so the home screen has laid out what the captions point at.
        yield return null;
        // Has to come before Animate, which reads the caption's position at its start as the place
        // to slide to.
        ApplyStep(0);
        yield return Animate(true);
    }

    /// <summary>Places caption i: its texts, the scrims round its anchor and the ring, or a full dim without one.</summary>
    public void ApplyStep(int i)
    {
        // Only the lookup is clamped; the counter and the test for the last caption use i as
        // given, so callers should pass 0 to Steps.Length - 1. Steps is built anew on each read,
        // so a change of language shows from the next caption on.
        var step = Steps[Math.Clamp(i, 0, Steps.Length - 1)];
        if (_counter is not null) _counter.Text = Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", i + 1, Steps.Length));
        if (_heading is not null) _heading.Text = step.Heading;
        if (_body is not null) _body.Text = step.Body;
        if (_nextLabel is not null) _nextLabel.Text = i == Steps.Length - 1 ? Localization.T("tour_enter_arena", "ENTER THE ARENA") : Localization.T("tour_next", "NEXT");
        // An empty id, an id nobody has tagged and a destroyed anchor all end in the full dim, so
        // a missing home element costs the highlight but not the caption.
        if (!TryProject(TourAnchor.Find(step.AnchorId), out var lo, out var hi))
        {
            DimAll();
            return;
        }

        lo -= new Vector2(step.Padding);
        hi += new Vector2(step.Padding);
        var (w, h) = CanvasSize();
        // Coordinates count from the screen's centre. The top and bottom scrims take the full
        // width and the side ones only the band between them, so the four meet without
        // overlapping. With w 1000, h 2000 and a hole from (-200, 100) to (200, 300), the top
        // covers y 300 to 1000, the bottom -1000 to 100, the left x -500 to -200 and the right 200
        // to 500.
        PlaceScrim(_scrimTop, -w / 2, hi.Y, w / 2, h / 2);
        PlaceScrim(_scrimBot, -w / 2, -h / 2, w / 2, lo.Y);
        PlaceScrim(_scrimLeft, -w / 2, lo.Y, lo.X, hi.Y);
        PlaceScrim(_scrimRight, hi.X, lo.Y, w / 2, hi.Y);
        if (_ring is not null)
        {
            var rrt = _ring.RectTransform;
            rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new Vector2(0.5f, 0.5f);
            // 28 more than the padded hole in each direction, so the ring stands 14 outside it on
            // every side.
            rrt.SizeDelta = new Vector2(hi.X - lo.X + 28, hi.Y - lo.Y + 28);
            rrt.AnchoredPosition = (lo + hi) / 2;
            _ring.GameObject.SetActive(true);
        }

        PlaceCaption(lo, hi, h);
        RestartPulse();
    }

    private (float W, float H) CanvasSize()
    {
        var size = _root?.Rect.Size ?? ThemeTokens.ReferenceResolution;
        return (size.X, size.Y);
    }

    /// <summary>
    /// Turns the anchor's rectangle into the tour's own coordinates by way of screen points. On
    /// false both corners are zero and not to be used.
    /// </summary>
    private bool TryProject(RectTransform? anchor, out Vector2 lo, out Vector2 hi)
    {
        lo = hi = default;
        if (anchor is null || !anchor.IsAlive || _root is null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        anchor.GetWorldCorners(corners);
        var a = ScreenOf(corners[0]);
        var b = ScreenOf(corners[2]);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, a, out var la)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, b, out var lb)) return false;
        // Ordering each axis separately makes lo the bottom left and hi the top right, whichever
        // way round the two points come back.
        lo = Vector2.Min(la, lb);
        hi = Vector2.Max(la, lb);
        return true;
    }

    // The menus draw on a screen overlay canvas, whose world space is screen pixels.
    private static Vector2 ScreenOf(Vector3 world) => new(world.X, world.Y);

    private static void PlaceScrim(Image? scrim, float left, float bottom, float right, float top)
    {
        if (scrim is null) return;
        var rt = scrim.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        // An anchor reaching past the screen's edge would give a negative size: a hole top at 1010
        // on a screen ending at 1000 gives -10. That becomes 0, and the scrim is then hidden
        // below.
        var size = new Vector2(MathF.Max(0, right - left), MathF.Max(0, top - bottom));
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2((left + right) / 2, (bottom + top) / 2);
        scrim.GameObject.SetActive(size.X > 0.5f && size.Y > 0.5f);
    }

    private void PlaceCaption(Vector2 lo, Vector2 hi, float h)
    {
        if (_caption is null) return;
        var c = new Vector2(0.5f, 0.5f);
        _caption.AnchorMin = _caption.AnchorMax = c;
        // Below the anchor is tried first, with a gap of 64 and at least 40 left to the screen's
        // edge. With h 1920 the limit is 40 - 960 = -920: a hole bottom at -400 gives -464 - 380 =
        // -844, which fits, while -500 gives -944, so the space above is tried.
        var below = lo.Y - 64;
        if (below - CaptionHeight > 40 - h / 2)
        {
            _caption.Pivot = new Vector2(0.5f, 1);
            _caption.AnchoredPosition = new Vector2(0, below);
            return;
        }

        // With the same h the limit is 920: a hole top at 400 gives 464 + 380 = 844 and fits,
        // while 500 gives 944 and sends the caption to the bottom of the screen, where it may
        // cover the anchor.
        var above = hi.Y + 64;
        if (above + CaptionHeight < h / 2 - 40)
        {
            _caption.Pivot = new Vector2(0.5f, 0);
            _caption.AnchoredPosition = new Vector2(0, above);
            return;
        }

        CaptionAtBottom();
    }

    private void CaptionAtBottom()
    {
        if (_caption is null) return;
        var bc = new Vector2(0.5f, 0);
        // PlaceCaption anchors the caption to the screen's centre, so anchors and pivot have to
        // change along with the position for CaptionBottom to count from the bottom edge.
        _caption.AnchorMin = _caption.AnchorMax = _caption.Pivot = bc;
        _caption.AnchoredPosition = new Vector2(0, CaptionBottom);
    }

    private void DimAll()
    {
        _scrimBot?.GameObject.SetActive(false);
        _scrimLeft?.GameObject.SetActive(false);
        _scrimRight?.GameObject.SetActive(false);
        _ring?.GameObject.SetActive(false);
        if (_scrimTop is not null)
        {
            // The top scrim doubles as the full dim, stretched to all four corners. PlaceScrim
            // sets its centre anchors again at the next caption that has an anchor.
            var rt = _scrimTop.RectTransform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
            _scrimTop.GameObject.SetActive(true);
        }

        CaptionAtBottom();
    }

    private void RestartPulse()
    {
        if (_pulse is not null) StopSequence(_pulse);
        // On an inactive tour the old pulse is stopped and no new one starts.
        _pulse = _ring is not null && IsActiveAndEnabled ? StartSequence(TutorialOverlay.Pulse(_ring)) : null;
    }

    private void StopPulse()
    {
        if (_pulse is not null) StopSequence(_pulse);
        _pulse = null;
    }

    private void StopAnim()
    {
        if (_anim is not null) StopSequence(_anim);
        _anim = null;
    }

    /// <summary>
    /// Showing raises the caption from 40 below its place while it fades in; hiding lowers it by 40
    /// while it fades out, then deactivates the tour.
    /// </summary>
    private IEnumerator Animate(bool show)
    {
        if (_caption is null || _group is null) yield break;
        var end = show ? _caption.AnchoredPosition : _caption.AnchoredPosition - new Vector2(0, 40);
        var start = show ? end - new Vector2(0, 40) : _caption.AnchoredPosition;
        float a0 = show ? 0 : 1, a1 = show ? 1 : 0;
        if (MotionPrefs.Animations)
        {
            var t = 0f;
            while (t < AnimSeconds)
            {
                var p = t / AnimSeconds;
                var e = show ? Easing.OutBackUnclamped(p) : Easing.OutCubic(p);
                // Alpha follows plain time, not the eased value, because the OutBack curve runs
                // past 1 before it settles. At 0.09 s p is 0.25, so alpha is 0.25 when showing and
                // 0.75 when hiding.
                _group.Alpha = a0 + (a1 - a0) * p;
                _caption.AnchoredPosition = Vector2.Lerp(start, end, e);
                yield return null;
                t += Time.UnscaledDeltaTime;
            }
        }

        // The loop ends without drawing p = 1, so the exact end values are set here. With
        // animations off this is the only step, and the outcome is the same.
        _group.Alpha = a1;
        _caption.AnchoredPosition = end;
        if (!show)
        {
            StopPulse();
            // Comes after the fade, and gives the back key back to the menus.
            GameObject.SetActive(false);
        }

        _anim = null;
    }

    private static void MarkCompleted()
    {
        var hub = GameStateHub.Instance;
        // Matches only a progression whose flag is still false, so later presses do not save
        // again.
        if (hub?.Progression is not { tourCompleted: false } p) return;
        p.tourCompleted = true;
        hub.SaveNow(null);
    }

    /// <summary>NEXT: the following caption (the tour counts as done from the first press), or the first duel after the last.</summary>
    public void Advance()
    {
        // With seven captions the last index is 6; a press there makes next 7 and starts the duel.
        var next = _step + 1;
        if (next >= Steps.Length)
        {
            LaunchFirstDuel();
            return;
        }

        _step = next;
        ApplyStep(next);
        // TryShow turns away a completed tour, so a player who leaves midway is not taken through
        // it again.
        MarkCompleted();
    }

    /// <summary>SKIP TOUR: done for good, faded away.</summary>
    public void Skip()
    {
        if (GameStateHub.Instance is { } hub && hub.Progression is { } p)
        {
            p.tourCompleted = true;
            hub.SaveNow(null);
        }

        // A fade-in still running would write the same alpha and position as the fade-out.
        StopAnim();
        _anim = StartSequence(Animate(false));
    }

    private void LaunchFirstDuel()
    {
        MarkCompleted();
        // Hidden at once, without the fade that Skip uses, because the loading overlay takes over.
        StopPulse();
        StopAnim();
        if (_group is not null) _group.Alpha = 0;
        GameObject.SetActive(false);
        // Cleared first so that the tutorial flag and section set next survive, and all of it
        // before the load, so the values are in place when the duel scene starts.
        DuelHandoff.Clear();
        DuelHandoff.IsTutorial = true;
        DuelHandoff.TutorialSectionId = TutorialScript.FirstDuelSectionId;
        LoadingOverlay.EnsureInstance().LoadSceneWithOverlay(GameScenes.Duel, Localization.T("loading_duel_tip", FirstDuelTip));
    }
}
