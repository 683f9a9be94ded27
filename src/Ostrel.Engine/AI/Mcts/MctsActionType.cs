namespace Ostrel.Engine.AI.Mcts;

/// <summary>
/// Kinds of move. Trade, Recall and Pass are never enumerated and do nothing when applied;
/// Pass is what a search answers when no move exists. The values are part of the online move format.
/// </summary>
public enum MctsActionType
{
    Play = 0,
    Attack = 1,
    DirectAttack = 2,
    Defend = 3,
    Ability = 4,
    Trade = 5,
    PlayFromOblivion = 6,
    Recall = 7,
    EndPhase = 8,
    Pass = 9,
}
