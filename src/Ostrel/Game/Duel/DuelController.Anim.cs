using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Anim;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel;

/// <summary>The animation director's members, as the scene's callers reach them through the controller.</summary>
public sealed partial class DuelController
{
    /// <summary>The queue plays, holds routines, a combat flight runs or a card landing is pending.</summary>
    public bool BoardBusy => _anim.BoardBusy;

    public bool AnimQueuePlaying => _anim.AnimQueuePlaying;

    public int AnimQueueCount => _anim.AnimQueueCount;

    public int CombatAnimsInFlight => _anim.CombatAnimsInFlight;

    public int CardLandingInFlight => _anim.CardLandingInFlight;

    public bool LpTrackingSeeded => _anim.LpTrackingSeeded;

    /// <summary>The cause word of the latest destruction of a card id: "COMBAT", "EFFECT" or the event's keyword.</summary>
    public IReadOnlyDictionary<string, string> LastDeathCause => _anim.LastDeathCause;

    /// <summary>Sets the routine that animates one kind of engine event; a kind without one is not animated.</summary>
    public void RegisterAnimRoutine(EngineEventKind kind, Func<EngineEvent, IEnumerator> create, Func<EngineEvent, bool>? queueWhen = null) => _anim.RegisterAnimRoutine(kind, create, queueWhen);

    public void BeginCombatAnim() => _anim.BeginCombatAnim();

    public void EndCombatAnim() => _anim.EndCombatAnim();

    public void BeginCardLanding() => _anim.BeginCardLanding();

    public void EndCardLanding() => _anim.EndCardLanding();

    /// <summary>Takes the engine's pending events into the queue; each entry makes its routine only when its turn comes.</summary>
    public void DrainEngineEventsToAnimQueue() => _anim.DrainEngineEventsToAnimQueue();

    /// <summary>Plays the queue one routine at a time; a landing card holds the next one for up to 0.85 s.</summary>
    public IEnumerator PlayAnimQueueRoutine() => _anim.PlayAnimQueueRoutine();

    /// <summary>A short freeze of the game clock on a heavy hit; a new one replaces the running one.</summary>
    public void HitStop(float freezeSeconds, float toScale) => _anim.HitStop(freezeSeconds, toScale);

    public IEnumerator HitStopRoutine(float freeze, float toScale) => _anim.HitStopRoutine(freeze, toScale);

    public void HitStopForDamage(int amount) => _anim.HitStopForDamage(amount);

    /// <summary>Height of the plane that pointer rays and hand anchors meet.</summary>
    public const float CursorPlaneY = DuelAnimDirector.CursorPlaneY;

    /// <summary>The opponent's plays and attacks since the last check; the count is the number of play arcs started.</summary>
    public int DetectAndAnimateAiActions() => _anim.DetectAndAnimateAiActions();

    public bool AnimateAiPlayInto(int slotIdx) => _anim.AnimateAiPlayInto(slotIdx);

    public int FindRecentlyDamagedP0Slot() => _anim.FindRecentlyDamagedP0Slot();

    public void FlashAiAttack(int attackerSlot, int defenderSlot) => _anim.FlashAiAttack(attackerSlot, defenderSlot);

    /// <summary>Units whose slot emptied since the last check fly to their graveyard, or back to the hand when bounced.</summary>
    public void DetectFieldDeaths() => _anim.DetectFieldDeaths();

    public void SnapshotGyCounts(int p, PlayerState? pl) => _anim.SnapshotGyCounts(p, pl);

    public static int CountId(IReadOnlyList<Card?>? zone, string? id) => DuelAnimDirector.CountId(zone, id);

    /// <summary>Damage on units pops up where it landed; life-point changes kick the camera or show what was gained or paid.</summary>
    public void DetectDamageDeltas() => _anim.DetectDamageDeltas();

    /// <summary>The world point at which cards enter or leave a player's hand.</summary>
    public Vector3 HandWorldAnchor(int playerIdx) => _anim.HandWorldAnchor(playerIdx);

    public static Color FactionFor(CardColor color) => DuelAnimDirector.FactionFor(color);

    public static float CardPlayPushAmount(CardView? card) => DuelAnimDirector.CardPlayPushAmount(card);

    public static float CardPlayPushDuration(CardView? card) => DuelAnimDirector.CardPlayPushDuration(card);

    public void DamageKick(bool playerTookDamage, int amount) => _anim.DamageKick(playerTookDamage, amount);

    public void Shake(float magnitude, float seconds) => _anim.Shake(magnitude, seconds);

    public void FocusPush(Vector3 point, float amount, float duration) => _anim.FocusPush(point, amount, duration);

    public void DollyIn(float depth, float duration) => _anim.DollyIn(depth, duration);

    public const float AiPlayArcSeconds = DuelAnimDirector.AiPlayArcSeconds;

    public const float LocalPlayArcSeconds = DuelAnimDirector.LocalPlayArcSeconds;

    public const float DestroyGaspSeconds = DuelAnimDirector.DestroyGaspSeconds;

    public const float DestroyFlightSeconds = DuelAnimDirector.DestroyFlightSeconds;

    public const float SlamWind = DuelAnimDirector.SlamWind;

    public const float SlamStrike = DuelAnimDirector.SlamStrike;

    public const float SlamRecoil = DuelAnimDirector.SlamRecoil;

    public const float SlamSettle = DuelAnimDirector.SlamSettle;

    /// <summary>The selected attacker of the local player's attack, set by the attack command.</summary>
    public int SelectedAttackerSlot { get => _anim.SelectedAttackerSlot; set => _anim.SelectedAttackerSlot = value; }

    public IEnumerator TrackedAiPlayArc(Transform t, Vector3 from, Vector3 to, Quaternion rot, Color impactTint) => _anim.TrackedAiPlayArc(t, from, to, rot, impactTint);

    /// <summary>Flies the local player's newly placed card from the hand point onto its slot; false when it is not on the field.</summary>
    public bool TryAnimateNewlyPlayed(string? cardId, Vector3 fromWorld) => _anim.TryAnimateNewlyPlayed(cardId, fromWorld);

    public IEnumerator PlayerCardArcWithLandingHold(Transform t, Vector3 from, Vector3 to, Quaternion targetRot, Color impactTint) => _anim.PlayerCardArcWithLandingHold(t, from, to, targetRot, impactTint);

    public IEnumerator CardPlayArcRoutine(Transform t, Vector3 from, Vector3 to, Quaternion targetRot, Color impactTint) => _anim.CardPlayArcRoutine(t, from, to, targetRot, impactTint);

    public IEnumerator BounceFlyToHand(CardView? view, int playerIdx) => _anim.BounceFlyToHand(view, playerIdx);

    public IEnumerator DestroyFlyToGraveyard(CardView? view, Vector3 from, Vector3 to, PileRenderer? grave, bool isLocalPlayer, string cause) => _anim.DestroyFlyToGraveyard(view, from, to, grave, isLocalPlayer, cause);

    public IEnumerator DestroyFlyToGraveyardBody(CardView? view, Vector3 from, Vector3 to, PileRenderer? grave, bool isLocalPlayer, string cause) => _anim.DestroyFlyToGraveyardBody(view, from, to, grave, isLocalPlayer, cause);

    /// <summary>The local player's attack on a defender: line, ring, dolly, the attacker's slam and the defender's flinch.</summary>
    public void FlashAttackOnDefender(int defenderSlot) => _anim.FlashAttackOnDefender(defenderSlot);

    public IEnumerator AttackerSlamRoutine(Transform attacker, Vector3 defenderPos) => _anim.AttackerSlamRoutine(attacker, defenderPos);

    public IEnumerator AttackerSlamRoutineBody(Transform? attacker, Vector3 defenderPos) => _anim.AttackerSlamRoutineBody(attacker, defenderPos);

    /// <summary>The opponent's draw: a face-down ghost flies from its deck over the newest card of its fanned hand.</summary>
    public void StartLootDrawAnim(int playerIdx) => _anim.StartLootDrawAnim(playerIdx);

    public IEnumerator LootDrawBezierRoutine(Vector3 from, Vector3 to, Quaternion targetRot, float targetScale, bool faceDownPlayer) => _anim.LootDrawBezierRoutine(from, to, targetRot, targetScale, faceDownPlayer);

    /// <summary>The reveal that shows the opponent's support cards in front of the camera.</summary>
    public CardPlayReveal? PlayReveal { get => _anim.PlayReveal; set => _anim.PlayReveal = value; }

    public static float DamageShakeMagnitude(int amount) => DuelAnimDirector.DamageShakeMagnitude(amount);

    public IEnumerator UnitDamagedAnim(EngineEvent e) => _anim.UnitDamagedAnim(e);

    public IEnumerator UnitBuffedAnim(EngineEvent e) => _anim.UnitBuffedAnim(e);

    public IEnumerator UnitDebuffedAnim(EngineEvent e) => _anim.UnitDebuffedAnim(e);

    public IEnumerator BecameDefenderAnim(EngineEvent e) => _anim.BecameDefenderAnim(e);

    /// <summary>True while a flight owns the view: a ghost, or a unit flying off the field.</summary>
    public bool IsFlying(CardView view) => _anim.IsFlying(view);

    public int FlyingViewCount => _anim.FlyingViewCount;

    public IEnumerator CardDiscardedAnim(EngineEvent e) => _anim.CardDiscardedAnim(e);

    public IEnumerator CardMilledAnim(EngineEvent e) => _anim.CardMilledAnim(e);

    public IEnumerator CardRecoveredAnim(EngineEvent e) => _anim.CardRecoveredAnim(e);

    public IEnumerator CardErasedAnim(EngineEvent e) => _anim.CardErasedAnim(e);

    public IEnumerator CardSentToOblivionAnim(EngineEvent e) => _anim.CardSentToOblivionAnim(e);

    public IEnumerator UnitDeployedAnim(EngineEvent e) => _anim.UnitDeployedAnim(e);

    public IEnumerator CardDrawAnim(EngineEvent e) => _anim.CardDrawAnim(e);

    public IEnumerator CrystalGainedAnim(EngineEvent e) => _anim.CrystalGainedAnim(e);

    public IEnumerator KeywordTriggeredAnim(EngineEvent e) => _anim.KeywordTriggeredAnim(e);

    public IEnumerator EffectActivatedAnim(EngineEvent e) => _anim.EffectActivatedAnim(e);

    /// <summary>At the End phase every unit of both fields breathes out in blue, one slot after another.</summary>
    public void StartEndPhaseFieldExhale() => _anim.StartEndPhaseFieldExhale();

    public IEnumerator EndPhaseFieldExhale() => _anim.EndPhaseFieldExhale();
}
