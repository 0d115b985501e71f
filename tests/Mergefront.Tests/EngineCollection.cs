namespace Mergefront.Tests;

/// <summary>Tests that touch class-wide engine or game state run one at a time in this collection.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
