/*
 * Plays one seeded AI-versus-AI duel in a scene stepped by hand and checks the effects laid over
 * it. The test is a single long pass: the phase flash, four turn banners, two effect routines
 * started directly on a unit that FindUnit picks, then the phase wash. Later parts lean on earlier
 * ones: the four turns are what put a unit on the board, and the wash check disables the
 * controller, so it has to come last.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.State;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

public sealed class DuelBannerSceneTests
{
    [Fact]
    public void In_a_duel_every_turn_gets_its_banner_the_wash_follows_the_phase_and_keywords_pop_with_rings()
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = 7);
        var c = bed.Start(x => DuelSceneBed.AiVsAi(x, 7));
        Assert.Same(c.Hud!.Transform, c.PhaseBanner!.Transform.Parent);
        Assert.Same(c.Engine, c.PhaseTint!.Engine);
        var flashed = 0;
        // The flash is counted inside the polled condition because it can be over before the coin
        // flip and phase conditions hold, and a single look afterwards could miss it.
        Assert.True(bed.StepUntil(() =>
        {
            if (c.PhaseBanner.IsFlashing) flashed++;
            return !c.CoinFlipInFlight && bed.Engine.State.Phase != DuelPhase.NotStarted && flashed > 0;
        }, 600), "no phase flash when the first Play phase began");

        var turns = new List<(bool Local, string Text)>();
        // The player active now is the baseline, so the opening turn is not counted. Changes
        // alternate between two players, so four of them cover both wordings.
        var active = bed.Engine.State.ActivePlayer;
        for (var f = 0; f < 4000 && turns.Count < 4 && bed.Engine.State.Phase != DuelPhase.GameOver; f++)
        {
            bed.Step(0.05f);
            var st = bed.Engine.State;
            if (st.ActivePlayer == active) continue;
            active = st.ActivePlayer;
            Assert.True(c.TurnBanner!.IsAnimating, $"no banner for the turn {st.TurnNumber}");
            turns.Add((active == 0, c.TurnBanner.TurnText!.Text));
        }

        Assert.Equal(4, turns.Count);
        Assert.All(turns, t => Assert.Contains(t.Local ? ">YOUR<" : ">OPPONENT'S<", t.Text));

        // A keyword and a death trigger reach the effects through the event routines.
        var (side, slot) = FindUnit(c);
        var view = (side == 0 ? c.P0Field : c.P1Field)!.GetSlotView(slot)!;
        var player = side == 0 ? 0 : 1;
        c.StartSequence(c.KeywordTriggeredAnim(new EngineEvent(EngineEventKind.KeywordTriggered, player, slot, -1, -1, view.Source?.id, 0, "ROT")));
        Assert.Contains(GameObject.FindObjectsOfType<DamagePopup>(), p => p.GameObject.ActiveInHierarchy && p.Label!.Text == "ROT!" && p.BaseColor == KeywordFx.Green);
        // Height is read before the routine starts; 0.15 s later the unit must have sunk by more
        // than 0.05.
        var y = view.Transform.Position.Y;
        c.StartSequence(c.EffectActivatedAnim(new EngineEvent(EngineEventKind.EffectActivated, player, slot, -1, -1, view.Source?.id, 0, "DEATH")));
        Assert.Contains(GameObject.FindObjectsOfType<SlotImpactFx.RingExpand>(), r => r.IsActive && r.Transform.IsChildOf(c.Transform));
        bed.Step(0.05f, 3);
        Assert.True(view.Transform.Position.Y < y - 0.05f);

        // A duel standing in its End phase (a hand-limit pick) is washed purple, and clears again in Play.
        c.Enabled = false;
        // With the controller disabled the phase set by hand stays put while the tint keeps
        // reading it; 40 steps give the wash two seconds to settle.
        bed.Engine.State.Phase = DuelPhase.End;
        bed.Step(0.05f, 40);
        var end = c.PhaseTint.ColorForPhase(DuelPhase.End);
        Assert.Equal((end.R, end.B, end.A), (MathF.Round(c.PhaseTint.Wash!.Color.R, 3), MathF.Round(c.PhaseTint.Wash.Color.B, 3), MathF.Round(c.PhaseTint.Wash.Color.A, 3)));
        bed.Engine.State.Phase = DuelPhase.Play;
        bed.Step(0.05f);
        Assert.InRange(c.PhaseTint.Wash.Color.A, 0.03f, 0.045f);
    }

    private static (int Side, int Slot) FindUnit(Ostrel.Game.Duel.DuelController c)
    {
        for (var s = 0; s < 3; s++)
        {
            if (c.P0Field!.GetSlotView(s) is not null) return (0, s);
            if (c.P1Field!.GetSlotView(s) is not null) return (1, s);
        }

        Assert.Fail("no unit on the board after four turns");
        return default;
    }
}
