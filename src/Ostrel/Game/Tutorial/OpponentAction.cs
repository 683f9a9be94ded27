namespace Ostrel.Game.Tutorial;

/// <summary>One move of the scripted opponent; a negative defender slot is a direct attack.</summary>
public sealed class OpponentAction
{
    public OpponentActionKind Kind;
    public int AttackerSlot;
    public int DefenderSlot;
}
