using System.Text.Json;
using Engine.Content;
using Engine.Render;

namespace Engine.Particles;

/// <summary>
/// Makes particle systems and their renderers readable from templates. Field names are the properties' names in
/// camel case; a field left out keeps the default. Ranges are a number or [min, max]; curves [[t, v], ...]; gradients
/// [[t, r, g, b, a], ...]; bursts [[time, min, max, cycles?, interval?], ...].
/// </summary>
public static class ParticleTemplateComponents
{
    /// <summary>Registers the readers; a second call registers the same ones again.</summary>
    public static void Register()
    {
        TemplateComponents.Register<ParticleSystem>(ReadParticleSystem);
        TemplateComponents.Register<ParticleRenderer>((c, f) =>
        {
            TemplateComponents.ReadRenderer(c, f);
            c.Texture = f.GetAsset<Texture>("texture") ?? c.Texture;
            c.Sprite = f.GetAsset<Sprite>("sprite") ?? c.Sprite;
            c.Additive = f.GetBool("additive", c.Additive);
        });
    }

    private static void ReadParticleSystem(ParticleSystem c, TemplateFields f)
    {
        c.Duration = f.GetFloat("duration", c.Duration);
        c.Loop = f.GetBool("loop", c.Loop);
        c.StartDelay = Range(f, "startDelay", c.StartDelay);
        c.StartLifetime = Range(f, "startLifetime", c.StartLifetime);
        c.StartSpeed = Range(f, "startSpeed", c.StartSpeed);
        c.StartSize = Range(f, "startSize", c.StartSize);
        c.StartRotation = Range(f, "startRotation", c.StartRotation);
        c.AngularVelocity = Range(f, "angularVelocity", c.AngularVelocity);
        c.StartColorMin = f.GetColor("startColorMin", f.GetColor("startColor", c.StartColorMin));
        c.StartColorMax = f.GetColor("startColorMax", f.GetColor("startColor", c.StartColorMax));
        c.Gravity = f.GetVector3("gravity", c.Gravity);
        c.RateOverTime = f.GetFloat("rateOverTime", c.RateOverTime);
        c.ShapeRadius = f.GetFloat("shapeRadius", c.ShapeRadius);
        c.ConeAngle = f.GetFloat("coneAngle", c.ConeAngle);
        c.EmitFromEdge = f.GetBool("emitFromEdge", c.EmitFromEdge);
        c.MaxParticles = f.GetInt("maxParticles", c.MaxParticles);
        c.PlayOnAwake = f.GetBool("playOnAwake", c.PlayOnAwake);
        c.UseAutoRandomSeed = f.GetBool("useAutoRandomSeed", c.UseAutoRandomSeed);
        c.RandomSeed = (uint)f.GetInt("randomSeed", (int)c.RandomSeed);
        if (f.GetString("shape") is { } shape && Enum.TryParse<ParticleShape>(shape, true, out var s))
        {
            c.Shape = s;
        }

        if (f.GetString("simulationSpace") is { } space && Enum.TryParse<ParticleSimulationSpace>(space, true, out var sp))
        {
            c.SimulationSpace = sp;
        }

        var sizeKeys = new List<(float, float)>();
        foreach (var k in f.GetArray("sizeOverLifetime"))
        {
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2)
            {
                sizeKeys.Add((k[0].GetSingle(), k[1].GetSingle()));
            }
        }
        if (sizeKeys.Count > 0)
        {
            c.SizeOverLifetime = new ParticleCurve(sizeKeys.ToArray());
        }

        var colorKeys = new List<(float, Color)>();
        foreach (var k in f.GetArray("colorOverLifetime"))
        {
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 5)
            {
                colorKeys.Add((k[0].GetSingle(), new Color(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle(), k[4].GetSingle())));
            }
        }
        if (colorKeys.Count > 0)
        {
            c.ColorOverLifetime = new ParticleGradient(colorKeys.ToArray());
        }

        foreach (var b in f.GetArray("bursts"))
        {
            if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() < 3)
            {
                continue;
            }

            int n = b.GetArrayLength();
            c.Bursts.Add(new ParticleBurst(b[0].GetSingle(), b[1].GetInt32(), b[2].GetInt32(),
                n > 3 ? b[3].GetInt32() : 1, n > 4 ? b[4].GetSingle() : 0.01f));
        }
    }

    private static FloatRange Range(TemplateFields f, string name, FloatRange fallback)
    {
        if (!f.TryGet(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            return new FloatRange(v.GetSingle());
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            return new FloatRange(v[0].GetSingle(), v[1].GetSingle());
        }

        return fallback;
    }
}
