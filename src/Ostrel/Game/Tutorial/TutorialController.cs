/*
 * Drives a scripted tutorial on top of a live duel. AttachTo puts the controller and its overlay
 * on the duel, then Drive rigs the engine and shows the first step. Player moves are screened by
 * IsActionAllowed; a step then ends through its goal, polled in Update, or through
 * OnContinueTapped or NotifyGatedActionDone, and these routes meet in CompleteStep. While player 1
 * is active, Update plays the opponent's script instead of polling goals. Moving past the last
 * step reaches FinishSection, which records progress and raises the closing events.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Tutorial;

/// <summary>
/// Runs one tutorial section inside the duel scene: rigs the board, walks the steps, judges the
/// player's actions against the current step, plays the scripted opponent and records progress.
/// </summary>
public sealed class TutorialController : Component, ITutorialDriver
{
    public const float OpponentActionDelay = 0.6f;

    public DuelController? Duel;

    private bool _stepCompletedLatch;
    /// <summary>
    /// Next entry of OpponentScript to play. It runs on across opponent turns and only Drive resets
    /// it, so one list covers the whole section.
    /// </summary>
    private int _oppActionIdx;
    private float _oppNextActTime;

    public TutorialSection? Section { get; private set; }

    public bool IsActive { get; private set; }

    /// <summary>
    /// Starts at -1 and returns there on Stop; after the last step it equals Steps.Count, which
    /// makes CurrentStep null.
    /// </summary>
    public int StepIndex { get; private set; } = -1;

    public TutorialStep? CurrentStep =>
        Section?.Steps is { } steps && StepIndex >= 0 && StepIndex < steps.Count ? steps[StepIndex] : null;

    /// <summary>
    /// Carries the new step, or null once the section is finished, skipped or stopped.
    /// </summary>
    public event Action<TutorialStep?>? OnStepChanged;

    /// <summary>
    /// Raised on finishing and on skipping, but not on Stop.
    /// </summary>
    public event Action? OnSectionComplete;

    /// <summary>Adds the controller and its overlay beside the duel scene controller.</summary>
    public static TutorialController AttachTo(DuelController duel)
    {
        ArgumentNullException.ThrowIfNull(duel);
        var c = duel.GameObject.GetComponent<TutorialController>() ?? duel.GameObject.AddComponent<TutorialController>();
        c.Duel = duel;
        TutorialOverlay.Build(duel.Transform, c);
        return c;
    }

    /// <summary>
    /// Zero and negative ids ask for section 1.
    /// </summary>
    public void Drive(int sectionId) => Drive(TutorialScript.GetById(sectionId > 0 ? sectionId : 1));

    public void Drive(TutorialSection? section)
    {
        Section = section;
        if (Duel?.Engine is not { } engine || section is null) return;
        AnalyticsService.Track(AnalyticsService.EVT_TUTORIAL_START, ("section_id", section.Id));
        // The board is rigged before the refresh so the views draw the tutorial position. IsActive
        // is set before AdvanceStep because a section without steps goes straight to
        // FinishSection, which must be the last to write it.
        TutorialScript.RigEngineState(engine, Duel.Database, section);
        Duel.FullRefresh();
        IsActive = true;
        StepIndex = -1;
        _oppActionIdx = 0;
        // Zero lets the first scripted move run without the delay.
        _oppNextActTime = 0;
        AdvanceStep();
    }

    /// <summary>
    /// Outside an active step everything is allowed, info steps refuse everything, and other steps
    /// follow their gate. With Gate Attack, GateFieldSlot 0 and GateAnyTarget set, an attack from
    /// slot 0 passes whatever its target, while one from slot 1 returns false with a nudge.
    /// </summary>
    public bool IsActionAllowed(TutorialActionKind kind, int handIdx, int fieldSlot, int targetSlot, out string nudge)
    {
        nudge = string.Empty;
        if (!IsActive || CurrentStep is not { } step) return true;
        if (step.IsInfoOnly)
        {
            nudge = Localization.T("tutorial_nudge_continue", "Read the tip, then tap CONTINUE.");
            return false;
        }

        // A negative GateHandIdx or GateFieldSlot accepts any index; GateTargetSlot has no such
        // wildcard and must match exactly unless GateAnyTarget is set.
        var allowed = step.Gate switch
        {
            TutorialGate.PlayCard => kind == TutorialActionKind.PlayCard && (step.GateHandIdx < 0 || step.GateHandIdx == handIdx),
            TutorialGate.Attack => kind == TutorialActionKind.Attack && (step.GateFieldSlot < 0 || step.GateFieldSlot == fieldSlot)
                && (step.GateAnyTarget || targetSlot == step.GateTargetSlot),
            TutorialGate.Defend => kind == TutorialActionKind.Defend && (step.GateFieldSlot < 0 || step.GateFieldSlot == fieldSlot),
            TutorialGate.EndTurn => kind == TutorialActionKind.EndTurn,
            _ => true,
        };
        if (allowed) return true;
        nudge = !string.IsNullOrEmpty(step.GateNudge) ? step.GateNudge : step.Gate switch
        {
            TutorialGate.PlayCard => Localization.T("tutorial_nudge_play", "Play the highlighted card."),
            TutorialGate.Attack => Localization.T("tutorial_nudge_attack", "Drag the highlighted unit UP to attack."),
            TutorialGate.Defend => Localization.T("tutorial_nudge_defend", "Drag the highlighted unit DOWN to defend."),
            _ => Localization.T("tutorial_nudge_endturn", "Tap END TURN to continue."),
        };
        return false;
    }

    /// <summary>
    /// Only steps gated on EndTurn finish here; play, attack and defend steps wait for their
    /// GoalCheck in Update, which looks at the engine's state.
    /// </summary>
    public void NotifyGatedActionDone(TutorialActionKind kind)
    {
        if (!IsActive || CurrentStep is not { IsInfoOnly: false, Gate: TutorialGate.EndTurn } || kind != TutorialActionKind.EndTurn || _stepCompletedLatch) return;
        CompleteStep();
    }

    public void OnContinueTapped()
    {
        if (!IsActive || CurrentStep is not { IsInfoOnly: true } || _stepCompletedLatch) return;
        CompleteStep();
    }

    /// <summary>
    /// Bypasses FinishSection, so a skipped section records no progress and sends no completion
    /// analytics.
    /// </summary>
    public void SkipSection()
    {
        if (!IsActive) return;
        IsActive = false;
        OnStepChanged?.Invoke(null);
        OnSectionComplete?.Invoke();
    }

    public void Stop()
    {
        Section = null;
        IsActive = false;
        StepIndex = -1;
        OnStepChanged?.Invoke(null);
    }

    internal void CompleteStep()
    {
        _stepCompletedLatch = true;
        AdvanceStep();
    }

    internal void ShowToast(string text)
    {
        var overlay = GameObject.GetComponentInChildren<TutorialOverlay>(includeInactive: true)
            ?? Duel?.GameObject.GetComponentInChildren<TutorialOverlay>(includeInactive: true);
        overlay?.FlashToast(text);
    }

    private void AdvanceStep()
    {
        _stepCompletedLatch = false;
        StepIndex++;
        if (Section?.Steps is not { } steps || StepIndex >= steps.Count)
        {
            FinishSection();
            return;
        }

        OnStepChanged?.Invoke(CurrentStep);
    }

    protected override void Update()
    {
        if (!IsActive || Duel?.Engine is not { } engine || CurrentStep is not { } step) return;
        var st = engine.State;
        if (st.ActivePlayer == 1 && st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver)
        {
            // A false result leaves the time alone, so the next entry is tried on the next frame.
            if (Time.GameTime >= _oppNextActTime && RunNextOpponentAction())
            {
                _oppNextActTime = Time.GameTime + OpponentActionDelay;
                Duel.FullRefresh();
            }

            return;
        }

        if (_stepCompletedLatch || step.GoalCheck is not { } goal) return;
        bool reached;
        try
        {
            reached = goal(engine);
        }
        catch (Exception ex)
        {
            // The step stays open after a throw, and the goal is tried again next frame.
            Log.Exception(ex, "[Tutorial] goal check threw:");
            return;
        }

        if (reached && !_stepCompletedLatch) CompleteStep();
    }

    /// <summary>Plays the next scripted move; once the script is used up, each call ends the phase.</summary>
    public bool RunNextOpponentAction()
    {
        if (Section?.OpponentScript is not { } script || Duel?.Engine is not { } engine) return false;
        if (_oppActionIdx >= script.Count)
        {
            engine.EndPhase();
            return true;
        }

        // The index moves before the action is judged, so a null, unknown or refused entry is used
        // up, not repeated.
        var action = script[_oppActionIdx++];
        if (action is null) return false;
        switch (action.Kind)
        {
            case OpponentActionKind.EndPhase:
            case OpponentActionKind.EndTurn:
                engine.EndPhase();
                return true;
            case OpponentActionKind.Attack:
                // A negative DefenderSlot becomes null, naming no defender. A refused attack ends
                // the phase so the opponent's turn still moves on.
                var r = engine.Attack(action.AttackerSlot, action.DefenderSlot >= 0 ? action.DefenderSlot : null);
                if (!r.Ok) engine.EndPhase();
                return true;
            default:
                return false;
        }
    }

    private void FinishSection()
    {
        IsActive = false;
        var id = Section?.Id ?? 0;
        var packs = Section?.RewardPacks ?? 0;
        if (GameStateHub.Instance is { } hub)
        {
            var firstClear = false;
            if (hub.Progression is { } p)
            {
                // Id 3 maps to bit 2, value 4. The range keeps the shift within the positive bits
                // of an int; for id 0, C# would mask the shift of -1 to 31 and set the sign bit.
                if (id is >= 1 and <= 30)
                {
                    var bit = 1 << (id - 1);
                    // Read before the bit is set; afterwards a first clear would look like a
                    // repeat.
                    firstClear = (p.tutorialSectionsCleared & bit) == 0;
                    p.tutorialSectionsCleared |= bit;
                }

                if (id == TutorialScript.SectionCount) p.tutorialCompleted = true;
            }

            hub.SaveNow(null);
            hub.FlushSave();
            if (id == 1 && firstClear) NotificationRationale.MaybeShow(hub);
        }

        AnalyticsService.Track(AnalyticsService.EVT_TUTORIAL_SECTION_COMPLETE, ("section_id", id), ("reward_packs", packs));
        if (id == TutorialScript.SectionCount) AnalyticsService.Track(AnalyticsService.EVT_TUTORIAL_FINISH, ("sections", TutorialScript.SectionCount));
        OnStepChanged?.Invoke(null);
        OnSectionComplete?.Invoke();
    }
}
