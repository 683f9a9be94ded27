namespace Ostrel.Engine.Tests.Effects;

/// <summary>Tests that clear the process-wide parse cache or flip the audit flag run on their own.</summary>
[CollectionDefinition(nameof(ParserStateCollection), DisableParallelization = true)]
public class ParserStateCollection;
