/*
 * Runs the duel controller against a live scene and checks what its prompts, locks and turn
 * commands do to the engine state, the toasts and the log. A test writes hand, field or crystals
 * straight into the engine state and refreshes the views. It then opens a prompt through the
 * controller, answers it with controller calls or injected input, and steps the scene until the
 * effect shows. The scene is borrowed from the class fixture in the constructor and given back in
 * Dispose, so state left behind can reach a later test. Waits are counted in steps, and the step
 * length times the count gives the simulated seconds.
 */
using System.Numerics;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel.Drivers;

/// <summary>The prompt drivers, the selection modes and the turn commands on the real duel scene, headless.</summary>
public sealed class DuelDriverSceneTests : IDisposable, IClassFixture<SharedDuelScene>
{
    /// <summary>
    /// Kept so that Dispose can give back the scene the constructor took.
    /// </summary>
    private readonly SharedDuelScene _shared;
    private readonly DuelSceneBed _bed;
    private readonly DuelController _c;

    /// <summary>The scene of seed 7 at the local player's turn; a test that leaves it as built hands it on.</summary>
    public DuelDriverSceneTests(SharedDuelScene shared)
    {
        _shared = shared;
        // The factory describes how to build a scene when one is needed. The seed is set in the
        // callback handed to the bed, and the coin flip must be over before the turn can be given
        // to the local player.
        _bed = shared.Take(() =>
        {
            var bed = new DuelSceneBed(() => DuelHandoff.Seed = 7);
            var c = bed.Start();
            bed.PastCoinFlip();
            GiveLocalTurn(c, bed);
            return bed;
        });
        // Read from the bed and not from the factory's own variable, which is out of reach here
        // and exists only if the factory ran.
        _c = _bed.Controller;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// scene is returned between tests and not once at the end.
    /// </summary>
    public void Dispose() => _shared.Return();

    private DuelEngine Engine => _bed.Engine;

    /// <summary>
    /// Looked up by the controller's local index on each use, because the local player need not sit
    /// in seat 0.
    /// </summary>
    private PlayerState Local => Engine.State.Players[_c.LocalIdx];

    /// <summary>The local player's Play phase with the board at rest.</summary>
    internal static void GiveLocalTurn(DuelController c, DuelSceneBed bed)
    {
        // The turn is given by writing the state directly, with no engine turn change, so the
        // views know nothing of it until FullRefresh. The wait that follows matters because
        // commands and prompts issued on a busy board would mix with running animations.
        // ScriptedDuelTests calls this before each card it tries.
        var st = bed.Engine.State;
        st.ActivePlayer = c.LocalIdx;
        st.Phase = DuelPhase.Play;
        c.FullRefresh();
        Assert.True(bed.StepUntil(() => !c.BoardBusy, 900), "the board never settled");
    }

    /// <summary>
    /// The order of the ids is the order in the hand, so the index in a prompt item or in
    /// ToggleHandPick is the position in this argument list. The same id may be given several
    /// times.
    /// </summary>
    private void SetHand(params string[] ids)
    {
        Local.Hand.Clear();
        foreach (var id in ids) Local.Hand.Add(_c.Database!.GetCard(id)!);
        _c.FullRefresh();
    }

    /// <summary>One card the player cannot pay for and an empty field: only ending the phase is legal.</summary>
    private void NothingLeftToDo()
    {
        // SetHand refreshes the views before the crystals and the field are emptied, so a second
        // refresh is needed at the end to show the final state.
        SetHand("blu_008");
        Local.Crystals = 0;
        for (var s = 0; s < 3; s++) Local.Field[s] = null;
        _c.FullRefresh();
    }

    /// <summary>
    /// Fills the slot in the state only and replaces what stood there. The caller has to run
    /// FullRefresh afterwards, and may place several units before doing it once.
    /// </summary>
    private void PlaceUnit(int player, int slot, string id)
    {
        var card = _c.Database!.GetCard(id)!;
        Engine.State.Players[player].Field[slot] = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = player, BasePower = card.Power };
    }

    /// <summary>
    /// The count comes before the minimum. The indices are hand positions for the discard kinds and
    /// field slots for the target kinds, so the same numbers mean different things depending on the
    /// kind.
    /// </summary>
    private static ChoicePrompt Prompt(ChoicePromptKind kind, int count, int min, params int[] indices)
    {
        var p = new ChoicePrompt { Kind = kind, Count = count, MinCount = min };
        foreach (var i in indices) p.Items.Add(new ChoicePrompt.Item { Index = i });
        return p;
    }

    /// <summary>
    /// Looks at the shown toast and the waiting ones, because an expected message may still be
    /// queued behind an earlier one. Without a queue the result is empty, so a DoesNotContain check
    /// passes then as well.
    /// </summary>
    private IEnumerable<(string Message, ToastQueue.Kind Kind)> Toasts()
    {
        var q = ToastQueue.Instance;
        if (q is null) yield break;
        if (q.CurrentMessage is { } m) yield return (m, q.CurrentKind);
        foreach (var w in q.WaitingToasts) yield return w;
    }

    /// <summary>
    /// Searches for a part of a message, case-sensitive, and holds the list's lock so that a writer
    /// taking the same lock cannot change the list during the search.
    /// </summary>
    private bool Logged(string text)
    {
        lock (_bed.Game.Logged) return _bed.Game.Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The count goes from 1 to 0 on the first release and stays there on the second, while the
    /// completion runs both times. A caller may therefore release twice without freeing a lock
    /// somebody else holds.
    /// </summary>
    [Fact]
    public void ReleaseLowersTheLockOnceAndRunsItsCompletionEachTime()
    {
        var runs = 0;
        var release = _c.WithResolutionLock(() => runs++);
        Assert.True(_c.PromptInFlight);
        release();
        release();
        Assert.Equal((0, 2), (_c.InteractiveResolutions, runs));
        // One more end at a count of zero must leave it at zero; a count of -1 would swallow the
        // next lock.
        _c.EndInteractiveResolution();
        Assert.Equal(0, _c.InteractiveResolutions);
    }

    /// <summary>
    /// The watchdog must leave a lock alone while a surface is open, however long the player
    /// thinks, and free it once nothing is left to answer. Here 80 steps of 0.25 s are 20 s with
    /// the selection open, far beyond the 6 s limit.
    /// </summary>
    [Fact]
    public void LockWatchdogFiresSixSecondsAfterTheDuelWentIdleWithNoSurface()
    {
        SetHand("gry_001", "gry_002");
        var prompt = Prompt(ChoicePromptKind.DiscardFromHandForEffect, 1, 1, 0, 1);
        Assert.True(_c.TryBeginHandSelection(prompt, _ => { }, () => { }));
        // The release action is dropped on purpose, so nothing but the watchdog can bring the
        // count back to 0.
        _c.WithResolutionLock(null);
        _bed.Step(0.25f, 80);
        Assert.Equal(1, _c.InteractiveResolutions);

        // Closes the surface without answering, which leaves the lock held with nothing on screen.
        // The time is taken one step later, when the controller has had a frame to see the idle
        // state.
        _c.EndHandSelection();
        _bed.Step(0.25f);
        var idleFrom = Time.UnscaledTime;
        Assert.True(_bed.StepUntil(() => _c.InteractiveResolutions == 0, 100, 0.25f));
        var held = Time.UnscaledTime - idleFrom;
        // Time moves in steps of 0.25 s, so the lock may fall up to one step after the 6 s; the
        // rest of the margin takes up rounding.
        Assert.InRange(held, 6f, 6.3f);
        Assert.True(Logged("[OSTREL] Interaction-lock watchdog: 1 resolution(s) held with no prompt surface open for 6s"));
    }

    /// <summary>
    /// A prompt waits for a card landing to finish, and this landing is never ended. The wait must
    /// give up after 600 frames, or a lost landing would block the duel for good. At 598 frames the
    /// prompt is still held back, and at 601 it is up.
    /// </summary>
    [Fact]
    public void SettleStepPresentsThePromptAfterSixHundredFramesOfANeverEndingLanding()
    {
        SetHand("gry_001", "gry_002");
        _c.BeginCardLanding();
        IEnumerable<ChoicePrompt> One() { yield return Prompt(ChoicePromptKind.DiscardFromHandForEffect, 1, 1, 0, 1); }
        _c.DriveChoiceIterator(One().GetEnumerator(), Vector3.Zero, null);
        _bed.Step(1f / 60, 598);
        Assert.False(_c.HandSelectionActive);
        _bed.Step(1f / 60, 3);
        Assert.True(_c.HandSelectionActive);
    }

    /// <summary>
    /// The first prompt has no items and is skipped, and the second is to be decided by the
    /// opponent and is answered without a surface. The completion is checked with no step in
    /// between, so the whole sequence has to run inside the call.
    /// </summary>
    [Fact]
    public void OtherPlayersPromptIsAnsweredWithoutShowingAndAnEmptyOneIsPassedOver()
    {
        var done = false;
        IEnumerable<ChoicePrompt> Seq()
        {
            yield return new ChoicePrompt { Kind = ChoicePromptKind.TargetEnemyUnit, Count = 1 };
            var p = Prompt(ChoicePromptKind.ChooseModes, 1, 1, 0, 1);
            p.DeciderPlayerIdx = _c.OppIdx;
            yield return p;
        }

        _c.DriveChoiceIterator(Seq().GetEnumerator(), Vector3.Zero, () => done = true);
        Assert.True(done);
        Assert.False(_c.PromptInFlight);
    }

    /// <summary>
    /// Cancelling a cost means the card is not played: the second prompt never opens, the cancel
    /// callback runs in place of the completion, and the hand keeps its three cards. The lock is
    /// read right after the cancel with no step, so it may not wait for a frame.
    /// </summary>
    [Fact]
    public void CancellingTheFirstOfTwoCostPromptsPlaysNothingAndFreesTheLockAtOnce()
    {
        SetHand("gry_001", "gry_002", "gry_003");
        var release = _c.WithResolutionLock(null);
        var (done, cancelled) = (false, false);
        var prompts = new List<ChoicePrompt?> { Prompt(ChoicePromptKind.DiscardFromHandForCost, 1, 1, 1, 2), Prompt(ChoicePromptKind.DiscardAnyNumber, 2, 0) };
        // A target already queued for the play has to go with it, or it would be left for the next
        // effect that reads the queue.
        Engine.PendingEffectTargetQueue.Add(new SelectedTarget { EnemySlot = 1 });
        _c.DrainChoicePrompts(prompts, 0, () => done = true, Vector3.Zero, () => { cancelled = true; release(); });
        Assert.True(_c.HandSelectionActive);
        _c.CancelHandSelection();
        Assert.Equal((false, true, 0, false), (done, cancelled, _c.InteractiveResolutions, _c.PromptInFlight));
        Assert.Empty(Engine.PendingEffectTargetQueue);
        Assert.Equal(3, Local.Hand.Count);
    }

    /// <summary>
    /// A cost that cannot be paid in full stops the play, whereas an effect prompt is lowered to
    /// what is there, as PromptTextTests shows. With 3 needed and 2 offered, the cancel callback
    /// runs and the completion, which would fail the test, does not.
    /// </summary>
    [Theory]
    [InlineData(ChoicePromptKind.RecoverFromGraveyard, 2, 1)]
    [InlineData(ChoicePromptKind.DeckSearch, 3, 2)]
    [InlineData(ChoicePromptKind.DiscardFromHandForCost, 3, 2)]
    public void CostPromptWithTooFewItemsAbortsThePlay(ChoicePromptKind kind, int min, int items)
    {
        SetHand("gry_001", "gry_002", "gry_003");
        var cancelled = false;
        var p = Prompt(kind, min, min, Enumerable.Range(0, items).ToArray());
        // The null in front stands for no prompt and must be stepped over, so that the short
        // prompt at index 1 is the one that aborts.
        _c.DrainChoicePrompts([null, p], 0, () => Assert.Fail("played"), Vector3.Zero, () => cancelled = true);
        Assert.True(cancelled);
        Assert.False(_c.PromptInFlight);
        Assert.True(Logged($"[OSTREL] Cannot satisfy {kind}: only {items} eligible items, need {min}."));
    }

    /// <summary>
    /// With nothing to ask, the completion runs once per call, inside the call. That holds for a
    /// list of nulls and also for a start index of 5 in an empty list, which is past its end.
    /// </summary>
    [Fact]
    public void EmptyCostListFinishesAtOnce()
    {
        var done = 0;
        _c.DrainChoicePrompts([null, null], 0, () => done++, Vector3.Zero, null);
        _c.DrainChoicePrompts([], 5, () => done++, Vector3.Zero, null);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Once a card is being resolved a cancel can no longer undo it, so the slider's cancel counts
    /// as choosing 0 and the rest of the effect still runs.
    /// </summary>
    [Fact]
    public void SliderCancelledMidPlayAnswersZeroAndTheSequenceGoesOn()
    {
        var done = false;
        var after = false;
        IEnumerable<ChoicePrompt> Seq()
        {
            // The body of an iterator runs only when it is advanced, so this flag proves that the
            // driver went on with the sequence after the slider.
            after = true;
            yield break;
        }

        _c.PresentYieldedPrompt(Prompt(ChoicePromptKind.DiscardAnyNumber, 3, -1, 0, 1, 2), Seq().GetEnumerator(), Vector3.Zero, () => done = true);
        var slider = NumberSliderPrompt.InstanceOrNull!;
        // The prompt's minimum of -1 is raised to 0 for the slider.
        Assert.Equal((0, 3), (slider.Min, slider.Max));
        slider.CancelFromCode();
        _bed.Step(0.05f, 20);
        Assert.True(Logged("[OSTREL] NumberSlider cancel mid-play — auto-resolving rest at 0."));
        Assert.True(after && done);
        Assert.False(_c.PromptInFlight);
    }

    /// <summary>
    /// Covers both ways of confirming. With equal count and minimum, the last needed tap confirms
    /// by itself and there is no button. With a range, the player confirms by button, since fewer
    /// cards than the maximum may be meant.
    /// </summary>
    [Fact]
    public void ExactCountHandSelectionConfirmsOnTheSecondNewTapAndAFullOneDropsTheMostRecentPick()
    {
        SetHand("gry_001", "gry_002", "gry_003", "gry_004");
        List<int>? got = null;
        Assert.True(_c.TryBeginHandSelection(Prompt(ChoicePromptKind.DiscardFromHandForEffect, 2, 2, 0, 1, 2), p => got = p, null));
        Assert.Equal("0 / 2 SELECTED", _c.HandSelectionCounter!.Text);
        Assert.False(_c.HandSelectionConfirmButton!.GameObject.ActiveSelf);
        // Two taps on card 0 pick it and put it back, so after card 2 there is one pick and card 1
        // makes the second. The answer keeps the order of the taps: 2, then 1.
        _c.ToggleHandPick(0);
        _c.ToggleHandPick(0);
        _c.ToggleHandPick(2);
        Assert.Null(got);
        _c.ToggleHandPick(1);
        Assert.Equal([2, 1], got);
        Assert.False(_c.HandSelectionActive);

        got = null;
        // Count 2 and minimum 1 make the range. The button is disabled at zero picks and enabled
        // from the first.
        Assert.True(_c.TryBeginHandSelection(Prompt(ChoicePromptKind.DiscardFromHandForEffect, 2, 1, 0, 1, 2), p => got = p, null));
        Assert.Equal("0 SELECTED  (1–2)", _c.HandSelectionCounter.Text);
        Assert.False(_c.HandSelectionConfirmButton.Interactable);
        _c.ToggleHandPick(0);
        Assert.True(_c.HandSelectionConfirmButton.Interactable);
        _c.ToggleHandPick(1);
        // The selection is full with 0 and 1, so the tap on 2 pushes out 1, the latest pick, and
        // leaves 0 and 2. It does not confirm by itself.
        _c.ToggleHandPick(2);
        Assert.Equal([0, 2], _c.HandSelection!.Picks);
        _c.ConfirmHandSelection();
        Assert.Equal([0, 2], got);
    }

    /// <summary>
    /// Position 2 is not among the offered items, so its card loses the drag handler and stops
    /// taking raycasts while the selection is open. Closing has to undo both, or the card could not
    /// be played afterwards.
    /// </summary>
    [Fact]
    public void IneligibleHandCardsIgnoreTouchesOnlyWhileTheSelectionIsOpen()
    {
        SetHand("gry_001", "gry_002", "gry_003");
        var ineligible = _c.HandUI!.GetCardView(2)!;
        // Kept so that the end of the test can check that the very same handler came back, not
        // merely some handler.
        var drag = ineligible.OnDragBegin;
        Assert.NotNull(drag);
        Assert.True(_c.TryBeginHandSelection(Prompt(ChoicePromptKind.DiscardFromHandForEffect, 1, 1, 0, 1), _ => { }, null));
        Assert.Null(ineligible.OnDragBegin);
        Assert.False(ineligible.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        _c.DismissAllOtherPromptSurfaces();
        Assert.Same(drag, ineligible.OnDragBegin);
        Assert.True(ineligible.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(_c.HandUI.GetCardView(0)!.ClickOpensOnLeft);
    }

    /// <summary>
    /// Damage may go to one unit several times, so the same slot can be picked again until the
    /// count is reached. The local unit in slot 0 is there to show that units outside the prompt
    /// are dimmed and are restored at the end.
    /// </summary>
    [Fact]
    public void DamageDistributionTakesOneUnitThreeTimesThenWaitsForConfirm()
    {
        PlaceUnit(_c.OppIdx, 1, "gry_001");
        PlaceUnit(_c.OppIdx, 2, "gry_002");
        PlaceUnit(_c.LocalIdx, 0, "gry_001");
        _c.FullRefresh();
        List<int>? got = null;
        Assert.True(_c.TryBeginTargetSelection(Prompt(ChoicePromptKind.DistributeDamageAmongEnemies, 3, 3, 1, 2), p => got = p, null, Vector3.Zero));
        Assert.True(_c.P0Field!.GetSlotView(0)!.IsTargetDimmed);
        Assert.False(_c.P1Field!.GetSlotView(1)!.IsTargetDimmed);
        Assert.True(_c.TargetConfirmBarCanvas!.GameObject.ActiveSelf);
        // The camera still drifts after the turn change, so each tap aims where the unit is now.
        for (var i = 0; i < 4; i++)
        {
            var at = _c.Cam!.WorldToScreenPoint(_c.P1Field.GetSlotView(1)!.Transform.Position);
            // Goes through the pointer input and not through a controller method, so the hit test
            // on the unit is covered too. Two frames per tap let the tap be handled before the
            // next.
            GameInput.InjectTap(new Vector2(at.X, at.Y));
            _bed.Step(1f / 60, 2);
        }

        // Four taps were made, but the fourth finds 3 of 3 picked and adds nothing. The answer
        // still waits, unlike the hand selection with an exact count.
        Assert.Equal([1, 1, 1], _c.TargetSelection!.Picks);
        Assert.Contains("3 / 3 PICKED", _c.TargetBannerText!.Text);
        Assert.Null(got);
        _c.ConfirmTargetSelection();
        Assert.Equal([1, 1, 1], got);
        Assert.False(_c.P0Field.GetSlotView(0)!.IsTargetDimmed);
        Assert.False(_c.TargetBannerCanvas!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The glow that marks a unit able to act and the one that marks a target share the same object
    /// on a slot, so own units must go dark while targets are shown. The test goes through a prompt
    /// and then an attacker choosing its target, each with a refresh in the middle.
    /// </summary>
    [Fact]
    public void OwnUnitsLoseTheCanActGlowWhileATargetPickHoldsTheGreen()
    {
        var turn = Engine.State.TurnNumber;
        // Raises a turn number of 1 to 2 and leaves a later one as it is; the old number is put
        // back at the end.
        Engine.State.TurnNumber = Math.Max(2, turn);
        try
        {
            PlaceUnit(_c.LocalIdx, 0, "gry_001");
            PlaceUnit(_c.LocalIdx, 1, "gry_002");
            PlaceUnit(_c.OppIdx, 1, "gry_001");
            _c.FullRefresh();
            bool Glows(int slot) => _c.P0Field!.GetSlotView(slot)!.PlayableGlow!.GameObject.ActiveSelf;
            Assert.True(Glows(0) && Glows(1), "units that may attack glow before any pick");

            Assert.True(_c.TryBeginTargetSelection(Prompt(ChoicePromptKind.TargetEnemyUnit, 1, 1, 1), _ => { }, null, null));
            var enemyGlow = _c.P1Field!.GetSlotView(1)!.PlayableGlow!;
            Assert.True(enemyGlow.GameObject.ActiveSelf);
            Assert.Equal(DuelController.TargetGlowColor, enemyGlow.Color);
            Assert.False(Glows(0) || Glows(1), "an own unit the prompt does not offer glows like a target");
            // A refresh while the prompt is up must not bring them back.
            _c.FullRefresh();
            Assert.False(Glows(0) || Glows(1));
            _c.CancelTargetSelection();
            // After a cancelled prompt the glow is given two frames to return. After the
            // attacker's cancel further down it is expected at once.
            _bed.Step(1f / 60, 2);
            Assert.True(Glows(0) && Glows(1), "the glow returns once the prompt is gone");

            // An attacker waiting for its target: the enemy is the target, the other own units do not glow.
            _c.EnsureAttackerView().TrySelectFriendly(0);
            Assert.False(Glows(0) || Glows(1));
            _c.FullRefresh();
            Assert.False(Glows(1));
            _c.EnsureAttackerView().Cancel();
            Assert.True(Glows(0) && Glows(1));
        }
        finally
        {
            // Runs even when an assertion failed, because the scene may go on to another test: the
            // chosen attacker, the units on both sides and the turn number are undone before the
            // refresh.
            _c.EnsureAttackerView().ForceClear();
            for (var s = 0; s < 3; s++) Local.Field[s] = Engine.State.Players[_c.OppIdx].Field[s] = null;
            Engine.State.TurnNumber = turn;
            _c.FullRefresh();
        }
    }

    /// <summary>
    /// The source card's name is put in front of the title only when the title does not hold it
    /// yet. Otherwise the first case would read CRYSTAL BROKER twice. The fallback X appears in
    /// neither result, as both prompts carry a title.
    /// </summary>
    [Fact]
    public void TargetTitleOmitsTheSourceNameItAlreadyHolds()
    {
        PlaceUnit(_c.OppIdx, 0, "gry_001");
        _c.FullRefresh();
        var p = Prompt(ChoicePromptKind.TargetEnemyUnit, 1, 1, 0);
        p.SourceCardId = "gry_002";
        p.Title = "CRYSTAL BROKER: PICK ONE";
        Assert.Equal("CRYSTAL BROKER: PICK ONE", _c.PromptTitleWithSource(p, "X"));
        p.Title = "PICK ONE";
        Assert.Equal("CRYSTAL BROKER — PICK ONE", _c.PromptTitleWithSource(p, "X"));
        Assert.True(_c.TryBeginTargetSelection(p, _ => { }, null, null));
        // The banner sets the name on a smaller line of its own above the title, where the plain
        // text joins them with a dash. The colour value between the checked start and end is left
        // open, so a theme change does not break the test.
        Assert.StartsWith("<size=62%><color=#", _c.TargetBannerText!.Text);
        Assert.EndsWith(">CRYSTAL BROKER</color></size>\nPICK ONE", _c.TargetBannerText.Text);
    }

    /// <summary>
    /// One item the board cannot show is enough to move the whole prompt to the sheet, even though
    /// slot 0 does hold a unit. Cancelling the sheet in the middle of an effect does not take the
    /// play back: the remaining choices are resolved automatically and the completion runs.
    /// </summary>
    [Fact]
    public void PromptsThatDoNotFitTheBoardGoToTheSelectionSheet()
    {
        SetHand("gry_001", "gry_002");
        PlaceUnit(_c.OppIdx, 0, "gry_001");
        _c.FullRefresh();
        var answered = false;
        IEnumerable<ChoicePrompt> Seq()
        {
            // Slot 2 holds no unit, so the board cannot show this prompt.
            yield return Prompt(ChoicePromptKind.TargetEnemyUnit, 1, 1, 0, 2);
        }

        _c.DriveChoiceIterator(Seq().GetEnumerator(), Vector3.Zero, () => answered = true);
        _bed.Step(1f / 60, 3);
        Assert.False(_c.TargetSelectionActive);
        Assert.True(CardSelectionOverlay.InstanceOrNull is { IsOpen: true });
        CardSelectionOverlay.InstanceOrNull!.Cancel();
        _bed.Step(0.05f, 20);
        Assert.True(answered);
        Assert.True(Logged("[OSTREL] Cancel mid-play — auto-resolving remaining chained-trigger choices."));
    }

    /// <summary>
    /// A card dropped on the field while a choice is open must not reach the engine. The unchanged
    /// hand of 2 shows that nothing was played or discarded.
    /// </summary>
    [Fact]
    public void DropWhilePromptOpenIsRefusedWithAWarning()
    {
        SetHand("gry_001", "gry_002");
        Assert.True(_c.TryBeginHandSelection(Prompt(ChoicePromptKind.DiscardFromHandForEffect, 1, 1, 0), _ => { }, null));
        _c.TryPlayWithCostPrompts(1, 0, Vector3.Zero);
        Assert.Contains(("RESOLVE THE PENDING CHOICE FIRST", ToastQueue.Kind.Warning), Toasts());
        Assert.Equal(2, Local.Hand.Count);
    }

    /// <summary>
    /// The discard is what the hand holds beyond the limit of 6: 7 cards ask for 1, 9 cards ask for
    /// 3. Count and minimum are equal, so the player can neither stop early nor go further.
    /// </summary>
    [Theory]
    [InlineData(7, "DISCARD 1 CARD", 1)]
    [InlineData(9, "DISCARD 3 CARDS", 3)]
    public void EndTurnOverTheHandLimitAsksForTheDiscardFirst(int handSize, string title, int count)
    {
        // The hand is one card repeated, so the discard has to work by position; ids could not
        // tell the copies apart.
        SetHand(Enumerable.Repeat("gry_001", handSize).ToArray());
        var turn = Engine.State.TurnNumber;
        _c.OnEndPhaseClicked();
        Assert.True(_c.HandSelectionActive);
        Assert.Equal(title, _c.HandSelectionTitle!.Text);
        Assert.Equal((count, count), (_c.HandSelection!.Prompt.Count, _c.HandSelection.Prompt.MinCount));
        // END TURN again while the discard waits says why it waits and what to do.
        _c.OnEndPhaseClicked();
        Assert.Contains(("HAND LIMIT IS 6: TAP A CARD IN YOUR HAND TO DISCARD IT", ToastQueue.Kind.Warning), Toasts());
        Assert.DoesNotContain(("RESOLVE THE PENDING CHOICE FIRST", ToastQueue.Kind.Warning), Toasts());
        // Cancelling the discard also calls off the end of the turn, so turn number and active
        // player stay. The next press asks again from the start.
        _c.CancelHandSelection();
        Assert.Equal((turn, _c.LocalIdx), (Engine.State.TurnNumber, Engine.State.ActivePlayer));
        _c.OnEndPhaseClicked();
        // The last of these taps reaches the exact count and confirms by itself, after which the
        // turn ends with no further press.
        for (var i = 0; i < count; i++) _c.ToggleHandPick(i);
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer != _c.LocalIdx || Engine.State.TurnNumber != turn, 60));
        Assert.Equal(DuelConstants.HandLimit, Local.Hand.Count);
        Assert.False(_c.PromptInFlight);
    }

    /// <summary>
    /// The text for 1 comes from the key with the .one suffix and that for 2 from the plain key.
    /// The number is filled in and the result is put in capitals, accents included, so é becomes É.
    /// </summary>
    [Fact]
    public void HandLimitTitleFormatsTheLocalisedText()
    {
        var table = "Localization/lang_fr.json";
        _bed.Game.WriteResource(table, "{ \"duel_discard_to_limit\": \"Défaussez {0} cartes\", \"duel_discard_to_limit.one\": \"Défaussez {0} carte\" }");
        Localization.SetLanguage("fr");
        try
        {
            Assert.Equal("DÉFAUSSEZ 2 CARTES", DuelController.HandLimitTitle(2));
            Assert.Equal("DÉFAUSSEZ 1 CARTE", DuelController.HandLimitTitle(1));
        }
        finally
        {
            // The language is set for the whole process and the table is a file in the scene's
            // resources, so both are undone even after a failure.
            Localization.SetLanguage("en");
            File.Delete(Path.Combine(_bed.Game.ResourceRoot, table));
        }
    }

    /// <summary>
    /// Playing ylw_002 opens a discard as its cost, and the lock is held once while it waits. The
    /// tap on position 2 pays with gry_002, and then the card stands in slot 0.
    /// </summary>
    [Fact]
    public void YellowCostGoesThroughTheHandSelectionAndThePlayLands()
    {
        SetHand("ylw_002", "gry_001", "gry_002");
        Local.Crystals = 5;
        Engine.State.Players[_c.LocalIdx].Field[0] = null;
        _c.TryPlayWithCostPrompts(0, 0, Vector3.Zero);
        Assert.True(_c.HandSelectionActive);
        Assert.Equal(1, _c.InteractiveResolutions);
        _c.ToggleHandPick(2);
        // The prompt state clears before the card has arrived, so the landing needs a wait of its
        // own below. A landing still held would delay the next prompt on this scene.
        Assert.True(_bed.StepUntil(() => !_c.PromptInFlight, 300));
        Assert.Equal("ylw_002", Local.Field[0]?.CardId);
        // The card flies onto its slot; the landing is released when the flight ends.
        Assert.True(_bed.StepUntil(() => _c.CardLandingInFlight == 0, 300), "landing still held");
        Assert.DoesNotContain(Local.Hand, card => card.Id == "gry_002");
    }

    /// <summary>
    /// The end-phase command doubles as the start command while the phase is NotStarted, so it must
    /// not be taken as ending a turn then.
    /// </summary>
    [Fact]
    public void EndTurnBeforeTheDuelStartsStartsIt()
    {
        Engine.State.Phase = DuelPhase.NotStarted;
        _c.OnEndPhaseClicked();
        Assert.NotEqual(DuelPhase.NotStarted, Engine.State.Phase);
    }

    /// <summary>
    /// With no legal move left the turn ends after a short idle time. A drag keeps the timer off,
    /// which -1 stands for, since the card would otherwise be pulled from the player's hand. The 20
    /// steps make 2 s, longer than the idle time measured at the end.
    /// </summary>
    [Fact]
    public void TurnEndsByItselfOnceNothingElseIsLegalAndADragPostponesIt()
    {
        NothingLeftToDo();
        var view = _c.HandUI!.GetCardView(0)!;
        view.OnDragBegin!(view, new PointerEventData { Position = new Vector2(500, 300), Button = PointerButton.Primary });
        Assert.True(_c.HandUI.IsDragging);
        _bed.Step(0.1f, 20);
        Assert.Equal(_c.LocalIdx, Engine.State.ActivePlayer);
        Assert.Equal(-1f, _c.AutoEndIdleSince);

        var ends = 0;
        _c.HandUI.OnHandCardDragEnd += () => ends++;
        // A refresh during a drag must end the drag, and announce it once, so that the idle timer
        // can start.
        _c.FullRefresh();
        Assert.Equal((1, false), (ends, _c.HandUI.IsDragging));
        _bed.Step(0.1f, 2);
        var idleFrom = _c.AutoEndIdleSince;
        Assert.True(idleFrom >= 0);
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer != _c.LocalIdx, 30, 0.1f));
        // Measured from the moment the controller itself noted, with steps of 0.1 s, hence a
        // window and not an exact value.
        Assert.InRange(Time.UnscaledTime - idleFrom, 0.9f, 1.15f);
        Assert.Contains(("NO MOVES — ENDING TURN", ToastQueue.Kind.Info), Toasts());
    }

    /// <summary>
    /// A press that began before the idle time ran out belongs to the player, so the automatic end
    /// must hold back until the release. The click then ends the turn, and the missing toast shows
    /// which of the two did it.
    /// </summary>
    [Fact]
    public void AnEndTurnPressHeldAsTheIdleRunsOutEndsTheTurnSilently()
    {
        NothingLeftToDo();
        Assert.True(_bed.StepUntil(() => _c.AutoEndIdleSince >= 0, 30, 0.1f), "the idle timer never started");
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(_c.Hud!.EndPhaseButton!.GameObject).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre of the button.
        var button = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        GameInput.InjectPointerMove(button);
        _bed.Step(0.1f);
        GameInput.InjectPointerDown(button);
        // The press outlasts the idle time: the turn is still the player's to end.
        _bed.Step(0.1f, 2 * (int)(DuelController.AutoEndIdleSeconds * 10));
        Assert.Equal(_c.LocalIdx, Engine.State.ActivePlayer);
        GameInput.InjectPointerUp(button);
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer != _c.LocalIdx, 10), "the click did not end the turn");
        Assert.DoesNotContain(Toasts(), t => t.Message == "NO MOVES — ENDING TURN");
    }

    /// <summary>
    /// Needs a scene of its own, because the local player has to sit in seat 1. In seat 0 a handler
    /// that always reported 0 would look right.
    /// </summary>
    [Fact]
    public void CardPlayedEventNamesTheLocalSeat()
    {
        using var bed = DuelSceneBed.OnlineFromSeatOne();
        var c = bed.Start();
        bed.PastCoinFlip();
        GiveLocalTurn(c, bed);
        var local = bed.Engine.State.Players[c.LocalIdx];
        // Put at position 0 so that the play below can name it by that index, whatever the dealt
        // hand holds.
        local.Hand.Insert(0, c.Database!.GetCard("gry_001")!);
        local.Field[1] = null;
        var seats = new List<int>();
        void OnPlayed(int seat, string _) => seats.Add(seat);
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block; otherwise plays in other tests would still reach it.
        GameEvents.OnCardPlayed += OnPlayed;
        try
        {
            c.TryPlayWithCostPrompts(0, 1, Vector3.Zero);
            Assert.True(bed.StepUntil(() => !c.PromptInFlight, 300));
        }
        finally
        {
            GameEvents.OnCardPlayed -= OnPlayed;
        }

        Assert.Equal([1], seats);
        Assert.Null(bed.Engine.PickRecorder);
    }

    /// <summary>
    /// Queues a choice that the local player must make during the opponent's turn and waits until
    /// the question is open. The count of 2 is the life to pay, not a number of picks, and the
    /// single item is the unit in the opponent's slot 0.
    /// </summary>
    private ChoicePrompt DeferPayLife()
    {
        PlaceUnit(_c.OppIdx, 0, "gry_001");
        var p = new ChoicePrompt { Kind = ChoicePromptKind.OpponentPayLifeConsent, Count = 2, DeciderPlayerIdx = _c.LocalIdx };
        p.Items.Add(new ChoicePrompt.Item { Index = 0 });
        Engine.PendingOpponentChoices.Add(p);
        Engine.State.ActivePlayer = _c.OppIdx;
        _c.FullRefresh();
        Assert.True(_bed.StepUntil(() => ConfirmDialog.Instance is { IsAlive: true, IsOpen: true }, 300), "the pay-life question never opened");
        return p;
    }

    /// <summary>
    /// Answering no settles the choice just as yes would: the queue empties, the prompt closes and
    /// the unit stays on the field. It must not be taken as a cancel that asks again.
    /// </summary>
    [Fact]
    public void DeferredPayLifeAsksTheHumanAndNoIsAnAnswer()
    {
        DeferPayLife();
        Assert.Equal("PAY 2 LIFE TO DESTROY THIS UNIT?", ConfirmDialog.Instance!.TitleLabel!.Text.ToUpperInvariant());
        ConfirmDialog.Instance.RequestCancel();
        Assert.True(_bed.StepUntil(() => Engine.PendingOpponentChoices.Count == 0 && !_c.PromptInFlight, 120));
        Assert.NotNull(Engine.State.Players[_c.OppIdx].Field[0]);
    }

    /// <summary>
    /// Hiding the dialog leaves the choice queued with nobody able to answer it. After 20 steps of
    /// 0.25 s, which is 5 s, it is still there, and it has to be gone within the next 2.5 s, which
    /// brackets the 6 s limit.
    /// </summary>
    [Fact]
    public void DeferredChoiceWhoseSurfaceVanishedTakesTheDefaultSixSecondsLater()
    {
        DeferPayLife();
        ConfirmDialog.Instance!.ForceHide();
        _bed.Step(0.25f, 20);
        Assert.Single(Engine.PendingOpponentChoices);
        Assert.True(_bed.StepUntil(() => Engine.PendingOpponentChoices.Count == 0, 10, 0.25f));
        Assert.True(Logged("[OSTREL] Opponent-choice watchdog: a deferred opponent choice was held with no surface for 6s"));
    }
}
