using Engine.Content;

namespace Engine.Skeleton;

/// <summary>
/// Makes skeleton animations and their renderers readable from templates. Field names are the properties' names in
/// camel case; a field left out keeps the default; "skeletonData" is read last, so the skeleton is built with the rest.
/// </summary>
public static class SkeletonTemplateComponents
{
    /// <summary>Registers the readers; a second call registers the same ones again.</summary>
    public static void Register()
    {
        TemplateComponents.Register<SkeletonAnimation>((c, f) =>
        {
            c.InitialSkinName = f.GetString("initialSkin", c.InitialSkinName);
            c.InitialAnimationName = f.GetString("initialAnimation", c.InitialAnimationName);
            c.Loop = f.GetBool("loop", c.Loop);
            c.TimeScale = f.GetFloat("timeScale", c.TimeScale);
            c.AutoUpdate = f.GetBool("autoUpdate", c.AutoUpdate);
            // Last: setting the data builds the skeleton with the settings above.
            if (f.GetAsset<SkeletonData>("skeletonData") is { } data)
            {
                c.SkeletonData = data;
            }
        });
        TemplateComponents.Register<SkeletonRenderer>((c, f) =>
        {
            TemplateComponents.ReadRenderer(c, f);
            c.AdditiveInNormalBatches = f.GetBool("additiveInNormalBatches", c.AdditiveInNormalBatches);
        });
    }
}
