using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Makes <see cref="AudioSource"/> readable from templates: "clip" ({"$ref": …, "type": "AudioClip"}), "loop",
/// "volume" and "playOnAwake"; a field left out keeps the default.
/// </summary>
public static class AudioTemplateComponents
{
    private static int s_registered;

    /// <summary>Once per process; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
        {
            return;
        }

        TemplateComponents.Register<AudioSource>(static (c, f) =>
        {
            c.Clip = f.GetAsset<AudioClip>("clip") ?? c.Clip;
            c.Loop = f.GetBool("loop", c.Loop);
            c.Volume = f.GetFloat("volume", c.Volume);
            c.PlayOnAwake = f.GetBool("playOnAwake", c.PlayOnAwake);
        });
    }
}
