using Engine.Scene;

namespace Engine.Parallax;

/// <summary>
/// One layer of a <see cref="ParallaxBackground"/>: a node that follows <see cref="Factor"/> of the camera's
/// movement (1 stays fixed to the camera, 0 fixed to the world; between them farther layers move more slowly),
/// optionally repeating every <see cref="TileWidth"/> units along x.
/// </summary>
public sealed class ParallaxLayer
{
    internal System.Numerics.Vector3 Start;
    internal readonly List<Node> Copies = [];

    public ParallaxLayer(Node node, float factor, float tileWidth = 0f, float factorY = 0f)
    {
        ArgumentNullException.ThrowIfNull(node);
        Node = node;
        Factor = factor;
        FactorY = factorY;
        TileWidth = tileWidth;
    }

    public Node Node { get; }
    /// <summary>Share of the camera's horizontal movement followed.</summary>
    public float Factor { get; set; }
    /// <summary>Share of the camera's vertical movement followed (0: the layer keeps its height).</summary>
    public float FactorY { get; set; }
    /// <summary>Width of one tile of the layer's content; above zero the layer repeats endlessly along x.</summary>
    public float TileWidth { get; set; }
}
