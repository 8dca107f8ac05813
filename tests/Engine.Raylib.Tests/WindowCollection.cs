using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>raylib drives one window per process, so window tests never run side by side.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
