using System.Numerics;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>Anchor and pivot presets for rectangle transforms.</summary>
[LuaClass("cs.RectTransformExtensions")]
public static class RectTransformExtensions
{
    /// <summary>Moves the anchored position to (offsetX, offsetY), then sets the anchors of the preset.</summary>
    public static void SetAnchor(this RectTransform source, EAnchorPresets allign, int offsetX = 0, int offsetY = 0)
    {
        if (source is null)
        {
            return;
        }
        source.AnchoredPosition = new Vector2(offsetX, offsetY);
        (Vector2 Min, Vector2 Max)? anchors = allign switch
        {
            EAnchorPresets.TopLeft => (new(0, 1), new(0, 1)),
            EAnchorPresets.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
            EAnchorPresets.TopRight => (new(1, 1), new(1, 1)),
            EAnchorPresets.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
            EAnchorPresets.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
            EAnchorPresets.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
            EAnchorPresets.BottomLeft => (new(0, 0), new(0, 0)),
            EAnchorPresets.BottonCenter => (new(0.5f, 0), new(0.5f, 0)),
            EAnchorPresets.BottomRight => (new(1, 0), new(1, 0)),
            EAnchorPresets.VertStretchLeft => (new(0, 0), new(0, 1)),
            EAnchorPresets.VertStretchRight => (new(1, 0), new(1, 1)),
            EAnchorPresets.VertStretchCenter => (new(0.5f, 0), new(0.5f, 1)),
            EAnchorPresets.HorStretchTop => (new(0, 1), new(1, 1)),
            EAnchorPresets.HorStretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
            EAnchorPresets.HorStretchBottom => (new(0, 0), new(1, 0)),
            EAnchorPresets.StretchAll => (new(0, 0), new(1, 1)),
            _ => null,
        };
        if (anchors is { } a)
        {
            source.AnchorMin = a.Min;
            source.AnchorMax = a.Max;
        }
    }

    public static void SetPivot(this RectTransform source, EPivotPresets preset)
    {
        if (source is null)
        {
            return;
        }
        Vector2? pivot = preset switch
        {
            EPivotPresets.TopLeft => new(0, 1),
            EPivotPresets.TopCenter => new(0.5f, 1),
            EPivotPresets.TopRight => new(1, 1),
            EPivotPresets.MiddleLeft => new(0, 0.5f),
            EPivotPresets.MiddleCenter => new(0.5f, 0.5f),
            EPivotPresets.MiddleRight => new(1, 0.5f),
            EPivotPresets.BottomLeft => new(0, 0),
            EPivotPresets.BottomCenter => new(0.5f, 0),
            EPivotPresets.BottomRight => new(1, 0),
            _ => null,
        };
        if (pivot is { } p)
        {
            source.Pivot = p;
        }
    }
}
