using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The animation director caught mid-flight on a real duel: an opponent's unit arcing in from its
/// hand, a local unit flying to the graveyard, and an attacker's slam with the damage popping up.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Anim()
    {
        DuelHandoff.Online = false;
        DuelHandoff.Seed = 7;
        DuelController? c = null;
        yield return OpenDuel(x => c = x);
        if (c?.Engine is null || c.P0Field is null || c.P1Field is null || c.Cam is null)
        {
            Report("anim_duel_opens", false, "no duel controller with both fields");
            yield break;
        }

        var engine = c.Engine;
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        // From here the opponent moves only when this script says so.
        c.Opponent = null;
        yield return Wait(0.5f);
        var me = engine.State.Players[c.LocalIdx];
        var opp = engine.State.Players[c.OppIdx];
        for (var s = 0; s < 3; s++) me.Field[s] = opp.Field[s] = null;
        c.FullRefresh();
        c.DetectAndAnimateAiActions();
        for (var i = 0; i < 300 && (c.BoardBusy || c.FlyingViewCount > 0); i++) yield return null;

        // An opponent's unit arcing in from its fanned hand.
        var theirs = Unit(opp, c.OppIdx, 1);
        c.FullRefresh();
        var arcView = c.P1Field.GetSlotView(1);
        var slotPos = arcView?.Transform.Position ?? Vector3.Zero;
        // The row bobs on its own: where the card lands is its place in the row.
        var slotInRow = arcView?.Transform.LocalPosition ?? Vector3.Zero;
        var plays = c.DetectAndAnimateAiActions();
        var handPos = arcView?.Transform.Position ?? Vector3.Zero;
        var total = Vector3.Distance(handPos, slotPos);
        for (var i = 0; i < 120 && arcView is not null && Vector3.Distance(arcView.Transform.Position, slotPos) > 0.6f * total; i++) yield return null;
        // The arc runs on the game clock: held still (from the next frame on), the shot shows the card where it is measured.
        Time.TimeScale = 0f;
        yield return null;
        var left = arcView is null ? 0 : Vector3.Distance(arcView.Transform.Position, slotPos) / total;
        var inFlight = c.CombatAnimsInFlight;
        var arcPoint = BoardPoint(c, arcView?.Transform.Position ?? Vector3.Zero);
        yield return Shot("anim_01_opponent_play_arc.png");
        Time.TimeScale = 1f;
        Report("anim_opponent_play_arcs_in", plays == 1 && inFlight == 1 && left is > 0.1f and < 0.9f, "plays " + plays + ", combat flights " + inFlight + ", " + left + " of the way left");
        CheckNotBackdrop("anim_arcing_card_drawn", arcPoint);
        for (var i = 0; i < 300 && c.BoardBusy; i++) yield return null;
        Report("anim_play_lands_on_its_slot", arcView is not null && Vector3.Distance(arcView.Transform.LocalPosition, slotInRow) < 1e-3f && c.CombatAnimsInFlight == 0,
            "the card did not land: " + (arcView?.Transform.LocalPosition.ToString() ?? "no view") + " in the row, slot at " + slotInRow + ", combat flights " + c.CombatAnimsInFlight);

        // A local unit flying to the graveyard after a combat death.
        var mine = Unit(me, c.LocalIdx, 0);
        c.FullRefresh();
        yield return Wait(0.3f);
        var dying = c.P0Field.GetSlotView(0);
        me.Field[0] = null;
        me.Graveyard.Add(mine);
        c.FullRefresh();
        var grave = c.P0Grave!.Transform.Position;
        var start = dying?.Transform.Position ?? Vector3.Zero;
        for (var i = 0; i < 200 && dying is { IsAlive: true } && Vector3.Distance(dying.Transform.Position, start) < 0.2f * Vector3.Distance(start, grave); i++) yield return null;
        // Held still, as the arc above, so a slow frame cannot carry the card on between the measure and the shot.
        Time.TimeScale = 0f;
        yield return null;
        var flying = dying is { IsAlive: true } && c.IsFlying(dying) && c.CombatAnimsInFlight == 1;
        var closer = dying is { IsAlive: true } && Vector3.Distance(dying.Transform.Position, grave) < Vector3.Distance(start, grave);
        var dyingPoint = BoardPoint(c, dying?.Transform.Position ?? Vector3.Zero);
        yield return Shot("anim_02_unit_to_graveyard.png");
        Time.TimeScale = 1f;
        Report("anim_unit_flies_to_graveyard", flying && closer, "the dead unit is not on its way to the graveyard");
        CheckNotBackdrop("anim_dying_card_drawn", dyingPoint);
        for (var i = 0; i < 300 && c.BoardBusy; i++) yield return null;
        Report("anim_dead_unit_gone", dying is not { IsAlive: true } && c.FlyingViewCount == 0, "the flown view is still there");

        // The local attacker slams into the opponent's unit and its damage pops up.
        Unit(me, c.LocalIdx, 1);
        c.FullRefresh();
        yield return Wait(0.3f);
        var attacker = c.P0Field.GetSlotView(1);
        var home = attacker?.Transform.Position ?? Vector3.Zero;
        c.SelectedAttackerSlot = 1;
        c.FlashAttackOnDefender(1);
        opp.Field[1]!.TempDamage += 3;
        var target = c.P1Field.GetSlotView(1)?.Transform.Position ?? Vector3.Zero;
        // Shot on the recoil, once the strike has reached the defender and the number has popped up above it.
        var peak = 0f;
        var moved = 0f;
        for (var i = 0; i < 120 && attacker is not null && (peak < 0.4f * Vector3.Distance(home, target) || moved > 0.6f * peak); i++)
        {
            yield return null;
            moved = Vector3.Distance(attacker.Transform.Position, home);
            peak = MathF.Max(peak, moved);
        }

        var popup = GameObject.FindObjectsOfType<DamagePopup>().Find(p => p.GameObject.ActiveInHierarchy && p.GameObject.Name == "DamagePopup_3");
        var slamming = c.CombatAnimsInFlight == 1;
        var popupPoint = BoardPoint(c, popup?.Transform.Position ?? Vector3.Zero);
        yield return Shot("anim_03_slam_with_popup.png");
        Report("anim_slam_strikes_with_popup", slamming && popup is not null && peak > 0.5f * Vector3.Distance(home, target) && moved > 0.1f,
            "attacker reached " + peak + " of " + Vector3.Distance(home, target) + ", now " + moved + ", popup " + (popup is not null));
        CheckNotBackdrop("anim_popup_drawn", popupPoint);
        for (var i = 0; i < 300 && c.BoardBusy; i++) yield return null;
        Report("anim_slam_returns_home", attacker is not null && Vector3.Distance(attacker.Transform.Position, home) < 0.05f, "the attacker did not come back");
        _ = theirs;
    }

    private static Card Unit(PlayerState pl, int owner, int slot)
    {
        var unit = pl.Hand.Concat(pl.Deck).First(x => x.Type == CardType.Unit);
        if (!pl.Hand.Remove(unit)) pl.Deck.Remove(unit);
        pl.Field[slot] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = owner, BasePower = unit.Power };
        return unit;
    }

    private static System.Numerics.Vector2 BoardPoint(DuelController c, Vector3 world)
    {
        var s = c.Cam!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(s.X, s.Y);
    }
}
