/*
 * Runs the card movements that start outside the queue, as iterators that move a transform a
 * little each frame. Opponent plays, destructions and the attacker's slam raise
 * _combatAnimsInFlight and lower it through EndCombatAnim; play arcs also end the card landing.
 * Flights that take over a view or a ghost hold a GhostLease, disposed however the routine ends.
 * Because views can be destroyed between frames, the longer routines check that theirs is alive
 * after each wait. The detectors start most departures, while attacks rely on SelectedAttackerSlot
 * being set first.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Anim;

/// <summary>
/// The card flights beside the queue: plays arcing onto their slot, units leaving the field, the
/// attacker's slam and the opponent's draw ghost. The counted ones lower their counter in a
/// finally, so a flight stopped with its scene never leaves the board busy.
/// </summary>
public sealed partial class DuelAnimDirector
{
    public const float AiPlayArcSeconds = 0.4f;
    public const float LocalPlayArcSeconds = 0.45f;
    public const float DestroyGaspSeconds = 0.1f;
    public const float DestroyFlightSeconds = 0.45f;
    /// <summary>
    /// Lengths in seconds of the four slam phases, 0.48 in all.
    /// </summary>
    public const float SlamWind = 0.1f, SlamStrike = 0.09f, SlamRecoil = 0.16f, SlamSettle = 0.13f;

    /// <summary>The selected attacker of the local player's attack, set by the attack command.</summary>
    public int SelectedAttackerSlot { get; set; } = -1;

    public IEnumerator TrackedAiPlayArc(Transform t, Vector3 from, Vector3 to, Quaternion rot, Color impactTint)
    {
        // An iterator's body runs only once it is advanced, so the count rises when the sequence
        // starts and not when this method is called; the finally pairs with it from then on.
        _combatAnimsInFlight++;
        try
        {
            // The last argument is the landing action, so shake, ring and sound come with the
            // touchdown rather than with the start.
            var arc = StartSequence(Arc(t, from, to, rot, AiPlayArcSeconds, () =>
            {
                Shake(0.1f, 0.14f);
                SlotImpactFx.Spawn(_host.Root, to, impactTint, 0.28f, 1.1f, 0.34f);
                AudioManager.Instance?.PlayCardPlay();
            }));
            if (arc.IsRunning) yield return arc;
            // Landed at once: release after the step that applied the play has counted its arcs.
            else yield return null;
        }
        finally
        {
            EndCombatAnim();
            EndCardLanding();
        }
    }

    /// <summary>Flies the local player's newly placed card from the hand point onto its slot; false when it is not on the field.</summary>
    public bool TryAnimateNewlyPlayed(string? cardId, Vector3 fromWorld)
    {
        // True means that an arc was started whose finally ends the card landing; on false no such
        // call comes from here.
        if (string.IsNullOrEmpty(cardId) || Alive(P0Field) is not { } field) return false;
        for (var s = 0; s < 3; s++)
        {
            var view = field.GetSlotView(s);
            // The card is found by its id among the slot views, lowest slot first, so its view
            // must already be on the field.
            if (view?.Source?.id != cardId) continue;
            var tint = FactionFor(view.Source.color);
            var to = view.Transform.Position;
            _ctx.Director?.FocusPush(to, CardPlayPushAmount(view), CardPlayPushDuration(view));
            StartSequence(PlayerCardArcWithLandingHold(view.Transform, fromWorld, to, view.Transform.Rotation, tint));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Ends the landing but leaves the combat counter alone, unlike the opponent's arc. An arc that
    /// is already over after StartSequence is not waited for.
    /// </summary>
    public IEnumerator PlayerCardArcWithLandingHold(Transform t, Vector3 from, Vector3 to, Quaternion targetRot, Color impactTint)
    {
        try
        {
            var arc = StartSequence(CardPlayArcRoutine(t, from, to, targetRot, impactTint));
            if (arc.IsRunning) yield return arc;
        }
        finally
        {
            EndCardLanding();
        }
    }

    public IEnumerator CardPlayArcRoutine(Transform t, Vector3 from, Vector3 to, Quaternion targetRot, Color impactTint)
    {
        yield return Arc(t, from, to, targetRot, LocalPlayArcSeconds, () =>
        {
            Shake(0.08f, 0.12f);
            SlotImpactFx.Spawn(_host.Root, to, impactTint, 0.28f, 1.1f, 0.34f);
        });
    }

    public IEnumerator BounceFlyToHand(CardView? view, int playerIdx)
    {
        if (view is null || !view.IsAlive) yield break;
        // Disposed when the iterator ends or is disposed, so the early exits need no clean-up of
        // their own.
        using var _ = new GhostLease(this, view);
        var t = view.Transform;
        t.SetParent(_host.Root, true);
        TakeForFlight(view);
        var from = t.Position;
        // Worked out once at the start; the card does not follow a hand that moves during the
        // flight.
        var to = HandWorldAnchor(playerIdx);
        AudioManager.Instance?.PlayCardDraw();
        if (IsLocal(playerIdx)) HapticsService.CardPickup();
        yield return Timed(CardAnimations.DrawCardBezier(t, from, to, t.Rotation, t.LocalScale.X, 0.42f, false));
    }

    /// <summary>
    /// Wraps the body so that its many early exits all pass through one finally and lower the
    /// counter exactly once.
    /// </summary>
    public IEnumerator DestroyFlyToGraveyard(CardView? view, Vector3 from, Vector3 to, PileRenderer? grave, bool isLocalPlayer, string cause)
    {
        _combatAnimsInFlight++;
        try
        {
            yield return DestroyFlyToGraveyardBody(view, from, to, grave, isLocalPlayer, cause);
        }
        finally
        {
            EndCombatAnim();
        }
    }

    public IEnumerator DestroyFlyToGraveyardBody(CardView? view, Vector3 from, Vector3 to, PileRenderer? grave, bool isLocalPlayer, string cause)
    {
        if (view is null || !view.IsAlive) yield break;
        using var _ = new GhostLease(this, view);
        // Combat gets a hit stop, a white flash that is waited for, then red; any other cause gets
        // a light haptic, a weaker shake and green, with no wait.
        var combat = cause == "COMBAT";
        var t = view.Transform;
        t.SetParent(_host.Root, true);
        TakeForFlight(view);
        AudioManager.Instance?.PlayDamage();
        // With animations off the sound still plays, but the flight ends here, without a graveyard
        // pulse.
        if (!MotionPrefs.Animations) yield break;
        if (combat)
        {
            if (isLocalPlayer) HapticsService.Impact();
            else HapticsService.Fire(HapticsService.Style.Selection);
            HitStop(0.06f, 0f);
            Shake(isLocalPlayer ? 0.1f : 0.07f, 0.12f);
            yield return KeywordFx.FlashCardBody(view, Color.White, 0.08f);
            if (!view.IsAlive) yield break;
            // Started on the view and not waited for, so the 0.32 second red flash runs on through
            // the swelling and into the flight.
            view.StartSequence(KeywordFx.FlashCardBody(view, KeywordFx.Red, 0.32f));
            SlotImpactFx.Spawn(_host.Root, from, KeywordFx.Red, 0.18f, 0.85f, 0.3f);
        }
        else
        {
            HapticsService.Fire(HapticsService.Style.Light);
            Shake(0.04f, 0.12f);
            view.StartSequence(KeywordFx.FlashCardBody(view, KeywordFx.Green, 0.3f));
            SlotImpactFx.Spawn(_host.Root, from, KeywordFx.Green, 0.18f, 0.85f, 0.3f);
        }

        var s0 = t.LocalScale;
        var s1 = s0 * 1.18f;
        // Swells the card to 1.18 times its size before it leaves. Unscaled time keeps the pace
        // independent of the time scale.
        for (var e = 0f; e < DestroyGaspSeconds; e += Time.UnscaledDeltaTime)
        {
            if (!view.IsAlive) yield break;
            t.LocalScale = s0 + (s1 - s0) * Math.Clamp(e / DestroyGaspSeconds, 0f, 1f);
            yield return null;
        }

        // This is the control point of the curve and not a point on it: halfway through, the card
        // passes only 0.3 above the straight line, half of the 0.6 lift.
        var mid = (from + to) / 2 + 0.6f * Up;
        var r0 = t.Rotation;
        var r1 = r0 * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var time = 0f;
        while (true)
        {
            if (!view.IsAlive) yield break;
            // Checked before time advances, so the frame with k = 1, where the card has shrunk to
            // nothing at the pile, is set before the graveyard pulses.
            if (time >= DestroyFlightSeconds)
            {
                if (grave is not null && grave.IsAlive) grave.Pulse(1);
                yield break;
            }

            time += Time.UnscaledDeltaTime;
            var k = Math.Clamp(CardAnimations.EaseInOutCubic(Math.Clamp(time / DestroyFlightSeconds, 0f, 1f)), 0f, 1f);
            // Blending two straight lines by the same k gives a quadratic curve from the slot to
            // the pile.
            t.Position = Vector3.Lerp(Vector3.Lerp(from, mid, k), Vector3.Lerp(mid, to, k), k);
            t.Rotation = Quaternion.Slerp(r0, r1, k);
            t.LocalScale = s1 * (1f - k);
            yield return null;
        }
    }

    /// <summary>The local player's attack on a defender: line, ring, dolly, the attacker's slam and the defender's flinch.</summary>
    public void FlashAttackOnDefender(int defenderSlot)
    {
        // Both fields, a chosen attacker and, below, both views are needed; if one is missing the
        // attack gets no effect at all.
        if (Alive(P0Field) is not { } mine || Alive(P1Field) is not { } theirs || SelectedAttackerSlot < 0) return;
        var attacker = mine.GetSlotView(SelectedAttackerSlot);
        var defender = theirs.GetSlotView(defenderSlot);
        if (attacker is null || defender is null) return;
        var at = attacker.Transform.Position;
        var dp = defender.Transform.Position;
        AttackLine.SpawnFlash(_host.Root, at + 0.2f * Up, dp + 0.2f * Up, CardView.ToxicGreen, 0.25f);
        SlotImpactFx.Spawn(_host.Root, dp, KeywordFx.Red, 0.22f, 0.95f, 0.32f);
        _ctx.Director?.Dolly(0.18f, 0.55f);
        // Only the slam raises the combat counter; the defender's flash and pulse are started on
        // its own view and are not counted.
        StartSequence(AttackerSlamRoutine(attacker.Transform, dp));
        defender.StartSequence(KeywordFx.FlashCardBody(defender, KeywordFx.Red, 0.22f));
        if (MotionPrefs.Animations) defender.StartSequence(CardAnimations.TelegraphPulse(defender.Transform, 0.16f, 0.12f));
    }

    public IEnumerator AttackerSlamRoutine(Transform attacker, Vector3 defenderPos)
    {
        _combatAnimsInFlight++;
        try
        {
            yield return AttackerSlamRoutineBody(attacker, defenderPos);
        }
        finally
        {
            EndCombatAnim();
        }
    }

    public IEnumerator AttackerSlamRoutineBody(Transform? attacker, Vector3 defenderPos)
    {
        // With animations off the attacker is never moved, so there is no pose to restore.
        if (attacker is null || !attacker.GameObject.IsAlive || !MotionPrefs.Animations) yield break;
        var home = attacker.Position;
        var rHome = attacker.Rotation;
        var d = defenderPos - home;
        // Normalizing a zero vector would give NaN, so an attacker standing on its target gets no
        // direction.
        var dir = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        // The strike covers 65 % of the way, so for a defender 3 units off it stops after 1.95;
        // wind-up and recoil lie 0.18 and 0.12 behind the home position.
        var slam = home + 0.65f * d + 0.15f * Up;
        var wind = home - 0.18f * dir + 0.05f * Up;
        var over = home - 0.12f * dir + 0.03f * Up;
        var rSlam = EulerMath.LookRotation(dir, Up) * rHome;
        var rWind = EulerMath.LookRotation(Up - 0.35f * dir, Up) * rHome;
        var rWindPart = Quaternion.Slerp(rHome, rWind, 0.6f);
        // Each phase begins at the position where the one before ended, and the last returns home;
        // keep the ends joined when changing a row, or the card will jump.
        var phases = new (float Dur, Func<float, float> Ease, Vector3 A, Vector3 B, Quaternion RA, Quaternion RB)[]
        {
            (SlamWind, CardAnimations.EaseOutCubic, home, wind, rHome, rWindPart),
            (SlamStrike, CardAnimations.EaseInCubic, wind, slam, rWind, rSlam),
            (SlamRecoil, CardAnimations.EaseOutCubic, slam, over, rSlam, rHome),
            (SlamSettle, CardAnimations.EaseInOutCubic, over, home, rHome, rHome),
        };
        for (var i = 0; i < phases.Length; i++)
        {
            var ph = phases[i];
            // Phase 2 is the recoil, so the shake falls on the moment the strike has landed.
            if (i == 2) Shake(0.07f, 0.1f);
            for (var t = 0f; t < ph.Dur; )
            {
                if (!attacker.GameObject.IsAlive) yield break;
                // Time is added before the pose is set, so the last frame of a phase uses the full
                // fraction 1 even when a long frame overshoots.
                t += Time.UnscaledDeltaTime;
                var e = Math.Clamp(ph.Ease(Math.Clamp(t / ph.Dur, 0f, 1f)), 0f, 1f);
                attacker.Position = Vector3.Lerp(ph.A, ph.B, e);
                // The wind-up's target is already 60 % of the lean; the strike starts from the full lean.
                attacker.Rotation = Quaternion.Slerp(ph.RA, ph.RB, e);
                yield return null;
            }
        }

        // Puts the exact starting pose back, so repeated attacks add up no rounding drift.
        attacker.Position = home;
        attacker.Rotation = rHome;
    }

    /// <summary>The opponent's draw: a face-down ghost flies from its deck over the newest card of its fanned hand.</summary>
    public void StartLootDrawAnim(int playerIdx)
    {
        var hand = IsLocal(playerIdx) ? Alive(P0Hand) : Alive(P1Hand);
        var deck = SidePile(PileRenderer.PileKind.Deck, playerIdx);
        var n = PlayerOrNull(playerIdx)?.Hand.Count ?? 0;
        if (hand is null || deck is null || n == 0) return;
        // The newest card is the last one of the hand, so its view must already be laid out when
        // this is called; without a view there is no flight.
        var view = hand.GetCardView(n - 1);
        if (view is null) return;
        StartSequence(LootDrawBezierRoutine(deck.Transform.Position + 0.18f * Up, view.Transform.Position, view.Transform.Rotation, view.Transform.LocalScale.X, !IsLocal(playerIdx)));
    }

    /// <summary>
    /// The ghost has no source card and is turned face down, so the flight does not show what was
    /// drawn.
    /// </summary>
    public IEnumerator LootDrawBezierRoutine(Vector3 from, Vector3 to, Quaternion targetRot, float targetScale, bool faceDownPlayer)
    {
        var ghost = SpawnGhost(null, from);
        if (ghost is null) yield break;
        using var _ = new GhostLease(this, ghost);
        ghost.GameObject.Name = "LootDrawGhost";
        ghost.SetFaceDown(true);
        // Waiting on the curve here keeps the lease open until the ghost has arrived.
        yield return CardAnimations.DrawCardBezier(ghost.Transform, from, to, targetRot, targetScale, 0.42f, faceDownPlayer);
    }
}
