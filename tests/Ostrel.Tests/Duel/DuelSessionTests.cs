/*
 * Plays the duel through injected pointer and key input and checks what the player sees: the card
 * zoom, dragging, END TURN, toasts for refused actions, the turn banner and the way back to the
 * menus. StartDuel must come first in each test, because it sets the controller that the helpers
 * use and gives the local player the turn. Most tests then place units directly in the engine's
 * state, call FullRefresh, and wait with Settle before they click or drag. Input takes effect only
 * as frames are stepped, so the helpers step after every injected event.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Duel.Drivers;

namespace Ostrel.Tests.Duel;

/// <summary>The duel as a person plays it, headless: slow reading in the zoom, real clicks, Escape and the way home.</summary>
public sealed class DuelSessionTests : IDisposable
{
    /// <summary>
    /// One fixed seed gives each test the same decks and first player. xUnit makes a new instance
    /// per test case, so every case gets its own bed.
    /// </summary>
    private readonly DuelSceneBed _bed = new(() => DuelHandoff.Seed = 7);
    /// <summary>
    /// Null until StartDuel runs, and replaced when a test starts a second duel on the same bed.
    /// </summary>
    private DuelController _c = null!;

    public void Dispose() => _bed.Dispose();

    private DuelEngine Engine => _bed.Engine;

    private PlayerState Local => Engine.State.Players[_c.LocalIdx];

    private void StartDuel()
    {
        _c = _bed.Start();
        _bed.PastCoinFlip();
        // PressEndTurn and the zoom test across the opponent's turn compare against this 3, so the
        // numbers have to change together.
        Engine.State.TurnNumber = 3;
        DuelDriverSceneTests.GiveLocalTurn(_c, _bed);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so that the interface sees them as
    /// three separate states of the pointer.
    /// </summary>
    private void Click(Vector2 at)
    {
        GameInput.InjectPointerMove(at);
        _bed.Step();
        GameInput.InjectPointerDown(at);
        _bed.Step();
        GameInput.InjectPointerUp(at);
        _bed.Step();
    }

    private void PressKey(Key key)
    {
        GameInput.InjectKey(key);
        _bed.Step();
    }

    private static Vector2 CentreOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        return RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);
    }

    /// <summary>
    /// Thirty frames stand for one second, so Hold(5) runs 150 frames.
    /// </summary>
    private void Hold(float seconds) => _bed.Step(1f / 30f, (int)(seconds * 30));

    /// <summary>
    /// Any text other than "hand card" puts a plain unit in the local slot 1 and zooms that. The
    /// local player's turn must be running and the board free.
    /// </summary>
    private void OpenZoomOn(string what)
    {
        if (what == "hand card")
        {
            Click(CentreOf(_c.HandUI!.ActiveViews.First()));
        }
        else
        {
            var unit = _c.Database!.AllCards().First(x => x.Type == CardType.Unit && x.Keywords == Keyword.None);
            Local.Field[1] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = _c.LocalIdx, BasePower = unit.Power };
            _c.FullRefresh();
            // The click needs the place where the unit finally rests, so the wait covers the
            // landing, a running camera shot and the existence of the view, up to 900 frames or 15
            // s.
            Assert.True(_bed.StepUntil(() => !_c.BoardBusy && _c.Director is not { IsShotRunning: true } && _c.P0Field!.GetSlotView(1) is { IsAlive: true }, 900), "the unit never landed");
            Click(_c.ScreenPointOf(_c.P0Field!.GetSlotView(1)!.Transform.Position));
        }

        Assert.True(_bed.StepUntil(() => _c.Zoom is { IsActive: true, IsAnimating: false }, 120), "no zoom opened on the " + what);
    }

    /// <summary>
    /// Shared proof that a zoom is fully undone. A dim or button canvas that does not exist passes
    /// as well, since the patterns reject only an active one.
    /// </summary>
    private void AssertBoardBack()
    {
        var zoom = _c.Zoom!;
        Assert.True(_bed.StepUntil(() => !zoom.IsActive && !zoom.IsAnimating, 120), "the zoom never closed");
        Assert.Empty(zoom.HiddenOverlays);
        Assert.False(zoom.DimCanvas is { GameObject.ActiveSelf: true }, "the dim stayed");
        Assert.False(zoom.ActionCanvas is { GameObject.ActiveSelf: true }, "the zoom's buttons stayed");
        Assert.True(_c.Hud!.GetComponent<Canvas>()!.IsActiveAndEnabled, "the HUD stayed hidden");
        Assert.True(_c.HandUI!.GetComponent<Canvas>()!.IsActiveAndEnabled, "the hand stayed hidden");
    }

    private void PressEndTurn()
    {
        Assert.True(_bed.StepUntil(() => _c.Hud!.EndPhaseButton is { Interactable: true }, 300), "END TURN stayed locked");
        Click(CentreOf(_c.Hud!.EndPhaseButton!));
        // Either sign will do: the other player is active, or the turn number has moved on from 3
        // because play has already come back round.
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer != _c.LocalIdx || Engine.State.TurnNumber != 3, 600), "END TURN did nothing");
    }

    public static TheoryData<string, string> ZoomCloses => new()
    {
        { "hand card", "tap outside" },
        { "hand card", "escape" },
        { "unit", "tap outside" },
        { "unit", "escape" },
    };

    [Theory]
    [MemberData(nameof(ZoomCloses))]
    public void A_card_read_for_five_seconds_stays_zoomed_then_closes_and_gives_the_board_back(string what, string close)
    {
        StartDuel();
        OpenZoomOn(what);
        var view = _c.Zoom!.View;
        Hold(5);
        Assert.True(_c.Zoom.IsActive, "the zoom closed itself while the card was read");
        // The same view object must still be up, so a zoom that closed and reopened during the
        // five seconds would fail too.
        Assert.Same(view, _c.Zoom.View);
        Assert.True(_c.Zoom.Covers(_c.Hud) && _c.Zoom.Covers(_c.HandUI), "the zoom left the HUD or the hand drawn over the card");

        if (close == "escape") PressKey(Key.Escape);
        else Click(new Vector2(Screen.Width / 2f, Screen.Height * 0.9f));
        AssertBoardBack();
        // Escape also serves the forfeit question, so the key press that closes the zoom must not
        // reach that dialog as well.
        Assert.False(ConfirmDialog.Instance is { IsOpen: true }, "closing the zoom asked to forfeit");
        // Ending the turn by a real click shows that the board takes input again, which visible
        // canvases alone would not prove.
        PressEndTurn();
    }

    [Fact]
    public void A_zoom_whose_card_view_was_destroyed_from_outside_gives_the_overlays_back()
    {
        StartDuel();
        OpenZoomOn("hand card");
        // Destroys the view behind the zoom's back; the zoom has to notice by itself and restore
        // what it had hidden.
        GameObject.Destroy(_c.Zoom!.View!.GameObject);
        _bed.Step(frames: 3);
        AssertBoardBack();
        // A second Hide on a closed zoom must change nothing, hence the repeated check.
        _c.Zoom.Hide();
        AssertBoardBack();
        PressEndTurn();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dragged_attackers_preview_has_a_backing_and_offers_no_direct_damage_past_a_defender(bool defenderUp)
    {
        StartDuel();
        Place(_c.LocalIdx, 1, UnitWith());
        Place(_c.OppIdx, 0, UnitWith(), defending: defenderUp);
        _c.FullRefresh();
        Settle();
        // The point is the opponent's empty slot 2, where a drop would mean a direct attack. The
        // pointer stays down because the preview exists only during the drag.
        DragUnit(1, _c.ScreenPointOf(new Vector3(1.9f, 0.4f, DuelController.P1SlotZ)), release: false);
        _bed.Step(frames: 3);
        var pill = _c.Hud!.DragCostPill!;
        Assert.True(pill.GameObject.ActiveInHierarchy, "no combat preview while dragging an attacker");
        Assert.True(_c.Hud.DragCostBacking is { GameObject.ActiveInHierarchy: true }, "the preview has no backing");
        // With a defender up the text must not contain "LP direct"; without one it must, so a
        // preview that is merely empty fails the second case.
        Assert.Equal(defenderUp, !pill.Text.Contains("LP direct", StringComparison.Ordinal));
        GameInput.InjectPointerUp(_c.ScreenPointOf(new Vector3(1.9f, 0.4f, DuelController.P1SlotZ)));
        _bed.Step(frames: 3);
        Assert.False(_c.Hud.DragCostBacking!.GameObject.ActiveSelf, "the backing stayed after the drag");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_unit_read_in_the_zoom_shows_its_current_power_beside_the_printed(bool own)
    {
        StartDuel();
        var unit = UnitWith();
        var side = own ? _c.LocalIdx : _c.OppIdx;
        // Two above the printed value, so that the current and the printed power cannot be
        // mistaken for each other: a printed 3 is stored as 5 and must still appear as "(3)".
        Engine.State.Players[side].Field[1] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = side, BasePower = unit.Power + 2 };
        _c.FullRefresh();
        Settle();
        var view = (own ? _c.P0Field : _c.P1Field)!.GetSlotView(1)!;
        Click(_c.ScreenPointOf(view.Transform.Position));
        Assert.True(_bed.StepUntil(() => _c.Zoom is { IsActive: true, IsAnimating: false }, 120), "no zoom opened on the unit");
        var power = _c.Zoom!.View!.PowerLabel!.Text;
        // The engine is asked for the current power, as it may count more than BasePower.
        var expected = Engine.EffectivePower(Engine.State.Players[side].Field[1]!);
        Assert.StartsWith(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), power, StringComparison.Ordinal);
        Assert.Contains("(" + unit.Power.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", power, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_card_the_opponents_effect_discards_from_the_players_hand_is_named(bool opponentsTurn)
    {
        StartDuel();
        var card = UnitWith();
        if (opponentsTurn) Engine.State.ActivePlayer = _c.OppIdx;
        // Only the animation of the event is run; the card never leaves the hand. Whose turn it is
        // decides whether the discard counts as the opponent's doing.
        _c.StartSequence(_c.CardDiscardedAnim(EngineEvent.Make(EngineEventKind.CardDiscarded, _c.LocalIdx, -1, -1, 0, card.Id, 0, null)));
        _bed.Step(frames: 3);
        var says = "YOUR " + Ostrel.Game.Data.CardLocalization.Name(card.Id, card.Name).ToUpperInvariant() + " WAS DISCARDED";
        // On the player's own turn the toast must be absent, so the expected value is the
        // parameter itself.
        Assert.Equal(opponentsTurn, ToastSays(says));
    }

    /// <summary>
    /// True when something tried to start a sequence on an inactive object, which is how an
    /// animation gets lost while the zoom hides overlays.
    /// </summary>
    private bool LoggedRefusedSequence() => _bed.Game.Logged.Any(l => l.Message.Contains("StartSequence on an inactive object", StringComparison.Ordinal));

    [Fact]
    public void A_zoom_held_across_the_opponents_turn_announces_the_next_turn_when_it_closes_and_leaves_no_title_behind()
    {
        StartDuel();
        OpenZoomOn("unit");
        // Called directly, because a click on END TURN would count as a tap outside the card and
        // close the zoom.
        _c.OnEndPhaseClicked();
        var zoom = _c.Zoom!;
        var opponentPlayedUnderZoom = false;
        Assert.True(_bed.StepUntil(() =>
        {
            if (Engine.State.ActivePlayer == _c.OppIdx && _c.PlayReveal is { IsPlaying: true }) opponentPlayedUnderZoom = true;
            // And binds before or: the wait ends when the local player is active again past turn
            // 3, or when the duel is over. The phase check below then rules out the second exit.
            return Engine.State.ActivePlayer == _c.LocalIdx && Engine.State.TurnNumber > 3 || Engine.State.Phase == DuelPhase.GameOver;
        }, 60 * 60), "the turn never came back");
        Assert.Equal(DuelPhase.Play, Engine.State.Phase);
        Settle();
        Assert.True(zoom.IsActive, "the zoom closed by itself during the opponent's turn");
        Assert.True(zoom.Covers(_c.TurnBanner), "the turn banner was drawn over the card being read");
        Click(new Vector2(Screen.Width / 2f, Screen.Height * 0.9f));
        AssertBoardBack();
        var banner = _c.TurnBanner!;
        // The banner had to wait while the zoom covered it, so it must reach full opacity only
        // now, within 60 frames.
        Assert.True(_bed.StepUntil(() => banner.TurnGroup is { Alpha: >= 0.99f } && banner.TurnPanel is { GameObject.ActiveInHierarchy: true }, 60),
            "YOUR TURN never showed once the board was back");
        // The word is looked for between angle brackets because the banner's text carries markup
        // tags around it.
        Assert.Contains(">YOUR<", banner.TurnText!.Text, StringComparison.Ordinal);
        Assert.True(banner.GetComponent<Canvas>()!.IsActiveAndEnabled);
        // A caption may be up only while a reveal is still playing; one left standing without its
        // card is the failure.
        Assert.False(_c.PlayReveal?.Caption is { GameObject.ActiveInHierarchy: true } cap && !_c.PlayReveal.IsPlaying,
            "the reveal's title stayed up with no card: " + _c.PlayReveal?.Caption?.Text + " (opponent played under the zoom: " + opponentPlayedUnderZoom + ")");
        Assert.False(LoggedRefusedSequence(), string.Join("\n", _bed.Game.Logged.Select(l => l.Message).Where(m => m.Contains("StartSequence", StringComparison.Ordinal))));
    }

    /// <summary>
    /// In the first case the button goes down in the opponent's turn and comes up in the player's.
    /// In the second the whole click falls under the banner.
    /// </summary>
    public static TheoryData<string> EarlyEndTurnPresses => new() { "held from the opponent's turn", "clicked while YOUR TURN is up" };

    [Theory]
    [MemberData(nameof(EarlyEndTurnPresses))]
    public void An_end_turn_press_from_before_the_turn_was_announced_never_ends_it(string press)
    {
        StartDuel();
        Assert.True(_bed.StepUntil(() => _c.Hud!.EndPhaseButton!.GameObject.ActiveInHierarchy, 120), "no END TURN on the player's turn");
        _bed.Step(frames: 2);
        // Measured while the button is visible, then used for all later input; a check near the
        // end confirms that the button returns to the same spot.
        var end = CentreOf(_c.Hud!.EndPhaseButton!);
        _c.OnEndPhaseClicked();
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer == _c.OppIdx, 600), "the turn never passed");
        GameInput.InjectPointerMove(end);
        _bed.Step();
        // The pointer stays down from here through the opponent's turn, until the release that
        // both cases share.
        if (press.StartsWith("held", StringComparison.Ordinal)) GameInput.InjectPointerDown(end);
        var endTurnDuringTheirs = false;
        Assert.True(_bed.StepUntil(() =>
        {
            // Watched on each frame of the wait, since a button that flickered up for a moment
            // would be missed by a check at the end.
            if (Engine.State.ActivePlayer == _c.OppIdx && _c.Hud.EndPhaseButton!.GameObject.ActiveInHierarchy) endTurnDuringTheirs = true;
            return Engine.State.ActivePlayer == _c.LocalIdx && Engine.State.Phase == DuelPhase.Play || Engine.State.Phase == DuelPhase.GameOver;
        }, 60 * 60), "the turn never came back");
        Assert.False(endTurnDuringTheirs, "END TURN showed during the opponent's turn");
        var turn = Engine.State.TurnNumber;
        Assert.True(_c.TurnBanner is { IsAnimating: true }, "no YOUR TURN banner");
        if (!press.StartsWith("held", StringComparison.Ordinal))
        {
            // One frame passes after the turn came back, so that the press falls inside the
            // announced turn but before END TURN is armed.
            _bed.Step();
            GameInput.InjectPointerDown(end);
            _bed.Step();
        }

        GameInput.InjectPointerUp(end);
        _bed.Step(frames: 10);
        // Ten frames after the release neither the active player nor the turn number may have
        // changed.
        Assert.Equal((_c.LocalIdx, turn), (Engine.State.ActivePlayer, Engine.State.TurnNumber));
        Assert.True(_bed.StepUntil(() => _c.EndTurnArmed && !_c.Hud.EndPhaseLocked && !_c.BoardBusy, 300), "END TURN never unlocked after the banner");
        // Checked again after unlocking, in case the early press was stored and carried out once
        // the lock was lifted.
        Assert.Equal(turn, Engine.State.TurnNumber);
        Assert.Equal(end, CentreOf(_c.Hud.EndPhaseButton!));
        Click(end);
        // The same click at the same point now has to work. The tuple in the message lists each
        // state that could be holding the turn back.
        Assert.True(_bed.StepUntil(() => Engine.State.TurnNumber != turn, 600), "a click after the banner did not end the turn: " + (_c.PromptInFlight, _c.BoardBusy, Engine.State.Phase, _c.EndTurnArmedAt, _c.Zoom?.IsActive, ToastQueue.Instance?.CurrentMessage, Local.Hand.Count, _c.HandSelectionActive));
    }

    private void AssertReachesMenus()
    {
        Assert.True(_bed.StepUntil(() => SceneManager.ActiveSceneName == GameScenes.Meta, 600), "the duel never left for the menus");
        // The scene name changes while the transition may still be running, so its end is awaited
        // separately. No instance at all counts as finished.
        Assert.True(_bed.StepUntil(() => GlitchTransition.Instance is not { Running: true }, 600), "the transition never finished");
        Assert.DoesNotContain(_bed.Game.Logged, l => l.Message.Contains("StartSequence on an inactive object 'GlitchTransition'", StringComparison.Ordinal));
    }

    public static TheoryData<string> WaysHome => new() { "zoom open", "swept view", "second duel" };

    [Theory]
    [MemberData(nameof(WaysHome))]
    public void Back_to_home_reaches_the_menus(string scene)
    {
        StartDuel();
        // Shown before the zoom opens, so that there is a live toast queue for the zoom to leave
        // alone.
        ToastQueue.Show("A TOAST WHILE READING", ToastQueue.Kind.Info);
        // Goes home once from a zoomed unit and then starts another duel on the same bed, so that
        // anything left over from the first trip would disturb the second.
        if (scene == "second duel")
        {
            OpenZoomOn("unit");
            _c.BackToHome();
            AssertReachesMenus();
            StartDuel();
        }

        OpenZoomOn("hand card");
        Assert.True(ToastQueue.Instance!.GameObject.ActiveSelf, "the zoom hid the toasts");
        Assert.True(GlitchTransition.EnsureInstance().GameObject.ActiveSelf, "the zoom hid the transition");
        // Three seconds of reading, then the card view is destroyed from outside, so that leaving
        // starts from a zoom that has lost its card.
        if (scene == "swept view")
        {
            Hold(3);
            GameObject.Destroy(_c.Zoom!.View!.GameObject);
            _bed.Step(frames: 3);
        }

        // In the first and third case the zoom is still open at this point; leaving must not
        // depend on closing it.
        _c.BackToHome();
        AssertReachesMenus();
    }

    /// <summary>
    /// Toasts queue up, so the wanted one may still wait behind another; both the current and the
    /// waiting ones are searched. Without a queue the answer is false.
    /// </summary>
    private bool ToastSays(string text) =>
        ToastQueue.Instance is { } q && ((q.CurrentMessage ?? "").Contains(text, StringComparison.Ordinal) || q.WaitingToasts.Any(t => t.Message.Contains(text, StringComparison.Ordinal)));

    /// <summary>
    /// The keywords must match exactly, so the default returns a unit with none, whose abilities
    /// cannot disturb the test.
    /// </summary>
    private Card UnitWith(Keyword keywords = Keyword.None) => _c.Database!.AllCards().First(x => x.Type == CardType.Unit && x.Keywords == keywords);

    /// <summary>
    /// Fills the slot without a play, so no crystals are paid and no hand card is used. The board
    /// shows it only after FullRefresh.
    /// </summary>
    private void Place(int player, int slot, Card card, bool defending = false) =>
        Engine.State.Players[player].Field[slot] = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = player, BasePower = card.Power, Defending = defending };

    /// <summary>
    /// Positions read before this point may belong to cards still in flight, so tests call it
    /// before they aim at a unit.
    /// </summary>
    private void Settle() => Assert.True(_bed.StepUntil(() => !_c.BoardBusy && !_c.PromptInFlight && _c.Director is not { IsShotRunning: true }, 900), "the board never settled");

    private void DragUnit(int slot, Vector2 to, bool release = true) => _bed.Drag(_c.ScreenPointOf(_c.P0Field!.GetSlotView(slot)!.Transform.Position), to, release);

    /// <summary>
    /// The second value is the expected toast only for the two attacks; for the drops it is a label
    /// that the test replaces with the real text.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unaffordable drop", "the engine's reason" },
        { "drop off the board", "the drop's own hint" },
        { "drop beside the slots between the rows", "the drop's own hint" },
        { "attack past a defender", "MUST TARGET A DEFENDING UNIT" },
        { "direct attack past a defender", "OPPONENT HAS DEFENDERS" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refused_action_says_why_in_a_toast(string action, string says)
    {
        StartDuel();
        var opp = _c.OppIdx;
        if (action.Contains("attack", StringComparison.Ordinal))
        {
            Place(_c.LocalIdx, 1, UnitWith());
            // The defender in slot 0 is what makes both attacks illegal; the unit in slot 2 does
            // not defend and serves as the wrong target.
            Place(opp, 0, UnitWith(), defending: true);
            Place(opp, 2, UnitWith());
            _c.FullRefresh();
            Settle();
            // The direct attack ends at z 2.2, in front of the opponent's row and over no unit, so
            // it cannot be read as aimed at one.
            var to = action.StartsWith("direct", StringComparison.Ordinal)
                ? _c.ScreenPointOf(new Vector3(0, 0.4f, 2.2f))
                : _c.ScreenPointOf(_c.P1Field!.GetSlotView(2)!.Transform.Position);
            DragUnit(1, to);
        }
        else
        {
            // Set just before the drop: a turn with nothing playable would end by itself.
            Local.Hand.Clear();
            Local.Hand.Add(UnitWith());
            Local.Crystals = 0;
            var at = _c.ScreenPointOf(new Vector3(_c.Transform.Position.X, 0.4f, 0.7f));
            if (action == "unaffordable drop")
            {
                // With no crystals only a card that costs something is refused, so units are tried
                // in the single hand slot until the engine says no. A free unit would be playable
                // and is passed over.
                foreach (var unit in _c.Database!.AllCards().Where(x => x.Type == CardType.Unit && x.Keywords == Keyword.None))
                {
                    Local.Hand[0] = unit;
                    if (!Engine.CanPlayCard(0).Ok) break;
                }

                Assert.False(Engine.CanPlayCard(0).Ok, "no unit costs more than nothing");
                says = DuelController.LocalizedPlayReason(Engine.CanPlayCard(0)).ToUpperInvariant();
            }
            else if (action.StartsWith("drop beside", StringComparison.Ordinal))
            {
                // The right edge of the screen between the two rows (1050, 800 on the reference canvas, y from the top).
                at = new Vector2(Screen.Width * 1050f / 1080f, Screen.Height * (1 - 800f / 1920f));
                // The point does meet the board, so the refusal must come from missing the slots
                // and not from missing the board.
                Assert.NotNull(_c.BoardPointAt(at));
                // Enough crystals to make the card playable, which the next check confirms, so the
                // place of the drop is the only reason left.
                Local.Crystals = 10;
                Assert.True(Engine.CanPlayCard(0).Ok, Engine.CanPlayCard(0).Reason);
                says = Localization.T("duel_drop_on_board", "DROP THE CARD ON THE BOARD TO PLAY IT");
            }
            else
            {
                // Far above the window the pointer's ray no longer meets the board.
                var y = Screen.Height * 1f;
                while (_c.BoardPointAt(new Vector2(Screen.Width / 2f, y)) is not null && y < Screen.Height * 100) y *= 1.5f;
                at = new Vector2(Screen.Width / 2f, y);
                Assert.Null(_c.BoardPointAt(at));
                Local.Crystals = 10;
                Assert.True(Engine.CanPlayCard(0).Ok, Engine.CanPlayCard(0).Reason);
                says = Localization.T("duel_drop_on_board", "DROP THE CARD ON THE BOARD TO PLAY IT");
            }

            // The panel's callbacks are called in the order of a drag, move, end, drop, because
            // the chosen point can lie outside the window.
            _c.HandUI!.OnHandCardDragMove!(0, at, _c.Database!.GetSO(Local.Hand[0].Id));
            _c.HandUI.OnHandCardDragEnd!();
            _c.HandUI.OnHandCardDropped!(0, at);
        }

        _bed.Step(frames: 5);
        // The drops work on a hand cut down to one card, which must still be there. The attacks
        // keep their dealt hand, so its count is not checked.
        Assert.True(Local.Hand.Count == 1 || action.Contains("attack", StringComparison.Ordinal), "the refused card left the hand");
        Assert.True(ToastSays(says), "no toast says " + says + "; shown: " + ToastQueue.Instance?.CurrentMessage);
    }

    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        var a = RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Min);
        var b = RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Max);
        // Taking minimum and maximum again keeps the corners in order even if the projection swaps
        // them.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Both axes must overlap, and strictly: spans 0 to 10 and 10 to 20 only touch, since 10 &lt;
    /// 10 is false, and do not count.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void The_drag_pill_shows_its_text_whole_inside_the_screen_and_clear_of_the_carried_card()
    {
        // The default font and the resource root are global, so both are saved here and put back
        // in the finally block for the tests that follow.
        var font = FontLibrary.Default;
        var root = Ostrel.Platform.Assets.Resources.Root;
        // Has to be set before the fonts load and the duel starts, as text width and truncation
        // are measured with the real fonts.
        Ostrel.Platform.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            GameFonts.Load();
            StartDuel();
            var hud = _c.Hud!;
            var (text, tint) = BoardInputRules.CombatPreview(12, 13, true);
            // Four pixels from the right edge: a pill centred on the pointer would run off the
            // screen, so it has to be pushed inwards.
            hud.ShowDragCost(new Vector2(Screen.Width - 4, Screen.Height / 2f), text, tint);
            _bed.Step();
            var pill = hud.DragCostPill!;
            Assert.False(pill.IsTruncated, "the preview shows \"" + pill.RenderedText + "\"");
            Assert.Equal(1, pill.LineCount);
            var r = ScreenRect(pill.RectTransform);
            Assert.True(r.Min.X >= 0 && r.Max.X <= Screen.Width, "the pill leaves the screen: " + r);
            hud.HideDragCost();

            var view = _c.HandUI!.ActiveViews.First();
            var from = CentreOf(view);
            // The first target is in mid-screen. The second is high up, where a pill placed above
            // the card has the least room.
            foreach (var to in new[] { new Vector2(Screen.Width / 2f, Screen.Height * 0.45f), new Vector2(Screen.Width * 0.3f, Screen.Height * 0.85f) })
            {
                GameInput.InjectPointerMove(from);
                _bed.Step();
                GameInput.InjectPointerDown(from);
                _bed.Step();
                for (var i = 1; i <= 8; i++)
                {
                    GameInput.InjectPointerMove(Vector2.Lerp(from, to, i / 8f));
                    _bed.Step();
                }

                Assert.True(_c.HandUI.IsDragging, "the hand card is not dragged");
                Assert.True(pill.GameObject.ActiveSelf, "no cost pill while dragging");
                var card = ScreenRect(_c.HandUI.DraggedView!.Rt!);
                var at = ScreenRect(pill.RectTransform);
                Assert.False(Overlap(card, at), "the carried card " + card + " covers its pill " + at);
                Assert.True(at.Max.Y <= Screen.Height && at.Min.Y >= 0, "the pill left the screen: " + at);
                // The card is carried back to where it started before the release, so it is not
                // played and the second target begins with the same hand.
                for (var i = 7; i >= 0; i--)
                {
                    GameInput.InjectPointerMove(Vector2.Lerp(from, to, i / 8f));
                    _bed.Step();
                }

                GameInput.InjectPointerUp(from);
                _bed.Step(frames: 5);
            }
        }
        finally
        {
            Ostrel.Platform.Assets.Resources.Root = root;
            FontLibrary.Default = font;
        }
    }

    [Fact]
    public void Field_cards_never_draw_below_their_slot_tiles_at_any_phase_of_the_idle_motion()
    {
        StartDuel();
        var unit = UnitWith();
        for (var slot = 0; slot < 3; slot++)
        {
            Place(_c.LocalIdx, slot, unit);
            Place(_c.OppIdx, slot, unit);
        }

        _c.FullRefresh();
        Settle();
        // An opponent that never acts keeps all six units in place for the 20 s of the
        // measurement.
        _c.Opponent = new Inert();
        // The highest tile sets the limit for both rows, so each card is held to the stricter
        // value.
        var tileTop = DuelController.SceneObjects().Where(o => o.Name.StartsWith("SlotMarker_P", StringComparison.Ordinal) && !o.IsPendingDestroy).Max(o => o.Transform.Position.Y);
        var lowest = float.MaxValue;
        var where = "";
        // Bob and sway run at 0.42 and 0.31 Hz from random phases: 20 s passes through every phase of both.
        for (var i = 0; i < 400; i++)
        {
            _bed.Step(0.05f);
            foreach (var field in new[] { _c.P0Field!, _c.P1Field! })
            {
                for (var slot = 0; slot < 3; slot++)
                {
                    if (field.GetSlotView(slot) is not { IsAlive: true } view) continue;
                    // The four corners of the card face in its own space. TransformPoint applies
                    // the current tilt and bob, so the lowest corner is found and not just the
                    // centre.
                    foreach (var corner in new[] { new Vector3(-0.3f, -0.42f, 0), new Vector3(0.3f, -0.42f, 0), new Vector3(-0.3f, 0.42f, 0), new Vector3(0.3f, 0.42f, 0) })
                    {
                        var y = view.Transform.TransformPoint(corner).Y;
                        // Only a new minimum is kept, together with its slot and time, so a
                        // failure can name the moment it happened.
                        if (y >= lowest) continue;
                        lowest = y;
                        where = field.GameObject.Name + " slot " + slot + " at " + (i * 0.05f).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
                    }
                }
            }
        }

        Assert.True(lowest > tileTop, "a card went to " + lowest + " under the tiles at " + tileTop + ": " + where);
    }

    private sealed class Inert : Ostrel.Engine.AI.IDuelOpponent
    {
        public bool IsThinking => false;

        /// <summary>
        /// Waiting on every poll means that the opponent never applies an action.
        /// </summary>
        public Ostrel.Engine.AI.DuelAI.PollState PollTakeAction(DuelEngine engine) => Ostrel.Engine.AI.DuelAI.PollState.Waiting;

        public void CancelPendingThink() { }
    }

    public static TheoryData<string> DirectDrops => new() { "just past the middle", "an empty enemy slot", "beside the enemy unit", "the far edge of the board", "the opponent's corner of the screen" };

    [Theory]
    [MemberData(nameof(DirectDrops))]
    public void A_unit_dropped_anywhere_in_the_opponents_half_off_their_units_attacks_directly(string where)
    {
        StartDuel();
        Place(_c.LocalIdx, 1, UnitWith());
        // The enemy unit does not defend, so direct attacks are legal and only the spot of the
        // drop decides what happens.
        Place(_c.OppIdx, 0, UnitWith());
        _c.FullRefresh();
        Settle();
        // Read before the drag, because the check at the end needs only that the opponent's LP
        // fell, whatever the amount.
        var lp = Engine.State.Players[_c.OppIdx].Lp;
        // The first four places are board points projected to the screen; the last is given in
        // screen fractions, near the top right corner, and need not match a slot.
        var to = where switch
        {
            "just past the middle" => _c.ScreenPointOf(new Vector3(0, 0.4f, DuelController.CombatZoneSplitZ + 0.2f)),
            "an empty enemy slot" => _c.ScreenPointOf(new Vector3(1.9f, 0.4f, DuelController.P1SlotZ)),
            "beside the enemy unit" => _c.ScreenPointOf(new Vector3(-0.9f, 0.4f, DuelController.P1SlotZ + 0.3f)),
            "the far edge of the board" => _c.ScreenPointOf(new Vector3(0.5f, 0.4f, 5f)),
            _ => new Vector2(Screen.Width * 0.85f, Screen.Height * 0.97f),
        };
        DragUnit(1, to);
        Settle();
        Assert.True(Engine.State.Players[_c.OppIdx].Lp < lp, "a drop on " + where + " at " + to + " did not attack directly");
    }
}

