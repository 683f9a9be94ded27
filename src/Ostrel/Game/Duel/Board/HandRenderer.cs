/*
 * Lays a hand out as an arc of pooled card views. Render rebuilds the whole hand, computes the
 * targets with LayoutFan and snaps the cards onto them. The later layouts, for an excluded or
 * dragged card, only rewrite targets, and Update glides the cards there. Views and targets are
 * parallel lists indexed by hand position, and a target marked invalid leaves its card to whoever
 * is moving it.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Board;

/// <summary>A hand as a fan of 3D cards; the layouts set targets and the per-frame motion glides the cards there.</summary>
public sealed class HandRenderer : Component
{
    public const float LayoutLerpRate = 14f;

    /// <summary>The side of this hand: 0 the local player, 1 the opponent.</summary>
    public int PlayerIdx;
    public bool FaceDown;
    public float ArcWidth = 4f;
    public float CardScale = 0.9f;

    private readonly List<CardView> _spawned = new();
    /// <summary>
    /// The three target lists only grow, so after a larger hand they can be longer than _spawned;
    /// loops over both stop at the shorter count.
    /// </summary>
    private readonly List<Vector3> _targetPos = new();
    private readonly List<Quaternion> _targetRot = new();
    private readonly List<bool> _targetValid = new();
    private int _handCount;

    public int HandCount => _handCount;

    /// <summary>
    /// Throws for an index outside the target list, whereas TargetValid answers false there.
    /// </summary>
    public Vector3 TargetPosition(int i) => _targetPos[i];

    public Quaternion TargetRotation(int i) => _targetRot[i];

    public bool TargetValid(int i) => i >= 0 && i < _targetValid.Count && _targetValid[i];

    public void Render(IReadOnlyList<Card> hand, CardDatabase? db)
    {
        ArgumentNullException.ThrowIfNull(hand);
        foreach (var v in _spawned) CardViewPool.Release(v);
        _spawned.Clear();
        _handCount = 0;
        for (var i = 0; i < hand.Count; i++)
        {
            var view = CardViewPool.Acquire(Transform, db?.GetSO(hand[i]?.Id), fieldMode: false, snapshotMode: true);
            view.Transform.LocalScale = new Vector3(CardScale);
            if (FaceDown) view.SetFaceDown(true);
            _spawned.Add(view);
            _handCount++;
            var ctx = view.GameObject.AddComponent<HandCardContext>();
            ctx.PlayerIdx = PlayerIdx;
            ctx.HandIndex = i;
            // Only the local player's open hand reacts to hovering.
            if (!FaceDown && PlayerIdx == 0) view.GameObject.AddComponent<CardHoverable>();
        }

        LayoutFan(-1);
        // A new hand appears in place; without the snap, Update would glide each card in from the
        // pose it had when acquired.
        SnapToTargets();
    }

    public CardView? GetCardView(int handIdx) =>
        handIdx >= 0 && handIdx < _handCount && handIdx < _spawned.Count && _spawned[handIdx].IsAlive ? _spawned[handIdx] : null;

    public void Relayout() => LayoutFan(-1);

    public void LayoutExcluding(int excludeIdx) => LayoutFan(excludeIdx);

    /// <summary>
    /// Opens a gap at insertIdx while the card at excludeIdx is dragged, by moving the cards
    /// between the two one place toward the old position. With five cards, excluding 1 and
    /// inserting at 3, cards 2 and 3 take places 1 and 2, cards 0 and 4 stay, and place 3 is free.
    /// Scale isn't set, so cards keep the size from the last LayoutFan.
    /// </summary>
    public void LayoutWithDragInsert(int excludeIdx, int insertIdx)
    {
        if (_spawned.Count == 0) return;
        if (excludeIdx < 0 || excludeIdx >= _handCount)
        {
            LayoutFan(excludeIdx);
            return;
        }

        insertIdx = Math.Clamp(insertIdx, 0, _handCount - 1);
        // Back over its own place there is nothing to shift, and the other cards close up as in
        // LayoutExcluding.
        if (insertIdx == excludeIdx)
        {
            LayoutFan(excludeIdx);
            return;
        }

        EnsureTargetCapacity();
        for (var i = 0; i < _spawned.Count; i++) _targetValid[i] = i != excludeIdx;
        var c = _handCount;
        var spread = SpreadFor(c);
        for (var i = 0; i < _spawned.Count; i++)
        {
            if (i == excludeIdx) continue;
            var shift = 0;
            if (excludeIdx < insertIdx && i >= excludeIdx && i <= insertIdx) shift = -1;
            else if (insertIdx < excludeIdx && i >= insertIdx && i < excludeIdx) shift = 1;
            // The divisor can't be 0: with a single card both indexes are 0 after the clamp, and
            // the method has already returned.
            var t = (i + shift) / (float)(c - 1);
            var a = spread * (t - 0.5f);
            _spawned[i].SetFanSortingOrder(i);
            _targetPos[i] = FanPosition(a, 0);
            _targetRot[i] = FanRotation(a);
        }
    }

    /// <summary>
    /// Spreads the cards evenly, leaving out excludeIdx; -1 or any index outside the hand leaves
    /// out none. The excluded card's target becomes invalid, and the rest are counted by j so that
    /// no gap remains.
    /// </summary>
    internal void LayoutFan(int excludeIdx)
    {
        var n = _spawned.Count;
        if (n == 0) return;
        EnsureTargetCapacity();
        for (var i = 0; i < n; i++) _targetValid[i] = true;
        var m = n;
        if (excludeIdx >= 0 && excludeIdx < n)
        {
            _targetValid[excludeIdx] = false;
            m = n - 1;
        }

        if (m < 1) return;
        var spread = SpreadFor(m);
        var j = 0;
        for (var i = 0; i < n; i++)
        {
            if (i == excludeIdx) continue;
            // Runs from 0 at the left to 1 at the right, and a lone card sits in the middle. Five
            // cards have a spread of 30 degrees and stand at -15, -7.5, 0, 7.5 and 15.
            var t = m == 1 ? 0.5f : j / (float)(m - 1);
            j++;
            var u = t - 0.5f;
            var a = spread * u;
            var view = _spawned[i];
            // u is 0.5 at most in size, so the outermost cards shrink to 93% of CardScale.
            view.Transform.LocalScale = new Vector3(CardScale * (1 - 0.14f * MathF.Abs(u)));
            view.SetFanSortingOrder(i);
            _targetPos[i] = FanPosition(a, 0.09f * u * u);
            _targetRot[i] = FanRotation(a);
        }
    }

    internal void EnsureTargetCapacity()
    {
        while (_targetPos.Count < _spawned.Count)
        {
            _targetPos.Add(Vector3.Zero);
            _targetRot.Add(Quaternion.Identity);
            // Invalid until a layout fills the entry in, so that no card is drawn to the origin.
            _targetValid.Add(false);
        }
    }

    internal void SnapToTargets()
    {
        var n = Math.Min(_spawned.Count, _targetPos.Count);
        for (var i = 0; i < n; i++)
        {
            if (!_targetValid[i]) continue;
            _spawned[i].Transform.LocalPosition = _targetPos[i];
            _spawned[i].Transform.LocalRotation = _targetRot[i];
        }
    }

    protected override void Update()
    {
        if (_spawned.Count == 0) return;
        // Exponential easing, so the glide takes about the same time at any frame rate: at 60
        // frames a second roughly 0.21 of the gap closes per frame.
        var k = 1 - MathF.Exp(-LayoutLerpRate * Time.DeltaTime);
        var kp = Math.Clamp(k, 0f, 1f);
        var n = Math.Min(_spawned.Count, _targetPos.Count);
        for (var i = 0; i < n; i++)
        {
            if (!_targetValid[i] || !_spawned[i].IsAlive) continue;
            var p = _targetPos[i];
            var q = _targetRot[i];
            // A hidden hand sways a little, each card shifted in phase by its index. Only the
            // local copies p and q change, so the stored targets don't drift.
            if (FaceDown)
            {
                var phi = 0.7f * Time.GameTime + 0.6f * i;
                p.X += 0.012f * MathF.Sin(phi);
                p.Y += 0.01f * MathF.Sin(0.8f * phi);
                q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f * MathF.Sin(0.9f * phi) * MathF.PI / 180f);
            }

            var t = _spawned[i].Transform;
            // A hovered hand card moves itself: it is told where its slot of the fan is and rises from there.
            if (_spawned[i].GetComponent<CardHoverable>() is { Enabled: true } hover)
            {
                // SetRest gets a world pose, so the local target is passed through the parent
                // first. While hovered, the card is skipped below, or both would move it.
                hover.SetRest(t.Parent is null ? p : t.Parent.TransformPoint(p), t.Parent is null ? q : t.Parent.Rotation * q);
                if (hover.Hovered) continue;
            }

            t.LocalPosition += (p - t.LocalPosition) * kp;
            t.LocalRotation = Quaternion.Slerp(t.LocalRotation, q, k);
        }
    }

    /// <summary>
    /// Six degrees per card, held between 14 and 36: one or two cards get 14, three get 18, six or
    /// more get 36.
    /// </summary>
    private static float SpreadFor(int count) => Math.Clamp(6f * count, 14f, 36f);

    /// <summary>
    /// A point on a flattened arc whose top is the middle of the hand. At 15 degrees with ArcWidth
    /// 4, X is about 1.04 and Y about -0.27, so the outer cards hang lower.
    /// </summary>
    private Vector3 FanPosition(float angleDeg, float z)
    {
        var a = angleDeg * MathF.PI / 180f;
        return new Vector3(ArcWidth * MathF.Sin(a), 2 * ArcWidth * (MathF.Cos(a) - 1), z);
    }

    private static Quaternion FanRotation(float angleDeg) =>
        // Pitched toward the camera, then rolled outward in the card's own frame.
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 48f * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angleDeg * MathF.PI / 180f);
}
