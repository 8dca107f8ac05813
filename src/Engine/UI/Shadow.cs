using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic's mesh behind it, moved by <see cref="EffectDistance"/>.</summary>
public class Shadow : Component, IMeshModifier
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Changed(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Changed(); } }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    public virtual void ModifyMesh(VertexHelper mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0)
        {
            return;
        }

        mesh.AddCopiesBehind([_effectDistance], _effectColor.ToColor32(), _useGraphicAlpha);
    }

    protected void Changed() => Node.GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Shadow)source;
        _effectColor = s._effectColor;
        _effectDistance = s._effectDistance;
        _useGraphicAlpha = s._useGraphicAlpha;
    }
}
