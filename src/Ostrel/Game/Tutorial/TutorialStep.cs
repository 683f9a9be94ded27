using Ostrel.Engine.Game;

namespace Ostrel.Game.Tutorial;

/// <summary>One step of a section: a tip to read, or an action the player must take, with what to ring and what to allow.</summary>
public sealed class TutorialStep
{
    public string? Prompt;
    public bool IsInfoOnly;
    public Func<DuelEngine, bool>? GoalCheck;
    public int HighlightP0HandIdx = -1;
    public int HighlightP0FieldSlot = -1;
    public int HighlightP1FieldSlot = -1;
    public TutorialHighlightTarget HighlightHud = TutorialHighlightTarget.None;
    public TutorialGate Gate = TutorialGate.None;
    public int GateHandIdx = -1;
    public int GateFieldSlot = -1;
    public int GateTargetSlot = -1;
    public bool GateAnyTarget;
    public string? GateNudge;
}
