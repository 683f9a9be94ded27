/*
 * Names the player moves judged against TutorialGate, whose numbers run one higher.
 */
namespace Ostrel.Game.Tutorial;

public enum TutorialActionKind
{
    PlayCard = 0,
    Attack = 1,
    Defend = 2,
    EndTurn = 3,
}
