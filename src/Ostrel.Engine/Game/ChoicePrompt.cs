namespace Ostrel.Engine.Game;

/// <summary>A decision put to a player by a yielding rule action; answered with a list of item indices.</summary>
public sealed class ChoicePrompt
{
    public ChoicePromptKind Kind;
    /// <summary>Upper-case English title shown to the player.</summary>
    public string? Title;
    /// <summary>How many picks are wanted at most.</summary>
    public int Count;
    /// <summary>The fewest picks that answer the prompt.</summary>
    public int MinCount;
    /// <summary>The player who decides; -1 is the active player.</summary>
    public int DeciderPlayerIdx = -1;
    public string? SourceCardId;
    public List<Item> Items = new();

    /// <summary>One option; <see cref="Index"/> is the value returned as a pick.</summary>
    public sealed class Item
    {
        public int Index;
        public string? CardId;
        public string? Subtitle;
    }
}
