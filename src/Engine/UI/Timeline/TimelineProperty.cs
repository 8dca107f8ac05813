using System.Numerics;
using Engine.Diagnostics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI.Timeline;

/// <summary>
/// The numbers a property track may drive, by name: "position.x|y|z", "scale.x|y|z", "rotation.z" (degrees),
/// "anchoredPosition.x|y", "sizeDelta.x|y", "alpha" (the node's canvas group, else its graphic's colour alpha),
/// "color.r|g|b|a" (the graphic's colour) and "fillAmount" (an image).
/// </summary>
public static class TimelineProperty
{
    /// <summary>A setter for <paramref name="property"/> on <paramref name="node"/>, or null (logged) when the node lacks it.</summary>
    public static Action<float>? Bind(Node node, string property)
    {
        Action<float>? setter = property switch
        {
            "position.x" => v => node.LocalPosition = node.LocalPosition with { X = v },
            "position.y" => v => node.LocalPosition = node.LocalPosition with { Y = v },
            "position.z" => v => node.LocalPosition = node.LocalPosition with { Z = v },
            "scale.x" => v => node.LocalScale = node.LocalScale with { X = v },
            "scale.y" => v => node.LocalScale = node.LocalScale with { Y = v },
            "scale.z" => v => node.LocalScale = node.LocalScale with { Z = v },
            "rotation.z" => v => node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f),
            "anchoredPosition.x" => Rect(node, (rt, v) => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }),
            "anchoredPosition.y" => Rect(node, (rt, v) => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }),
            "sizeDelta.x" => Rect(node, (rt, v) => rt.SizeDelta = rt.SizeDelta with { X = v }),
            "sizeDelta.y" => Rect(node, (rt, v) => rt.SizeDelta = rt.SizeDelta with { Y = v }),
            "alpha" => Alpha(node),
            "color.r" => Colour(node, (c, v) => c with { R = v }),
            "color.g" => Colour(node, (c, v) => c with { G = v }),
            "color.b" => Colour(node, (c, v) => c with { B = v }),
            "color.a" => Colour(node, (c, v) => c with { A = v }),
            "fillAmount" => node.GetComponent<Image>() is { } image ? v => image.FillAmount = v : null,
            _ => null,
        };
        if (setter is null)
        {
            EngineLog.Warning("timeline: '" + node.Name + "' has no animatable property '" + property + "'");
        }

        return setter;
    }

    private static Action<float>? Rect(Node node, Action<RectTransform, float> set) =>
        node.GetComponent<RectTransform>() is { } rt ? v => set(rt, v) : null;

    private static Action<float>? Alpha(Node node)
    {
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            return v => group.Alpha = v;
        }

        return Colour(node, (c, v) => c with { A = v });
    }

    private static Action<float>? Colour(Node node, Func<Color, float, Color> change) =>
        node.GetComponent<Graphic>() is { } g ? v => g.Color = change(g.Color, v) : null;
}
