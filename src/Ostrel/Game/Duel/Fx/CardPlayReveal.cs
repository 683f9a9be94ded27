using System.Collections;
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Motion;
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

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// A played card shown large in front of the camera for about a second, with "YOU PLAY" or
/// "OPPONENT PLAYS" above it. A reveal asked for while another shows waits for it (4 s at most).
/// The card is sized to stand between the HUD's badges with its caption clear above it;
/// <see cref="ShowingChanged"/> lets the screen-space hand step down out of its way.
/// </summary>
public sealed class CardPlayReveal : Component
{
    public const float MaxWaitForPrior = 4;
    public const int CaptionSortOrder = 4000;

    /// <summary>How much higher than the local player's card the opponent's stands (world units).</summary>
    public const float OpponentRaise = 0.02f;

    /// <summary>Gap between the card's top edge and the caption's bottom, in reference pixels.</summary>
    public const float CaptionGap = 24;

    public Camera? Cam;
    public float Distance = 0.55f;
    public float Hold = 0.68f;
    public float AnimIn = 0.18f;
    public float AnimOut = 0.16f;
    public float CardScale = 0.45f;

    /// <summary>Raised with true when a card comes on show and false when it has gone.</summary>
    public Action<bool>? ShowingChanged;

    private readonly Queue<(CardSO So, bool Opponent)> _queue = new();
    private bool _playing;
    private Canvas? _captionCanvas;
    private TextLabel? _caption;
    private CardView? _shown;

    /// <summary>A reveal is on screen.</summary>
    public bool IsPlaying => _playing;

    /// <summary>The card on show, if any.</summary>
    public CardView? ShownCard => _shown is { IsAlive: true } ? _shown : null;

    public TextLabel? Caption => _caption;

    public static CardPlayReveal Get(Transform? parent, Camera? cam)
    {
        var reveal = new GameObject("CardPlayReveal", parent).AddComponent<CardPlayReveal>();
        reveal.Cam = cam ?? Camera.Main;
        return reveal;
    }

    /// <summary>Waits for a reveal on screen (4 s at most), shows this card, then runs <paramref name="onDone"/>; without a card only runs it.</summary>
    public void ShowThen(CardSO? so, bool opponent, Action? onDone)
    {
        if (so is null)
        {
            onDone?.Invoke();
            return;
        }

        StartSequence(RevealThenInvoke(RevealRoutine(so, opponent), so.id, onDone));
    }

    /// <summary>The same wait and reveal inside a caller's own sequence.</summary>
    public IEnumerator RevealRoutine(CardSO? so, bool opponent)
    {
        if (so is null) yield break;
        yield return WaitForPrior();
        _playing = true;
        try
        {
            yield return RevealOne(so, opponent);
        }
        finally
        {
            _playing = false;
        }
    }

    /// <summary>Queues a reveal; the queue plays one after another.</summary>
    public void Show(CardSO? so, bool opponent)
    {
        if (so is null) return;
        _queue.Enqueue((so, opponent));
        if (!_playing) StartSequence(Drain());
    }

    protected override void OnDestroy()
    {
        StopAllSequences();
        _queue.Clear();
    }

    private IEnumerator WaitForPrior()
    {
        var deadline = Time.UnscaledTime + MaxWaitForPrior;
        while (_playing && Time.UnscaledTime < deadline) yield return null;
    }

    // A reveal that breaks must not lose the play waiting on it.
    internal static IEnumerator RevealThenInvoke(IEnumerator reveal, string? cardId, Action? onDone)
    {
        yield return SequenceGuard.Run(reveal, ex => Log.Exception(ex, "[CardPlayReveal] the reveal of '" + cardId + "' threw; the play goes on:"));
        onDone?.Invoke();
    }

    private IEnumerator Drain()
    {
        _playing = true;
        try
        {
            while (_queue.TryDequeue(out var next)) yield return RevealOne(next.So, next.Opponent);
        }
        finally
        {
            _playing = false;
        }
    }

    private IEnumerator RevealOne(CardSO so, bool opponent)
    {
        Cam ??= Camera.Main;
        if (Cam is not { IsAlive: true } cam) yield break;
        var view = CardFactory.Spawn(Transform, so, false, false);
        _shown = view;
        var box = view.GameObject.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        view.SetArtParallax(Vector2.Zero);
        var card = view.Transform;
        try
        {
            var ct = cam.Transform;
            var f = ct.Forward;
            var up = ct.Up;
            var end = ct.Position + Distance * f + (opponent ? OpponentRaise * up : Vector3.Zero);
            var start = end - 0.05f * up;
            card.Rotation = EulerMath.LookRotation(f, up);
            card.Position = start;
            card.LocalScale = Vector3.Zero;
            ShowCaption(opponent, cam.WorldToScreenPoint(end + 0.5f * CardView.CardHeight * CardScale * up));
            OverlayCanvas.Guard(() => ShowingChanged?.Invoke(true), nameof(CardPlayReveal));

            float t = 0;
            while (t < AnimIn && view.IsAlive && MotionPrefs.Animations)
            {
                t += Time.UnscaledDeltaTime;
                var a = Math.Clamp(t / AnimIn, 0f, 1f);
                card.LocalScale = Vector3.One * (CardScale * CardAnimations.EaseOutBack(a));
                card.Position = Vector3.Lerp(start, end, a * a * (3 - 2 * a));
                yield return null;
            }

            if (view.IsAlive)
            {
                card.Position = end;
                card.LocalScale = Vector3.One * CardScale;
            }

            yield return new WaitForSecondsRealtime(Hold);

            var exit = end + 0.05f * ct.Up;
            t = 0;
            while (t < AnimOut && view.IsAlive && MotionPrefs.Animations)
            {
                t += Time.UnscaledDeltaTime;
                var b = Math.Clamp(t / AnimOut, 0f, 1f);
                var c = b * b * (3 - 2 * b);
                card.Position = Vector3.Lerp(end, exit, c);
                card.LocalScale = Vector3.One * (CardScale * (1 - c));
                yield return null;
            }
        }
        finally
        {
            HideCaption();
            if (view.IsAlive) GameObject.Destroy(view.GameObject);
            _shown = null;
            OverlayCanvas.Guard(() => ShowingChanged?.Invoke(false), nameof(CardPlayReveal));
        }
    }

    private void EnsureCaption()
    {
        if (_caption is { IsAlive: true }) return;
        _captionCanvas = OverlayCanvas.Create(new GameObject("PlayRevealCaption", Transform), CaptionSortOrder, receivesPointer: false);
        var label = UiBuilder.MakeText(_captionCanvas.Transform, "Label", string.Empty, 56, ThemeTokens.ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold | FontStyles.UpperCase);
        var rt = label.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.8f);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(900, 100);
        rt.AnchoredPosition = Vector2.Zero;
        label.WordWrap = false;
        label.RaycastTarget = false;
        // The caption stands over the busy board: a dark rim keeps it readable there.
        label.OutlineColor = new Color(0, 0, 0, 0.85f);
        label.OutlineWidth = 0.25f;
        _caption = label;
        _captionCanvas.GameObject.SetActive(false);
    }

    /// <summary>Shows the caption with its bottom just above <paramref name="cardTop"/>, the screen point of the card's top edge.</summary>
    private void ShowCaption(bool opponent, Vector3 cardTop)
    {
        EnsureCaption();
        _caption!.Text = opponent ? Localization.T("duel_opponent_plays", "OPPONENT PLAYS") : Localization.T("duel_you_play", "YOU PLAY");
        _caption.Color = opponent ? ThemeTokens.Danger : ThemeTokens.ToxicGreenBright;
        _captionCanvas!.GameObject.SetActive(true);
        // Anchored at the card's top edge, not at a share of the screen: above the card at every screen shape.
        // Anchors, unlike a point in the canvas, need no layout of a canvas made this frame.
        var rt = _caption.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, Math.Clamp(cardTop.Y / Math.Max(Screen.Height, 1), 0f, 1f));
        rt.AnchoredPosition = new Vector2(0, CaptionGap);
    }

    private void HideCaption() => _captionCanvas?.GameObject.SetActive(false);
}
