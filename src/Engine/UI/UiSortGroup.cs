using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The graphics of a root canvas or an override-sorting canvas, in hierarchy order. Groups sort by sorting layer,
/// then sorting order, then the order they were met in.
/// </summary>
internal sealed class UiSortGroup
{
    public Canvas Canvas = null!;
    public Canvas Root = null!;
    public Camera? Camera;
    public bool WorldSpace;
    public int Layer;
    public int Order;
    public int Sequence;
    public readonly List<UiDrawItem> Items = new(64);

    public void Reset(Canvas canvas, Canvas root, Camera? camera, int sequence)
    {
        Canvas = canvas;
        Root = root;
        Camera = camera;
        WorldSpace = root.RenderMode == CanvasRenderMode.WorldSpace;
        Layer = canvas.SortingLayerIndex;
        Order = canvas.SortingOrder;
        Sequence = sequence;
        Items.Clear();
    }

    public void Release()
    {
        Canvas = null!;
        Root = null!;
        Camera = null;
        Items.Clear();
    }
}
