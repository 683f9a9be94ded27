namespace Ostrel.Game.State;

/// <summary>The owned cards slice.</summary>
public sealed class Collection : ISaveSlice
{
    public int schemaVersion = 1;
    public List<CardCount> owned = new();
    public List<string> wishlist = new();
    public List<string> favorites = new();

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
