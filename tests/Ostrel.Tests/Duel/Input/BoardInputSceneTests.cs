/*
 * Runs the board's pointer and key handling on the full duel scene. The constructor starts a
 * seeded duel, gets past the coin flip and gives the local player the turn, so each test begins
 * from the same playable board. Tests write units straight into the engine's fields, then call
 * FullRefresh and Settle so that the views match before screen positions are taken. Input is
 * injected and only acts once the bed steps a frame, so each injection is followed by a step
 * before anything is checked.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.UI;
using Ostrel.Tests.Duel.Drivers;

namespace Ostrel.Tests.Duel.Input;

/// <summary>The board's pointer on the real duel scene, headless, driven by injected presses and moves.</summary>
public sealed class BoardInputSceneTests : IDisposable
{
    private readonly DuelSceneBed _bed;
    private readonly DuelController _c;

    public BoardInputSceneTests()
    {
        // The seed is set in the callback handed to the bed, so the duel that Start creates plays
        // out the same on each run.
        _bed = new DuelSceneBed(() => DuelHandoff.Seed = 7);
        _c = _bed.Start();
        _bed.PastCoinFlip();
        Engine.State.TurnNumber = 3;
        // Runs after the coin flip because that decides who begins; the attack tests need the
        // local player to be active whichever way it fell.
        DuelDriverSceneTests.GiveLocalTurn(_c, _bed);
    }

    public void Dispose() => _bed.Dispose();

    private DuelEngine Engine => _bed.Engine;

    private PlayerState Local => Engine.State.Players[_c.LocalIdx];

    private PlayerState Opp => Engine.State.Players[_c.OppIdx];

    /// <summary>
    /// Writes the slot directly and so skips costs, summoning and the engine's own checks. The view
    /// knows nothing of it until FullRefresh is called. The owner must be the seat index of the
    /// same player.
    /// </summary>
    private void PlaceUnit(PlayerState p, int owner, int slot, Card card, int power)
    {
        p.Field[slot] = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = power };
    }

    /// <summary>
    /// A unit without keywords keeps special combat rules out of the previews and attacks tested
    /// here.
    /// </summary>
    private Card AnyUnit() => _c.Database!.AllCards().First(c => c.Type == CardType.Unit && c.Keywords == Keyword.None);

    /// <summary>
    /// Steps up to 900 frames until the board is idle, no prompt is open and no director shot runs;
    /// having no director counts as idle. Without it, input could arrive while the board is still
    /// busy.
    /// </summary>
    private void Settle() => Assert.True(_bed.StepUntil(() => !_c.BoardBusy && !_c.PromptInFlight && _c.Director is not { IsShotRunning: true }, 900), "the board never settled");

    private Vector2 Screen(Vector3 world) => _c.ScreenPointOf(world);

    /// <summary>
    /// With release false the pointer stays down at the end point, so a test can inspect the drag
    /// and must inject the pointer up itself.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, bool release = true) => _bed.Drag(from, to, release);

    [Fact]
    public void HandDragCostPillStaysWhileThePointerRests()
    {
        var hud = _c.Hud!;
        // Calls the hand's drag callback once and then sends no further move, which stands for a
        // card held still; the pill must last through the ten frames after it.
        _c.HandUI!.OnHandCardDragMove!(0, new Vector2(300, 900), _c.Database!.GetSO(Local.Hand[0].Id));
        _bed.Step(frames: 10);
        Assert.True(hud.DragCostPill is { } pill && pill.GameObject.ActiveSelf, "the cost pill went away while the card was held still");
        // Drawn after every hand card, the lifted one included, so the card never covers it.
        var order = UiSystem.Graphics.ToList();
        var pillAt = order.IndexOf(hud.DragCostPill!);
        var lastHand = order.FindLastIndex(g => g.Transform.IsChildOf(_c.HandUI.Transform));
        // FindLastIndex gives -1 when no hand graphic is drawn, and the order check would then
        // pass for nothing, so that case is ruled out first.
        Assert.True(lastHand >= 0 && pillAt > lastHand, $"pill drawn at {pillAt}, last hand graphic at {lastHand}");
        _c.HandUI.OnHandCardDragEnd!();
        Assert.False(hud.DragCostPill!.GameObject.ActiveSelf);
    }

    [Fact]
    public void CombatPreviewPillGoesWithTheSelectionButLeavesTheCostPill()
    {
        var unit = AnyUnit();
        PlaceUnit(Local, _c.LocalIdx, 0, unit, 3);
        PlaceUnit(Opp, _c.OppIdx, 1, unit, 4);
        _c.FullRefresh();
        Settle();
        // Selects the attacker by click with no target hovered, so the preview takes the direct
        // attack wording.
        _c.BeginClickAttack(0);
        _bed.Step(frames: 2);
        var pill = _c.Hud!.DragCostPill!;
        Assert.True(pill.GameObject.ActiveSelf);
        Assert.Contains("LP direct", pill.Text, StringComparison.Ordinal);
        // Clears the selection without any pointer input, so it is the per-frame preview step that
        // has to notice and hide the pill.
        _c.EnsureAttackerView().ForceClear();
        _bed.Step(frames: 2);
        Assert.False(pill.GameObject.ActiveSelf, "the combat preview stayed after the selection went");
        // Combat preview and hand cost share one pill. With no attacker selected, the preview step
        // must leave it alone while a hand drag is using it.
        _c.HandUI!.OnHandCardDragMove!(0, new Vector2(300, 900), _c.Database!.GetSO(Local.Hand[0].Id));
        _bed.Step(frames: 5);
        Assert.True(pill.GameObject.ActiveSelf, "the frame's preview step hid the hand drag's cost");
    }

    [Fact]
    public void UnitDragAimsLightsTheAttackHalfAndAttacksDirectly()
    {
        // An empty opposing field leaves no defender to target, so a direct attack is allowed.
        Array.Clear(Opp.Field);
        var unit = AnyUnit();
        PlaceUnit(Local, _c.LocalIdx, 1, unit, 3);
        _c.FullRefresh();
        Settle();
        Assert.True(Engine.CanAttack(1).Ok);
        var lp = Opp.Lp;
        var from = Screen(_c.P0Field!.GetSlotView(1)!.Transform.Position);
        // z = 2.5 is well beyond the 0.7 boundary, so the drop lands in the attack half.
        var to = Screen(new Vector3(0, 0.4f, 2.5f));
        Drag(from, to, release: false);
        Assert.Equal(1, _c.DraggingFieldSlot);
        Assert.True(_c.AimLine is { Visible: true });
        // The pair is attack half first, then defend half; the pointer is over the first, so that
        // one is active.
        Assert.Equal((DuelController.ZoneAlphaActive, DuelController.ZoneAlphaDim), _c.CombatZoneAlphas);
        Assert.Equal("<color=#FF7777>-3 LP direct</color>", _c.Hud!.DragCostPill!.Text);
        GameInput.InjectPointerUp(to);
        _bed.Step();
        Settle();
        // -1 means that no field slot is being dragged.
        Assert.Equal(-1, _c.DraggingFieldSlot);
        Assert.False(_c.CombatZonesRoot!.ActiveSelf);
        Assert.True(Opp.Lp < lp, "the drop in the opponent's half did not attack directly");
    }

    [Fact]
    public void UnitDropOnTheCancelPillOnlyCancels()
    {
        Array.Clear(Opp.Field);
        PlaceUnit(Local, _c.LocalIdx, 0, AnyUnit(), 3);
        _c.FullRefresh();
        Settle();
        var lp = Opp.Lp;
        var from = Screen(_c.P0Field!.GetSlotView(0)!.Transform.Position);
        // The 40 pixel move turns the press into a drag, which has to be under way before its
        // cancel pill can be used.
        Drag(from, new Vector2(from.X + 40, from.Y + 40), release: false);
        var rt = _c.CombatCancelRect!;
        var pill = Ostrel.Platform.UI.RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);
        // The pointer gets a frame over the pill before the release, so the drop is judged there
        // and not at the earlier drag position.
        GameInput.InjectPointerMove(pill);
        _bed.Step();
        GameInput.InjectPointerUp(pill);
        _bed.Step();
        Settle();
        // Unchanged life rules out an attack, and the Defending check below rules out the other
        // outcome of a drop.
        Assert.Equal(lp, Opp.Lp);
        Assert.False(Local.Field[0]!.Defending);
        Assert.False(_c.CombatCancelCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void PressThatStartsOverUiIsNotTracked()
    {
        PlaceUnit(Local, _c.LocalIdx, 1, AnyUnit(), 3);
        _c.FullRefresh();
        Settle();
        // The End Turn button sits over the board's edge; a press there must not become a tap on the board.
        var btn = _c.Hud!.EndPhaseButton!.GameObject.GetComponent<RectTransform>()!;
        var at = RectTransformUtility.LocalPointToScreenPoint(btn, btn.Rect.Center);
        // Moving first and stepping lets the UI register the pointer before the press. The
        // PointerOverUi check then proves that the point really lies on the button.
        GameInput.InjectPointerMove(at);
        _bed.Step();
        Assert.True(DuelController.PointerOverUi());
        GameInput.InjectPointerDown(at);
        _bed.Step();
        Assert.Equal(-1, _c.DraggingFieldSlot);
        Assert.False(_c.Zoom is { IsActive: true });
    }

    /// <summary>
    /// Each case opens something different, and one Escape must close just that. The zoom opened
    /// from the gallery is two layers deep, so it uses up an extra Escape before the shared checks.
    /// </summary>
    [Theory]
    [InlineData("zoom")]
    [InlineData("gallery")]
    [InlineData("card zoomed from the gallery")]
    [InlineData("dialog")]
    public void EscapeClosesWhatIsOpenInsteadOfLeavingTheDuel(string what)
    {
        Settle();
        var cancelled = false;
        if (what == "dialog")
        {
            Ostrel.Game.UI.Overlays.ConfirmDialog.Ask("STAY IN THE LOOP", "Reminders?", () => { }, onCancel: () => cancelled = true);
            _bed.Step(frames: 30);
        }
        else if (what == "zoom")
        {
            _c.ZoomHandCardAt(0, _c.Database!.GetSO(Local.Hand[0].Id));
            Assert.True(_bed.StepUntil(() => _c.Zoom is { IsActive: true }, 120), "the zoom never opened");
        }
        else
        {
            // Puts a card in the graveyard so the gallery has an entry to show and to zoom at
            // index 0.
            Local.Graveyard.Add(AnyUnit());
            _c.OpenPileGallery(_c.PileFor(Ostrel.Game.Duel.Board.PileRenderer.PileKind.Graveyard, _c.LocalIdx)!);
            _bed.Step(frames: 30);
            if (what.StartsWith("card", StringComparison.Ordinal))
            {
                var gallery = _c.EnsurePileGallery();
                gallery.OnCardZoomRequested!(gallery.BrowseOrder, 0);
                // Waits for the opening animation to end as well, so that Escape meets a fully
                // open zoom.
                Assert.True(_bed.StepUntil(() => _c.Zoom is { IsActive: true, IsAnimating: false }, 120), "the zoom never opened");
                // The zoom covers the gallery: the first Escape closes the card, the gallery stays for the next.
                GameInput.InjectKey(Key.Escape);
                _bed.Step(frames: 60);
                Assert.False(_c.Zoom is { IsActive: true }, "Escape left the zoom open");
                Assert.True(gallery.IsOpen, "one Escape closed the covered gallery with the zoom");
            }
        }

        GameInput.InjectKey(Key.Escape);
        _bed.Step(frames: 60);
        Assert.False(_c.BackToHomeRequested, "Escape left the duel with the " + what + " open");
        Assert.False(_c.Zoom is { IsActive: true });
        Assert.False(_c.EnsurePileGallery().IsOpen);
        // The cancel callback must run in the dialog case, which shows that Escape answered the
        // question and did not merely hide it.
        Assert.Equal(what == "dialog", cancelled);
        Assert.False(Ostrel.Game.UI.Overlays.ConfirmDialog.Instance is { IsOpen: true });

        // With nothing open, the same key asks the HUD's forfeit question; it never leaves by itself.
        GameInput.InjectKey(Key.Escape);
        _bed.Step(frames: 30);
        Assert.False(_c.BackToHomeRequested);
        // Gives null when no dialog is open, so a missing question fails the comparison just as a
        // wrong title does.
        Assert.Equal("FORFEIT THIS DUEL?", Ostrel.Game.UI.Overlays.ConfirmDialog.Instance is { IsOpen: true } d ? d.TitleLabel!.Text : null);
    }
}
