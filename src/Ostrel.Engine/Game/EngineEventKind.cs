/*
 * Names the things that can happen in a duel, each with its number written out, so moving a member
 * changes no value.
 */
namespace Ostrel.Engine.Game;

public enum EngineEventKind
{
    CardDrawn = 0,
    CardDiscarded = 1,
    CardErased = 2,
    CardPlayed = 3,
    UnitDestroyed = 4,
    UnitDamaged = 5,
    UnitBuffed = 6,
    UnitDebuffed = 7,
    CrystalGained = 8,
    LpChanged = 9,
    EffectActivated = 10,
    KeywordTriggered = 11,
    CardSentToOblivion = 12,
    CardRecovered = 13,
    AttackResolved = 14,
    CardMilled = 15,
    UnitDeployed = 16,
    BecameDefender = 17,
}
