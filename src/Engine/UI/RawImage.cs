using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Draws a part of a texture (<see cref="UvRect"/>, normalised, origin at the texture's lower left) over its rect.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => _texture;

    public override float PreferredWidth => _texture is null ? 0f : _texture.Width * _uvRect.Width;
    public override float PreferredHeight => _texture is null ? 0f : _texture.Height * _uvRect.Height;

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        var r = RectTransform.Rect;
        // v runs down from the first pixel row, so the rect's bottom maps to 1 - y.
        mesh.AddQuad(new(r.X, r.Y), new(r.XMax, r.YMax), Color.ToColor32(),
            new(_uvRect.X, 1f - _uvRect.Y), new(_uvRect.XMax, 1f - _uvRect.YMax));
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (RawImage)source;
        _texture = s._texture;
        _uvRect = s._uvRect;
    }
}
