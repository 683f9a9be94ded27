/*
 * Holds tournament entries in an active and a history list, with the schema version exposed
 * through ISaveSlice.
 */
namespace Ostrel.Game.State;

/// <summary>The tournament slice.</summary>
public sealed class TournamentState : ISaveSlice
{
    public int schemaVersion = 1;
    public List<TournamentEntry> active = new();
    public List<TournamentEntry> history = new();

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
