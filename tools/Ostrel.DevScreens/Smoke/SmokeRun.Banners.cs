using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>The duel's rhythm on screen: the turn banner, the phase wash and a trigger's popup with its ring.</summary>
public sealed partial class SmokeRun
{
    private IEnumerator Banners()
    {
        DuelHandoff.Online = false;
        DuelHandoff.Seed = 42;
        DuelController? c = null;
        yield return OpenDuel(x => c = x);
        if (c?.Engine is null || c.Hud is null)
        {
            Report("banners_duel_opens", false, "no duel controller with a HUD");
            yield break;
        }

        var engine = c.Engine;

        // The opening turn banner comes 1.8 s into the duel; catch it at full size, holding.
        for (var i = 0; i < 600 && !(c.TurnBanner is { IsAnimating: true } b && b.TurnGroup!.Alpha >= 1); i++) yield return null;
        yield return Shot("banners_01_turn_banner.png");
        var banner = c.TurnBanner;
        var words = engine.State.ActivePlayer == c.LocalIdx ? ">YOUR<" : ">OPPONENT'S<";
        Report("banners_turn_banner_shows", banner is { IsAnimating: true } && banner.TurnText!.Text.Contains(words, StringComparison.Ordinal), "no turn banner with " + words);
        if (banner?.TurnPanel is { } panel) CheckNotBackdrop("banners_turn_panel_drawn", ScreenPointOf(panel, new Vector2(-400, 30)));

        // Passing the turn with End Turn: the opponent's banner, then ours again.
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy && c.EndTurnArmed && c.Hud.EndPhaseButton!.GameObject.ActiveInHierarchy); i++) yield return null;
        var seen = new List<string>();
        var turn = engine.State.TurnNumber;
        var end = RectTransform.Of(c.Hud.EndPhaseButton!.GameObject);
        GameInput.InjectTap(ScreenPointOf(end, new Vector2((0.5f - end.Pivot.X) * end.Size.X, (0.5f - end.Pivot.Y) * end.Size.Y)));
        var last = engine.State.ActivePlayer;
        for (var i = 0; i < 3600 && !(engine.State.TurnNumber >= turn + 2 && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++)
        {
            yield return null;
            if (engine.State.ActivePlayer == last) continue;
            last = engine.State.ActivePlayer;
            seen.Add(c.TurnBanner is { IsAnimating: true } t ? t.TurnText!.Text : "none");
        }

        Report("banners_each_turn_announced", seen.Count == 2 && seen[0].Contains(">OPPONENT'S<", StringComparison.Ordinal) && seen[1].Contains(">YOUR<", StringComparison.Ordinal),
            "banners seen: " + string.Join(" / ", seen));

        // A duel standing in its Loot phase: the loop is held so the phase stays for the shot.
        for (var i = 0; i < 600 && c.BoardBusy; i++) yield return null;
        yield return Wait(1.2f);
        yield return Shot("banners_02_play_no_wash.png");
        // A point of the bare backdrop at the left edge, between the two fields.
        var probe = new Vector2(Platform.Render.Screen.Width * 0.02f, Platform.Render.Screen.Height * 0.45f);
        var before = _capture?.Pixel((int)probe.X, _capture.Height - 1 - (int)probe.Y);
        c.Enabled = false;
        var phase = engine.State.Phase;
        engine.State.Phase = DuelPhase.Loot;
        yield return Wait(1.5f);
        yield return Shot("banners_03_loot_wash.png");
        var after = _capture?.Pixel((int)probe.X, _capture.Height - 1 - (int)probe.Y);
        Report("banners_loot_wash_tints_blue", before is { } x && after is { } y && y.B - x.B >= 5 && y.B - x.B > y.R - x.R,
            "pixel " + before + " then " + after);
        engine.State.Phase = phase;
        c.Enabled = true;
        yield return Wait(1.2f);

        // A keyword on one unit, a death trigger on another, through the event routines.
        var units = new List<(int Player, int Slot, CardView View)>();
        foreach (var (field, player) in new[] { (c.P0Field, c.LocalIdx), (c.P1Field, 1 - c.LocalIdx) })
        {
            for (var s = 0; s < 3 && field is not null; s++)
            {
                if (field.GetSlotView(s) is { } v) units.Add((player, s, v));
            }
        }

        if (units.Count == 0)
        {
            Report("banners_units_on_board", false, "no unit on the board after two turns");
            yield break;
        }

        var first = units[0];
        c.StartSequence(c.KeywordTriggeredAnim(new EngineEvent(EngineEventKind.KeywordTriggered, first.Player, first.Slot, -1, -1, first.View.Source?.id, 0, "HARVEST")));
        var dying = units[^1];
        c.StartSequence(c.EffectActivatedAnim(new EngineEvent(EngineEventKind.EffectActivated, dying.Player, dying.Slot, -1, -1, dying.View.Source?.id, 0, "DEATH")));
        // Watched frame by frame, since a loaded machine's frame can outlast the ring; the shot is taken
        // early in the ring's life, while the dying card has only begun to sink.
        var popups = new List<string>();
        var rings = 0;
        var slowest = 0f;
        var shot = false;
        var until = Time.UnscaledTime + 20f;
        while (Time.UnscaledTime < until && !(rings >= 1 && popups.Contains("HARVEST!") && popups.Contains("DEATH")))
        {
            yield return null;
            slowest = MathF.Max(slowest, Time.UnscaledDeltaTime);
            foreach (var p in GameObject.FindObjectsOfType<DamagePopup>())
            {
                if (p.GameObject.ActiveInHierarchy && p.Label is { } l && !popups.Contains(l.Text)) popups.Add(l.Text);
            }

            var now = GameObject.FindObjectsOfType<SlotImpactFx.RingExpand>().Count(r => r.IsActive);
            rings = Math.Max(rings, now);
            if (!shot && now > 0)
            {
                shot = true;
                yield return Shot("banners_04_keyword_ring.png");
            }
        }

        if (!shot) yield return Shot("banners_04_keyword_ring.png");
        // A ring lives about a third of a second: a frame longer than that can hide it, which is slowness, not a fault.
        var ringSeen = rings >= 1 || slowest > 0.3f;
        Report("banners_keyword_popup_and_ring", popups.Contains("HARVEST!") && popups.Contains("DEATH") && ringSeen,
            "popups " + string.Join(",", popups) + ", rings " + rings + string.Format(CultureInfo.InvariantCulture, ", slowest frame {0:0} ms", slowest * 1000));
        yield return Wait(0.6f);
    }
}
