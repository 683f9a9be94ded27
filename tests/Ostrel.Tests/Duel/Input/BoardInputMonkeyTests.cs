using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.UI;
using PlatformScreen = Ostrel.Platform.Render.Screen;

namespace Ostrel.Tests.Duel.Input;

/// <summary>Random pointer and key input into live duels: nothing throws, nothing stays locked, the duel goes on, no card is lost or doubled.</summary>
public sealed class BoardInputMonkeyTests
{
    private const int Frames = 3600;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void RandomInputKeepsTheDuelSound(int seed)
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var c = bed.Start();
        bed.PastCoinFlip();
        var engine = bed.Engine;
        var rng = new Random(seed);
        var total = CardsInPlay(engine.State);
        var startTurn = engine.State.TurnNumber;
        var lockedFrames = 0;
        var held = false;
        for (var f = 0; f < Frames && engine.State.Phase != DuelPhase.GameOver; f++)
        {
            var at = Target(c, rng);
            switch (rng.Next(10))
            {
                case 0 or 1: GameInput.InjectPointerMove(at); break;
                case 2:
                    if (!held) GameInput.InjectPointerDown(at);
                    held = true;
                    break;
                case 3 or 4:
                    GameInput.InjectPointerMove(at);
                    if (held) GameInput.InjectPointerUp(at);
                    held = false;
                    break;
                // Right click and Escape cancel a selection; a hand selection is left to its own buttons, so a
                // discard down to the hand limit can be picked and confirmed.
                case 5 when !c.HandSelectionActive: GameInput.InjectPointerDown(at, PointerButton.Secondary); GameInput.InjectPointerUp(at, PointerButton.Secondary); break;
                case 6: GameInput.InjectWheel(rng.Next(-3, 4)); break;
                // Escape is the duel's back key: with nothing open it asks to forfeit, so only a selection or an
                // open question (the forfeit question a tap on BACK opens) gets it here, and cancels it.
                case 7: if (c.TargetSelectionActive || QuestionOpen) GameInput.InjectKey(Key.Escape); break;
                case 8 when !held: GameInput.InjectTap(at); break;
                default: GameInput.InjectPointerMove(at); break;
            }

            bed.Step();
            lock (bed.Game.Logged) Assert.DoesNotContain(bed.Game.Logged, l => l.Kind == Ostrel.Platform.App.LogKind.Exception);
            lockedFrames = c.PromptInFlight ? lockedFrames + 1 : 0;
            Assert.True(lockedFrames < 1800, $"a prompt held the board for {lockedFrames} frames at frame {f}: {Surfaces(c)}");
            // A support being resolved is in no pile until its prompts are answered: count between plays.
            if (!c.PromptInFlight) Assert.Equal(total, CardsInPlay(engine.State));
        }

        Assert.True(engine.State.TurnNumber - startTurn >= 2 || engine.State.Phase == DuelPhase.GameOver, "the duel stood still at turn " + engine.State.TurnNumber);
    }

    /// <summary>Somewhere worth pressing: a hand card, a slot, a pile, the End Turn button or anywhere.</summary>
    private static Vector2 Target(DuelController c, Random rng)
    {
        switch (rng.Next(6))
        {
            case 0 when c.HandUI?.GetCardView(rng.Next(6))?.Rt is { } rt: return RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);
            // An open hand selection (the discard to the hand limit) is answered with its own confirm
            // button; nothing else ends a turn over the limit, and random taps almost never reach it.
            case 1 when c.HandSelectionActive && c.HandSelectionConfirmButton?.GameObject.GetComponent<RectTransform>() is { } ok:
                return RectTransformUtility.LocalPointToScreenPoint(ok, ok.Rect.Center);
            case 1 when c.Hud?.EndPhaseButton?.GameObject.GetComponent<RectTransform>() is { } b: return RectTransformUtility.LocalPointToScreenPoint(b, b.Rect.Center);
            case 2 or 3: return c.ScreenPointOf(new Vector3(1.9f * rng.Next(-1, 2), 0.4f, rng.Next(2) == 0 ? -1.2f : 2.2f));
            case 4 when c.Piles().ToList() is { Count: > 0 } piles: return c.ScreenPointOf(piles[rng.Next(piles.Count)].Transform.Position);
            default: return new Vector2(rng.NextSingle() * PlatformScreen.Width, rng.NextSingle() * PlatformScreen.Height);
        }
    }

    private static bool QuestionOpen => ConfirmDialog.Instance is { IsAlive: true, IsOpen: true };

    private static string Surfaces(DuelController c)
    {
        var dialog = ConfirmDialog.Instance is { IsAlive: true, IsOpen: true } d ? d.TitleLabel?.Text : "none";
        var cards = CardSelectionOverlay.InstanceOrNull is { IsOpen: true };
        var strip = PilePickStrip.InstanceOrNull is { IsOpen: true };
        var slider = NumberSliderPrompt.InstanceOrNull is { IsOpen: true };
        return $"resolutions {c.InteractiveResolutions}, target {c.TargetSelectionActive}, hand {c.HandSelectionActive}, dialog {dialog}, cards {cards}, strip {strip}, slider {slider}";
    }

    private static int CardsInPlay(GameState st) =>
        st.Players.Sum(p => p.Deck.Count + p.Hand.Count + p.Graveyard.Count + p.Oblivion.Count + p.Field.Count(f => f is { IsToken: false }));
}
