namespace Ostrel.Engine.Effects;

/// <summary>A player's chosen target for one effect, built from the picks of a target prompt.</summary>
public sealed class SelectedTarget
{
    /// <summary>A field slot of the opponent of the effect's player.</summary>
    public int? EnemySlot;
    /// <summary>A field slot of the effect's player.</summary>
    public int? AllySlot;
    /// <summary>A field slot on either side.</summary>
    public int? UnitSlot;
    public int? PlayerIdx;

    public bool HasAnyUnitTarget => EnemySlot.HasValue || AllySlot.HasValue || UnitSlot.HasValue;
}
