namespace Ostrel.Game.State;

/// <summary>A save slice: a plain record written as one JSON file, stamped with its schema version.</summary>
public interface ISaveSlice
{
    int SchemaVersion { get; set; }
}
