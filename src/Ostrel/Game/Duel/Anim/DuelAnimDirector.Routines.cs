/*
 * Turns engine events into what the player sees and hears on the board. RegisterEventAnimRoutines
 * has to run before events are drained, because the queue drops a kind that has no routine.
 * PlayAnimQueueRoutine then creates one routine at a time and waits for it to end, so whatever a
 * routine yields on holds back the next event, while flashes, popups and sounds run alongside.
 * Cards that travel between piles, hand and field are temporary ghosts, recorded in _flyingViews
 * and destroyed through GhostLease. With MotionPrefs.Animations off no ghost is made and the timed
 * waits drop out, but most sounds, popups and flashes remain.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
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
/// The routines the animation queue plays, one per engine event. Each creator only keeps its copy
/// of the event; the work happens when the queue reaches it, against the board as it is then.
/// </summary>
public sealed partial class DuelAnimDirector
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>The reveal that shows the opponent's support cards in front of the camera.</summary>
    public CardPlayReveal? PlayReveal { get; set; }

    /// <summary>Gives each animated kind of engine event its routine.</summary>
    public void RegisterEventAnimRoutines()
    {
        RegisterAnimRoutine(EngineEventKind.CardDrawn, CardDrawAnim);
        RegisterAnimRoutine(EngineEventKind.CardDiscarded, CardDiscardedAnim);
        RegisterAnimRoutine(EngineEventKind.CardErased, CardErasedAnim);
        // The reveal is tested twice: ShowsPlayReveal decides when the event is drained, and this
        // lambda asks again when its turn comes, since the reveal may have gone in between. NoWait
        // then lets the queue move on.
        RegisterAnimRoutine(EngineEventKind.CardPlayed, e => PlayReveal is { IsAlive: true } reveal ? reveal.RevealRoutine(Database?.GetSO(e.CardId), true) : NoWait(), ShowsPlayReveal);
        RegisterAnimRoutine(EngineEventKind.UnitDamaged, UnitDamagedAnim);
        RegisterAnimRoutine(EngineEventKind.UnitBuffed, UnitBuffedAnim);
        RegisterAnimRoutine(EngineEventKind.UnitDebuffed, UnitDebuffedAnim);
        RegisterAnimRoutine(EngineEventKind.CrystalGained, CrystalGainedAnim);
        RegisterAnimRoutine(EngineEventKind.EffectActivated, EffectActivatedAnim);
        RegisterAnimRoutine(EngineEventKind.KeywordTriggered, KeywordTriggeredAnim);
        RegisterAnimRoutine(EngineEventKind.CardSentToOblivion, CardSentToOblivionAnim);
        RegisterAnimRoutine(EngineEventKind.CardRecovered, CardRecoveredAnim);
        RegisterAnimRoutine(EngineEventKind.CardMilled, CardMilledAnim);
        // The filter keeps out units deployed by the other player, so UnitDeployedAnim is queued
        // for the local side only.
        RegisterAnimRoutine(EngineEventKind.UnitDeployed, UnitDeployedAnim, e => e.PlayerIdx == _ctx.LocalIdx);
        RegisterAnimRoutine(EngineEventKind.BecameDefender, BecameDefenderAnim);
    }

    /// <summary>Only an opponent's support card is shown in the reveal.</summary>
    private bool ShowsPlayReveal(EngineEvent e) =>
        e.PlayerIdx == _ctx.OppIdx && PlayReveal is { IsAlive: true } && Database?.GetSO(e.CardId) is { type: CardType.Support };

    private FieldRenderer? SideField(in EngineEvent e) => Alive(FieldFor(e.PlayerIdx));

    private PileRenderer? SidePile(PileRenderer.PileKind kind, int playerIdx) => Alive(PileFor(kind, playerIdx));

    /// <summary>
    /// A negative slot means the event names no slot. Null also comes back when the side has no
    /// field, so callers need a single test before they end quietly.
    /// </summary>
    private CardView? SlotView(in EngineEvent e, int slot) => slot < 0 ? null : SideField(e)?.GetSlotView(slot);

    /// <summary>A motion to wait for; with animations off there is nothing to wait for.</summary>
    private static IEnumerator Timed(IEnumerator motion) => MotionPrefs.Animations ? motion : NoWait();

    /// <summary>
    /// An iterator that finishes on its first step, for callers that must hand back a routine but
    /// have nothing to play.
    /// </summary>
    private static IEnumerator NoWait()
    {
        yield break;
    }

    /// <summary>The arc onto the board; with animations off the card is put at its end pose and lands at once.</summary>
    private static IEnumerator Arc(Transform t, Vector3 from, Vector3 to, Quaternion rot, float seconds, Action? landed)
    {
        // The slot was read under its row's idle motion: end on the slot's own pose in the row, or the
        // card keeps that moment's offset and sinks into its tile as the row moves on.
        var parent = t.Parent;
        // The target is stored in the parent's space before the flight starts. With an unrotated,
        // unscaled parent at (2, 0, 0) and a target of (3, 0, 0) this is (1, 0, 0); if the row has
        // moved to (2, 0.1, 0) by the landing, the card settles at (3, 0.1, 0).
        var localTo = parent is null ? to : Vector3.Transform(to, parent.WorldToLocalMatrix);
        // Taken from the card as it stands when Arc is called, so it must already have its resting
        // local rotation by then.
        var localRot = t.LocalRotation;
        void Settle()
        {
            // A local pose only has meaning under the parent it was computed for, so a card
            // without a parent, or one moved to another during the flight, is left where it is.
            if (parent is null || t.Parent != parent) return;
            t.LocalPosition = localTo;
            t.LocalRotation = localRot;
        }

        // Arc is a plain method, not an iterator: the local pose is read at the call itself, and
        // with animations off the card is already placed and landed has run before the caller gets
        // the routine back.
        if (MotionPrefs.Animations) return ThenSettle(CardAnimations.PlayCardArc(t, from, to, rot, seconds, landed), t, Settle);
        t.Position = to;
        t.Rotation = rot;
        // Under a parent this replaces the world pose just set with the stored local one; without
        // a parent the world pose stands.
        Settle();
        landed?.Invoke();
        return NoWait();
    }

    private static IEnumerator ThenSettle(IEnumerator flight, Transform t, Action settle)
    {
        yield return flight;
        // The card can be destroyed while it flies, and settling would then write to a dead
        // transform.
        if (t.GameObject is { IsDestroyed: false }) settle();
    }

    /// <summary>
    /// Runs as a sequence of its own, so the calling routine goes on at once and the flash overlaps
    /// its pulse.
    /// </summary>
    private void Flash(CardView view, Color colour, float seconds) => StartSequence(KeywordFx.FlashCardBody(view, colour, seconds));

    /// <summary>
    /// Grows by 0.012 per point between two limits: 0 gives 0.07, 5 gives 0.13, and from 9 upwards
    /// the cap of 0.17 holds.
    /// </summary>
    public static float DamageShakeMagnitude(int amount) => Math.Clamp(0.07f + 0.012f * amount, 0.07f, 0.17f);

    /// <summary>
    /// All but the last step happens at once; only the pulse holds the queue, and it is skipped
    /// with animations off.
    /// </summary>
    public IEnumerator UnitDamagedAnim(EngineEvent e)
    {
        var view = SlotView(e, e.TargetSlot);
        if (view is null) yield break;
        DamagePopup.Spawn(view.Transform.Position + 0.3f * Up, e.Amount, Cam);
        Shake(DamageShakeMagnitude(e.Amount), 0.12f);
        // Freezes the clock for 0.06 s plus up to 0.07 s more: 3 damage gives 0.095 s, 6 or more
        // gives 0.13 s. HitStop itself does nothing when animations are off.
        HitStopForDamage(e.Amount);
        AudioManager.Instance?.PlayDamage();
        if (IsLocal(e.PlayerIdx)) HapticsService.LpDamage(e.Amount);
        Flash(view, KeywordFx.Red, 0.32f);
        yield return Timed(CardAnimations.TelegraphPulse(view.Transform, 0.2f, 0.12f));
    }

    public IEnumerator UnitBuffedAnim(EngineEvent e)
    {
        var view = SlotView(e, e.TargetSlot);
        if (view is null) yield break;
        // An amount below 1 is still shown as a gain of one: 0 gives "+1", 3 gives "+3".
        DamagePopup.SpawnText(view.Transform.Position + 0.3f * Up, string.Format("+{0}", e.Amount < 1 ? 1 : e.Amount), KeywordFx.Toxic, Cam, 4.2f);
        if (IsLocal(e.PlayerIdx)) HapticsService.Fire(HapticsService.Style.Success);
        Flash(view, KeywordFx.Toxic, 0.32f);
        yield return Timed(CardAnimations.TelegraphPulse(view.Transform, 0.18f, 0.1f));
    }

    public IEnumerator UnitDebuffedAnim(EngineEvent e)
    {
        var view = SlotView(e, e.TargetSlot);
        if (view is null) yield break;
        // The sign is dropped, so -2 and 2 both reach the popup as 2.
        DamagePopup.Spawn(view.Transform.Position + 0.3f * Up, Math.Abs(e.Amount), Cam);
        Flash(view, KeywordFx.Red, 0.32f);
        yield return Timed(CardAnimations.TelegraphPulse(view.Transform, 0.18f, 0.1f));
    }

    public IEnumerator BecameDefenderAnim(EngineEvent e)
    {
        // The unit is named by SourceSlot here, whereas the damage and buff events name theirs by
        // TargetSlot.
        var view = SlotView(e, e.SourceSlot);
        if (view is null) yield break;
        SlotImpactFx.Spawn(_host.Root, view.Transform.Position, KeywordFx.Blue, 0.3f, 0.95f, 0.36f);
        DamagePopup.SpawnText(view.Transform.Position + 0.42f * Up, "DEFEND", KeywordFx.Blue, Cam, 3.4f);
        Flash(view, KeywordFx.Blue, 0.3f);
        yield return Timed(CardAnimations.TelegraphPulse(view.Transform, 0.2f, 0.12f));
    }

    /// <summary>
    /// TakeForFlight adds a view and DestroyGhost removes it. An entry must be taken out when its
    /// flight ends, or IsFlying keeps answering true for that view.
    /// </summary>
    private readonly HashSet<CardView> _flyingViews = new();

    /// <summary>True while a flight owns the view: a ghost, or a unit flying off the field.</summary>
    public bool IsFlying(CardView view) => _flyingViews.Contains(view);

    public int FlyingViewCount => _flyingViews.Count;

    /// <summary>A temporary card for a flight: never catches taps, destroyed by its routine.</summary>
    private CardView? SpawnGhost(string? cardId, Vector3 at)
    {
        // This is where flights are switched off: callers treat null as "no flight" and end, which
        // also skips whatever they would do on landing.
        if (!MotionPrefs.Animations) return null;
        // An empty or unknown card id leaves this null and the ghost is still requested, so a
        // flight does not depend on the card being known.
        var so = !string.IsNullOrEmpty(cardId) ? Database?.GetSO(cardId) : null;
        var ghost = CardFactory.Spawn(_host.Root, so, false, false);
        if (ghost is null) return null;
        TakeForFlight(ghost);
        ghost.Transform.Position = at;
        return ghost;
    }

    /// <summary>The flight owns the view from now on: it no longer catches taps.</summary>
    private void TakeForFlight(CardView view)
    {
        _flyingViews.Add(view);
        if (view.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }

    private void DestroyGhost(CardView? ghost)
    {
        if (ghost is null) return;
        // Removed before the alive test, so a ghost that was already destroyed elsewhere does not
        // stay in the set.
        _flyingViews.Remove(ghost);
        if (ghost.IsAlive) GameObject.Destroy(ghost.GameObject);
    }

    /// <summary>One arc of a ghost between two board points; the end step runs when it lands.</summary>
    private IEnumerator GhostArc(string? cardId, Vector3 from, Vector3 to, float seconds, bool bezier, Action? landed)
    {
        var ghost = SpawnGhost(cardId, from);
        if (ghost is null) yield break;
        var t = ghost.Transform;
        // The lease is released when the iterator ends, so the ghost still exists while landed
        // runs and goes right after it.
        using var _ = new GhostLease(this, ghost);
        // Arc gets null for its own landing step because landed is invoked below, once for both
        // kinds of flight. A flight stopped early never reaches it.
        yield return bezier
            ? CardAnimations.DrawCardBezier(t, from, to, t.Rotation, t.LocalScale.X, seconds, false)
            : Arc(t, from, to, t.Rotation, seconds, null);
        landed?.Invoke();
    }

    /// <summary>
    /// The sound and the toast come before the flight, so they do not depend on a ghost being made;
    /// the graveyard's pulse does, as it is the landing step.
    /// </summary>
    public IEnumerator CardDiscardedAnim(EngineEvent e)
    {
        var grave = SidePile(PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        if (grave is null) yield break;
        AudioManager.Instance?.PlayCardPlay();
        // The opponent's effect took a card from the player's hand: say which one.
        if (IsLocal(e.PlayerIdx) && Engine is { } engine && !IsLocal(engine.State.ActivePlayer) && DiscardedName(e.CardId) is { } name)
            Ostrel.Game.UI.Overlays.ToastQueue.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.T("duel_your_card_discarded", "YOUR {0} WAS DISCARDED"), name), Ostrel.Game.UI.Overlays.ToastQueue.Kind.Warning);
        yield return GhostArc(e.CardId, HandWorldAnchor(e.PlayerIdx), grave.Transform.Position + 0.05f * Up, 0.4f, false, () => PulseIfAlive(grave, 1));
    }

    /// <summary>
    /// Null for a missing or unknown card id, which keeps the toast from being shown without a
    /// name.
    /// </summary>
    private string? DiscardedName(string? cardId) =>
        cardId is null ? null : Database?.GetSO(cardId) is { } so ? CardLocalization.Name(cardId, so.cardName).ToUpperInvariant() : null;

    /// <summary>
    /// Both piles are needed as the ends of the flight; if either is missing, the sound and the
    /// deck's pulse are left out too.
    /// </summary>
    public IEnumerator CardMilledAnim(EngineEvent e)
    {
        var deck = SidePile(PileRenderer.PileKind.Deck, e.PlayerIdx);
        var grave = SidePile(PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        if (deck is null || grave is null) yield break;
        deck.Pulse(0.5f);
        AudioManager.Instance?.PlayCardDraw();
        yield return GhostArc(e.CardId, deck.Transform.Position + 0.12f * Up, grave.Transform.Position + 0.05f * Up, 0.34f, false, () => PulseIfAlive(grave, 1));
    }

    public IEnumerator CardRecoveredAnim(EngineEvent e)
    {
        var grave = SidePile(PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        if (grave is null) yield break;
        grave.Pulse(1);
        yield return GhostArc(e.CardId, grave.Transform.Position + 0.2f * Up, HandWorldAnchor(e.PlayerIdx), 0.5f, true, null);
    }

    public IEnumerator CardErasedAnim(EngineEvent e)
    {
        var grave = SidePile(PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        if (grave is null) yield break;
        grave.Pulse(1);
        // The ghost starts 0.2 above the pile and fades out at 1.2, a rise of one unit.
        var from = grave.Transform.Position + 0.2f * Up;
        yield return GhostFade(e.CardId, from, grave.Transform.Position + 1.2f * Up, 0.45f, spin: false);
    }

    public IEnumerator CardSentToOblivionAnim(EngineEvent e)
    {
        var grave = SidePile(PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        if (grave is null) yield break;
        var oblivion = SidePile(PileRenderer.PileKind.Oblivion, e.PlayerIdx);
        oblivion?.Pulse(1);
        // Without an Oblivion pile the ghost spins away just above the graveyard, sinking from 0.2
        // to 0.1.
        var to = (oblivion ?? grave).Transform.Position + 0.1f * Up;
        yield return GhostFade(e.CardId, grave.Transform.Position + 0.2f * Up, to, 0.42f, spin: true);
    }

    /// <summary>A ghost that rises and shrinks away, or shrinks and spins into Oblivion, frame by frame on scaled time.</summary>
    private IEnumerator GhostFade(string? cardId, Vector3 from, Vector3 to, float duration, bool spin)
    {
        var ghost = SpawnGhost(cardId, from);
        if (ghost is null) yield break;
        if (spin) Flash(ghost, ThemeTokens.SicklyPurple, 0.34f);
        var t = ghost.Transform;
        // Scale and rotation are worked out from these start values in each frame, so rounding
        // does not build up and the frame rate does not change the path.
        var scale0 = t.LocalScale;
        var rot0 = t.Rotation;
        var elapsed = 0f;
        using var _ = new GhostLease(this, ghost);
        while (true)
        {
            // Tested before the step, so the end pose stays for one frame before the lease
            // destroys the ghost. A ghost destroyed from outside ends the routine here.
            if (elapsed >= duration || !ghost.IsAlive) yield break;

            elapsed += Time.DeltaTime;
            var a = Math.Clamp(elapsed / duration, 0f, 1f);
            t.Position = from + (to - from) * a;
            if (spin)
            {
                // Squaring makes the shrink start slowly: halfway through the scale is 0.75 of the
                // start, against 0.5 in the plain fade.
                t.LocalScale = scale0 * (1f - MathF.Min(a * a, 1f));
                // The turn is applied on the right of the start rotation, so the card spins about
                // its own Z axis: 110 degrees at half time, 220 at the end.
                t.Rotation = rot0 * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * 220f * MathF.PI / 180f);
            }
            else t.LocalScale = scale0 * (1f - a);

            yield return null;
        }
    }

    public IEnumerator UnitDeployedAnim(EngineEvent e)
    {
        var field = SideField(e);
        if (field is null || e.TargetSlot < 0) yield break;
        // KeywordName tells where the unit came from. An empty one counts as "GY", "HAND" gets no
        // flight here, "OBLIVION" picks that pile and any other word the graveyard.
        var word = string.IsNullOrEmpty(e.KeywordName) ? "GY" : e.KeywordName.ToUpperInvariant();
        if (word == "HAND") yield break;
        var pile = SidePile(word == "OBLIVION" ? PileRenderer.PileKind.Oblivion : PileRenderer.PileKind.Graveyard, e.PlayerIdx);
        var view = field.GetSlotView(e.TargetSlot);
        // Falls back from the slot's view to a point two units in front of the camera, then to the
        // world origin, so the flight has an end even when the slot shows no card.
        var to = view is not null ? view.Transform.Position
            : Cam is { IsAlive: true } ? Cam.Transform.Position + 2f * Cam.Transform.Forward : Vector3.Zero;
        // With no pile to leave from, the ghost drops in from 0.7 above its target.
        var from = pile is not null ? pile.Transform.Position + 0.15f * Up : to + 0.7f * Up;
        var ghost = SpawnGhost(e.CardId, from);
        if (ghost is null) yield break;
        using var _ = new GhostLease(this, ghost);
        pile?.Pulse(1);
        AudioManager.Instance?.PlayCardPlay();
        yield return Arc(ghost.Transform, from, to, ghost.Transform.Rotation, 0.4f, null);
        // Checked again because the unit may have left the board during the 0.4 s flight.
        if (view is { IsAlive: true })
        {
            SlotImpactFx.Spawn(_host.Root, view.Transform.Position, KeywordFx.Toxic, 0.28f, 1.1f, 0.34f);
            Flash(view, KeywordFx.Toxic, 0.3f);
        }
    }

    /// <summary>Destroys a flight's ghost when its routine ends, also when the routine is stopped early.</summary>
    private readonly struct GhostLease(DuelAnimDirector owner, CardView ghost) : IDisposable
    {
        public void Dispose() => owner.DestroyGhost(ghost);
    }

    /// <summary>
    /// Holds the queue for a fixed 0.18 s; the result of StartLootDrawAnim is not waited on.
    /// </summary>
    public IEnumerator CardDrawAnim(EngineEvent e)
    {
        SidePile(PileRenderer.PileKind.Deck, e.PlayerIdx)?.Pulse(1);
        AudioManager.Instance?.PlayCardDraw();
        if (IsLocal(e.PlayerIdx)) HapticsService.Fire(HapticsService.Style.Selection);
        StartLootDrawAnim(e.PlayerIdx);
        if (MotionPrefs.Animations) yield return new WaitForSeconds(0.18f);
    }

    public IEnumerator CrystalGainedAnim(EngineEvent e)
    {
        // The HUD counts badges from the viewer's side: 0 is the local player, 1 the opponent,
        // whatever their engine index.
        var badge = IsLocal(e.PlayerIdx) ? 0 : 1;
        var deck = SidePile(PileRenderer.PileKind.Deck, e.PlayerIdx);
        if (_host.Hud is { IsAlive: true } hud)
        {
            // The flight needs a deck to start from and a live camera; if either is missing, the
            // badge only pulses.
            if (deck is not null && Cam is { IsAlive: true }) hud.FlyCrystalToBadge(badge, Cam, deck.Transform.Position + 0.35f * Up);
            else hud.PulseCrystal(badge);
        }

        if (MotionPrefs.Animations) yield return new WaitForSeconds(0.1f);
    }

    public IEnumerator KeywordTriggeredAnim(EngineEvent e)
    {
        var field = SideField(e);
        if (field is null) yield break;
        var word = e.KeywordName ?? "";
        var local = IsLocal(e.PlayerIdx);
        if (e.SourceSlot >= 0)
        {
            var view = field.GetSlotView(e.SourceSlot);
            if (view is null) yield break;
            var pos = view.Transform.Position;
            // A point towards the other side of the board: the P1 hand for the local player, or
            // 2.5 along Z. A unit at Z 1 gives 3.5 when local without that hand, and -1.5 for the
            // opponent.
            var anchor = local ? Alive(P1Hand)?.Transform.Position ?? pos + new Vector3(0, 0, 2.5f) : pos - new Vector3(0, 0, 2.5f);
            yield return KeywordFx.Play(word, view, _host.Root, Cam, anchor);
            yield break;
        }

        // Without a source slot the word floats over the player's graveyard; for the opponent the
        // P1 hand comes first and the graveyard is the fallback. Nothing is waited for.
        Component? at = local ? Alive(PileFor(PileRenderer.PileKind.Graveyard, e.PlayerIdx)) : (Component?)Alive(P1Hand) ?? Alive(PileFor(PileRenderer.PileKind.Graveyard, e.PlayerIdx));
        if (at is not null) DamagePopup.SpawnText(at.Transform.Position + 0.4f * Up, word + "!", KeywordFx.Toxic, Cam, 5f);
    }

    /// <summary>
    /// The words must match the test in EffectActivatedAnim: one added here alone is never asked
    /// for, and one added there alone yields null and shows nothing.
    /// </summary>
    private IEnumerator? EffectTriggerFx(string trigger, CardView view, Vector3 opponentAnchor) => trigger switch
    {
        "ENTER" => KeywordFx.EnterSpark(view, Cam),
        "DEATH" => KeywordFx.DeathFx(view, Cam),
        "BREACH" => KeywordFx.BreachFx(view, _host.Root, Cam, opponentAnchor),
        _ => null,
    };

    /// <summary>
    /// Trigger words that EffectActivatedAnim does not write out; they get the pulse only. Keep
    /// them in upper case, as the word is upper-cased before the search.
    /// </summary>
    private static readonly string[] KeywordTriggers = ["SCRAP", "ROT", "HARVEST", "INJURED", "OVERRUN"];

    public IEnumerator EffectActivatedAnim(EngineEvent e)
    {
        var field = SideField(e);
        if (field is null) yield break;
        var view = e.SourceSlot >= 0 ? field.GetSlotView(e.SourceSlot) : null;
        var trig = (e.KeywordName ?? "").ToUpperInvariant();
        // An effect with no unit on the board to show it on has no motion of its own.
        if (view is null) yield break;

        // The "or" joins the three patterns, so the animations test covers all of them. With
        // animations off these triggers fall through to the gold text below.
        if (MotionPrefs.Animations && trig is "ENTER" or "DEATH" or "BREACH")
        {
            // Players are indexed 0 and 1, so 1 - PlayerIdx is the other one.
            var fx = EffectTriggerFx(trig, view, HandWorldAnchor(1 - e.PlayerIdx));
            if (fx is not null) yield return fx;
            yield break;
        }

        if (trig.Length > 0 && Array.IndexOf(KeywordTriggers, trig) < 0)
            DamagePopup.SpawnText(view.Transform.Position + 0.45f * Up, trig, KeywordFx.Gold, Cam, 3.6f);
        yield return Timed(CardAnimations.TelegraphPulse(view.Transform, 0.25f, 0.18f));
    }

    /// <summary>At the End phase every unit of both fields breathes out in blue, one slot after another.</summary>
    public void StartEndPhaseFieldExhale() => StartSequence(EndPhaseFieldExhale());

    /// <summary>
    /// Runs outside the queue when begun by StartEndPhaseFieldExhale, so BoardBusy does not count
    /// it. Empty slots cost no time: six units take 0.15 s, and with animations off they all flash
    /// in one step.
    /// </summary>
    public IEnumerator EndPhaseFieldExhale()
    {
        foreach (var field in new[] { Alive(P0Field), Alive(P1Field) })
        {
            if (field is null) continue;
            for (var s = 0; s < 3; s++)
            {
                var view = field.GetSlotView(s);
                if (view is null) continue;
                Flash(view, KeywordFx.Blue, 0.4f);
                if (MotionPrefs.Animations) yield return new WaitForSeconds(0.025f);
            }
        }
    }

    /// <summary>
    /// Serves as the landing step of a flight, by which time the pile found at the start may be
    /// gone.
    /// </summary>
    private static void PulseIfAlive(PileRenderer pile, float intensity)
    {
        if (pile.IsAlive) pile.Pulse(intensity);
    }

}
