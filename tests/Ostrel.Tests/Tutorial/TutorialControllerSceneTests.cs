/*
 * Puts one headless lesson duel through short tutorial sections and checks which actions a step
 * lets through, what moves the step index on, where the highlight ring sits and how toasts and
 * opponent turns are timed. The duel is shared by the class, so a test that needs a section loads
 * its own with Drive or T.Drive, and calls Settle before it reads the board. Actions go in through
 * the duel controller or the tutorial's notification methods; results are read from the engine
 * state, the overlay or the toast queue.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.DevScreens.Smoke;

namespace Ostrel.Tests.Tutorial;

/// <summary>One lesson duel scene shared by the class; each test drives its own section on it.</summary>
public sealed class TutorialControllerSceneTests : IClassFixture<TutorialControllerSceneTests.Scene>
{
    private readonly Scene _s;

    public TutorialControllerSceneTests(Scene s) => _s = s;

    /// <summary>
    /// xUnit creates this fixture once for the class and disposes it after the last test, while the
    /// test class itself is constructed anew for each test.
    /// </summary>
    public sealed class Scene : IDisposable
    {
        public Scene() => Bed = new TutorialDuelBed(1);

        public TutorialDuelBed Bed { get; }

        public void Dispose() => Bed.Dispose();
    }

    private TutorialDuelBed Bed => _s.Bed;

    private TutorialController T => Bed.Tutorial;

    private DuelEngine Engine => Bed.Duel.Engine!;

    private static TutorialStep Tip() => new() { Prompt = "tip", IsInfoOnly = true };

    /// <summary>
    /// The section has no title, so the counter falls back to "LESSON 3". Two hand cards leave a
    /// wrong one at index 1 when a gate asks for index 0, and the empty enemy field leaves no unit
    /// to highlight there.
    /// </summary>
    private void Drive(params TutorialStep[] steps) =>
        T.Drive(new TutorialSection { Id = 3, P0Hand = ["gry_001", "gry_001"], P0Field = ["gry_001"], P1Field = [], OpponentScript = [], Steps = [.. steps] });

    private void Settle()
    {
        // Two frames run before the first rest check, so that a section or action issued just now
        // can start moving the board; otherwise the check could pass on the old state.
        Bed.Scene.Step(frames: 2);
        Assert.True(Bed.Scene.StepUntil(() => TutorialPointerPlay.AtRest(Bed.Duel), 900), "the board never settled");
    }

    private string? LastToast()
    {
        var q = ToastQueue.Instance;
        // The newest waiting toast comes before the one on display. With none waiting,
        // LastOrDefault gives an entry whose Message is null, and the current message is used;
        // without a queue the result is null.
        return q?.WaitingToasts.LastOrDefault().Message ?? q?.CurrentMessage;
    }

    /// <summary>
    /// Columns are the step, the action, its hand index, field slot and target slot, then the
    /// expected verdict and nudge. An index the action does not use is -1; as an attack's target,
    /// -1 means a direct attack.
    /// </summary>
    public static TheoryData<TutorialStep, TutorialActionKind, int, int, int, bool, string> Gates()
    {
        var playHand0 = new TutorialStep { Gate = TutorialGate.PlayCard, GateHandIdx = 0 };
        // A GateFieldSlot of -1 accepts any attacker, so slot 2 passes. The target still counts
        // because GateAnyTarget is false: -1 passes and 0 is refused.
        var directOnly = new TutorialStep { Gate = TutorialGate.Attack, GateFieldSlot = -1, GateTargetSlot = -1, GateAnyTarget = false };
        // Here the target is ignored and the attacker is fixed: slot 0 against target 2 passes,
        // slot 1 is refused even for a direct attack.
        var anyTargetFromSlot0 = new TutorialStep { Gate = TutorialGate.Attack, GateFieldSlot = 0, GateAnyTarget = true };
        // GateNudge replaces the default text for the gate; the Defend case further down leaves it
        // out and gets the default.
        var defend1 = new TutorialStep { Gate = TutorialGate.Defend, GateFieldSlot = 1, GateNudge = "Down, please." };
        var endTurn = new TutorialStep { Gate = TutorialGate.EndTurn };
        // Expected for both info-only cases. The second also has a PlayCard gate and tries a
        // matching play, which shows that IsInfoOnly outranks the gate.
        const string continueNudge = "Read the tip, then tap CONTINUE.";
        return new()
        {
            { Tip(), TutorialActionKind.EndTurn, -1, -1, -1, false, continueNudge },
            { new TutorialStep { IsInfoOnly = true, Gate = TutorialGate.PlayCard }, TutorialActionKind.PlayCard, 0, -1, -1, false, continueNudge },
            { new TutorialStep(), TutorialActionKind.Attack, -1, 2, 1, true, string.Empty },
            { playHand0, TutorialActionKind.PlayCard, 0, -1, -1, true, string.Empty },
            { playHand0, TutorialActionKind.PlayCard, 1, -1, -1, false, "Play the highlighted card." },
            { playHand0, TutorialActionKind.EndTurn, -1, -1, -1, false, "Play the highlighted card." },
            { directOnly, TutorialActionKind.Attack, -1, 2, -1, true, string.Empty },
            { directOnly, TutorialActionKind.Attack, -1, 2, 0, false, "Drag the highlighted unit UP to attack." },
            { anyTargetFromSlot0, TutorialActionKind.Attack, -1, 0, 2, true, string.Empty },
            { anyTargetFromSlot0, TutorialActionKind.Attack, -1, 1, -1, false, "Drag the highlighted unit UP to attack." },
            { defend1, TutorialActionKind.Defend, -1, 1, -1, true, string.Empty },
            { defend1, TutorialActionKind.Defend, -1, 0, -1, false, "Down, please." },
            { new TutorialStep { Gate = TutorialGate.Defend }, TutorialActionKind.Attack, -1, 0, -1, false, "Drag the highlighted unit DOWN to defend." },
            { endTurn, TutorialActionKind.EndTurn, -1, -1, -1, true, string.Empty },
            { endTurn, TutorialActionKind.PlayCard, 0, -1, -1, false, "Tap END TURN to continue." },
        };
    }

    [Theory]
    [MemberData(nameof(Gates))]
    public void GateAllowsOnlyWhatTheStepNames(TutorialStep step, TutorialActionKind kind, int hand, int field, int target, bool allowed, string nudge)
    {
        Drive(step);
        Assert.Equal(allowed, T.IsActionAllowed(kind, hand, field, target, out var said));
        Assert.Equal(nudge, said);
    }

    [Fact]
    public void ContinueAndNoticesAdvanceOnlyTheStepsTheyBelongTo()
    {
        var changes = new List<TutorialStep?>();
        // Subscribed before Drive so that the first step's change is recorded too. The controller
        // outlives this test, hence the removal in the finally block.
        T.OnStepChanged += changes.Add;
        try
        {
            var action = new TutorialStep { Prompt = "act", Gate = TutorialGate.PlayCard };
            var endTurn = new TutorialStep { Prompt = "end", Gate = TutorialGate.EndTurn };
            Drive(Tip(), action, endTurn, Tip());
            // An info-only step ignores action notices; only the CONTINUE tap below moves it from
            // 0 to 1.
            T.NotifyGatedActionDone(TutorialActionKind.EndTurn);
            Assert.Equal(0, T.StepIndex);
            Assert.True(Bed.Overlay.ContinueButton!.GameObject.ActiveSelf);
            T.OnContinueTapped();
            Assert.Equal(1, T.StepIndex);
            Assert.False(Bed.Overlay.ContinueButton.GameObject.ActiveSelf);
            Assert.Equal("act", Bed.Overlay.PromptLabel!.Text);
            Assert.Equal("LESSON 3 · STEP 2/4", Bed.Overlay.StepCounterLabel!.Text);
            // On a gated step the roles swap: neither CONTINUE nor a notice of another kind moves
            // the index.
            T.OnContinueTapped();
            T.NotifyGatedActionDone(TutorialActionKind.EndTurn);
            Assert.Equal(1, T.StepIndex);
            // These two calls together move the index once, from 1 to 2. A completion reported
            // twice must not skip the EndTurn step that follows.
            T.CompleteStep();
            T.NotifyGatedActionDone(TutorialActionKind.PlayCard);
            Assert.Equal(2, T.StepIndex);
            T.NotifyGatedActionDone(TutorialActionKind.EndTurn);
            Assert.Equal(3, T.StepIndex);
            // Four entries for four steps: the ignored calls above raised no event.
            Assert.Equal(["tip", "act", "end", "tip"], changes.Select(s => s?.Prompt));
        }
        finally
        {
            T.OnStepChanged -= changes.Add;
        }
    }

    [Fact]
    public void RingFindsTheHandCardThenTheFieldUnitAndNothingWithoutEither()
    {
        // Both targets exist here, and the hand card wins over the field unit.
        Drive(new TutorialStep { HighlightP0HandIdx = 0, HighlightP0FieldSlot = 0 });
        Settle();
        var ring = Bed.Overlay.HighlightRing!;
        Assert.True(ring.GameObject.ActiveSelf);
        var card = Bed.Duel.HandUI!.GetCardView(0)!.Rt!;
        Assert.True(Vector2.Distance(TutorialPointerPlay.Centre(ring), TutorialPointerPlay.Centre(card)) < 2, "the ring is not over the hand card");
        Assert.Equal(TutorialOverlay.CardRingSize, ring.SizeDelta);
        Assert.True(Bed.Overlay.RingPulsing);

        // Index 7 lies past the end of the hand, so the ring falls back to field slot 0.
        Drive(new TutorialStep { HighlightP0HandIdx = 7, HighlightP0FieldSlot = 0 });
        Settle();
        // The unit stands in the world, so its position is projected to a screen point before it
        // is compared with the ring.
        var unit = Bed.Duel.ScreenPointOf(Bed.Duel.P0Field!.GetSlotView(0)!.Transform.Position);
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.True(Vector2.Distance(TutorialPointerPlay.Centre(ring), unit) < 2, "the ring is not over the field unit");

        // Neither target can be found now: no card at index 7 and no unit in the enemy's slot 2.
        Drive(new TutorialStep { HighlightP0HandIdx = 7, HighlightP1FieldSlot = 2 });
        Settle();
        Assert.False(ring.GameObject.ActiveSelf);
        Assert.False(Bed.Overlay.RingPulsing);
    }

    [Fact]
    public void RefusedPlayStaysInTheHandWithTheNudgeToast()
    {
        Drive(new TutorialStep { Gate = TutorialGate.PlayCard, GateHandIdx = 0 });
        Settle();
        var hand = Engine.State.Players[0].Hand.Count;
        // Offers hand card 1 for field slot 1 while the gate wants card 0. The hand count and the
        // empty slot show that the engine never took the play.
        Bed.Duel.TryPlayWithCostPrompts(1, 1, Vector3.Zero);
        Settle();
        Assert.Equal(hand, Engine.State.Players[0].Hand.Count);
        Assert.Null(Engine.State.Players[0].Field[1]);
        Assert.Equal("Play the highlighted card.", LastToast());
    }

    [Fact]
    public void LessonEightRefusesTheNewUnitsAttackWithItsNudgeAndTakesTheBreachHit()
    {
        // Steps 0 and 2 are passed with CONTINUE, step 1 by playing the blue unit and step 3 by
        // the attack, which ends at index 4.
        T.Drive(TutorialScript.GetById(8));
        Settle();
        T.OnContinueTapped();
        Bed.Duel.TryPlayWithCostPrompts(0, 1, Vector3.Zero);
        Assert.True(Bed.Scene.StepUntil(() => T.StepIndex == 2, 600), "the blue unit's play did not complete its step");
        T.OnContinueTapped();
        Settle();
        var slot = Array.FindIndex(Engine.State.Players[0].Field, f => f?.CardId == TutorialScript.BlueUnit);
        // Rules out both -1, unit not found, and slot 0, which holds the unit that makes the
        // permitted attack below.
        Assert.True(slot > 0);
        Bed.Duel.BeginPlayerAttack(slot, null);
        Settle();
        Assert.Equal("Drag the highlighted unit UP to land a direct hit.", LastToast());
        Assert.Equal(10, Engine.State.Players[1].Lp);
        Bed.Duel.BeginPlayerAttack(0, null);
        Assert.True(Bed.Scene.StepUntil(() => T.StepIndex == 4, 600), "the breach hit did not complete its step");
        Assert.True(Engine.State.Players[1].Lp < 10);
    }

    [Fact]
    public void EmptyOpponentScriptEndsEachOpponentTurnWithinTheActionDelay()
    {
        Drive(new TutorialStep { Prompt = "free" });
        Settle();
        var lengths = new List<float>();
        // The second round checks that the delay does not build up from one opponent turn to the
        // next.
        for (var turn = 0; turn < 2; turn++)
        {
            Bed.Duel.OnEndPhaseClicked();
            Assert.True(Bed.Scene.StepUntil(() => Engine.State.ActivePlayer == 1, 300, 0.02f), "the turn never passed");
            var from = Time.GameTime;
            Assert.True(Bed.Scene.StepUntil(() => Engine.State.ActivePlayer == 0, 300, 0.02f), "the opponent never ended its turn");
            lengths.Add(Time.GameTime - from);
            Settle();
        }

        // Time is sampled in frames of 0.02, so a turn may be seen to end one frame late; the
        // extra 0.001 absorbs float rounding.
        Assert.All(lengths, l => Assert.InRange(l, 0, TutorialController.OpponentActionDelay + 0.021f));
        Assert.True(T.IsActive);
    }

    [Fact]
    public void SecondToastWithinItsTimeReplacesTheTextAndRestartsTheTimer()
    {
        var o = Bed.Overlay;
        o.FlashToast("first");
        Bed.Scene.Step(0.1f, 10);
        o.FlashToast("second");
        // By now 3 seconds have passed since the first toast but only 2 since the second. The 0.6
        // seconds that follow take the second to 2.6, by which time it must be gone.
        Bed.Scene.Step(0.1f, 20);
        Assert.True(o.Toast!.ActiveSelf, "the toast went with the first timer");
        Assert.Equal("second", o.ToastLabel!.Text);
        Bed.Scene.Step(0.1f, 6);
        Assert.False(o.Toast.ActiveSelf);
    }
}
