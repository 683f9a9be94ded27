namespace Ostrel.Game.State;

/// <summary>A saved deck; <c>cardIds</c> holds one entry per copy.</summary>
public sealed class DeckEntry
{
    public string id = string.Empty;
    public string name = string.Empty;
    public List<string> cardIds = new();
    public List<string> sideDeckCardIds = new();
    public string colorIdentity = "gray";
}
