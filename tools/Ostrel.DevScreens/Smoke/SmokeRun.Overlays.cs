using System.Collections;
using System.Numerics;
using Ostrel.DevScreens.Harness;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The duel's input overlays on the harness's rigged board, driven through the pointer: a hand
/// card lifting under the mouse, a zoomed unit with its combat actions, a zoomed hand card with
/// the engine's refusal, the pick sheet answering a two-of-three choice, and the attacker
/// selection with its target lines, a direct attack and a defend reaching the engine.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Overlays()
    {
        SceneManager.LoadScene(DevScenes.DuelHarness);
        yield return Frames(4);
        var h = GameObject.FindObjectOfType<DuelHarness>();
        GameInput.InjectKey(Key.I);
        yield return Frames(6);
        if (h?.RiggedEngine is not { } engine || h.Camera is not { } cam || h.Zoom is not { } zoom || h.Attackers is not { } attackers)
        {
            Report("overlays_board_rigged", false, "no rigged input board");
            yield break;
        }

        Vector2 At(CardView v)
        {
            var s = cam.WorldToScreenPoint(v.Transform.Position);
            return new Vector2(s.X, s.Y);
        }

        // Hover: the middle hand card rises towards the camera under a resting mouse.
        var handCard = h.LocalHand!.GetCardView(1)!;
        var restY = handCard.Transform.Position.Y;
        GameInput.InjectPointerMove(At(handCard));
        yield return Wait(0.5f);
        var hover = handCard.GetComponent<CardHoverable>();
        Report("overlays_hover_lifts", hover is { Hovered: true } && handCard.Transform.Position.Y - restY > 0.3f,
            "rose " + (handCard.Transform.Position.Y - restY));
        GameInput.InjectPointerMove(new Vector2(5, 5));
        yield return Wait(0.4f);

        // A ready unit zooms with both combat actions; the enemy row behind it darkens.
        var unit = h.LocalField!.GetSlotView(1)!;
        // The harness's deck, right of where the zoomed card stands.
        var behind = new Vector3(Screen.Width * 0.9f, Screen.Height * 0.33f, 0);
        yield return CaptureOnly();
        var before = Brightness(_capture, behind);
        GameInput.InjectTap(At(unit));
        yield return Wait(0.45f);
        Report("overlays_zoom_unit_actions", zoom.IsActive && zoom.AttackButton!.GameObject.ActiveSelf && zoom.DefendButton!.GameObject.ActiveSelf && !zoom.PlayButton!.GameObject.ActiveSelf,
            "zoom or its actions missing");
        yield return Shot("40_overlays_zoom_unit_attack_defend.png");
        var after = Brightness(_capture, behind);
        Report("overlays_zoom_dims_board", after < before * 0.5f, "brightness " + before + " -> " + after);
        // A tap on the card closes the zoom.
        GameInput.InjectTap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        yield return Wait(0.35f);
        Report("overlays_tap_closes_zoom", !zoom.IsActive && zoom.View is null, "still zoomed");

        // A hand card that cannot be paid: PLAY greyed, the engine's reason above it.
        GameInput.InjectTap(At(h.LocalHand.GetCardView(0)!));
        yield return Wait(0.45f);
        var reason = engine.CanPlayCard(0).Reason ?? "";
        Report("overlays_zoom_hand_refusal", zoom.IsActive && zoom.PlayButton!.GameObject.ActiveSelf && !zoom.PlayButton.Interactable &&
            zoom.PlayDisabledLabel!.GameObject.ActiveSelf && zoom.PlayDisabledLabel.Text == reason && reason.Length > 0, "reason '" + zoom.PlayDisabledLabel?.Text + "'");
        yield return Shot("41_overlays_zoom_hand_refusal.png");
        // A right click closes it.
        GameInput.InjectPointerDown(new Vector2(Screen.Width / 2f, Screen.Height / 2f), PointerButton.Secondary);
        yield return null;
        GameInput.InjectPointerUp(new Vector2(Screen.Width / 2f, Screen.Height / 2f), PointerButton.Secondary);
        yield return Wait(0.35f);
        Report("overlays_right_click_closes_zoom", !zoom.IsActive, "still zoomed");

        // The sheet: two of the three hand cards, picked by taps, confirmed, handed to the engine.
        GameInput.InjectKey(Key.M);
        yield return Wait(0.45f);
        var sheet = CardSelectionOverlay.InstanceOrNull;
        if (sheet is not { IsOpen: true })
        {
            Report("overlays_sheet_open", false, "no sheet");
            yield break;
        }

        TapObject(sheet.RowObjects[0]);
        yield return Wait(0.15f);
        Report("overlays_sheet_counter", sheet.CounterLabel!.Text == "1 / 2 SELECTED" && !sheet.ConfirmButton!.Interactable, sheet.CounterLabel.Text);
        yield return Shot("42_overlays_sheet_mid_pick.png");
        TapObject(sheet.RowObjects[2]);
        yield return Wait(0.15f);
        TapObject(sheet.ConfirmButton!.GameObject);
        yield return Wait(0.45f);
        Report("overlays_sheet_answers_engine", !sheet.IsOpen && h.LastSheetAnswer == "0,2", "answer " + h.LastSheetAnswer);

        // Attack from the zoom: the unit is ringed, both face-up enemies pulse and get a line, the face-down one does not.
        GameInput.InjectTap(At(unit));
        yield return Wait(0.45f);
        TapObject(zoom.AttackButton!.GameObject);
        yield return Wait(0.4f);
        var enemy = h.EnemyField!;
        Report("overlays_attacker_selected", attackers.SelectedSlot == 1 && unit.IsSelected, "slot " + attackers.SelectedSlot);
        Report("overlays_targets_pulse", enemy.GetSlotView(0)!.IsValidTarget && enemy.GetSlotView(1)!.IsValidTarget && !enemy.GetSlotView(2)!.IsValidTarget,
            "targets wrong");
        Report("overlays_two_target_lines", attackers.VisibleLineCount == 2, attackers.VisibleLineCount + " lines");
        Report("overlays_direct_attack_offered", h.Hud!.DirectAttackButton!.GameObject.ActiveSelf, "no direct attack button");
        yield return Shot("43_overlays_attacker_lines.png");

        // The direct attack goes to the engine.
        var lp = engine.State.Players[1].Lp;
        TapObject(h.Hud.DirectAttackButton.GameObject);
        yield return Wait(0.2f);
        Report("overlays_direct_attack_engine", engine.State.Players[1].Lp < lp && !attackers.HasSelection && attackers.VisibleLineCount == 0,
            "LP " + lp + " -> " + engine.State.Players[1].Lp);

        // Defend from the zoom of the defender unit.
        GameInput.InjectTap(At(h.LocalField.GetSlotView(0)!));
        yield return Wait(0.45f);
        var canDefend = zoom.DefendButton!.GameObject.ActiveSelf;
        if (canDefend) TapObject(zoom.DefendButton.GameObject);
        yield return Wait(0.4f);
        Report("overlays_defend_engine", canDefend && engine.State.Players[0].Field[0]!.Defending, "not defending");
    }

    /// <summary>A frame captured for pixel checks, not saved.</summary>
    private IEnumerator CaptureOnly()
    {
        _capture = null;
        Platform.App.GameHost.RequireCurrent().RequestCapture(c => _capture = c);
        yield return null;
        yield return null;
    }

    /// <summary>Mean brightness 0..1 of a screen point (y up) of a captured frame; 0 without one.</summary>
    private static float Brightness(Platform.App.FrameCapture? capture, Vector3 screen)
    {
        if (capture is null) return 0;
        var (r, g, b, _) = capture.Pixel(Math.Clamp((int)screen.X, 0, capture.Width - 1), Math.Clamp(capture.Height - 1 - (int)screen.Y, 0, capture.Height - 1));
        return (r + g + b) / (3f * 255);
    }
}
