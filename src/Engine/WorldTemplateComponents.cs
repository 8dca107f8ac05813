using Engine.Content;
using Engine.Parallax;
using Engine.Particles;
using Engine.Skeleton;

namespace Engine;

/// <summary>
/// Makes every world component readable from templates: cameras and sprite renderers, skeletons, particles and
/// parallax backgrounds, each registered by its own subsystem. Once per process; later calls do nothing.
/// </summary>
public static class WorldTemplateComponents
{
    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
        {
            return;
        }

        RenderTemplateComponents.Register();
        SkeletonTemplateComponents.Register();
        ParticleTemplateComponents.Register();
        ParallaxTemplateComponents.Register();
    }
}
