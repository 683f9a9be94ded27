/*
 * Compares the current duel state with stored snapshots and starts the matching flights, effects,
 * sounds, haptics and camera moves. DetectAndAnimateAiActions covers the opponent's plays and
 * attacks, DetectFieldDeaths the units that left a slot, and DetectDamageDeltas unit damage and
 * life points. Order matters: NoteCombatDeath needs the fallen unit's view still in its slot, and
 * the attack check needs the damage snapshot as it was before DetectDamageDeltas overwrites it.
 * The hand anchor, tints and camera helpers at the end also serve the flights.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Anim;

/// <summary>
/// The state-delta detectors: what the engine's event list does not carry (the opponent's plays
/// and attacks, units leaving the field, damage and life points) is found by comparing the state
/// with snapshots of earlier frames, plus the small helpers the routines and flights share.
/// </summary>
public sealed partial class DuelAnimDirector
{
    /// <summary>Height of the plane that pointer rays and hand anchors meet.</summary>
    public const float CursorPlaneY = 0.4f;

    private static readonly Color AiPlayImpact = new(1, 0.78f, 0.1f, 1);

    private readonly string?[] _lastP1FieldIds = new string?[3];
    private readonly int[] _lastP1Attacks = new int[3];
    /// <summary>
    /// Filled by NoteCombatDeath and emptied by the next attack check, so one death gives at most
    /// one flash.
    /// </summary>
    private readonly Vector3?[] _aiAttackerFellFrom = new Vector3?[3];
    /// <summary>
    /// Slot of the local defender that fell in the opponent's turn, or -1. It outranks the damage
    /// search, because an emptied slot reads as zero damage and would not be found there.
    /// </summary>
    private int _localCombatDeathSlot = -1;
    private bool _aiSnapshotsPrimed;
    private readonly string?[,] _lastFieldIdsBoth = new string?[2, 3];
    private readonly Dictionary<string, int>[] _lastGyCountById = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private bool _fieldDeathSnapshotsPrimed;
    /// <summary>
    /// Written by DetectDamageDeltas but also read by FindRecentlyDamagedP0Slot, which can only see
    /// a new hit while this still holds the older value.
    /// </summary>
    private readonly int[,] _lastTempDmg = new int[2, 3];
    private readonly int[] _lastLp = new int[2];

    /// <summary>The opponent's plays and attacks since the last check; the count is the number of play arcs started.</summary>
    public int DetectAndAnimateAiActions()
    {
        var opp = PlayerOrNull(_ctx.OppIdx);
        if (Engine is null || opp is null) return 0;
        // The first call records what is already on the board, so units present from the start do
        // not fly in as new plays.
        if (!_aiSnapshotsPrimed)
        {
            for (var s = 0; s < 3; s++)
            {
                _lastP1FieldIds[s] = opp.Field[s]?.CardId;
                _lastP1Attacks[s] = opp.Field[s]?.AttacksThisTurn ?? 0;
            }

            _aiSnapshotsPrimed = true;
            return 0;
        }

        var count = 0;
        for (var s = 0; s < 3; s++)
        {
            var id = opp.Field[s]?.CardId;
            // Only an arc that started will end the landing it holds.
            if (!string.IsNullOrEmpty(id) && id != _lastP1FieldIds[s] && AnimateAiPlayInto(s)) count++;

            _lastP1FieldIds[s] = id;
        }

        for (var s = 0; s < 3; s++)
        {
            // Only a rise counts as an attack. When the count falls back to 0, or the slot
            // empties, the snapshot just follows it down without a flash.
            var attacks = opp.Field[s]?.AttacksThisTurn ?? 0;
            if (_lastP1Attacks[s] < attacks) FlashAiAttack(s, FindRecentlyDamagedP0Slot());
            // An attacker that fell in the fight counts no attack; it still made one.
            else if (_aiAttackerFellFrom[s] is { } from) FlashAiAttack(from, null, _localCombatDeathSlot >= 0 ? _localCombatDeathSlot : FindRecentlyDamagedP0Slot());
            _aiAttackerFellFrom[s] = null;
            _lastP1Attacks[s] = attacks;
        }

        _localCombatDeathSlot = -1;
        return count;
    }

    /// <summary>
    /// A unit destroyed in combat: on the opponent's side in its own turn it was the attacker, so where it
    /// stood is kept for the attack's flash; on the local side it marks the defender the flash goes to.
    /// </summary>
    private void NoteCombatDeath(in EngineEvent e)
    {
        // Only combat deaths in the opponent's turn matter here, and the slot must be 0 to 2
        // because it indexes the arrays directly.
        if (e.KeywordName != "COMBAT" || e.SourceSlot is < 0 or > 2 || Engine is null || Engine.State.ActivePlayer != _ctx.OppIdx) return;
        if (e.PlayerIdx == _ctx.OppIdx && Alive(P1Field)?.GetSlotView(e.SourceSlot) is { } view) _aiAttackerFellFrom[e.SourceSlot] = view.Transform.Position;
        else if (e.PlayerIdx == _ctx.LocalIdx) _localCombatDeathSlot = e.SourceSlot;
    }

    /// <summary>
    /// Starts the arc of a card that already has a view in the slot. True means a TrackedAiPlayArc
    /// is under way, which ends the card landing when it finishes; false means nothing was started,
    /// so nothing here will end it.
    /// </summary>
    public bool AnimateAiPlayInto(int slotIdx)
    {
        var view = Alive(P1Field)?.GetSlotView(slotIdx);
        if (view is null) return false;
        var to = view.Transform.Position;
        var rot = view.Transform.Rotation;
        // Without a live hand to start from, the card comes from 2.5 units further along Z than
        // its slot.
        var from = (Alive(P1Hand)?.Transform.Position ?? to + new Vector3(0, 0, 2.5f)) + new Vector3(0, 0.2f, 0);
        // The slot position was read above and is the arc's target, so the card can be moved to
        // its starting point at once.
        view.Transform.Position = from;
        SlotImpactFx.Spawn(_host.Root, to, AiPlayImpact, 0.3f, 1.25f, 0.55f);
        var tint = view.Source is { } so ? FactionFor(so.color) : ThemeTokens.ToxicGreenBright;
        _ctx.Director?.FocusPush(to, CardPlayPushAmount(view) * 0.85f, CardPlayPushDuration(view));
        StartSequence(TrackedAiPlayArc(view.Transform, from, to, rot, tint));
        return true;
    }

    /// <summary>
    /// Returns the lowest local slot whose damage exceeds the snapshot, or -1 when there is none;
    /// the flash then draws a line that ends in front of the attacker instead of on a unit.
    /// </summary>
    public int FindRecentlyDamagedP0Slot()
    {
        var local = PlayerOrNull(_ctx.LocalIdx);
        if (local is null) return -1;
        for (var s = 0; s < 3; s++)
        {
            if ((local.Field[s]?.TempDamage ?? 0) > _lastTempDmg[_ctx.LocalIdx, s]) return s;
        }

        return -1;
    }

    public void FlashAiAttack(int attackerSlot, int defenderSlot)
    {
        var attacker = Alive(P1Field)?.GetSlotView(attackerSlot);
        if (attacker is null) return;
        FlashAiAttack(attacker.Transform.Position, attacker.Transform, defenderSlot);
    }

    /// <summary>
    /// Takes a position apart from the transform so that an attacker that has already fallen can
    /// still show its line; with a null transform only the telegraph pulse is left out.
    /// </summary>
    private void FlashAiAttack(Vector3 attackerAt, Transform? attacker, int defenderSlot)
    {
        var from = attackerAt + new Vector3(0, 0.2f, 0);
        Vector3 to;
        if (defenderSlot >= 0 && Alive(P0Field) is { } local)
        {
            var defender = local.GetSlotView(defenderSlot);
            // A slot whose view is gone still gets a line, 2.2 units towards negative Z, but no
            // impact ring.
            to = defender is not null ? defender.Transform.Position + new Vector3(0, 0.2f, 0) : from + new Vector3(0, 0.2f, -2.2f);
            if (defender is not null) SlotImpactFx.Spawn(_host.Root, defender.Transform.Position, KeywordFx.Red, 0.22f, 0.95f, 0.32f);
        }
        else
        {
            to = from + new Vector3(0, 0.2f, -2.5f);
            SlotImpactFx.Spawn(_host.Root, to - new Vector3(0, 0.2f, 0), KeywordFx.Red, 0.22f, 1.1f, 0.36f);
        }

        AttackLine.SpawnFlash(_host.Root, from, to, CardView.ToxicGreen, 0.3f);
        if (MotionPrefs.Animations && attacker is not null) StartSequence(CardAnimations.TelegraphPulse(attacker, 0.3f, 0.2f));
        AudioManager.Instance?.PlayAttack();
        _ctx.Director?.Dolly(0.18f, 0.55f);
    }

    /// <summary>Units whose slot emptied since the last check fly to their graveyard, or back to the hand when bounced.</summary>
    public void DetectFieldDeaths()
    {
        if (!_fieldDeathSnapshotsPrimed)
        {
            for (var p = 0; p < 2; p++)
            {
                var pl = PlayerOrNull(p);
                if (pl is null) continue;
                for (var s = 0; s < 3; s++) _lastFieldIdsBoth[p, s] = pl.Field[s]?.CardId;
                SnapshotGyCounts(p, pl);
            }

            _fieldDeathSnapshotsPrimed = true;
            return;
        }

        for (var p = 0; p < 2; p++)
        {
            var pl = PlayerOrNull(p);
            if (pl is null) continue;
            var field = Alive(FieldFor(p));
            var grave = Alive(PileFor(PileRenderer.PileKind.Graveyard, p));
            for (var s = 0; s < 3; s++)
            {
                var id = pl.Field[s]?.CardId;
                var old = _lastFieldIdsBoth[p, s];
                // Only a slot that went from filled to empty is handled here; a slot that now
                // holds a different card only updates its snapshot.
                if (!string.IsNullOrEmpty(old) && string.IsNullOrEmpty(id) && field?.GetSlotView(s) is { } view)
                {
                    var a = CountId(pl.Graveyard, old);
                    var g = _lastGyCountById[p].GetValueOrDefault(old);
                    var h = CountId(pl.Hand, old);
                    // The view leaves its slot before it flies, and exactly one of the three
                    // branches below takes it over.
                    field.DetachSlotView(s);
                    // The cause is removed as it is read, so a later death of a card with the same
                    // id does not inherit it; without an entry it counts as combat.
                    var cause = _lastDeathCause.Remove(old, out var c) ? c : "COMBAT";
                    // A graveyard that gained no copy while the hand holds one means a bounce.
                    // With one copy in the graveyard before and after, and one in hand, the card
                    // flies to the hand; with two copies there now, it goes to the graveyard.
                    if (g >= a && h > 0) StartSequence(BounceFlyToHand(view, p));
                    else if (grave is not null) StartSequence(DestroyFlyToGraveyard(view, view.Transform.Position, grave.Transform.Position + new Vector3(0, 0.05f, 0), grave, IsLocal(p), cause));
                    else GameObject.Destroy(view.GameObject);
                }

                _lastFieldIdsBoth[p, s] = id;
            }

            // Refreshed after all three slots, so two copies that fall together are both compared
            // with the same earlier count: 0 before and 2 now sends both to the graveyard.
            SnapshotGyCounts(p, pl);
        }
    }

    /// <summary>
    /// Rebuilds the counts from empty, so ids that left the graveyard disappear; a null player or
    /// graveyard leaves no counts.
    /// </summary>
    public void SnapshotGyCounts(int p, PlayerState? pl)
    {
        var counts = _lastGyCountById[p];
        counts.Clear();
        if (pl?.Graveyard is null) return;
        foreach (var card in pl.Graveyard)
        {
            if (card is null || string.IsNullOrEmpty(card.Id)) continue;
            counts[card.Id] = counts.GetValueOrDefault(card.Id) + 1;
        }
    }

    public static int CountId(IReadOnlyList<Card?>? zone, string? id)
    {
        if (zone is null || string.IsNullOrEmpty(id)) return 0;
        var n = 0;
        foreach (var card in zone) if (card is not null && card.Id == id) n++;
        return n;
    }

    /// <summary>Damage on units pops up where it landed; life-point changes kick the camera or show what was gained or paid.</summary>
    public void DetectDamageDeltas()
    {
        // Leaves before any snapshot is touched, so damage that arrives without a camera is still
        // reported as one sum when a camera is there.
        if (Cam is null) return;
        for (var p = 0; p < 2; p++)
        {
            var pl = PlayerOrNull(p);
            if (pl is null) continue;
            var local = IsLocal(p);
            var field = Alive(FieldFor(p));
            for (var s = 0; s < 3; s++)
            {
                var d = pl.Field[s]?.TempDamage ?? 0;
                var old = _lastTempDmg[p, s];
                // The popup shows only the increase: damage going from 2 to 5 shows 3. A decrease
                // is silent and lowers the snapshot, so the next hit is measured from there.
                if (d > old)
                {
                    // Without a view the place is worked out from the slot: slots 0, 1 and 2 lie
                    // at X -1.7, 0 and 1.7, with the local side at negative Z.
                    var pos = field?.GetSlotView(s) is { } v ? v.Transform.Position + new Vector3(0, 0.3f, 0) : new Vector3((s - 1) * 1.7f, 0.6f, local ? -1.6f : 1.6f);
                    DamagePopup.Spawn(pos, d - old, Cam);
                    _ctx.Director?.DamageKick(local, d - old);
                    AudioManager.Instance?.PlayDamage();
                    if (local) HapticsService.LpDamage(d - old);
                }

                _lastTempDmg[p, s] = d;
            }
        }

        var active = Engine?.State.ActivePlayer ?? -1;
        for (var p = 0; p < 2; p++)
        {
            var pl = PlayerOrNull(p);
            if (pl is null) continue;
            var lp = pl.Lp;
            // The stored life points start at 0, so without this check a first reading of 20 would
            // appear as a gain of 20.
            if (_lpTrackingSeeded) AnimateLpDelta(p, _lastLp[p] - lp, lp, p == active);
            _lastLp[p] = lp;
        }

        _lpTrackingSeeded = true;
    }

    /// <summary>
    /// The delta is old minus new, so a positive value is a loss. A loss outside the player's own
    /// turn is shown as damage, a loss in the own turn as a payment with a "-n" text, and a
    /// negative delta as a gain; zero shows nothing.
    /// </summary>
    private void AnimateLpDelta(int p, int delta, int lp, bool active)
    {
        var local = IsLocal(p);
        if (delta > 0 && !active)
        {
            // A loss that ends at zero life or below kicks with a fixed 8, however small the last
            // hit was, and adds a hit stop.
            _ctx.Director?.DamageKick(local, lp <= 0 ? 8 : delta);
            if (lp <= 0) HitStop(0.09f, 0.02f);
            if (local)
            {
                if (_host.LpPulse is { IsAlive: true } pulse) pulse.Flash(delta);
                HapticsService.LpDamage(delta);
            }

            AudioManager.Instance?.PlayDamage();
        }
        else if (delta < 0)
        {
            DamagePopup.SpawnText(HandWorldAnchor(p) + new Vector3(0, 0.35f, 0), string.Format("+{0}", -delta), KeywordFx.Toxic, Cam, 4.4f);
            if (local) HapticsService.Fire(HapticsService.Style.Success);
        }
        else if (delta > 0)
        {
            DamagePopup.SpawnText(HandWorldAnchor(p) + new Vector3(0, 0.35f, 0), string.Format("-{0}", delta), KeywordFx.Red, Cam, 4f);
            if (local) HapticsService.Fire(HapticsService.Style.Light);
        }
    }

    /// <summary>The world point at which cards enter or leave a player's hand.</summary>
    public Vector3 HandWorldAnchor(int playerIdx)
    {
        // The opponent's hand object gives the point directly; the local player, and an opponent
        // without a live hand, go through the camera ray.
        if (!IsLocal(playerIdx) && Alive(P1Hand) is { } hand) return hand.Transform.Position + new Vector3(0, 0.2f, 0);
        if (Cam is null || !Cam.IsAlive) return Vector3.Zero;
        var ray = Cam.ViewportPointToRay(new System.Numerics.Vector2(0.5f, IsLocal(playerIdx) ? 0.06f : 0.94f));
        if (MathF.Abs(ray.Direction.Y) > 1e-6f)
        {
            // Solves the ray for the height of the cursor plane: from a height of 10 with a
            // downward part of -0.8, the distance is (0.4 - 10) / -0.8 = 12. The check above
            // avoids dividing by almost zero for a level ray.
            var dist = (CursorPlaneY - ray.Origin.Y) / ray.Direction.Y;
            if (dist > 0) return ray.GetPoint(dist);
        }

        // Reached when the ray is level or the plane lies behind it; a point 6 units ahead of the
        // camera is used instead.
        return Cam.Transform.Position + Cam.Transform.Forward * 6f;
    }

    public static Color FactionFor(CardColor color) => color switch
    {
        CardColor.Blue or CardColor.Yellow or CardColor.Green or CardColor.Red or CardColor.Gray => ColorBlindPalette.Faction(color),
        CardColor.Black => new Color(0.4f, 0.1f, 0.4f, 1),
        CardColor.White => new Color(0.85f, 0.85f, 0.85f, 1),
        CardColor.Purple => CardView.SicklyPurple,
        _ => new Color(0.4f, 0.4f, 0.4f, 1),
    };

    /// <summary>
    /// A missing card or source takes the default amount, like any rarity not listed. The
    /// opponent's plays scale the result by 0.85, so an Epic pushes 0.102 there.
    /// </summary>
    public static float CardPlayPushAmount(CardView? card) => card?.Source?.rarity switch
    {
        CardRarity.Rare => 0.08f,
        CardRarity.Epic => 0.12f,
        _ => 0.045f,
    };

    public static float CardPlayPushDuration(CardView? card) => card?.Source?.rarity switch
    {
        CardRarity.Rare => 0.55f,
        CardRarity.Epic => 0.65f,
        _ => 0.42f,
    };

    public void DamageKick(bool playerTookDamage, int amount) => _ctx.Director?.DamageKick(playerTookDamage, amount);

    public void Shake(float magnitude, float seconds) => _ctx.Director?.AddShake(magnitude, seconds, Vector3.Zero);

    public void FocusPush(Vector3 point, float amount, float duration) => _ctx.Director?.FocusPush(point, amount, duration);

    public void DollyIn(float depth, float duration) => _ctx.Director?.Dolly(depth, duration);

    /// <summary>
    /// Turns a destroyed component into null, so callers can rely on null checks and patterns
    /// alone.
    /// </summary>
    private static T? Alive<T>(T? c) where T : Component => c is not null && c.IsAlive ? c : null;
}
