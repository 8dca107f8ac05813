using Xunit;

namespace Engine.Tests;

/// <summary>Tests that touch engine statics (time, input, screen, current world, preferences) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
