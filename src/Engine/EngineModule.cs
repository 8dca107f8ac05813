using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Where the engine's subsystems add the content kinds the content layer cannot know (skeletons, sound clips):
/// once, as the engine's assembly loads, so packages, loose files and the build tool read every kind without
/// anyone registering them first, and content never names the subsystems above it.
/// </summary>
internal static class EngineModule
{
#pragma warning disable CA2255 // The engine is its own composition root: nothing outside it should have to call this.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterContentKinds()
    {
        Skeleton.SkeletonImporters.Register();
        Audio.AudioContent.Register();
    }
}
