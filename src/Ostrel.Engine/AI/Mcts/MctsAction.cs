using System.Globalization;

namespace Ostrel.Engine.AI.Mcts;

/// <summary>
/// One player move. Fields a move's type does not use are -1 in enumerated moves.
/// </summary>
/// <param name="HandIdx">Index into the mover's hand (Play).</param>
/// <param name="FieldSlot">The mover's slot: attacker, defender or ability source.</param>
/// <param name="TargetSlot">The opponent's slot attacked (Attack).</param>
/// <param name="PlaySlot">Preferred slot of a played card; -1 lets the engine choose.</param>
/// <param name="OblivionIdx">Index into the mover's Oblivion (PlayFromOblivion).</param>
public readonly record struct MctsAction(
    MctsActionType Type, int HandIdx, int FieldSlot, int TargetSlot, int PlaySlot, int OblivionIdx)
{
    public static MctsAction EndPhaseMove => new(MctsActionType.EndPhase, -1, -1, -1, -1, -1);

    public static MctsAction PassMove => new(MctsActionType.Pass, -1, -1, -1, -1, -1);

    public static MctsAction PlayMove(int handIdx, int playSlot = -1) => new(MctsActionType.Play, handIdx, -1, -1, playSlot, -1);

    public static MctsAction AttackMove(int slot, int target) => new(MctsActionType.Attack, -1, slot, target, -1, -1);

    public static MctsAction DirectAttackMove(int slot) => new(MctsActionType.DirectAttack, -1, slot, -1, -1, -1);

    public static MctsAction DefendMove(int slot) => new(MctsActionType.Defend, -1, slot, -1, -1, -1);

    public static MctsAction AbilityMove(int slot) => new(MctsActionType.Ability, -1, slot, -1, -1, -1);

    public static MctsAction PlayFromOblivionMove(int oblivionIdx, int playSlot = -1) =>
        new(MctsActionType.PlayFromOblivion, -1, -1, -1, playSlot, oblivionIdx);

    /// <summary>The text under which the search merges the statistics of equal moves.</summary>
    public string Key()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return Type switch
        {
            MctsActionType.Play => string.Create(inv, $"play:{HandIdx}:{PlaySlot}"),
            MctsActionType.Attack => string.Create(inv, $"atk:{FieldSlot}:{TargetSlot}"),
            MctsActionType.DirectAttack => string.Create(inv, $"datk:{FieldSlot}"),
            MctsActionType.Defend => string.Create(inv, $"def:{FieldSlot}"),
            MctsActionType.Ability => string.Create(inv, $"abil:{FieldSlot}"),
            MctsActionType.PlayFromOblivion => string.Create(inv, $"pob:{OblivionIdx}:{PlaySlot}"),
            MctsActionType.EndPhase => "ep",
            _ => "pass",
        };
    }

    /// <summary>Whether both moves have the same <see cref="Key"/>, without building the texts.</summary>
    public bool SameKey(MctsAction other)
    {
        MctsActionType a = Normalised(Type);
        if (a != Normalised(other.Type)) return false;
        return a switch
        {
            MctsActionType.Play => HandIdx == other.HandIdx && PlaySlot == other.PlaySlot,
            MctsActionType.Attack => FieldSlot == other.FieldSlot && TargetSlot == other.TargetSlot,
            MctsActionType.DirectAttack or MctsActionType.Defend or MctsActionType.Ability => FieldSlot == other.FieldSlot,
            MctsActionType.PlayFromOblivion => OblivionIdx == other.OblivionIdx && PlaySlot == other.PlaySlot,
            _ => true,
        };
    }

    private static MctsActionType Normalised(MctsActionType t) => t switch
    {
        MctsActionType.Play or MctsActionType.Attack or MctsActionType.DirectAttack or MctsActionType.Defend
            or MctsActionType.Ability or MctsActionType.PlayFromOblivion or MctsActionType.EndPhase => t,
        _ => MctsActionType.Pass,
    };
}
