namespace Ostrel.Engine.Effects;

/// <summary>Precondition of an effect step, tested for the effect's player before the step runs.</summary>
public enum ConditionType
{
    None = 0,
    IfHandEmpty = 1,
    IfLifeLe = 2,
    IfGyCountGe = 3,
    IfFieldCountGe = 4,
    IfNoCrystals = 5,
    IfNoUnits = 6,
    IfNoEnemies = 7,
    IfLifeGe = 8,
    IfNoPowerCounters = 9,
    IfDugUnit = 10,
    IfLifeGt = 11,
    IfHandGe = 12,
}
