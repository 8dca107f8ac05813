using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>Draws a <see cref="Sprite"/> as a quad at its pivot, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetMeshDirty(); } }
    }

    /// <summary>Straight (not premultiplied) tint.</summary>
    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetMeshDirty(); } }
    }

    /// <summary>Mirrors the quad around the pivot.</summary>
    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; SetMeshDirty(); } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; SetMeshDirty(); } }
    }

    public override Texture? MainTexture => _sprite?.Texture;

    protected override void PopulateMesh(MeshBuffer mesh)
    {
        if (_sprite is null)
        {
            return;
        }

        var size = _sprite.Size;
        var min = _sprite.Offset;
        var max = min + size;
        if (_flipX)
        {
            (min.X, max.X) = (-min.X, -max.X);
        }

        if (_flipY)
        {
            (min.Y, max.Y) = (-min.Y, -max.Y);
        }

        var c = _color.ToColor32().Premultiplied();
        int v0 = mesh.AddVertex(new Vector3(min.X, min.Y, 0), _sprite.GetUv(0, 0), c);
        int v1 = mesh.AddVertex(new Vector3(max.X, min.Y, 0), _sprite.GetUv(1, 0), c);
        int v2 = mesh.AddVertex(new Vector3(max.X, max.Y, 0), _sprite.GetUv(1, 1), c);
        int v3 = mesh.AddVertex(new Vector3(min.X, max.Y, 0), _sprite.GetUv(0, 1), c);
        mesh.AddQuad(v0, v1, v2, v3);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SpriteRenderer)source;
        _sprite = s._sprite;
        _color = s._color;
        _flipX = s._flipX;
        _flipY = s._flipY;
    }
}
