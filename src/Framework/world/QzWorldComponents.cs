using System.Text.Json;
using Engine.Content;

namespace cs;

/// <summary>
/// Makes the world's components readable from templates: the engine's (cameras, skeletons, particles, parallax)
/// and the framework's effect parts. Called by the world's classes before they load anything; once per process.
/// </summary>
public static class QzWorldComponents
{
    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
        {
            return;
        }
        Engine.WorldTemplateComponents.Register();
        TemplateComponents.Register<ParticleSystemExtra>((c, f) => c.stopBehavior = f.GetInt("stopBehavior", c.stopBehavior));
        TemplateComponents.Register<ParticleSystemController>((_, _) => { });
        TemplateComponents.Register<CustomCurve>((c, f) =>
        {
            var keys = new List<(float, float)>();
            foreach (JsonElement k in f.GetArray("curve0"))
            {
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2)
                {
                    keys.Add((k[0].GetSingle(), k[1].GetSingle()));
                }
            }
            if (keys.Count > 0)
            {
                keys.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
                c.curve0 = keys.ToArray();
            }
        });
    }
}
