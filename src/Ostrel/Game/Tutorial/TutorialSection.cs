/*
 * Plain data for one tutorial position: RigEngineState writes these values over an already dealt
 * duel, and a null hand, field or graveyard array leaves that zone empty.
 */
using Ostrel.Engine.Game;

namespace Ostrel.Game.Tutorial;

/// <summary>A rigged board position with its steps and the opponent's script.</summary>
public sealed class TutorialSection
{
    public int Id;
    public string? Title;
    public int RewardPacks;
    public DuelPhase StartPhase = DuelPhase.Play;
    public int StartActivePlayer;
    public int StartTurnNumber = 1;
    public int P0Lp = 10;
    public int P1Lp = 10;
    public int P0Crystals;
    public int P1Crystals;
    public string[]? P0Hand;
    public string[]? P1Hand;
    public string[]? P0Field;
    public string[]? P1Field;
    public string[]? P0Graveyard;
    public string[]? P1Graveyard;
    /// <summary>
    /// Appended to the end of the deck list, which is not cleared first.
    /// </summary>
    public string? P0DeckTop;
    public string? P1DeckTop;
    public List<TutorialStep>? Steps;
    public List<OpponentAction>? OpponentScript;
    public bool SkipFirstDraw = true;
}
