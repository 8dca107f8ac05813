using Xunit;

namespace cs.Tests;

/// <summary>Tests that touch engine or framework statics (world, time, screen, folders, logger, singletons) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine state";
}
