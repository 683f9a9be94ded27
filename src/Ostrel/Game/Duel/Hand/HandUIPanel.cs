using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Duel.Hand;

/// <summary>
/// The local player's hand, fanned flat along the bottom of the screen. A card dragged out of the
/// fan leaves a gap where it would go back; the card whose cost prompts are open is lifted; cards
/// glide in when drawn and slide out when they leave. Drags, drops and taps go to the controller
/// through the callback fields; the hand's order never changes here.
/// </summary>
public sealed class HandUIPanel : Component
{
    public const float TouchLiftOffsetY = 0;
    public const int SortOrder = 50;
    public const float CardBandHalfHeight = 0.85f * UICardView.Height;
    public const float NewCardScale = 0.55f;
    public const float NewCardY = 0.55f * UICardView.Height;
    public const float SlideOutSeconds = 0.22f;

    /// <summary>
    /// How far the whole fan steps down while a played card is revealed over it (reference pixels): off
    /// the screen, since the card fills the room down to the HUD's bottom row, which the fan must not cover either.
    /// </summary>
    public const float LoweredBy = 660;

    public float Width = 510;
    public float WidthMaxBigHand = 980;
    public float MinTipExposure = 78;
    public float ArcDrop = 36;
    public float MaxRotation = 8;
    public float MaxSpacing = 105;
    public float HoverScale = 1;
    public float LerpRate = 16;
    public float BottomOffset = 300;
    public float LiftFloatHeight = 210;
    public float LiftScale = 1.08f;

    public Action<int, Vector2>? OnHandCardDropped;
    public Action<int, Vector2, CardSO?>? OnHandCardDragMove;
    public Action? OnHandCardDragEnd;
    public Action<UICardView>? OnHandCardClicked;
    public Func<bool>? CanDragHandCards;

    private Canvas? _canvas;
    private RectTransform? _root;
    private List<UICardView> _spawned = new();
    private List<UICardView> _next = new();
    private readonly List<UICardView> _candidates = new();
    private readonly HashSet<Card> _handSet = new(ReferenceEqualityComparer.Instance);
    private int _handCount;
    private int _draggingIdx = -1;
    private int _dragInsertIdx = -1;
    private int _liftedIdx = -1;
    private bool _lowered;

    public Canvas? Canvas => _canvas;

    public RectTransform? Root => _root;

    public IReadOnlyList<UICardView> ActiveViews => _spawned;

    public bool IsDragging => _draggingIdx >= 0;

    /// <summary>The card that follows the finger, while a drag runs.</summary>
    public UICardView? DraggedView => _draggingIdx >= 0 && _draggingIdx < _spawned.Count ? _spawned[_draggingIdx] : null;

    /// <summary>
    /// Where the carried card is on screen (min and max corners) as placed this frame: worked out from its
    /// place in the fan's root, whose matrix the drag does not change, not from its own matrix of the last layout.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? DraggedCardScreenRect()
    {
        if (DraggedView?.Rt is not { } rt || rt.ParentRect is not { } parent) return null;
        var pr = parent.Rect;
        var anchor = new Vector2(pr.X + pr.Width * rt.AnchorMin.X, pr.Y + pr.Height * rt.AnchorMin.Y) + rt.AnchoredPosition;
        var size = rt.SizeDelta * new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        var a = RectTransformUtility.LocalPointToScreenPoint(parent, anchor - rt.Pivot * size);
        var b = RectTransformUtility.LocalPointToScreenPoint(parent, anchor + (Vector2.One - rt.Pivot) * size);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public int DraggingIdx => _draggingIdx;

    public int DragInsertIdx => _dragInsertIdx;

    public int LiftedIdx => _liftedIdx;

    /// <summary>The fan is stepping or stands down out of a reveal's way.</summary>
    public bool Lowered => _lowered;

    protected override void Awake() => EnsureCanvas();

    /// <summary>The panel's overlay canvas (sort order 50), its scaler and ray caster, and "HandRoot" at the bottom centre.</summary>
    public void EnsureCanvas()
    {
        _canvas = OverlayCanvas.Create(GameObject, SortOrder);
        if (_root is { IsAlive: true }) return;
        var go = new GameObject("HandRoot", Transform);
        _root = go.AddComponent<RectTransform>();
        _root.AnchorMin = _root.AnchorMax = _root.Pivot = new Vector2(0.5f, 0);
        _root.SizeDelta = new Vector2(Width, UICardView.Height);
        _root.AnchoredPosition = new Vector2(0, BottomOffset);
    }

    /// <summary>Brings the fan in line with the hand: views are kept by card object, then by id; new ones glide in, leaving ones slide out.</summary>
    public void Render(IReadOnlyList<Card>? hand, CardDatabase? db, bool faceDown)
    {
        // A drag the re-render would orphan ends through its callback, so its highlights and pill go too.
        CancelDragIfActive();
        if (_root is null || !_root.IsAlive) EnsureCanvas();
        var n = hand?.Count ?? 0;
        _candidates.Clear();
        _candidates.AddRange(_spawned);
        _handSet.Clear();
        for (var i = 0; i < n; i++) _handSet.Add(hand![i]);
        _next.Clear();
        var fresh = 0;
        var animate = MotionPrefs.Animations;
        for (var i = 0; i < n; i++)
        {
            var card = hand![i];
            var so = db?.GetSO(card.Id);
            var view = TakeByIdentity(card) ?? TakeById(so);
            if (view is null)
            {
                view = BuildCard(so);
                view.HandIndex = i;
                view.EngineCard = card;
                view.SetFaceDown(faceDown);
                if (!faceDown)
                {
                    WireDragCallbacks(view);
                    HapticsService.CardPickup();
                }

                var rt = view.Rt!;
                if (animate)
                {
                    rt.AnchoredPosition = new Vector2((fresh - 0.5f) * UICardView.Width * 0.18f, NewCardY);
                    rt.LocalScale = new Vector3(NewCardScale);
                }
                else
                {
                    rt.AnchoredPosition = Vector2.Zero;
                    rt.LocalScale = Vector3.One;
                }

                fresh++;
            }
            else
            {
                view.HandIndex = i;
                view.EngineCard = card;
            }

            _next.Add(view);
        }

        foreach (var gone in _candidates)
        {
            if (!gone.IsAlive) continue;
            if (IsActiveAndEnabled && GameObject.ActiveInHierarchy) StartSequence(SlideOutAndDestroy(gone));
            else GameObject.Destroy(gone.GameObject);
        }

        _candidates.Clear();
        (_spawned, _next) = (_next, _spawned);
        _next.Clear();
        _liftedIdx = -1;
        _handCount = _spawned.Count;
        _draggingIdx = -1;
        _dragInsertIdx = -1;
        LayoutFan();
        if (!animate) SnapToTargets();
    }

    private UICardView? TakeByIdentity(Card card)
    {
        for (var i = 0; i < _candidates.Count; i++)
        {
            var v = _candidates[i];
            if (!ReferenceEquals(v.EngineCard, card) || !v.IsAlive) continue;
            _candidates.RemoveAt(i);
            return v;
        }

        return null;
    }

    private UICardView? TakeById(CardSO? so)
    {
        if (so?.id is null) return null;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var v = _candidates[i];
            if (!v.IsAlive || v.Source?.id != so.id) continue;
            if (v.EngineCard is not null && _handSet.Contains(v.EngineCard)) continue;
            _candidates.RemoveAt(i);
            return v;
        }

        return null;
    }

    private UICardView BuildCard(CardSO? so)
    {
        var view = UICardView.Create(_root!.Transform, new Vector2(UICardView.Width, UICardView.Height), so?.id ?? "blank");
        var rt = view.Rt!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
        view.Bind(so);
        return view;
    }

    private void WireDragCallbacks(UICardView view)
    {
        view.OnHoverEnter = OnHover;
        view.OnHoverExit = OnUnhover;
        view.OnDragBegin = OnBeginDragHand;
        view.OnDragMove = OnDragHand;
        view.OnDragEnd = OnEndDragHand;
        view.OnClick = (v, _) => OnHandCardClicked?.Invoke(v);
    }

    private static void OnHover(UICardView view)
    {
    }

    private static void OnUnhover(UICardView view)
    {
    }

    public UICardView? GetCardView(int handIdx) => handIdx >= 0 && handIdx < _handCount && handIdx < _spawned.Count ? _spawned[handIdx] : null;

    public void LiftPlayedCard(int handIdx)
    {
        if (handIdx < 0 || handIdx >= _spawned.Count) return;
        _liftedIdx = handIdx;
        LayoutFan();
    }

    public void ClearLift()
    {
        if (_liftedIdx < 0) return;
        _liftedIdx = -1;
        LayoutFan();
    }

    public void CancelDragIfActive()
    {
        if (_draggingIdx < 0) return;
        _draggingIdx = -1;
        _dragInsertIdx = -1;
        LayoutFan();
        OnHandCardDragEnd?.Invoke();
    }

    /// <summary>Smallest of the largest spacing and what the spread width allows, never below the tip exposure.</summary>
    public float ComputeSpacing(int slotCount)
    {
        if (slotCount < 2) return 0;
        return MathF.Max(MinTipExposure, MathF.Min(MaxSpacing, (MathF.Max(Width, WidthMaxBigHand) - 0.4f * UICardView.Width) / (slotCount - 1)));
    }

    /// <summary>Where a card released at this x of "HandRoot" would sit in the current fan.</summary>
    public int ComputeInsertIndexFromLocalX(float localX)
    {
        var c = _handCount;
        if (c <= 1) return 0;
        var s = ComputeSpacing(c);
        var idx = (int)MathF.Round((localX + (c - 1) * s / 2) / s, MidpointRounding.ToEven);
        return Math.Clamp(idx, 0, c - 1);
    }

    /// <summary>Targets only: the fan's places, the gap of a drag, the lifted card in the middle above the fan.</summary>
    public void LayoutFan()
    {
        var n = _spawned.Count;
        if (n == 0) return;
        var dragging = _draggingIdx >= 0 && _draggingIdx < n;
        var lifting = !dragging && _liftedIdx >= 0 && _liftedIdx < n;
        var places = dragging ? (_dragInsertIdx >= 0 ? n : n - 1) : lifting ? n - 1 : n;
        var spacing = ComputeSpacing(places);
        var firstX = -(places - 1) * spacing / 2;
        var p = 0;
        for (var i = 0; i < n; i++)
        {
            var v = _spawned[i];
            if (dragging && i == _draggingIdx) continue;
            if (lifting && i == _liftedIdx)
            {
                v.TargetAnchoredPos = new Vector2(0, LiftFloatHeight);
                v.TargetLocalRotation = Quaternion.Identity;
                v.TargetLocalScale = new Vector3(LiftScale);
                continue;
            }

            if (dragging && _dragInsertIdx >= 0 && p == _dragInsertIdx) p++;
            var e = places < 2 ? 0f : (float)p / (places - 1) - 0.5f;
            v.TargetAnchoredPos = new Vector2(firstX + spacing * p, -4 * ArcDrop * e * e);
            v.TargetLocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2 * e * MaxRotation * MathF.PI / 180f);
            v.TargetLocalScale = Vector3.One;
            p++;
        }

        // Draw order: hand order (later cards on top), then the lifted card, the dragged one above all.
        // Rebuilt on every layout, so a lift or a drag that ends leaves no card above its neighbours.
        for (var i = 0; i < n; i++) if (!(dragging && i == _draggingIdx)) _spawned[i].Transform.SetAsLastSibling();
        if (lifting) _spawned[_liftedIdx].Transform.SetAsLastSibling();
        if (dragging) _spawned[_draggingIdx].Transform.SetAsLastSibling();
    }

    public void SnapToTargets()
    {
        foreach (var v in _spawned)
        {
            if (v.Rt is null || !v.IsAlive) continue;
            v.Rt.Transform.LocalRotation = v.TargetLocalRotation;
            v.Rt.AnchoredPosition = v.TargetAnchoredPos;
            v.Rt.LocalScale = v.TargetLocalScale;
        }
    }

    private void OnBeginDragHand(UICardView view, PointerEventData e)
    {
        if (CanDragHandCards is not null && !CanDragHandCards())
        {
            HapticsService.CardDropFailed();
            AudioManager.Instance?.PlayErrorBuzz();
            _draggingIdx = _dragInsertIdx = -1;
            return;
        }

        _draggingIdx = _dragInsertIdx = _spawned.IndexOf(view);
        if (_draggingIdx < 0) return;
        view.Transform.SetAsLastSibling();
        if (view.Rt is not null)
        {
            view.Rt.Transform.LocalRotation = Quaternion.Identity;
            view.Rt.LocalScale = new Vector3(HoverScale);
        }

        HapticsService.CardPickup();
        AudioManager.Instance?.PlayHover();
        LayoutFan();
    }

    private void OnDragHand(UICardView view, PointerEventData e)
    {
        if (_draggingIdx < 0 || _root is null || view.Rt is null) return;
        var cam = _canvas is { RenderMode: CanvasRenderMode.ScreenSpaceOverlay } ? null : e.PressEventCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, e.Position, cam, out var local);
        // "HandRoot" has its pivot at the bottom centre, the cards' anchor.
        view.Rt.AnchoredPosition = local + new Vector2(0, TouchLiftOffsetY);
        view.Rt.Transform.LocalRotation = Quaternion.Identity;
        view.Rt.LocalScale = new Vector3(HoverScale);
        var insert = MathF.Abs(local.Y) < CardBandHalfHeight ? ComputeInsertIndexFromLocalX(local.X) : -1;
        if (insert != _dragInsertIdx)
        {
            _dragInsertIdx = insert;
            LayoutFan();
        }

        OnHandCardDragMove?.Invoke(view.HandIndex, e.Position, view.Source);
    }

    private void OnEndDragHand(UICardView view, PointerEventData e)
    {
        if (_draggingIdx < 0) return;
        var handIdx = view.HandIndex;
        _draggingIdx = _dragInsertIdx = -1;
        LayoutFan();
        OnHandCardDragEnd?.Invoke();
        OnHandCardDropped?.Invoke(handIdx, e.Position);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CancelDragIfActive();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) CancelDragIfActive();
    }

    /// <summary>Steps the whole fan down (or back up) so a card shown large over it can be read; with animations off it jumps.</summary>
    public void SetLowered(bool lowered)
    {
        _lowered = lowered;
        if (!MotionPrefs.Animations && _root is { IsAlive: true }) _root.AnchoredPosition = new Vector2(0, RootTargetY);
    }

    private float RootTargetY => BottomOffset - (_lowered ? LoweredBy : 0);

    protected override void Update()
    {
        Glide(Time.DeltaTime);
        // The reveal runs on the real clock, so the fan steps aside on it too.
        if (_root is { IsAlive: true } root && root.AnchoredPosition.Y != RootTargetY)
        {
            var y = root.AnchoredPosition.Y;
            var next = y + (RootTargetY - y) * Math.Clamp(1f - MathF.Exp(-LerpRate * Time.UnscaledDeltaTime), 0f, 1f);
            root.AnchoredPosition = new Vector2(0, MathF.Abs(RootTargetY - next) < 0.5f ? RootTargetY : next);
        }
    }

    /// <summary>The glide: every view but the dragged one eases toward its targets.</summary>
    public void Glide(float dt)
    {
        var k = 1f - MathF.Exp(-LerpRate * dt);
        var kc = Math.Clamp(k, 0f, 1f);
        for (var i = 0; i < _spawned.Count; i++)
        {
            if (i == _draggingIdx) continue;
            var v = _spawned[i];
            var rt = v.Rt;
            if (rt is null || !v.IsAlive) continue;
            var pos = rt.AnchoredPosition;
            var scale = rt.LocalScale;
            var rot = rt.Transform.LocalRotation;
            if (pos == v.TargetAnchoredPos && scale == v.TargetLocalScale && rot == v.TargetLocalRotation) continue;
            rt.Transform.LocalRotation = Quaternion.Slerp(rot, v.TargetLocalRotation, k);
            rt.AnchoredPosition = Vector2.Lerp(pos, v.TargetAnchoredPos, kc);
            rt.LocalScale = Vector3.Lerp(scale, v.TargetLocalScale, kc);
        }
    }

    /// <summary>Rises by 0.65 of a card height and shrinks to 0.35 of its size over 0.22 s, then goes.</summary>
    private IEnumerator SlideOutAndDestroy(UICardView view)
    {
        if (!view.IsAlive || view.Rt is null) yield break;
        view.ClearCallbacks();
        if (!MotionPrefs.Animations)
        {
            GameObject.Destroy(view.GameObject);
            yield break;
        }

        var rt = view.Rt;
        var p0 = rt.AnchoredPosition;
        var s0 = rt.LocalScale;
        var t = 0f;
        while (true)
        {
            if (!view.IsAlive || !rt.IsAlive) yield break;
            if (t >= SlideOutSeconds)
            {
                GameObject.Destroy(view.GameObject);
                yield break;
            }

            t += Time.DeltaTime;
            var x = Math.Clamp(t / SlideOutSeconds, 0f, 1f);
            var f = x * x * x;
            rt.AnchoredPosition = p0 + new Vector2(0, 0.65f * UICardView.Height) * f;
            rt.LocalScale = s0 * (1 - 0.65f * f);
            yield return null;
        }
    }
}
