/*
 * Shows one spawned card in front of the camera, with a dimming canvas behind it and canvases for
 * action buttons and a keyword glossary. The canvases are built on first need and reused, while
 * Show spawns a fresh card and stores the caller's callbacks; SetBrowse and ShowCurrentPower work
 * on that card and so belong after Show. AnimateIn brings the card in, then LateUpdate holds it at
 * the camera and turns it toward the tilt that HandleActivePointer derives from the pointer. Hide
 * starts AnimateOut, and FinishClose then drops the callbacks and gives the covered canvases back,
 * unless a new Show takes over first.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// The duel's inspect view: one card flies from where it was touched to just in front of the
/// camera, the board darkens behind it, the other overlays step aside, and the actions the caller
/// offers (play, attack, defend, trade, browse) wait under it. A drag tilts it, a tap or a right
/// click closes it.
/// </summary>
public sealed class CardZoomController : Component
{
    public const int DimSortOrder = 50, ActionSortOrder = 60, GlossarySortOrder = 65;
    public static readonly Color ActionFill = new(0.058f, 0.196f, 0.039f, 0.98f);
    public static readonly Color ActionHighlight = new(0.55f, 1, 0.4f, 1);
    public static readonly Color DisabledTint = new(0.2f, 0.2f, 0.2f, 0.6f);
    public static readonly Color PlayOffColor = new(0.55f, 0.55f, 0.55f, 1);

    /// <summary>Fully rounded ends of the 150-high action buttons.</summary>
    public const float PillRadius = 75;

    /// <summary>
    /// Bottoms of the lower (play, defend) and upper (attack, trade) buttons and of the refusal line,
    /// in reference pixels: the stack ends under the zoomed card's lower edge (about 427 up the 9:16
    /// picture), so no button lies on its type line.
    /// </summary>
    public const float LowerButtonY = 80, UpperButtonY = 250, RefusalY = 254;

    /// <summary>Bottom of the keyword glossary over the screen's middle, in reference pixels.</summary>
    public const float GlossaryY = 560;

    public Camera? Cam;
    /// <summary>
    /// Enters the card's position and its target scale on each Show, but the dim plane only when
    /// its canvas is built, so set it before the first Show.
    /// </summary>
    public float ZoomDistance = 0.4f;
    public float ApparentSizeMultiplier = 1;
    public float AnimInDuration = 0.25f;
    public float AnimOutDuration = 0.18f;
    public float MaxTiltDegrees = 25;
    /// <summary>
    /// Both speeds are rates of an exponential approach: at 16 and 60 frames a second, about 23 %
    /// of the remaining angle is covered per frame.
    /// </summary>
    public float TiltFollowSpeed = 16;
    public float TiltReturnSpeed = 10;
    /// <summary>
    /// A press that stays closer than this to its starting point counts as a tap and closes the
    /// zoom on release.
    /// </summary>
    public float TiltDragDeadzonePixels = 8;
    public Color DimColor = new(0, 0, 0, 0.72f);

    /// <summary>
    /// Entries appear in table order; a keyword without a row here gets no explanation.
    /// </summary>
    private static readonly (Keyword Flag, string Title, string Body)[] Glossary =
    [
        (Keyword.Defender, "DEFENDER", "Enemy units must attack this first; it shields the rest."),
    ];

    /// <summary>
    /// Can refer to a card destroyed from outside, so code checks IsAlive as well as null.
    /// </summary>
    private CardView? _view;
    private Canvas? _dimCanvas;
    private Image? _dimImage;
    private Canvas? _actionCanvas;
    private Button? _tradeButton, _playButton, _attackButton, _defendButton, _browsePrev, _browseNext;
    private TextLabel? _tradeLabel, _playLabel, _attackLabel, _defendLabel, _playDisabledLabel;
    private Action? _onTradeClicked, _onPlayClicked, _onAttackClicked, _onDefendClicked;
    private Action<int>? _onBrowse;
    /// <summary>
    /// Null means the card can be played. An empty string still greys the button but shows no
    /// refusal line.
    /// </summary>
    private string? _playDisabledReason;
    private Sequence? _anim;
    /// <summary>
    /// True from Hide until FinishClose or a new Show; meanwhile LateUpdate leaves the card to the
    /// closing motion.
    /// </summary>
    private bool _animatingOut;
    private float _targetScale = 1;
    /// <summary>
    /// The base rotation faces the camera and is taken anew each frame; the desired one is that
    /// base with the pointer's tilt on top.
    /// </summary>
    private Quaternion _baseRotation = Quaternion.Identity, _desiredRotation = Quaternion.Identity;
    /// <summary>
    /// Tracking means the pointer is down and the card follows it; neither tracking nor settled
    /// means it is easing back; settled means it sits exactly on the base rotation. Dragged
    /// separates a tilt from a tap when the pointer is released.
    /// </summary>
    private bool _tiltTracking, _tiltDragged, _tiltSettled;
    private Vector2 _tiltPressStart, _lastTiltScreenPos;
    private Vector2 _currentArtParallax, _desiredArtParallax;
    private Canvas? _glossaryCanvas;
    private RectTransform? _glossaryPanel;
    private TextLabel? _glossaryText;
    /// <summary>
    /// Holds just the canvases this zoom switched off, so that restoring does not turn on one that
    /// was already off.
    /// </summary>
    private readonly List<Canvas> _hiddenOverlays = new();

    /// <summary>
    /// Turns false as soon as closing starts, while View still returns the shrinking card.
    /// </summary>
    public bool IsActive => _view is { IsAlive: true } && !_animatingOut;

    public bool IsAnimating => _anim is { IsRunning: true };

    public CardView? View => _view is { IsAlive: true } v ? v : null;

    public float TargetScale => _targetScale;

    public bool TiltDragged => _tiltDragged;

    public Quaternion BaseRotation => _baseRotation;

    public Quaternion DesiredRotation => _desiredRotation;

    public Canvas? DimCanvas => _dimCanvas;

    public Image? DimImage => _dimImage;

    public Canvas? ActionCanvas => _actionCanvas;

    public Canvas? GlossaryCanvas => _glossaryCanvas;

    public TextLabel? GlossaryText => _glossaryText;

    public Button? PlayButton => _playButton;

    public TextLabel? PlayLabel => _playLabel;

    public Button? AttackButton => _attackButton;

    public Button? DefendButton => _defendButton;

    public Button? TradeButton => _tradeButton;

    public Button? BrowsePrev => _browsePrev;

    public Button? BrowseNext => _browseNext;

    public TextLabel? PlayDisabledLabel => _playDisabledLabel;

    public IReadOnlyList<Canvas> HiddenOverlays => _hiddenOverlays;

    protected override void Awake()
    {
        Cam ??= Camera.Main;
        EnsureActionUI();
        // A newly built action canvas is active, so it is switched off until the first Show.
        _actionCanvas!.GameObject.SetActive(false);
    }

    public void Show(CardSO? so, Vector3 fromWorld, float sourceLocalScale, Action? onTrade) =>
        Show(so, fromWorld, sourceLocalScale, onTrade, null, null, null, null);

    public void Show(CardSO? so, Vector3 fromWorld, float sourceLocalScale, Action? onTrade, Action? onPlay, string? playDisabledReason, Action? onAttack, Action? onDefend)
    {
        Cam ??= Camera.Main;
        // Returns before anything is touched, so a call without a card or camera leaves an open
        // zoom as it was.
        if (so is null || Cam is null) return;
        // The old motion has to stop first: a closing one would later reach FinishClose and clear
        // what is set up below.
        StopAnim();
        if (_view is { IsAlive: true } old) GameObject.Destroy(old.GameObject);
        _view = null;
        // Must come before HideOtherOverlays, which empties the list and takes only enabled
        // canvases. Canvases hidden by the previous zoom would otherwise drop off the list and
        // stay dark.
        ShowOtherOverlays();
        EnsureDim();
        EnsureActionUI();

        _onTradeClicked = onTrade;
        _onPlayClicked = onPlay;
        _playDisabledReason = playDisabledReason;
        _tiltTracking = _tiltDragged = false;
        _tiltSettled = true;
        _currentArtParallax = _desiredArtParallax = Vector2.Zero;
        _tradeButton!.GameObject.SetActive(onTrade is not null);
        _playButton!.GameObject.SetActive(onPlay is not null);
        // The button is shown whenever there is a play callback, but can be pressed only without a
        // refusal reason, so the player sees why the card cannot be played.
        var playable = onPlay is not null && playDisabledReason is null;
        _playButton.Interactable = playable;
        _playLabel!.Color = playable ? ThemeTokens.ToxicGreenBright : PlayOffColor;
        var showReason = onPlay is not null && !string.IsNullOrEmpty(playDisabledReason);
        _playDisabledLabel!.Text = showReason ? playDisabledReason! : string.Empty;
        _playDisabledLabel.GameObject.SetActive(showReason);
        _onAttackClicked = onAttack;
        _onDefendClicked = onDefend;
        _attackButton!.GameObject.SetActive(onAttack is not null);
        _defendButton!.GameObject.SetActive(onDefend is not null);
        _actionCanvas!.GameObject.SetActive(true);
        // Arrows start hidden on each Show; the caller turns them on with SetBrowse afterwards.
        _onBrowse = null;
        _browsePrev!.GameObject.SetActive(false);
        _browseNext!.GameObject.SetActive(false);
        _animatingOut = false;

        HideOtherOverlays();
        ShowKeywordGlossary(so);
        // With the defaults this is 1.1 * 0.4 / 1.5, about 0.293. Scaling with the distance keeps
        // the card's size on screen the same whatever ZoomDistance is.
        _targetScale = ApparentSizeMultiplier * 1.1f * ZoomDistance / 1.5f;

        var view = CardFactory.Spawn(Transform, so, false, false);
        // With its collider off, the card in front of the camera does not catch pointer rays.
        if (view.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        view.SetArtParallax(Vector2.Zero);
        _baseRotation = _desiredRotation = LookAtCameraRot();
        view.Transform.Position = fromWorld;
        view.Transform.Rotation = _baseRotation;
        view.Transform.LocalScale = new Vector3(sourceLocalScale);
        // Assigned before the motion starts, because AnimateIn takes its card from this field.
        _view = view;
        _anim = StartSequence(AnimateIn(fromWorld, sourceLocalScale));
    }

    public void Hide()
    {
        // A view destroyed from outside still leaves the overlays it hid: bring them back.
        if (_view is not { IsAlive: true })
        {
            StopAnim();
            FinishClose();
            return;
        }

        // Closing during the fly-in is allowed: AnimateOut starts from whatever scale the card has
        // reached.
        StopAnim();
        _animatingOut = true;
        _anim = StartSequence(AnimateOut());
    }

    /// <summary>
    /// The callback receives -1 for the previous card and 1 for the next. Null, or no live card,
    /// hides both arrows.
    /// </summary>
    public void SetBrowse(Action<int>? onBrowse)
    {
        EnsureActionUI();
        _onBrowse = onBrowse;
        var show = onBrowse is not null && _view is { IsAlive: true };
        _browsePrev!.GameObject.SetActive(show);
        _browseNext!.GameObject.SetActive(show);
    }

    /// <summary>The zoom's buttons are up and the pointer is over a UI element.</summary>
    public bool PointerOverActionUI() => _actionCanvas is { IsAlive: true } c && c.GameObject.ActiveInHierarchy && EventSystem.IsPointerOverUi;

    /// <summary>This frame's pointer while zoomed; true when the zoom used it.</summary>
    public bool HandleActivePointer(PointerSample? pointer)
    {
        // Once the card is closing the pointer is no longer claimed, so the caller can use it for
        // the board.
        if (!IsActive) return false;
        if (PointerOverActionUI())
        {
            // Over a button the press is reported as used but neither tilts nor closes; the
            // button's own click handler does the work.
            if (pointer is { } over && (over.PressedThisFrame || over.Held || over.ReleasedThisFrame)) return true;
            return pointer is { HasMouse: true, RightPressedThisFrame: true };
        }

        if (pointer is { HasMouse: true, RightPressedThisFrame: true })
        {
            Hide();
            return true;
        }

        if (pointer is not { } p) return false;
        if (p.PressedThisFrame)
        {
            _tiltSettled = false;
            _tiltTracking = true;
            _tiltDragged = false;
            _tiltPressStart = p.Position;
            // The press alone already tilts the card toward the pointer, before any movement.
            SetTiltFromScreen(p.Position);
            // A click can press and release within one frame: that is a tap too.
            if (!p.ReleasedThisFrame) return true;
        }

        // A release whose press was not seen here, such as the end of the touch that opened the
        // zoom, must not count as a closing tap.
        if (!_tiltTracking) return false;
        if (p.Held && !p.ReleasedThisFrame)
        {
            // Measured from the press point and kept until the next press, so a drag that returns
            // to its start still does not close the zoom.
            if (Vector2.Distance(_tiltPressStart, p.Position) >= TiltDragDeadzonePixels) _tiltDragged = true;
            SetTiltFromScreen(p.Position);
            return true;
        }

        if (p.ReleasedThisFrame)
        {
            // Only the targets are reset; with tracking off and settled still false, LateUpdate
            // eases the card back.
            _desiredRotation = _baseRotation;
            _tiltTracking = false;
            _desiredArtParallax = Vector2.Zero;
            if (!_tiltDragged) Hide();
            return true;
        }

        return true;
    }

    /// <summary>
    /// Computed from the camera on each call, so the card keeps its place when the camera moves.
    /// Needs Cam to be set.
    /// </summary>
    internal Vector3 ZoomedPos() => Cam!.Transform.Position + Cam.Transform.Forward * ZoomDistance;

    internal Quaternion LookAtCameraRot() => EulerMath.LookRotation(Cam!.Transform.Forward, Cam.Transform.Up);

    private IEnumerator AnimateIn(Vector3 fromWorld, float s0)
    {
        var view = _view!;
        var startRot = view.Transform.Rotation;
        var t = 0f;
        // With animations switched off the loop is skipped and the card goes straight to its end
        // pose below.
        while (t < AnimInDuration && view.IsAlive && MotionPrefs.Animations)
        {
            t += Time.UnscaledDeltaTime;
            var e = OverlayCanvas.Smooth(t / AnimInDuration);
            // The end point is read anew each frame in case the camera moves during the flight,
            // while the start point stays fixed.
            var end = ZoomedPos();
            view.Transform.Position = fromWorld + (end - fromWorld) * e;
            view.Transform.Rotation = Quaternion.Slerp(startRot, LookAtCameraRot(), e);
            view.Transform.LocalScale = new Vector3(s0 + (_targetScale - s0) * e);
            SetDim(e);
            yield return null;
        }

        if (view.IsAlive)
        {
            // Sets the exact end pose, since the last loop step need not land on it.
            view.Transform.Position = ZoomedPos();
            _baseRotation = _desiredRotation = LookAtCameraRot();
            view.Transform.Rotation = _baseRotation;
            view.Transform.LocalScale = new Vector3(_targetScale);
            SetDim(1);
        }

        // Clears the finished motion; from here on LateUpdate places the card.
        _anim = null;
    }

    /// <summary>
    /// Shrinks the card where it stands and lightens the board. If the card is destroyed midway the
    /// loop ends, and FinishClose still runs.
    /// </summary>
    private IEnumerator AnimateOut()
    {
        var view = _view!;
        var start = view.Transform.LocalScale;
        var t = 0f;
        while (t < AnimOutDuration && view.IsAlive && MotionPrefs.Animations)
        {
            t += Time.UnscaledDeltaTime;
            var e = OverlayCanvas.Smooth(t / AnimOutDuration);
            view.Transform.LocalScale = start * (1 - e);
            SetDim(1 - e);
            yield return null;
        }

        if (view.IsAlive) GameObject.Destroy(view.GameObject);
        FinishClose();
    }

    /// <summary>
    /// Reached from Hide, AnimateOut and LateUpdate. The canvases are switched off but kept for the
    /// next Show, and the null checks allow a call before they have been built.
    /// </summary>
    private void FinishClose()
    {
        _view = null;
        _dimCanvas?.GameObject.SetActive(false);
        _actionCanvas?.GameObject.SetActive(false);
        _playDisabledLabel?.GameObject.SetActive(false);
        _onTradeClicked = _onPlayClicked = _onAttackClicked = _onDefendClicked = null;
        _playDisabledReason = null;
        _attackButton?.GameObject.SetActive(false);
        _defendButton?.GameObject.SetActive(false);
        _onBrowse = null;
        _browsePrev?.GameObject.SetActive(false);
        _browseNext?.GameObject.SetActive(false);
        _animatingOut = false;
        _anim = null;
        ShowOtherOverlays();
        HideKeywordGlossary();
    }

    /// <summary>
    /// Stopping a motion also skips the steps after its loop, so the caller must set the end state
    /// or start another motion itself.
    /// </summary>
    private void StopAnim()
    {
        if (_anim is not null) StopSequence(_anim);
        _anim = null;
    }

    protected override void LateUpdate()
    {
        // Catches a card destroyed from outside while it rests or flies in; during closing,
        // AnimateOut notices that itself.
        if (_view is { IsAlive: false } && !_animatingOut)
        {
            StopAnim();
            FinishClose();
            return;
        }

        // While a motion runs it alone sets the pose, so nothing here may write to the card.
        if (_view is not { IsAlive: true } view || _animatingOut || IsAnimating || Cam is null) return;
        var t = view.Transform;
        t.Position = ZoomedPos();
        _baseRotation = LookAtCameraRot();
        var dt = Time.UnscaledDeltaTime;
        if (_tiltTracking)
        {
            // Recomputes the tilt from the last pointer position, because the base rotation was
            // just renewed and the camera may have turned under a still finger.
            SetTiltFromScreen(_lastTiltScreenPos);
            // The exponential form makes the speed independent of the frame rate: two short frames
            // cover as much of the gap as one long one.
            var k = 1 - MathF.Exp(-TiltFollowSpeed * dt);
            t.Rotation = Quaternion.Slerp(t.Rotation, _desiredRotation, k);
            _currentArtParallax += (_desiredArtParallax - _currentArtParallax) * Math.Clamp(k, 0, 1);
            view.SetArtParallax(_currentArtParallax);
        }
        else if (_tiltSettled)
        {
            t.Rotation = _baseRotation;
            // Writes the art offset just once, when something is left to clear, instead of every
            // frame at rest.
            if (_currentArtParallax.LengthSquared() >= 1e-10f)
            {
                _currentArtParallax = Vector2.Zero;
                view.SetArtParallax(_currentArtParallax);
            }
        }
        else
        {
            var k = 1 - MathF.Exp(-TiltReturnSpeed * dt);
            t.Rotation = Quaternion.Slerp(t.Rotation, _baseRotation, k);
            _currentArtParallax -= _currentArtParallax * Math.Clamp(k, 0, 1);
            view.SetArtParallax(_currentArtParallax);
            // The easing only approaches its goal, so below half a degree and a nearly zero art
            // offset it is declared finished and the next frame snaps to the base.
            if (AngleDegrees(t.Rotation, _baseRotation) < 0.5f && _currentArtParallax.LengthSquared() < 1e-5f) _tiltSettled = true;
        }
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 keeps a rounding excess from making Acos return NaN. A dot product of 0.7071 gives
        // 2 * 45 = 90 degrees.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1);
        return 2 * MathF.Acos(d) * 180 / MathF.PI;
    }

    internal void SetTiltFromScreen(Vector2 p)
    {
        if (Cam is null) return;
        _lastTiltScreenPos = p;
        // The floor of 1 avoids a division by zero when the screen reports no size.
        var hw = MathF.Max(Screen.Width / 2f, 1);
        var hh = MathF.Max(Screen.Height / 2f, 1);
        // Maps the screen to -1 to 1 around its centre: at a width of 1080, x = 810 gives (810 -
        // 540) / 540 = 0.5, which is 12.5 of the 25 degrees.
        var nx = Math.Clamp((p.X - hw) / hw, -1, 1);
        var ny = Math.Clamp((p.Y - hh) / hh, -1, 1);
        var rad = MaxTiltDegrees * MathF.PI / 180;
        // The rightmost factor applies first, so the card faces the camera and is then turned
        // about the camera's own axes, not the card's.
        _desiredRotation = Quaternion.CreateFromAxisAngle(Cam.Transform.Up, nx * rad) * Quaternion.CreateFromAxisAngle(Cam.Transform.Right, -ny * rad) * _baseRotation;
        // The art shifts against the pointer, by at most 1 on each axis.
        _desiredArtParallax = new Vector2(-nx, -ny);
    }

    private void ShowKeywordGlossary(CardSO so)
    {
        EnsureGlossary();
        var text = GlossaryFor(so.keywords, so.effect);
        if (text.Length > 0)
        {
            _glossaryText!.Text = text;
            _glossaryCanvas!.GameObject.SetActive(true);
        }
        else
        {
            // The canvas is reused between cards, so a card without entries has to switch off what
            // the last one showed.
            _glossaryCanvas!.GameObject.SetActive(false);
        }
    }

    /// <summary>The glossary entries of a card's keywords and of the terms its text uses, empty when none has one.</summary>
    public static string GlossaryFor(Keyword keywords, string? effect = null)
    {
        var sb = new StringBuilder();
        foreach (var (flag, title, body) in Glossary)
        {
            // Keywords are combined as bit flags, so one card can bring in several entries.
            if ((keywords & flag) != 0) AppendEntry(sb, title, body);
        }

        // The text says "def", which no card face shows.
        if (SaysWord(effect, "def"))
            AppendEntry(sb, Localization.T("duel_zoom_def_title", "DEF"), Localization.T("duel_zoom_def_body", "A unit's def is its current power."));
        return sb.ToString();
    }

    private static void AppendEntry(StringBuilder sb, string title, string body)
    {
        // The separator goes in only after an earlier entry, so the text never starts with blank
        // lines.
        if (sb.Length > 0) sb.Append("\n\n");
        sb.Append("<b><color=#4DA8FF>").Append(title).Append("</color></b>\n<size=85%>").Append(body).Append("</size>");
    }

    private static bool SaysWord(string? text, string word)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // Compares whole words without regard to case: "DEF." matches "def", while "defender" does
        // not.
        foreach (var w in text.Split(WordBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (w.Equals(word, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    /// <summary>
    /// Only these characters end a word; an apostrophe is not among them, so "def's" is not taken
    /// for "def".
    /// </summary>
    private static readonly char[] WordBreaks = [' ', '.', ',', ':', ';', '!', '?', '(', ')', '/', '+', '-'];

    private void HideKeywordGlossary() => _glossaryCanvas?.GameObject.SetActive(false);

    private void EnsureGlossary()
    {
        // Built once, and again only if the canvas was destroyed.
        if (_glossaryCanvas is { IsAlive: true }) return;
        _glossaryCanvas = OverlayCanvas.Create(new GameObject("ZoomKeywordGlossary", Transform), GlossarySortOrder);
        // Above the card's top edge (about 533 over the middle): a 9:16 screen leaves no room beside the card.
        _glossaryPanel = OverlayCanvas.Place(OverlayCanvas.Node(_glossaryCanvas.Transform, "Panel"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, GlossaryY), new Vector2(280, 140));
        Chrome.Apply(OverlayCanvas.Image(_glossaryPanel, new Color(0, 0, 0, 0.95f), raycast: true), 16, ThemeTokens.E2, ThemeTokens.ToxicGreenBright);
        var text = OverlayCanvas.Inset(OverlayCanvas.Node(_glossaryPanel.Transform, "Text"), Vector2.Zero, Vector2.One, new Vector2(10, 8), new Vector2(-10, -8));
        _glossaryText = OverlayCanvas.Text(text, string.Empty, 14, new Color(1, 1, 1, 0.92f), TextAlignment.TopLeft, FontStyles.Normal);
        _glossaryText.AutoSize = true;
        _glossaryText.AutoSizeMin = 10;
        _glossaryText.AutoSizeMax = 18;
        _glossaryText.WordWrap = true;
        _glossaryCanvas.GameObject.SetActive(false);
    }

    // The covered surfaces only stop drawing and taking the pointer: their objects stay active, so a
    // banner, pulse or caption timed while the card is read still runs (and ends) instead of being
    // refused, and whatever its owner hid meanwhile stays hidden when the zoom gives the board back.
    private void HideOtherOverlays()
    {
        _hiddenOverlays.Clear();
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
        {
            // The zoom's own canvases are told apart by identity; otherwise it would switch off
            // its own buttons.
            if (c == _dimCanvas || c == _actionCanvas || c == _glossaryCanvas) continue;
            // Canvases that are already off are passed over, so ShowOtherOverlays does not switch
            // them on later.
            if (!c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            // Toasts, dialogs and the scene transition outlive the duel: hiding them would strand them.
            if (c.GameObject.Scene == SceneManager.PersistentScene) continue;
            _hiddenOverlays.Add(c);
            c.Enabled = false;
        }
    }

    private void ShowOtherOverlays()
    {
        // A covered canvas may have been destroyed while the zoom was open.
        foreach (var c in _hiddenOverlays) if (c.IsAlive) c.Enabled = true;
        _hiddenOverlays.Clear();
    }

    /// <summary>
    /// A unit on the board: its current power, coloured by its change, beside the printed one
    /// (the zoom otherwise shows the card as printed).
    /// </summary>
    public void ShowCurrentPower(int current)
    {
        // Needs a card already shown by Show; Support cards are left as they are.
        if (_view is not { IsAlive: true } v || v.Source is not { } so || so.type == CardType.Support) return;
        v.RefreshStats(current);
        // An unchanged value needs no comparison. Otherwise a printed 5 that is now 3 reads "3
        // (5)", the bracket smaller and grey.
        if (current == so.power || v.PowerLabel is not { } label) return;
        label.RichText = true;
        label.Text = current.ToString(System.Globalization.CultureInfo.InvariantCulture) + " <size=60%><color=#B8B8B8>(" + so.power.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")</color></size>";
    }

    /// <summary>True while the zoom keeps this surface from drawing.</summary>
    public bool Covers(Component? surface)
    {
        if (surface is null || !surface.IsAlive) return false;
        // Climbs through the parents, because the canvas that was switched off may sit well above
        // the surface asked about.
        for (var t = surface.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c && _hiddenOverlays.Contains(c)) return true;
        }

        return false;
    }

    private void EnsureDim()
    {
        if (_dimCanvas is { IsAlive: true })
        {
            // The camera may differ from the one used at the previous Show.
            _dimCanvas.SceneCamera = Cam;
            _dimCanvas.GameObject.SetActive(true);
            return;
        }

        var go = new GameObject("ZoomDimCanvas", Transform);
        _dimCanvas = OverlayCanvas.Create(go, DimSortOrder, receivesPointer: false);
        _dimCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _dimCanvas.SceneCamera = Cam;
        // The plane lies 0.05 behind the card, so the board is darkened and the card is not.
        _dimCanvas.PlaneDistance = ZoomDistance + 0.05f;
        // Starts fully transparent; SetDim raises the darkness along with the fly-in.
        _dimImage = OverlayCanvas.Image(OverlayCanvas.Stretched(go.Transform, "Dim"), new Color(0, 0, 0, 0), raycast: false);
    }

    private void SetDim(float a)
    {
        if (_dimImage is null) return;
        // Scales the configured alpha rather than replacing it: halfway, 0.72 becomes 0.36.
        _dimImage.Color = DimColor with { A = DimColor.A * Math.Clamp(a, 0, 1) };
    }

    private void EnsureActionUI()
    {
        if (_actionCanvas is { IsAlive: true })
        {
            _actionCanvas.GameObject.SetActive(true);
            return;
        }

        _actionCanvas = OverlayCanvas.Create(new GameObject("ZoomActionCanvas", Transform), ActionSortOrder);
        var root = _actionCanvas.Transform;
        // Trade shares the upper place with attack, and play shares the lower one with defend.
        // Callers should not offer both of a pair at once, because the buttons would cover each
        // other. The refusal line also lies in the upper place.
        _tradeButton = BuildTradeButton(root);
        _playButton = BuildActionButton(root, "PlayButton", LowerButtonY, OnPlayPressed, Localization.T("play_button_label", "PLAY"), out _playLabel);
        _attackButton = BuildActionButton(root, "AttackButton", UpperButtonY, OnAttackPressed, Localization.T("attack_button_label", "ATTACK"), out _attackLabel);
        _attackLabel.Color = ThemeTokens.Danger;
        _defendButton = BuildActionButton(root, "DefendButton", LowerButtonY, OnDefendPressed, Localization.T("defend_button_label", "DEFEND"), out _defendLabel);
        _defendLabel.Color = ThemeTokens.Info;
        var reason = OverlayCanvas.Place(OverlayCanvas.Node(root, "PlayDisabledLabel"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, RefusalY), new Vector2(720, 60));
        _playDisabledLabel = OverlayCanvas.Text(reason, string.Empty, 30, ThemeTokens.Danger, TextAlignment.Middle, FontStyles.Bold);
        _playDisabledLabel.WordWrap = false;
        reason.GameObject.SetActive(false);
        // Right to left, the next card lies to the left; each arrow points out past its own edge.
        var rtl = Localization.IsRtl;
        // The handlers read _onBrowse at the moment of the press, so SetBrowse can swap the
        // callback without wiring the buttons again. Right to left swaps the sides, but previous
        // stays -1.
        _browsePrev = BuildBrowseArrow(root, "BrowsePrev", rtl ? 1 : 0, () => _onBrowse?.Invoke(-1));
        _browseNext = BuildBrowseArrow(root, "BrowseNext", rtl ? 0 : 1, () => _onBrowse?.Invoke(1));
    }

    private static Button MakeButton(RectTransform rt, Image img, ColorBlock colors, Action onPressed)
    {
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Navigation = false;
        b.Colors = colors;
        b.OnClick.AddListener(onPressed);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        // Buttons start hidden; Show and SetBrowse turn on those that have a callback.
        rt.GameObject.SetActive(false);
        return b;
    }

    private static Button BuildActionButton(Transform parent, string name, float anchoredY, Action onPressed, string labelText, out TextLabel label)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, name), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, anchoredY), new Vector2(620, 150));
        var img = OverlayCanvas.Image(rt, ActionFill, raycast: true);
        Chrome.Apply(img, PillRadius, ThemeTokens.E4, ThemeTokens.ToxicGreenBright);
        var d = ColorBlock.Default;
        var b = MakeButton(rt, img, new ColorBlock(new Color(1, 1, 1, 1), ActionHighlight, ThemeTokens.ToxicGreenBright, ActionHighlight, DisabledTint, d.ColorMultiplier, d.FadeDuration), onPressed);
        label = OverlayCanvas.Text(OverlayCanvas.Stretched(rt.Transform, "Label"), labelText, 48, ThemeTokens.ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold);
        return b;
    }

    private Button BuildTradeButton(Transform parent)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "TradeButton"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, UpperButtonY), new Vector2(620, 150));
        var g = ThemeTokens.ToxicGreen;
        var img = OverlayCanvas.Image(rt, new Color(g.R * 0.3f, g.G * 0.3f, g.B * 0.3f, 0.98f), raycast: true);
        Chrome.Apply(img, PillRadius, ThemeTokens.E4, ThemeTokens.ToxicGreenBright);
        var white = new Color(1, 1, 1, 1);
        var half = UiBuilder.Lerp(white, ThemeTokens.ToxicGreenBright, 0.5f);
        var d = ColorBlock.Default;
        var b = MakeButton(rt, img, new ColorBlock(white, half, ThemeTokens.ToxicGreenBright, half, DisabledTint, d.ColorMultiplier, d.FadeDuration), OnTradePressed);
        _tradeLabel = OverlayCanvas.Text(OverlayCanvas.Stretched(rt.Transform, "Label"), Localization.T("trade_button_label", "TRADE  −1 ◆  →  +1 CARD"), 44, ThemeTokens.ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold);
        return b;
    }

    private static Button BuildBrowseArrow(Transform parent, string name, float anchorX, Action onPressed)
    {
        var x = anchorX < 0.5f ? 24 : -24;
        // The same value serves as anchor and pivot, so 0 puts the arrow 24 in from the left edge
        // and 1 puts it 24 in from the right.
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, name), new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f), new Vector2(x, 0), new Vector2(120, 180));
        var img = OverlayCanvas.Image(rt, new Color(0.04f, 0.06f, 0.1f, 0.55f), raycast: true);
        Chrome.Apply(img, 24, ThemeTokens.E3, ThemeTokens.ToxicGreenBright);
        var white = new Color(1, 1, 1, 1);
        var d = ColorBlock.Default;
        var b = MakeButton(rt, img, new ColorBlock(white, ActionHighlight, ThemeTokens.ToxicGreenBright, white, d.Disabled, d.ColorMultiplier, d.FadeDuration), onPressed);
        var g = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Glyph"), Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 10));
        // The glyph follows the side of the screen, not the button's name, so it points outward in
        // both reading directions.
        OverlayCanvas.Glyph(g, anchorX < 0.5f ? "‹" : "›", 96, ThemeTokens.ToxicGreenBright, FontStyles.Bold);
        return b;
    }

    public void OnPlayPressed()
    {
        // A refused play explains itself and leaves the zoom open, so the card can still be read.
        if (!string.IsNullOrEmpty(_playDisabledReason))
        {
            HapticsService.CardDropFailed();
            ToastQueue.Show(_playDisabledReason, ToastQueue.Kind.Info);
            return;
        }

        CloseThen(_onPlayClicked, haptic: true);
    }

    public void OnAttackPressed() => CloseThen(_onAttackClicked, haptic: true);

    public void OnDefendPressed() => CloseThen(_onDefendClicked, haptic: true);

    public void OnTradePressed() => CloseThen(_onTradeClicked, haptic: false);

    /// <summary>The callback is read before the zoom closes; the close clears it only when its motion ends.</summary>
    private void CloseThen(Action? callback, bool haptic)
    {
        if (haptic) HapticsService.Fire(HapticsService.Style.Medium);
        // Closing comes before the callback, so a callback that opens another card cancels this
        // close through Show; the other way round, Hide would close the new card. When the card is
        // already gone, Hide clears the stored callbacks at once, which is why this one arrives as
        // an argument.
        Hide();
        OverlayCanvas.Guard(callback, nameof(CardZoomController));
    }
}
