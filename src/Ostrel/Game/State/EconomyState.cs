namespace Ostrel.Game.State;

/// <summary>The currencies slice.</summary>
public sealed class EconomyState : ISaveSlice
{
    public int schemaVersion = 1;
    public int gold = 500;
    public int gems = 50;
    public int dust;
    public int unopenedPacks;
    public bool welcomePacksGranted;
    public List<string> packHistoryCardIds = new();

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
