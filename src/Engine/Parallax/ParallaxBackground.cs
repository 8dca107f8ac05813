using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Parallax;

/// <summary>
/// Scrolls background layers against a camera. <see cref="SetUpElements"/> records where the camera and every
/// layer start (and makes a copy either side of each tiled layer); each <see cref="Tick"/> then places every layer
/// at its start plus its factor of the camera's movement since, minus its share of the automatic scroll
/// (<see cref="Speed"/> units per second, seen at full strength by world-fixed layers), and shifts tiled layers by
/// whole tiles so their three copies cover the camera. <see cref="MaskColor"/> tints every sprite of the layers.
/// Driven by its owner's <see cref="Tick"/>, or by the frame clock when <see cref="AutoTick"/> is on.
/// </summary>
public sealed class ParallaxBackground : Component
{
    private readonly List<(SpriteRenderer Renderer, Color Original)> _tinted = [];
    private readonly List<SpriteRenderer> _found = [];
    private Vector3 _cameraStart;
    private float _scroll;
    private bool _setUp;
    private Color _mask = Color.White;

    public Camera? Camera { get; set; }
    /// <summary>Automatic scroll in units per second (positive moves the view to the right).</summary>
    public float Speed { get; set; }
    public bool AutoTick { get; set; }
    public List<ParallaxLayer> Layers { get; } = [];
    public bool IsSetUp => _setUp;

    /// <summary>Multiplies the colour of every sprite under the layers (white leaves them as authored).</summary>
    public Color MaskColor
    {
        get => _mask;
        set
        {
            _mask = value;
            ApplyMask();
        }
    }

    /// <summary>Records the starting placement; a second call starts over from the current camera position.</summary>
    public void SetUpElements()
    {
        _cameraStart = Camera is { IsAlive: true } c ? c.Node.Position : Vector3.Zero;
        _scroll = 0;
        RestoreColours();
        _tinted.Clear();
        foreach (var layer in Layers)
        {
            if (EngineObject.IsNullOrDead(layer.Node))
            {
                continue;
            }

            if (!_setUp || layer.Copies.Count == 0)
            {
                layer.Start = layer.Node.LocalPosition;
            }

            if (layer.TileWidth > 0 && layer.Copies.Count == 0)
            {
                MakeCopies(layer);
            }

            foreach (var node in Family(layer))
            {
                node.GetComponentsInChildren(_found, includeInactive: true);
                foreach (var r in _found)
                {
                    _tinted.Add((r, r.Color));
                }
            }
        }
        _setUp = true;
        ApplyMask();
        Place();
    }

    private static IEnumerable<Node> Family(ParallaxLayer layer)
    {
        yield return layer.Node;
        foreach (var c in layer.Copies)
        {
            yield return c;
        }
    }

    private static void MakeCopies(ParallaxLayer layer)
    {
        // One tile either side, as siblings that move with the layer.
        foreach (int side in new[] { -1, 1 })
        {
            var copy = Node.Instantiate(layer.Node, layer.Node.Parent);
            copy.Name = layer.Node.Name + (side < 0 ? " (left)" : " (right)");
            layer.Copies.Add(copy);
        }
    }

    /// <summary>Advances the automatic scroll by <paramref name="seconds"/> and places the layers for the camera.</summary>
    public void Tick(float seconds)
    {
        if (!_setUp)
        {
            return;
        }

        _scroll += Speed * seconds;
        Place();
    }

    protected override void LateUpdate()
    {
        if (AutoTick)
        {
            Tick(Time.DeltaTime);
        }
    }

    private void Place()
    {
        var cameraNow = Camera is { IsAlive: true } c ? c.Node.Position : _cameraStart;
        var moved = cameraNow - _cameraStart;
        foreach (var layer in Layers)
        {
            var node = layer.Node;
            if (EngineObject.IsNullOrDead(node))
            {
                continue;
            }

            var parent = node.Parent;
            var toLocal = parent?.WorldToLocal ?? Matrix4x4.Identity;
            var movedLocal = Vector3.TransformNormal(moved, toLocal);
            var scrollLocal = Vector3.TransformNormal(new Vector3(_scroll, 0, 0), toLocal);
            // Seen from the camera, a layer drifts back by (1 - factor) of the view's movement, scroll included.
            var p = layer.Start;
            p.X += movedLocal.X - (movedLocal.X + scrollLocal.X) * (1 - layer.Factor);
            p.Y += movedLocal.Y * layer.FactorY;
            if (layer.TileWidth > 0)
            {
                var cameraLocal = parent is null ? cameraNow : parent.InverseTransformPoint(cameraNow);
                float tiles = MathF.Round((cameraLocal.X - (p.X + layer.TileWidth * 0.5f)) / layer.TileWidth);
                p.X += tiles * layer.TileWidth;
            }
            node.LocalPosition = p;
            for (int i = 0; i < layer.Copies.Count; i++)
            {
                var copy = layer.Copies[i];
                if (!EngineObject.IsNullOrDead(copy))
                {
                    copy.LocalPosition = p + new Vector3((i == 0 ? -1 : 1) * layer.TileWidth, 0, 0);
                }
            }
        }
    }

    private void ApplyMask()
    {
        foreach (var (r, original) in _tinted)
        {
            if (r.IsAlive)
            {
                r.Color = original * _mask;
            }
        }
    }

    private void RestoreColours()
    {
        foreach (var (r, original) in _tinted)
        {
            if (r.IsAlive)
            {
                r.Color = original;
            }
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (ParallaxBackground)source;
        Speed = s.Speed;
        AutoTick = s.AutoTick;
        _mask = s._mask;
        Camera = s.Camera is null ? null : map.Remap(s.Camera);
        foreach (var layer in s.Layers)
        {
            if (map.Remap(layer.Node) is { } node)
            {
                Layers.Add(new ParallaxLayer(node, layer.Factor, layer.TileWidth, layer.FactorY));
            }
        }
    }
}
