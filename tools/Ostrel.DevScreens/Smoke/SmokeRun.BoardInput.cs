/*
 * Plays a seeded duel through injected pointer and key events, reading engine state to choose
 * where to press and to judge what came of it. After the coin flip, each pass of the main loop
 * waits for the local Play phase, plays hand cards, attacks with units and taps End Turn; the zoom
 * and graveyard checks are fitted in once. The local functions share the captured controller and
 * engine, and Press does the pointer work for them all. Waits on game state are capped in frames,
 * so a stuck duel ends in failed reports and not in a hang.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// A duel against the AI played with the pointer only: hand cards dragged onto slots, units dragged
/// into the opponent's half or onto enemy units, the End Turn button tapped, a graveyard browsed.
/// Screen points come from the board; nothing here calls the engine's commands.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator BoardInput()
    {
        // The seed is set after the clear and before the load, so it is in place when LoadDuel
        // opens the duel.
        DuelHandoff.Clear();
        DuelHandoff.Seed = 11;
        // An iterator cannot have out parameters, so LoadDuel hands the controller back through
        // this callback; c stays null if the callback never runs.
        var c = (DuelController?)null;
        yield return LoadDuel(x => c = x);

        if (c?.Engine is null)
        {
            Report("boardinput_duel_running", false, "no duel controller");
            yield break;
        }

        // The coin flip that opens the duel, caught while it spins.
        for (var i = 0; i < 120 && !c.CoinFlipInFlight; i++) yield return null;
        // Kept in a local because the flip may be over by the time the frames and the screenshot
        // below are done.
        var coinShown = c.CoinFlipInFlight;
        if (coinShown)
        {
            yield return Frames(20);
            yield return Shot("boardinput_00_coin_flip.png");
        }

        Report("boardinput_coin_flip_shown", coinShown, "the duel opened without its coin flip");
        var engine = c.Engine;
        // The negated pattern also holds when there is no Director, so a duel without one can
        // still come to rest.
        bool AtRest() => !c.BoardBusy && !c.PromptInFlight && c.Director is not { IsShotRunning: true };
        bool LocalPlay() => engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play;

        // Ends on the local turn, on game over or after 5400 passes, without saying which, so
        // callers must test LocalPlay() again. A prompt can hold the board from coming to rest; it
        // gets a tap when i is 59, 119, 179 and so on, which leaves it time to appear and respond.
        IEnumerator WaitLocalTurn()
        {
            for (var i = 0; i < 5400 && engine.State.Phase != DuelPhase.GameOver && !(LocalPlay() && AtRest()); i++)
            {
                if (c.PromptInFlight && i % 60 == 59) yield return TapConfirm();
                yield return null;
            }

            yield return Wait(0.4f);
        }

        // Each event gets its own frame, so the game sees hover, press, movement and release one
        // after another. With steps 0 it is a tap, and from and to should be the same point. With
        // release false the pointer stays down, and the caller must inject the pointer-up before
        // pressing again.
        IEnumerator Press(Vector2 from, Vector2 to, int steps, bool release)
        {
            GameInput.InjectPointerMove(from);
            yield return null;
            GameInput.InjectPointerDown(from);
            yield return null;
            for (var s = 1; s <= steps; s++)
            {
                // The cast keeps the fraction: step 3 of 12 gives 0.25, where integer division
                // would hold the pointer at the start until the last step.
                GameInput.InjectPointerMove(Vector2.Lerp(from, to, s / (float)steps));
                yield return null;
            }

            if (release)
            {
                GameInput.InjectPointerUp(to);
                yield return null;
            }
        }

        // A choice the play asks for is answered as a player would: the sheet's CONFIRM is tapped.
        IEnumerator TapConfirm()
        {
            // Takes the first active button whose label reads exactly CONFIRM. If none matches it
            // ends quietly, and the waiting loop tries again 60 passes later.
            foreach (var b in GameObject.FindObjectsOfType<Button>())
            {
                if (!b.GameObject.ActiveInHierarchy || b.GameObject.GetComponentInChildren<TextLabel>() is not { } l || l.Text != "CONFIRM") continue;
                var rt = b.GameObject.GetComponent<RectTransform>()!;
                yield return Press(UiCentre(rt), UiCentre(rt), 0, release: true);
                yield break;
            }
        }

        IEnumerator Settle()
        {
            // Gives up after 900 passes without a report; the comparisons made after the call show
            // whether the drop had an effect.
            for (var i = 0; i < 900 && !AtRest(); i++)
            {
                if (c.PromptInFlight && i % 60 == 59) yield return TapConfirm();
                yield return null;
            }
        }

        Vector2 SlotScreen(bool local, int slot)
        {
            // Slots lie 1.9 units apart around the middle one: slot 0 is at x -1.9, slot 1 at 0
            // and slot 2 at 1.9 in the field's own space, which is then taken to world and to
            // screen.
            var field = local ? c.P0Field! : c.P1Field!;
            return c.ScreenPointOf(field.Transform.TransformPoint(new Vector3(1.9f * (slot - 1), 0.02f, field.SlotZ)));
        }

        Vector2 UiCentre(RectTransform rt) => RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);

        var shotHand = false;
        var shotUnit = false;
        var shotZoom = false;
        var plays = 0;
        var attacks = 0;
        var startTurn = engine.State.TurnNumber;
        // Both players are fetched once and read throughout, so the counts below stay current only
        // while the engine keeps changing these same objects.
        var me = engine.State.Players[c.LocalIdx];
        var opp = engine.State.Players[c.OppIdx];

        for (var turn = 0; turn < 14 && engine.State.Phase != DuelPhase.GameOver; turn++)
        {
            yield return WaitLocalTurn();
            if (engine.State.Phase == DuelPhase.GameOver) break;

            // A tap on a hand card zooms it with its PLAY button; Escape closes the zoom and stays in the duel.
            if (!shotZoom && LocalPlay() && c.HandUI?.GetCardView(0)?.Rt is { } zoomRt)
            {
                yield return Press(UiCentre(zoomRt), UiCentre(zoomRt), 0, release: true);
                // The wait also covers a zoom that does not exist yet, since the pattern fails on
                // null.
                for (var i = 0; i < 60 && c.Zoom is not { IsActive: true }; i++) yield return null;
                yield return Frames(30);
                var play = c.Zoom?.PlayButton;
                Report("boardinput_tap_zooms_with_play", c.Zoom is { IsActive: true } && play is { } pb && pb.GameObject.ActiveInHierarchy, "a tap on a hand card opened no zoom with PLAY");
                yield return Shot("boardinput_05_zoom_with_play.png");
                // Set whatever the reports said, so a failed zoom is reported once and not again
                // on later turns.
                shotZoom = true;
                GameInput.InjectKey(Key.Escape);
                yield return Frames(40);
                Report("boardinput_escape_closes_zoom", c.Zoom is not { IsActive: true } && !c.BackToHomeRequested, "Escape left the zoom open or left the duel");
            }

            // Hand cards: each playable one is dragged onto the nearest empty slot.
            for (var tries = 0; tries < 4 && LocalPlay(); tries++)
            {
                // Picks the first card that the engine allows and that has a view to grab. Either
                // index is -1 when nothing fits, which ends this turn's plays.
                var idx = -1;
                for (var h = 0; h < me.Hand.Count; h++) if (engine.CanPlayCard(h).Ok && c.HandUI?.GetCardView(h)?.Rt is not null) { idx = h; break; }
                var empty = Array.FindIndex(me.Field, f => f is null);
                if (idx < 0 || empty < 0) break;
                var handBefore = me.Hand.Count;
                var from = UiCentre(c.HandUI!.GetCardView(idx)!.Rt!);
                // The card is held over the slot without letting go, because the cost pill is
                // checked and photographed during the drag.
                yield return Press(from, SlotScreen(true, empty), 12, release: false);
                yield return Frames(20);
                if (!shotHand)
                {
                    var pill = c.Hud?.DragCostPill;
                    Console.WriteLine("[smoke] boardinput cost pill '" + pill?.Text + "' at " + pill?.RectTransform.AnchoredPosition + " active " + pill?.GameObject.ActiveInHierarchy + " colour " + pill?.Color);
                    Report("boardinput_cost_pill_while_resting", pill is not null && pill.GameObject.ActiveSelf && pill.Text.Length > 0, "no cost pill beside the held card");
                    yield return Shot("boardinput_01_hand_drag_cost_pill.png");
                    shotHand = true;
                }

                GameInput.InjectPointerUp(SlotScreen(true, empty));
                yield return null;
                yield return Settle();
                // A smaller hand, say 5 cards down to 4, proves the play. Otherwise the loop
                // stops, so a refused drop is not repeated with the same card.
                if (me.Hand.Count < handBefore) plays++;
                else break;
            }

            // Units: each one that may attack is dragged onto a living enemy or into the opponent's half.
            for (var s = 0; s < 3 && LocalPlay() && engine.State.Phase != DuelPhase.GameOver; s++)
            {
                if (!engine.CanAttack(s).Ok) continue;
                // Aims at the first living, face-up enemy. With none, FindIndex gives -1 and the
                // drag goes to a fixed point in the opponent's half.
                var enemy = Array.FindIndex(opp.Field, f => f is { Alive: true, IsFaceDown: false });
                var to = enemy >= 0 ? SlotScreen(false, enemy) : c.ScreenPointOf(new Vector3(0, 0.4f, 2.4f));
                // Life points and unit count are read before the drag as the baseline for judging
                // the attack afterwards.
                var lp = opp.Lp;
                var oppUnits = opp.Field.Count(f => f is not null);
                yield return Press(SlotScreen(true, s), to, 14, release: false);
                yield return Frames(6);
                if (!shotUnit)
                {
                    // Checked while the pointer is still down, as the aim line and combat zones
                    // belong to a drag in progress.
                    Report("boardinput_unit_drag_aims", c.DraggingFieldSlot == s && c.AimLine is { Visible: true } && c.CombatZonesRoot is { ActiveSelf: true },
                        "drag slot " + c.DraggingFieldSlot);
                    yield return Shot("boardinput_02_unit_drag_aim_line.png");
                    shotUnit = true;
                }

                GameInput.InjectPointerUp(to);
                yield return null;
                yield return Settle();
                // Any one sign counts: life lost, a unit fewer, or an attacker that is spent or
                // gone. The last pattern is also true for an empty slot, which covers a unit that
                // died attacking.
                if (opp.Lp < lp || opp.Field.Count(f => f is not null) < oppUnits || me.Field[s] is not { Activated: false }) attacks++;
            }

            // This is the loop's second pass, not the engine's turn number, so the graveyard is
            // tried at most once.
            if (turn == 1 && LocalPlay() && c.P1Grave is { } grave)
            {
                yield return Press(c.ScreenPointOf(grave.Transform.Position), c.ScreenPointOf(grave.Transform.Position), 0, release: true);
                yield return Frames(20);
                var gallery = GameObject.FindObjectOfType<Ostrel.Game.Duel.Prompts.PileGalleryOverlay>();
                Report("boardinput_graveyard_gallery", gallery is { IsOpen: true } && gallery.GameObject.GetComponentsInChildren<TextLabel>().Any(t => t.Text == "OPPONENT'S GRAVEYARD"), "the graveyard tap opened no gallery");
                yield return Shot("boardinput_03_graveyard_gallery.png");
                GameInput.InjectKey(Key.Escape);
                yield return Frames(30);
                Report("boardinput_escape_closes_gallery", gallery is not { IsOpen: true } && !c.BackToHomeRequested, "Escape left the gallery open or left the duel");
            }

            if (!LocalPlay() || c.Hud?.EndPhaseButton is null) continue;
            var endRt = c.Hud.EndPhaseButton.GameObject.GetComponent<RectTransform>()!;
            yield return Press(UiCentre(endRt), UiCentre(endRt), 0, release: true);
            // Gives the turn time to pass on; without it WaitLocalTurn could find the same Play
            // phase still open and return at once.
            yield return Frames(30);
        }

        Console.WriteLine("[smoke] boardinput turns " + (engine.State.TurnNumber - startTurn) + ", plays " + plays + ", attacks " + attacks + ", phase " + engine.State.Phase);
        Report("boardinput_pointer_plays", plays > 0 && shotHand, "no hand card was played by a drag");
        // Whether a drag lands an attack depends on the board this seed deals; the count is logged above.
        Report("boardinput_unit_drag_shot", shotUnit, "no unit drag with its aim line was captured");
        // Measured from the turn number at the start, so a duel that opened on turn 1 must reach
        // turn 5.
        Report("boardinput_duel_advanced", engine.State.TurnNumber - startTurn >= 4, "turn " + engine.State.TurnNumber);
        if (engine.State.Phase == DuelPhase.GameOver)
        {
            yield return Wait(2.5f);
            yield return Shot("boardinput_04_game_over.png");
        }
    }
}
