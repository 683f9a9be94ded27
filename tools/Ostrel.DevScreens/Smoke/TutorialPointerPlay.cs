using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Tutorial;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// Plays a tutorial duel the way a player reads it: CONTINUE on a tip, and on an action step the
/// pointer starts where the overlay's ring is and goes where the prompt says. Only injected
/// pointer input reaches the game; each yield is one frame.
/// </summary>
public static class TutorialPointerPlay
{
    /// <summary>Where a UI rectangle's centre lies on screen.</summary>
    public static Vector2 Centre(RectTransform rt) => RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);

    public static bool AtRest(DuelController c) => !c.BoardBusy && !c.PromptInFlight && c.Director is not { IsShotRunning: true };

    /// <summary>Waits (at most the frame budget) until the player may act on the current step.</summary>
    public static IEnumerator WaitForPlayer(DuelController c, TutorialController t, int maxFrames = 1800)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var st = c.Engine?.State;
            if (!t.IsActive || st is null || st.Phase == DuelPhase.GameOver) yield break;
            if (st.ActivePlayer == c.LocalIdx && st.Phase == DuelPhase.Play && AtRest(c) && i > 10) yield break;
            yield return null;
        }
    }

    public static IEnumerator Tap(Vector2 at)
    {
        GameInput.InjectPointerMove(at);
        yield return null;
        GameInput.InjectPointerDown(at);
        yield return null;
        GameInput.InjectPointerUp(at);
        yield return null;
    }

    public static IEnumerator Drag(Vector2 from, Vector2 to, int steps = 12, bool release = true)
    {
        GameInput.InjectPointerMove(from);
        yield return null;
        GameInput.InjectPointerDown(from);
        yield return null;
        for (var s = 1; s <= steps; s++)
        {
            GameInput.InjectPointerMove(Vector2.Lerp(from, to, s / (float)steps));
            yield return null;
        }

        if (!release) yield break;
        GameInput.InjectPointerUp(to);
        yield return null;
    }

    /// <summary>The ring's centre on screen, when the overlay shows one.</summary>
    public static Vector2? RingCentre(TutorialOverlay o) =>
        o.HighlightRing is { } ring && ring.GameObject.ActiveInHierarchy ? Centre(ring) : null;

    /// <summary>A point on the board over a local field slot, or in the attack or defend half.</summary>
    public static Vector2 SlotScreen(DuelController c, bool local, int slot)
    {
        var field = local ? c.P0Field! : c.P1Field!;
        return c.ScreenPointOf(field.Transform.TransformPoint(new Vector3(1.9f * (slot - 1), 0.02f, field.SlotZ)));
    }

    public static Vector2 AttackHalf(DuelController c) => c.ScreenPointOf(new Vector3(0, 0.4f, 2.4f));

    public static Vector2 DefendHalf(DuelController c, int slot) => c.ScreenPointOf(new Vector3(1.9f * (slot - 1), 0.02f, -0.9f));

    /// <summary>Plays the current step once: a tip's CONTINUE, or the ringed card or button used as the prompt says.</summary>
    public static IEnumerator PlayStep(DuelController c, TutorialController t, TutorialOverlay o)
    {
        yield return WaitForPlayer(c, t);
        if (!t.IsActive || t.CurrentStep is not { } step || c.Engine is not { } engine) yield break;
        if (step.IsInfoOnly)
        {
            if (o.ContinueButton?.GameObject.GetComponent<RectTransform>() is { } cont) yield return Tap(Centre(cont));
            yield break;
        }

        if (RingCentre(o) is not { } ring) yield break;
        var me = engine.State.Players[c.LocalIdx];
        var prompt = step.Prompt ?? string.Empty;
        if (step.Gate == TutorialGate.EndTurn || step.HighlightHud == TutorialHighlightTarget.EndPhaseButton)
        {
            yield return Tap(ring);
        }
        else if (step.HighlightP0HandIdx >= 0)
        {
            var empty = Array.FindIndex(me.Field, f => f is null);
            yield return Drag(ring, SlotScreen(c, true, Math.Max(0, empty)));
            yield return AnswerPrompts(c);
        }
        else if (step.HighlightP0FieldSlot >= 0)
        {
            var slot = step.HighlightP0FieldSlot;
            var down = prompt.Contains("DOWN", StringComparison.Ordinal);
            yield return Drag(ring, down ? DefendHalf(c, slot) : AttackHalf(c), 14);
            yield return AnswerPrompts(c);
        }

        for (var i = 0; i < 30; i++) yield return null;
    }

    /// <summary>Answers the choices a play or attack opens as a player would: the first offered card, then CONFIRM.</summary>
    public static IEnumerator AnswerPrompts(DuelController c, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (!c.PromptInFlight && i > 20) yield break;
            if (i % 30 == 15 && c.PromptInFlight)
            {
                if (c.HandSelection is { Picks.Count: 0 } hs && hs.Views.Values.FirstOrDefault(v => v.IsAlive) is { Rt: { } hrt })
                    yield return Tap(Centre(hrt));
                else if (GameObject.FindObjectOfType<PileGalleryOverlay>() is { InSelectionMode: true, Selected.Count: 0 } gallery && gallery.SelectionRows.FirstOrDefault() is { } sel)
                    yield return Tap(Centre(RectTransform.Of(sel.Go)));
                else if (PilePickStrip.InstanceOrNull is { IsOpen: true, Selected.Count: 0 } strip && strip.Rows.FirstOrDefault(r => !r.Item.Disabled) is { } row)
                    yield return Tap(Centre(RectTransform.Of(row.Go)));
                else if (CardSelectionOverlay.InstanceOrNull is { IsOpen: true, Selected.Count: 0 } sheet && sheet.RowObjects.FirstOrDefault() is { } rowGo)
                    yield return Tap(Centre(RectTransform.Of(rowGo)));
                else if (ActiveButton("CONFIRM") is { } confirm)
                    yield return Tap(Centre(confirm));
            }

            yield return null;
        }
    }

    public static RectTransform? ActiveButton(string label)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (!b.GameObject.ActiveInHierarchy || b.GameObject.GetComponentInChildren<TextLabel>() is not { } l || !string.Equals(l.Text, label, StringComparison.OrdinalIgnoreCase)) continue;
            return b.GameObject.GetComponent<RectTransform>();
        }

        return null;
    }
}
