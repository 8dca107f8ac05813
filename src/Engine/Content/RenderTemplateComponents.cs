using System.Text.Json;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// Makes cameras and sprite renderers readable from templates. Field names are the properties' names in camel case;
/// a field left out keeps the default.
/// </summary>
public static class RenderTemplateComponents
{
    /// <summary>Registers the readers; a second call registers the same ones again.</summary>
    public static void Register()
    {
        TemplateComponents.Register<Camera>((c, f) =>
        {
            c.OrthographicSize = f.GetFloat("orthographicSize", c.OrthographicSize);
            var v = f.GetVector4("viewport", new System.Numerics.Vector4(c.Viewport.X, c.Viewport.Y, c.Viewport.Width, c.Viewport.Height));
            c.Viewport = new Rect(v.X, v.Y, v.Z, v.W);
            if (f.TryGet("clearColor", out var clear) && clear.ValueKind == JsonValueKind.Null)
            {
                c.ClearColor = null;
            }
            else if (f.Has("clearColor"))
            {
                c.ClearColor = f.GetColor("clearColor", c.ClearColor ?? Color.Black);
            }

            c.Depth = f.GetFloat("depth", c.Depth);
            c.CullingMask = f.GetInt("cullingMask", c.CullingMask);
            c.NearClipPlane = f.GetFloat("nearClipPlane", c.NearClipPlane);
            c.FarClipPlane = f.GetFloat("farClipPlane", c.FarClipPlane);
        });
        TemplateComponents.Register<SpriteRenderer>((c, f) =>
        {
            TemplateComponents.ReadRenderer(c, f);
            c.Sprite = f.GetAsset<Sprite>("sprite") ?? c.Sprite;
            c.Color = f.GetColor("color", c.Color);
            c.FlipX = f.GetBool("flipX", c.FlipX);
            c.FlipY = f.GetBool("flipY", c.FlipY);
        });
    }
}
