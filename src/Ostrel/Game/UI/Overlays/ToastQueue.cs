/*
 * Queues short messages and plays them one after another in a single reused slot. Show makes the
 * overlay if needed and hands the message to Enqueue, which drops repeats, limits the queue, gives
 * sound and haptic feedback and starts Pump when none is running. Pump takes messages until the
 * queue is empty, and for each one fills the label, slides it in through Animate, holds it and
 * slides it out. _running, _currentMsg and _currentKind tell Enqueue what is on screen meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// Short messages at the bottom of the screen (sort order 9500), queued and shown one at a time. A message
/// is shown whole (wrapped to two lines, then shrunk); touches pass through it to the controls below, and a
/// press once it has been read sends it away early so it never sits over what the player touches next.
/// </summary>
public sealed class ToastQueue : OverlaySingleton<ToastQueue>
{
    public enum Kind
    {
        Info = 0,
        Success = 1,
        Warning = 2,
        Danger = 3,
    }

    /// <summary>
    /// Distances are in canvas units and times in seconds. A toast normally takes 0.18 + 1.4 + 0.22
    /// = 1.8 s from first to last frame.
    /// </summary>
    public const float Width = 520, Height = 84, SlideDistance = 60, FadeIn = 0.18f, Hold = 1.4f, FadeOut = 0.22f, BottomMargin = 304;
    /// <summary>
    /// Counts waiting toasts only, not the one on screen. When 20 are waiting, the next one pushes
    /// out the oldest of them.
    /// </summary>
    public const int MaxQueueDepth = 20;
    /// <summary>
    /// Shorter hold for when toasts pile up; it must stay above MinRead, or a press could no longer
    /// cut the hold short.
    /// </summary>
    public const float BusyHold = 0.77f;

    /// <summary>How long a toast stays up at least before a press sends it away.</summary>
    public const float MinRead = 0.6f;

    public const float MinFontSize = 16, FontSize = 28;

    private Canvas? _canvas;
    private RectTransform? _slot;
    private CanvasGroup? _slotGroup;
    private TextLabel? _label;
    private Image? _stripe, _bg;
    private readonly Queue<(string Message, Kind Kind)> _queue = new();
    private bool _running;
    /// <summary>
    /// Stays set through the fade-out, so a repeat that arrives while its twin is leaving is still
    /// recognised.
    /// </summary>
    private string? _currentMsg;
    private Kind _currentKind;

    public int Waiting => _queue.Count;

    public bool Running => _running;

    public string? CurrentMessage => _currentMsg;

    public Kind CurrentKind => _currentKind;

    public IEnumerable<(string Message, Kind Kind)> WaitingToasts => _queue;

    public TextLabel? Label => _label;

    public RectTransform? Slot => _slot;

    public CanvasGroup? SlotGroup => _slotGroup;

    public Image? Stripe => _stripe;

    public Image? Background => _bg;

    public static (Color Colour, string Glyph) Style(Kind kind) => kind switch
    {
        Kind.Success => (ThemeTokens.ToxicGreen, "✓"),
        Kind.Warning => (ThemeTokens.Warning, "⚠"),
        Kind.Danger => (ThemeTokens.Danger, "✕"),
        _ => (ThemeTokens.Cyan, "ℹ"),
    };

    public static string Format(string message, Kind kind)
    {
        var (c, glyph) = Style(kind);
        var (r, g, b, _) = c.ToBytes();
        // Writes the colour as a rich-text tag around the glyph only, so the message keeps the
        // label's colour: bytes 255, 160, 0 give <color=#FFA000>.
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>{3}</color>  {4}", r, g, b, glyph, message);
    }

    public static void Show(string? message, Kind kind) => EnsureInstance().Enqueue(message ?? string.Empty, kind);

    public static void ShowReason(string? reason, Kind kind)
    {
        // Show would queue an empty toast for a null message; here a missing reason shows nothing.
        if (string.IsNullOrEmpty(reason)) return;
        Show(reason.ToUpperInvariant(), kind);
    }

    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 9500, 0.5f, receivesPointer: false);
        var root = OverlayCanvas.Stretched(Transform, "SafeRoot");
        root.GameObject.AddComponent<SafeArea>();
        _slot = OverlayCanvas.Place(OverlayCanvas.Node(root.Transform, "Toast"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, BottomMargin), new Vector2(Width, Height));
        _slotGroup = _slot.GameObject.AddComponent<CanvasGroup>();
        _slotGroup.Alpha = 0;
        _slotGroup.BlocksRaycasts = false;
        _slotGroup.Interactable = false;
        _bg = OverlayCanvas.Image(_slot, ThemeTokens.OffBlack, raycast: false);
        RoundedRect.Apply(_bg, 32);
        OverlayCanvas.Shadow(_slot.GameObject, ThemeTokens.E4, 32);
        // Pinned to the left edge at full height: x runs from 12 to 18, so it is 6 wide, and 12 is
        // left free above and below. The corner radius of 3 is half that width and rounds its ends
        // fully.
        var stripe = OverlayCanvas.Inset(OverlayCanvas.Node(_slot.Transform, "Stripe"), Vector2.Zero, new Vector2(0, 1), new Vector2(12, 12), new Vector2(18, -12));
        _stripe = OverlayCanvas.Image(stripe, ThemeTokens.Cyan, raycast: false);
        RoundedRect.Apply(_stripe, 3);
        var lrt = OverlayCanvas.Inset(OverlayCanvas.Node(_slot.Transform, "Label"), Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0));
        _label = OverlayCanvas.Text(lrt, string.Empty, FontSize, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold, 4);
        _label.WordWrap = true;
        // Long text shrinks from 28 down to 16 before the ellipsis cuts it off.
        _label.AutoSize = true;
        _label.AutoSizeMin = MinFontSize;
        _label.AutoSizeMax = FontSize;
        _label.Overflow = TextOverflowMode.Ellipsis;
    }

    private void Enqueue(string message, Kind kind)
    {
        var trimmed = message.Trim();
        (string Message, Kind Kind)? last = _queue.Count > 0 ? _queue.Last() : _running && _currentMsg is not null ? (_currentMsg, _currentKind) : null;
        // Compares with the newest waiting toast, or with the one on screen if none waits. With
        // "Saved" showing, " saved " of the same kind is dropped without sound or haptics. Only
        // the neighbour is checked, so A, B, A queues all three.
        if (last is { } l && l.Kind == kind && string.Equals(l.Message.Trim(), trimmed, StringComparison.OrdinalIgnoreCase)) return;
        while (_queue.Count >= MaxQueueDepth) _queue.Dequeue();
        _queue.Enqueue((message, kind));
        // A pump already running finds the new message in its own loop.
        if (!_running) StartSequence(Pump());
        // Feedback comes at once when the toast is queued, even if it has to wait for its turn on
        // screen. Info gives none.
        switch (kind)
        {
            case Kind.Success:
                HapticsService.Fire(HapticsService.Style.Success);
                AudioManager.Instance?.PlaySuccessChime();
                break;
            case Kind.Warning:
                HapticsService.Fire(HapticsService.Style.Warning);
                AudioManager.Instance?.PlayErrorBuzz();
                break;
            case Kind.Danger:
                HapticsService.Fire(HapticsService.Style.Error);
                AudioManager.Instance?.PlayErrorBuzz();
                break;
        }
    }

    /// <summary>
    /// The stripe and glyph are left out because each toast takes their colours from Style when its
    /// turn comes.
    /// </summary>
    public void RetintForTheme()
    {
        if (_bg is not null) _bg.Color = ThemeTokens.OffBlack;
        if (_label is not null) _label.Color = ThemeTokens.TextPrimary;
    }

    private IEnumerator Pump()
    {
        _running = true;
        // The finally block resets the state even if a step in here throws, so a later Enqueue
        // sees no pump running and can start one.
        try
        {
            while (_queue.Count > 0)
            {
                var (msg, kind) = _queue.Dequeue();
                _currentMsg = msg;
                _currentKind = kind;
                var (colour, _) = Style(kind);
                _label!.Text = Format(msg, kind);
                _stripe!.Color = colour;
                yield return Animate(true);
                if (kind == Kind.Success)
                {
                    // Confetti is only decoration, so a failure is logged and the toast goes on.
                    try { ConfettiBurst.Spawn(_slot, 16, colour); }
                    catch (Exception ex) { Log.Warning("[OSTREL] Toast confetti failed: " + ex.Message); }
                }

                // Chosen once per toast, after it has left the queue. With four Info toasts
                // queued, the first leaves three behind and holds 0.77 s, the second leaves two
                // and holds 1.4 s. Warnings and dangers keep the full time.
                var hold = _queue.Count >= 3 && kind is not (Kind.Warning or Kind.Danger) ? BusyHold : Hold;
                var shownAt = Time.UnscaledTime;
                while (Time.UnscaledTime - shownAt < hold)
                {
                    // A press 0.4 s into the hold is ignored; one from 0.6 s on ends it early.
                    if (Time.UnscaledTime - shownAt >= MinRead && (GameInput.PointerDown || GameInput.SecondaryDown)) break;
                    yield return null;
                }

                yield return Animate(false);
            }
        }
        finally
        {
            // _currentKind keeps its last value, so it means something only while the message is
            // not null.
            _currentMsg = null;
            _running = false;
            if (_slotGroup is not null) _slotGroup.Alpha = 0;
        }
    }

    private IEnumerator Animate(bool shown)
    {
        var duration = shown ? FadeIn : FadeOut;
        // Coming in, y goes from 244 to 304 and alpha from 0 to 1; going out runs the same way
        // back. Halfway in, Smooth(0.5) = 0.5 gives y 274.
        float fromY = shown ? BottomMargin - SlideDistance : BottomMargin, toY = shown ? BottomMargin : BottomMargin - SlideDistance;
        float fromA = shown ? 0 : 1, toA = shown ? 1 : 0;
        yield return OverlayCanvas.Over(duration, p =>
        {
            var e = OverlayCanvas.Smooth(p);
            _slot!.AnchoredPosition = new Vector2(0, fromY + (toY - fromY) * e);
            _slotGroup!.Alpha = fromA + (toA - fromA) * e;
        });

        // Over never reaches fraction 1, so the end position and alpha are set exactly here.
        _slot!.AnchoredPosition = new Vector2(0, toY);
        _slotGroup!.Alpha = toA;
    }
}
