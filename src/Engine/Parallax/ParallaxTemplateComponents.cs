using System.Text.Json;
using Engine.Content;
using Engine.Render;

namespace Engine.Parallax;

/// <summary>
/// Makes parallax backgrounds readable from templates: "speed", "autoTick", "camera", "maskColor" and the layers
/// [{"node": {"$node": id}, "factor", "tileWidth", "factorY"}]; a field left out keeps the default.
/// </summary>
public static class ParallaxTemplateComponents
{
    /// <summary>Registers the readers; a second call registers the same ones again.</summary>
    public static void Register()
    {
        TemplateComponents.Register<ParallaxBackground>((c, f) =>
        {
            c.Speed = f.GetFloat("speed", c.Speed);
            c.AutoTick = f.GetBool("autoTick", c.AutoTick);
            c.Camera = f.GetComponent<Camera>("camera") ?? c.Camera;
            c.MaskColor = f.GetColor("maskColor", c.MaskColor);
            foreach (var layer in f.GetArray("layers"))
            {
                if (layer.ValueKind != JsonValueKind.Object || !layer.TryGetProperty("node", out var nodeRef) || f.ResolveNode(nodeRef) is not { } node)
                {
                    continue;
                }

                c.Layers.Add(new ParallaxLayer(node, Number(layer, "factor"), Number(layer, "tileWidth"), Number(layer, "factorY")));
            }
        });
    }

    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
}
