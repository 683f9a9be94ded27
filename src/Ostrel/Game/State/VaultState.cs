namespace Ostrel.Game.State;

/// <summary>The vault slice.</summary>
public sealed class VaultState : ISaveSlice
{
    public int schemaVersion = 1;
    public int progress;
    public List<VaultTier> tiers = new();

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
