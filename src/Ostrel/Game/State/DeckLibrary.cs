namespace Ostrel.Game.State;

/// <summary>The saved decks slice.</summary>
public sealed class DeckLibrary : ISaveSlice
{
    public int schemaVersion = 1;
    public List<DeckEntry> decks = new();
    public string activeDeckId = string.Empty;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
